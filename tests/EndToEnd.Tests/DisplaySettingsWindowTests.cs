/*
 * Resizes the running window through an input script, quits, and checks that the settings file
 * written at exit holds the new size.
 */
using GameCommon;

namespace EndToEnd.Tests;

public class DisplaySettingsWindowTests
{
    [XvfbFact]
    public void TheQuitFileHoldsTheWindowSizeAfterAResize()
    {
        var dir = Directory.CreateTempSubdirectory("display-prefs-").FullName;
        try
        {
            var script = Path.Combine(dir, "script.json");
            File.WriteAllText(script, "[{\"wait\": 0.3}, {\"resize\": [600, 1000]}, {\"wait\": 0.3}, {\"quit\": 0}]");
            var data = Path.Combine(dir, "data");
            var (code, output) = DisplayRunner.RunApp(
                new[] { "--input-script", script, "--seconds", "30", "--data-dir", data }, TimeSpan.FromSeconds(60));

            Assert.True(code == 0, $"exit code {code}:\n{output}");
            // Each value ends with a line break, so splitting yields six values and a final empty
            // string, which the expected array includes.
            var lines = File.ReadAllText(Path.Combine(data, ClosingScript.FileName)).Split(Environment.NewLine);
            // width, height, full screen, stereo, quality level (the game settings run at level 0), monitor
            Assert.Equal(new[] { "600", "1000", "0", "0", "0", "0", "" }, lines);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
