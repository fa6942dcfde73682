using System.Diagnostics;
using Engine.Desktop;

namespace Frame.Bench;

/// <summary>
/// The overlay's cost in a real window (run under a display, for example Xvfb): the desktop host's whole frame (input,
/// the engine frame, drawing with Raylib and the buffer swap) with no frame-rate cap, in alternating blocks with the
/// overlay hidden and shown. The world holds no game, but the first scene's load registers the core's figure sources,
/// so the overlay shows all its lines.
/// </summary>
public static class WindowCheck
{
    private const int Rounds = 10;
    private const int BlockFrames = 600;

    public static int Run()
    {
        var host = new DesktopHost(new DesktopHostOptions { Title = "overlay bench", TargetFps = 0 });
        if (!host.TryOpen(out var problem))
        {
            Console.Error.WriteLine($"no window ({problem}): run under xvfb-run");
            return 3;
        }
        // Load the core before the scene, so that its load-time registrations add its figure sources.
        var core = System.Reflection.Assembly.Load("GameClient");
        host.LoadSceneJson("""{ "objects": [] }""");
        var sources = string.Join(", ", Engine.Diagnostics.Figures.SourceNames);

        var overlay = host.Overlay;
        for (var pass = 0; pass < 3; pass++)
        {
            overlay.Show();
            for (var i = 0; i < 2000; i++) host.RunWindowFrame();
            overlay.Hide();
            for (var i = 0; i < 2000; i++) host.RunWindowFrame();
            Thread.Sleep(200); // lets the JIT's background tier replace the first code
        }

        var times = new[] { new List<double>(Rounds * BlockFrames), new List<double>(Rounds * BlockFrames) };
        var bytes = new long[2];
        var collections = new int[2];
        for (var round = 0; round < Rounds; round++)
        {
            for (var shown = 0; shown < 2; shown++)
            {
                if (shown == 1)
                {
                    overlay.Show();
                    for (var i = 0; i < 300; i++) host.RunWindowFrame(); // a full graph before timing
                }
                var b = GC.GetAllocatedBytesForCurrentThread();
                var c = GC.CollectionCount(0);
                for (var i = 0; i < BlockFrames; i++)
                {
                    var t = Stopwatch.GetTimestamp();
                    host.RunWindowFrame();
                    times[shown].Add((Stopwatch.GetTimestamp() - t) * 1e6 / Stopwatch.Frequency);
                }
                bytes[shown] += GC.GetAllocatedBytesForCurrentThread() - b;
                collections[shown] += GC.CollectionCount(0) - c;
                if (shown == 1) overlay.Hide();
            }
        }
        host.Close();

        Console.WriteLine($"Window, {Rounds} rounds of alternating blocks of {BlockFrames} frames without a frame-rate cap " +
                          $"({overlay.LineCount} figure lines; sources of {core.GetName().Name}: {sources}):");
        string[] names = { "hidden", "shown" };
        for (var k = 0; k < 2; k++)
        {
            var sorted = times[k].Order().ToList();
            double P(double q) => sorted[(int)(q * (sorted.Count - 1))];
            Console.WriteLine($"  {names[k],-6}: median {P(0.5):0.0} µs per frame, p90 {P(0.9):0.0} µs, mean {sorted.Average():0.0} µs; " +
                              $"{(double)bytes[k] / (Rounds * BlockFrames):0} bytes per frame, {collections[k]} gen-0 collections");
        }
        return 0;
    }
}
