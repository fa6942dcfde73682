using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Graphics;

namespace EndToEnd.Tests;

public class DevOverlayScreenshotTests
{
    [XvfbFact]
    public void TheOverlayDrawsItsGraphLinesAndFiguresWhereItReportsThem()
    {
        var dir = Directory.CreateTempSubdirectory("overlay-shot-").FullName;
        try
        {
            var shot = Path.Combine(dir, "overlay.png");
            var (code, output) = DisplayRunner.RunApp(
                new[] { "--dev-overlay", "--screenshot", shot, "--at", "7", "--seconds", "8", "--data-dir", Path.Combine(dir, "data") },
                TimeSpan.FromSeconds(90));
            Assert.True(code == 0, $"exit code {code}:\n{output}");
            Assert.True(File.Exists(shot), "no screenshot written:\n" + output);
            var png = Texture2D.FromPng(File.ReadAllBytes(shot));

            // The layout the overlay reported last before the shot.
            var before = output[..output.IndexOf("screenshot written", StringComparison.Ordinal)];
            var layout = before.Split('\n').Last(l => l.Contains("dev overlay:", StringComparison.Ordinal));
            var box = Regex.Matches(layout, @"([\w.-]+) (\d+),(\d+),(\d+),(\d+)").ToDictionary(m => m.Groups[1].Value,
                m => new Rect(F(m.Groups[2]), F(m.Groups[3]), F(m.Groups[4]), F(m.Groups[5])));
            var graph = box["graph"];
            Assert.True(box["panel"].XMax <= png.Width && box["lines"].YMax <= png.Height, layout);

            // The reference lines: white at 16.7 ms, pink at 33.3 ms, across the graph.
            Assert.True(Share(png, graph, (int)box["line-16.7"].Y, c => c.R > 200 && c.G > 200 && c.B > 200) > 0.9, "no 16.7 ms line at " + box["line-16.7"]);
            Assert.True(Share(png, graph, (int)box["line-33.3"].Y, c => c.R > 200 && c.G < 160 && c.B > 170) > 0.9, "no 33.3 ms line at " + box["line-33.3"]);

            // The graph shows the last five seconds: by seven seconds they are paced frames, whose bars (green, yellow
            // or red: saturated colours) fill its bottom. Unpaced start-up frames can leave thin bars.
            Assert.True(Share(png, graph, (int)graph.YMax - 2, c => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 80) > 0.8,
                "no frame bars at the bottom of the graph");

            // The figure lines, 15 pixels each: every one holds light text on the dark panel, whose right margin stays dark.
            var lines = box["lines"];
            for (var top = (int)lines.Y; top + 15 <= (int)lines.YMax; top += 15)
            {
                var ink = 0;
                for (var y = top; y < top + 15; y++)
                    for (var x = (int)lines.X; x < (int)lines.XMax; x++)
                        if (Brightness(png.GetPixel(x, y)) > 120) ink++;
                Assert.True(ink > 15, $"no text in the figure line at y {top} ({ink} light pixels)");
            }
            var margin = Enumerable.Range((int)lines.Y, (int)lines.Height).Select(y => Brightness(png.GetPixel((int)box["panel"].XMax - 3, y)));
            Assert.True(margin.Max() < 60, "the panel's margin is not dark");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static float F(Group g) => float.Parse(g.Value, CultureInfo.InvariantCulture);

    private static int Brightness(Color32 c) => (c.R + c.G + c.B) / 3;

    /// <summary>Share of the pixels of one window row across <paramref name="area"/> that match.</summary>
    private static double Share(Texture2D t, Rect area, int windowY, Func<Color32, bool> match)
    {
        var hits = 0;
        var n = 0;
        for (var x = (int)area.X + 1; x < (int)area.XMax - 1; x++, n++)
            if (match(t.GetPixel(x, windowY))) hits++;
        return (double)hits / n;
    }
}
