/*
 * Runs the developer overlay on frames of chosen length and reads back its text lines, frame
 * history and drawn rectangles. Showing the overlay takes a first sample at once, and RunFrames
 * then advances the clock so that a new sample follows after each quarter second. Draw goes to a
 * FakeRenderer that keeps rectangles in drawing order, which the graph test depends on. Tests that
 * publish figures register them by name and remove them in a finally block.
 */
using Engine.Diagnostics;
using Engine.Graphics;
using Engine.Scene;
using Engine.UI.Diagnostics;

namespace Engine.UI.Tests;

public class DevOverlayTests
{
    [Fact]
    public void HiddenItRecordsNothingAndDrawsNothingAndShowingItStartsFromAnEmptyGraph()
    {
        using var world = Fixture.Start();
        var host = world.Host;
        var overlay = new DevOverlay();
        var screen = new FakeRenderer();
        host.RunFrames(30, 0.02);
        overlay.Draw(screen);
        Assert.False(World.HasFrameSystem(DevOverlay.FrameSystemName));
        Assert.Equal((0, 0, 0), (overlay.Frames.Count, overlay.Samples, screen.Rects.Count + screen.Texts.Count));

        overlay.Toggle();
        Assert.True(overlay.IsShown);
        Assert.Equal((0, 1), (overlay.Frames.Count, overlay.Samples)); // the first sample is taken at once
        // Ten frames last 0.2 s. The 30 frames run after hiding must not be added, so the history
        // stays at 10 until Show empties it.
        host.RunFrames(10, 0.02);
        overlay.Toggle();
        host.RunFrames(30, 0.02);
        Assert.False(World.HasFrameSystem(DevOverlay.FrameSystemName));
        Assert.Equal(10, overlay.Frames.Count);

        overlay.Show();
        Assert.Equal(0, overlay.Frames.Count);
    }

    [Fact]
    public void TheFrameFiguresFollowTheFramesOfTheClockAndAreSampledFourTimesASecond()
    {
        // Frame lengths are binary fractions, so the sampling windows fall exactly on frame ends.
        using var world = Fixture.Start();
        var host = world.Host;
        var overlay = new DevOverlay();
        overlay.Show();
        Assert.Contains("  frames per second: -", Lines(overlay)); // no frame yet

        // 12/64 + 1/16 = 0.1875 + 0.0625 = 0.25 s. That gives 13 / 0.25 = 52 frames per second, a
        // mean of 250 / 13 = 19.2 ms and a longest frame of 62.5 ms.
        host.RunFrames(12, 1.0 / 64);
        host.RunFrames(1, 1.0 / 16); // 13 frames in 0.25 s end the first window
        var lines = Lines(overlay);
        Assert.Equal(2, overlay.Samples);
        Assert.Contains("  frames per second: 52.0", lines);
        Assert.Contains("  frame time, mean: 19.2 ms", lines);
        Assert.Contains("  frame time, longest: 62.5 ms", lines);
        // Newest counts backwards from the latest frame, so index 0 is the 1/16 s one and index 1
        // the 1/64 s one before it.
        Assert.Equal((13, 0.0625f, 0.015625f), (overlay.Frames.Count, overlay.Frames.Newest(0), overlay.Frames.Newest(1)));

        // One second holds four windows, which takes the samples from 2 to 6. The longest frame is
        // per window: the earlier 62.5 ms is gone and 31.25 ms is shown, rounded to 31.3.
        host.RunFrames(32, 1.0 / 32);
        Assert.Equal(6, overlay.Samples);
        Assert.Contains("  frames per second: 32.0", Lines(overlay));
        Assert.Contains("  frame time, longest: 31.3 ms", Lines(overlay));
    }

    [Fact]
    public void TheGraphDrawsOneBarPerFrameOfItsLastSecondsScaledToTheFrameTimeUnderItsReferenceLines()
    {
        using var world = Fixture.Start();
        var host = world.Host;
        var overlay = new DevOverlay();
        overlay.Show();
        host.RunFrames(300, 1.0 / 30); // 10 s: the graph shows the last 5
        host.RunFrames(1, 0.050);
        var screen = new FakeRenderer();
        overlay.Draw(screen);

        var elements = overlay.Elements().ToDictionary(e => e.Name, e => e.Box);
        var graph = elements["graph"];
        // Bars are told from the panel and the reference lines by their three colours.
        var bars = screen.Rects.Where(r => r.Color == overlay.Graph.FastBar || r.Color == overlay.Graph.SlowBar || r.Color == overlay.Graph.VerySlowBar).ToList();
        // The 50 ms frame leaves 4.95 s, which is 148.5 frames of 33.3 ms; the range allows for
        // how the bar cut by the left edge is counted.
        Assert.InRange(bars.Count, 148, 150); // 5 s at 30 frames/s, the 50 ms frame included
        Assert.Equal(bars.Count, overlay.Graph.BarsDrawn);
        // Bars stand on the bottom edge of the graph. The 0.01 allows for rounding when many
        // widths are added up.
        Assert.All(bars, b => Assert.True(b.Box.X >= graph.X - 0.01f && b.Box.XMax <= graph.XMax + 0.01f && b.Box.YMax == graph.YMax));

        // The newest frame (50 ms, the top of the scale) is the full-height bar at the right edge; 33.3 ms frames reach
        // the 33.3 ms line, which the overlay reports where it draws it.
        var newest = bars[0];
        Assert.Equal(overlay.Graph.VerySlowBar, newest.Color);
        Assert.Equal((graph.XMax, graph.Y), (newest.Box.XMax, newest.Box.Y));
        // A bar's width is its frame's share of the time window, so slow frames are wider as well
        // as taller.
        Assert.Equal(graph.Width * 0.05f / overlay.Graph.WindowSeconds, newest.Box.Width, 3);
        var slowLine = elements["line-33.3"];
        Assert.Equal(overlay.Graph.SlowBar, bars[1].Color);
        Assert.Equal(slowLine.Y, bars[1].Box.Y, 2);
        Assert.Contains(screen.Rects, r => r.Box == slowLine && r.Color == overlay.Graph.SlowLine);
        Assert.Contains(screen.Rects, r => r.Box == elements["line-16.7"] && r.Color == overlay.Graph.FastLine);
        // Y grows downwards, so the shorter time has the larger Y.
        Assert.True(elements["line-16.7"].Y > slowLine.Y);
        // The panel must be the first rectangle, or it would cover what was drawn before it.
        Assert.Equal(elements["panel"], screen.Rects[0].Box);
    }

