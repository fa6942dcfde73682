using Engine.Graphics;
using GameCommon;
using TestSupport;

namespace EndToEnd.Tests;

public class WindowScreenshotTests
{
    [XvfbFact]
    public void ARealBootShowsTheLoadingViewWithItsBarAndTheChineseStepText()
    {
        var dir = Directory.CreateTempSubdirectory("window-shot-").FullName;
        try
        {
            var shot = Path.Combine(dir, "loading.png");
            // The game closes the loading view as soon as it starts, so the shot is taken while a patch step shows,
            // not at a fixed time.
            var script = Path.Combine(dir, "script.json");
            File.WriteAllText(script, "[{\"waitFor\": \"Loading/loadingProgressTips\", \"text\": \"正在\", \"timeout\": 30}, " +
                "{\"screenshot\": \"loading.png\"}, {\"wait\": 0.3}, {\"quit\": 0}]");
            var (code, output) = DisplayRunner.RunApp(
                new[] { "--input-script", script, "--seconds", "40", "--data-dir", Path.Combine(dir, "data") },
                TimeSpan.FromSeconds(90));

            Assert.True(code == 0, $"exit code {code}:\n{output}");
            Assert.Contains("Init UIManager end!", output);
            Assert.True(File.Exists(shot), "no screenshot written:\n" + output);
            var cjkFont = output.Contains("(Chinese: yes)", StringComparison.Ordinal);

            var png = Texture2D.FromPng(File.ReadAllBytes(shot));
            var layout = new Layout(png.Width, png.Height);
            // A dialog of the patch flow may dim the view: the checks compare neighbouring parts, not absolute colours.

            // The background is the loading view's blue gradient, not the black clear colour.
            var top = png.GetPixel(png.Width / 2, 2);
            Assert.True(top.B > 30 && top.B > top.R + 10, $"top pixel {top} is not the background");

            // The bar: a light-blue outline around a darker track, 600 x 30 at (75, 1136) of the design.
            var (bx, by) = layout.ToPixel(375, 1136 + 1, bottomBound: true);
            var outline = Brightest(png, bx - 3, by - 3, bx + 3, by + 3);
            var (tx, ty) = layout.ToPixel(660, 1151, bottomBound: true); // right end of the track: never filled before the end
            var track = png.GetPixel(tx, ty);
            Assert.True(outline.B > track.B + 20 && outline.B > outline.R + 15, $"bar outline {outline} at ({bx},{by}) over track {track}");

            // The step text under the bar (the patch flow's current step, in Chinese), and the two Chinese notice
            // lines, which have the same length and punctuation: with Chinese glyphs they differ, with a Latin
            // fallback font they would be two identical rows of replacement marks.
            var step = Band(png, layout, 1172, 1208);
            var line1 = Band(png, layout, 1226, 1254);
            var line2 = Band(png, layout, 1254, 1282);
            Assert.True(Ink(step) > 30, "no step text under the bar:\n" + output);
            Assert.True(Ink(line1) > 50 && Ink(line2) > 50, "the notice lines drew nothing");
            if (cjkFont) Assert.True(Difference(line1, line2) > 0.2, "the Chinese lines look identical: glyphs missing");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [XvfbFact]
    public void ATimedScreenshotWaitsForAFrameWithContentAndSaysWhenItCannotBeTaken()
    {
        var dir = Directory.CreateTempSubdirectory("window-timed-").FullName;
        try
        {
            var first = Path.Combine(dir, "first.png");
            // One frame only: the loading view is drawn in the very first frame, over the whole window.
            var (code, output) = DisplayRunner.RunApp(new[] { "--screenshot", first, "--frames", "1", "--data-dir", Path.Combine(dir, "data") },
                TimeSpan.FromSeconds(60));
            Assert.True(code == 0, output);
            var png = Texture2D.FromPng(File.ReadAllBytes(first));
            int lit = 0, black = 0, samples = 0;
            for (var y = 0; y < png.Height; y += 8)
                for (var x = 0; x < png.Width; x += 8, samples++)
                {
                    var p = png.GetPixel(x, y);
                    if (p.R + p.G + p.B > 60) lit++;
                    if (p.R + p.G + p.B == 0) black++;
                }
            Assert.True(lit > 100, "the first shot is black:\n" + output);
            Assert.True(black < samples / 20, $"{black} of {samples} samples are the black clear colour: the view does not cover the window");

            var late = Path.Combine(dir, "late.png");
            (code, output) = DisplayRunner.RunApp(new[] { "--screenshot", late, "--at", "30", "--frames", "5", "--data-dir", Path.Combine(dir, "data") },
                TimeSpan.FromSeconds(60));
            Assert.True(code == 0, output);
            Assert.False(File.Exists(late));
            Assert.Contains($"screenshot {late} was not taken: the run ended after", output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(null, "no display server (DISPLAY is not set)")] // and no Xvfb on PATH to start one
    [InlineData(":977", "the display server of DISPLAY=:977 does not answer")] // a stale DISPLAY: no server behind it
    [InlineData("127.0.0.1:77.0", "the display server of DISPLAY=127.0.0.1:77.0 does not answer")]
    public void WithoutADisplayTheWindowModeSaysSoInOneLineAndExits(string? display, string reason)
    {
        if (!OperatingSystem.IsLinux()) return; // the display variables are an X11/Wayland matter
        using var dir = new TempFolder("window-nodisplay-");
        var (code, output) = DisplayRunner.RunApp(new[] { "--frames", "2", "--data-dir", dir.Path }, TimeSpan.FromSeconds(60), withDisplay: false,
            display: display, environment: new Dictionary<string, string> { ["PATH"] = dir.Path });
        Assert.True(code == 3, $"exit code {code}:\n{output}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("Persistent data directory:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[]
        {
            $"the window could not be opened: {reason}; run with --headless, or install Xvfb (Debian package xvfb) for a virtual display",
        }, lines);
    }

    [SkippableFact]
    public void WithoutADisplayButWithXvfbTheWindowRunsOnAVirtualDisplayOfItsOwn()
    {
        Skip.If(!OperatingSystem.IsLinux() || Engine.Desktop.VirtualDisplay.FindServer() == null,
            "Xvfb is not installed (Debian package xvfb, which .ci/setup installs); the virtual display test did not run");
        using var dir = new TempFolder("window-virtual-");
        var (code, output) = DisplayRunner.RunApp(new[] { "--frames", "30", "--data-dir", dir.Path }, TimeSpan.FromSeconds(90), withDisplay: false);
        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Matches(@"no display set: started a virtual display \(Xvfb\) on :\d+", output);
        Assert.Contains("text font:", output); // the window really opened
    }

    /// <summary>Maps design coordinates of the full-screen loading view to screenshot pixels.</summary>
    private sealed class Layout
    {
        private readonly float _scale;
        private readonly float _extraHeight;

        public Layout(int width, int height)
        {
            var (lw, lh) = UIManager.ComputeLogicalResolution(width, height, 750, 1334);
            _scale = Math.Min(width / (float)lw, height / (float)lh);
            _extraHeight = height / _scale - 1334;
        }

        public (int X, int Y) ToPixel(float x, float y, bool bottomBound) =>
            ((int)(x * _scale), (int)((y + (bottomBound ? _extraHeight : 0)) * _scale));
    }

    private static Color32 Brightest(Texture2D t, int x0, int y0, int x1, int y1)
    {
        var best = Color32.Black;
        for (var y = Math.Max(0, y0); y <= Math.Min(t.Height - 1, y1); y++)
            for (var x = Math.Max(0, x0); x <= Math.Min(t.Width - 1, x1); x++)
            {
                var c = t.GetPixel(x, y);
                if (c.R + c.G + c.B > best.R + best.G + best.B) best = c;
            }
        return best;
    }

    /// <summary>Brightness of a horizontal band of the screenshot (the text's rows), 0..255 per pixel.</summary>
    private static float[,] Band(Texture2D t, Layout layout, float y0, float y1)
    {
        var (_, py0) = layout.ToPixel(0, y0, bottomBound: true);
        var (_, py1) = layout.ToPixel(0, y1, bottomBound: true);
        var h = Math.Max(1, Math.Min(t.Height, py1) - py0);
        var band = new float[t.Width, h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, Math.Min(t.Height - 1, py0 + y));
                band[x, y] = (c.R + c.G + c.B) / 3f;
            }
        return band;
    }

    /// <summary>Pixels clearly brighter than the band's typical (background) brightness.</summary>
    private static float InkLevel(float[,] band)
    {
        var values = band.Cast<float>().OrderBy(v => v).ToArray();
        return values[values.Length / 2] + 25;
    }

    private static int Ink(float[,] band)
    {
        var level = InkLevel(band);
        var n = 0;
        foreach (var v in band) if (v > level) n++;
        return n;
    }

    /// <summary>Share of inked pixels that differ between two bands.</summary>
    private static double Difference(float[,] a, float[,] b)
    {
        int differ = 0, inked = 0;
        var (la, lb) = (InkLevel(a), InkLevel(b));
        var h = Math.Min(a.GetLength(1), b.GetLength(1));
        for (var y = 0; y < h; y++)
            for (var x = 0; x < a.GetLength(0); x++)
            {
                var ia = a[x, y] > la;
                var ib = b[x, y] > lb;
                if (ia || ib) inked++;
                if (ia != ib) differ++;
            }
        return inked == 0 ? 0 : differ / (double)inked;
    }
}
