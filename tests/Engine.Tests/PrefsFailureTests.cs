/*
 * Checks preferences when the stored file cannot be written or holds a repeated key. The failure
 * is made by a folder standing where the file belongs; values must stay in memory, and removing
 * the folder lets a later save succeed. Prefs is static, so Unload is what forces the next read to
 * come from disk.
 */
using Engine.Logging;
using Engine.Platform;
using Engine.Storage;
using TestSupport;

namespace Engine.Tests;

public class PrefsFailureTests : TestWorld
{
    public override void Dispose()
    {
        // Drops the static values while the world's folder is still set up, so they do not carry
        // over into another test.
        Prefs.Unload();
        base.Dispose();
    }

    [Fact]
    public void ASaveTheDiskRefusesIsLoggedOnceAndTheProgramQuitsNormally()
    {
        Directory.CreateDirectory(Path.Combine(DataDir, Prefs.FileName)); // the file's name taken by a folder
        var host = Host;
        Prefs.Unload();
        var errors = new List<string>();
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };

        Prefs.SetInt("level", 3);
        host.RunFrames(3);
        Prefs.SetInt("level", 4);
        host.RunFrames(3);
        Application.Quit();
        host.RunFrames(1);

        Assert.True(host.Quitted);
        Assert.Equal(4, Prefs.GetInt("level"));
        // Two changes, six frames and a quit all meet the blocked path, yet one error in total is
        // allowed.
        Assert.Single(errors, e => e.Contains("could not be saved", StringComparison.Ordinal));

        // Once the disk takes it again, the values kept in memory are written.
        Directory.Delete(Path.Combine(DataDir, Prefs.FileName));
        // Delete above works only on an empty folder, so the failed saves left nothing inside it.
        Prefs.Save();
        Prefs.Unload();
        Assert.Equal(4, Prefs.GetInt("level"));
    }

    [Fact]
    public void ARepeatedKeyInTheStoredFileKeepsTheLastValue()
    {
        File.WriteAllText(Path.Combine(DataDir, Prefs.FileName), """{"level":1,"name":"a","level":2}""");
        Prefs.Unload();
        Assert.Equal(2, Prefs.GetInt("level"));
        Assert.Equal("a", Prefs.GetString("name"));
    }
}
