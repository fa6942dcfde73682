using System.Diagnostics;
using Bench.Shared;
using Engine.UI.Diagnostics;

namespace Frame.Bench;

/// <summary>
/// The overlay hidden and shown on the same booted core, in alternating blocks of frames: time per frame (frames that
/// sampled the figures apart from the others), bytes allocated per frame, and where the shown overlay's bytes go.
/// </summary>
public static class OverlayCheck
{
    private const int Rounds = 20;
    private const int BlockFrames = 600;

    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? double.NaN : values[values.Count / 2];
    }

    public static void Print()
    {
        using var world = CoreWorld.Booted();
        var overlay = new DevOverlay();
        var renderer = new NullRenderer();
        void Frame()
        {
            world.Frame();
            overlay.Draw(renderer);
        }

        // Warm-up of both paths; the sheet and the text lines reach their size.
        overlay.Show();
        for (var i = 0; i < 1000; i++) Frame();
        overlay.Hide();
        for (var i = 0; i < 1000; i++) Frame();

        var hidden = new List<double>();
        var shown = new List<double>();
        var sampling = new List<double>();
        long hiddenBytes = 0, shownBytes = 0;
        int hiddenCollections = 0, shownCollections = 0;
        long hiddenCalls = 0, shownCalls = 0;
        for (var round = 0; round < Rounds; round++)
        {
            var calls = renderer.Calls;
            var b = GC.GetAllocatedBytesForCurrentThread();
            var c = GC.CollectionCount(0);
            for (var i = 0; i < BlockFrames; i++)
            {
                var t = Stopwatch.GetTimestamp();
                Frame();
                hidden.Add(Stopwatch.GetElapsedTime(t).TotalMicroseconds);
            }
            hiddenBytes += GC.GetAllocatedBytesForCurrentThread() - b;
            hiddenCollections += GC.CollectionCount(0) - c;
            hiddenCalls += renderer.Calls - calls;

            overlay.Show();
            for (var i = 0; i < 150; i++) Frame(); // five seconds of frames: a full graph before timing
            calls = renderer.Calls;
            b = GC.GetAllocatedBytesForCurrentThread();
            c = GC.CollectionCount(0);
            for (var i = 0; i < BlockFrames; i++)
            {
                var samples = overlay.Samples;
                var t = Stopwatch.GetTimestamp();
                Frame();
                var us = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
                (overlay.Samples == samples ? shown : sampling).Add(us);
            }
            shownBytes += GC.GetAllocatedBytesForCurrentThread() - b;
            shownCollections += GC.CollectionCount(0) - c;
            shownCalls += renderer.Calls - calls;
            overlay.Hide();
        }
        var frames = (double)Rounds * BlockFrames;
        Console.WriteLine($"Overlay, {Rounds} alternating blocks of {BlockFrames} frames at 30 frames/s on the idle booted core:");
        Console.WriteLine($"  hidden: median {Median(hidden):0.00} µs per frame, {hiddenBytes / frames:0.0} bytes per frame, {hiddenCollections} gen-0 collections, {hiddenCalls / frames:0} renderer calls per frame");
        Console.WriteLine($"  shown:  median {Median(shown):0.00} µs per frame without a sample ({shown.Count:N0} frames), " +
                          $"{Median(sampling):0.0} µs with one ({sampling.Count:N0} frames), {shownBytes / frames:0.0} bytes per frame, " +
                          $"{shownCollections} gen-0 collections; {shownCalls / frames:0} renderer calls per frame");

        // The parts of a sample that read the process: resident memory, the managed heap and the collection counts.
        var b0 = GC.GetAllocatedBytesForCurrentThread();
        var t0 = Stopwatch.GetTimestamp();
        long sink = 0;
        for (var i = 0; i < 1000; i++) sink += Environment.WorkingSet;
        var ws = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / 1000;
        var wsBytes = (GC.GetAllocatedBytesForCurrentThread() - b0) / 1000.0;
        t0 = Stopwatch.GetTimestamp();
        for (var i = 0; i < 1000; i++) sink += GC.GetTotalMemory(false) + GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        var heap = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / 1000;
        Console.WriteLine($"  resident memory read: {ws:0.0} µs and {wsBytes:0} bytes per read; heap and collection counts: {heap:0.00} µs ({(sink > 0 ? "" : "-")})");

        using (var sampler = new AllocationSampler())
        {
            overlay.Show();
            sampler.Begin();
            for (var i = 0; i < 20_000; i++) Frame();
            sampler.End();
            overlay.Hide();
            var total = sampler.BytesByType.Values.Sum();
            Console.WriteLine("  allocation samples over 20,000 shown frames: " + (total == 0 ? "none" : string.Join(", ",
                sampler.BytesByType.OrderByDescending(p => p.Value).Take(6).Select(p => $"{p.Key} {100.0 * p.Value / total:0}%"))));
        }
        Console.WriteLine();
    }
}