    [Fact]
    public void PublishedFiguresAppearAsLinesThatChangeWhenTheFiguresDoAndTrafficShowsAsRates()
    {
        using var world = Fixture.Start();
        var host = world.Host;
        // The registered callbacks capture these variables and read them when a sample is taken,
        // so changing one shows up with the next sample.
        long handles = 3, bytesIn = 0, packetsIn = 0;
        Figures.Register("test assets", s =>
        {
            s.Count("asset handles", handles);
            s.Bytes("cache", 5 * 1024 * 1024 + 512 * 1024);
        });
        Figures.Register("test network", s => s.Traffic("tcp 127.0.0.1:9", packetsIn, bytesIn, 0, 0));
        try
        {
            var overlay = new DevOverlay();
            overlay.Show();
            var lines = Lines(overlay);
            // Rates need two samples, hence the dashes at first. The comparison runs to the last
            // line, so these groups must be the end of the text.
            Assert.Equal(new[] { "test assets", "  asset handles: 3", "  cache: 5.5 MB", "test network", "  tcp 127.0.0.1:9", "    in -, out -" },
                lines.SkipWhile(l => l != "test assets"));

            // A sample every 8 frames of 1/32 s; each frame receives 3 packets of 100 bytes.
            for (var i = 0; i < 8; i++)
            {
                packetsIn += 3;
                bytesIn += 300;
                host.RunFrames(1, 1.0 / 32);
            }
            Assert.Equal(2, overlay.Samples);
            // 24 packets in 0.25 s is 96/s, and 2400 bytes is 9600 B/s, or 9.4 KB/s at 1024 bytes
            // to the KB.
            Assert.Contains("    in 96/s 9.4 KB/s, out 0/s 0 B/s", Lines(overlay));

            handles = 5;
            // The counters stand still during this window, so the rates fall to 0 although the
            // totals do not.
            host.RunFrames(8, 1.0 / 32);
            lines = Lines(overlay);
            Assert.Contains("  asset handles: 5", lines);
            Assert.Contains("    in 0/s 0 B/s, out 0/s 0 B/s", lines);
        }
        finally
        {
            // The registrations are made on a static class, so they are taken out even when an
            // assertion fails.
            Figures.Unregister("test assets");
            Figures.Unregister("test network");
        }
    }

    /// <summary>
    /// An unchanged figure must not make a new string with each sample. The test compares
    /// references with Assert.Same, because equal text would also pass if the line were rebuilt.
    /// </summary>
    [Fact]
    public void SteadyLinesKeepTheirStringsBetweenSamples()
    {
        using var world = Fixture.Start();
        var host = world.Host;
        Figures.Register("test steady", s => s.Count("pools", 4));
        try
        {
            var overlay = new DevOverlay();
            overlay.Show();
            var index = Lines(overlay).IndexOf("  pools: 4");
            var before = overlay.LineText(index);
            // Two seconds of frames, enough for at least eight samples counting the one taken by
            // Show.
            host.RunFrames(60, 1.0 / 30);
            Assert.True(overlay.Samples >= 8);
            Assert.Same(before, overlay.LineText(index));
        }
        finally
        {
            Figures.Unregister("test steady");
        }
    }

    private static List<string> Lines(DevOverlay overlay) => Enumerable.Range(0, overlay.LineCount).Select(overlay.LineText).ToList();

    /// <summary>
    /// Records filled rectangles and texts in the order they are drawn and ignores strokes,
    /// textures and clips. A gradient is kept under its top colour alone.
    /// </summary>
    private sealed class FakeRenderer : IUIRenderer
    {
        public List<(Rect Box, Color32 Color)> Rects { get; } = new();

        public List<string> Texts { get; } = new();

        public void FillRect(Rect rect, Color32 color, float radius) => Rects.Add((rect, color));

        public void FillGradient(Rect rect, Color32 top, Color32 bottom, float radius) => Rects.Add((rect, top));

        public void FillEllipse(Rect rect, Color32 color) => Rects.Add((rect, color));

        public void StrokeRect(Rect rect, Color32 color, float width, float radius)
        {
        }

        public void DrawTexture(Texture2D texture, Rect source, Rect target, Color32 tint)
        {
        }

        public void DrawText(string text, Rect box, TextStyle style) => Texts.Add(text);

        public void PushClip(Rect rect)
        {
        }

        public void PopClip()
        {
        }
    }
}
