using System.Diagnostics;
using Bench.Shared;
using Engine.Diagnostics;
using Engine.UI.Diagnostics;

namespace Frame.Bench;

/// <summary>
/// The overlay on the idle booted core, in alternating blocks of frames on the same world: first without any overlay
/// against the overlay hidden (what must not move), then hidden against shown. For each block kind: median time per
/// frame (frames that sampled the figures apart), bytes allocated per frame on the main thread, renderer calls per
/// frame; then what a sample's process readings cost and where the shown overlay's bytes go.
/// </summary>
public static class OverlayCheck
{
    private const int Rounds = 20;
    private const int BlockFrames = 600;

    private sealed class Block(string name)
    {
        public string Name { get; } = name;
        // Sized for every frame, so the timing itself allocates nothing.
        public List<double> Plain { get; } = new(Rounds * BlockFrames);
        public List<double> Sampling { get; } = new(Rounds * BlockFrames);
        public double TotalUs { get; set; }
        public long Bytes { get; set; }
        public int Collections { get; set; }
        public long Calls { get; set; }
    }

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

        // Warm-up of every path, with pauses in which the JIT's background tier can replace the first code (without
        // them the shown frames are timed in unoptimised code, several times slower); the sheet and the text lines
        // reach their size.
        for (var pass = 0; pass < 3; pass++)
        {
            overlay.Show();
            for (var i = 0; i < 10_000; i++) Step(world, overlay, renderer, true);
            overlay.Hide();
            for (var i = 0; i < 10_000; i++) Step(world, overlay, renderer, true);
            Thread.Sleep(200);
        }

        Console.WriteLine($"Overlay, {Rounds} rounds of alternating blocks of {BlockFrames} frames at 30 frames/s on the idle booted core:");
        var none = new Block("no overlay");
        var hidden = new Block("hidden");
        for (var round = 0; round < Rounds; round++)
        {
            Run(none, world, overlay, renderer, draw: false);
            Run(hidden, world, overlay, renderer, draw: true);
        }
        Print(none);
        Print(hidden);

        var hidden2 = new Block("hidden");
        var shown = new Block("shown");
        for (var round = 0; round < Rounds; round++)
        {
            Run(hidden2, world, overlay, renderer, draw: true);
            overlay.Show();
            for (var i = 0; i < 150; i++) Step(world, overlay, renderer, true); // five seconds of frames: a full graph
            Run(shown, world, overlay, renderer, draw: true);
            overlay.Hide();
        }
        Print(hidden2);
        Print(shown);

        // The process readings of a sample.
        long sink = 0;
        (double Us, double Bytes) Cost(Func<long> read)
        {
            for (var i = 0; i < 100; i++) sink += read();
            var b = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            for (var i = 0; i < 1000; i++) sink += read();
            return (Stopwatch.GetElapsedTime(t).TotalMicroseconds / 1000, (GC.GetAllocatedBytesForCurrentThread() - b) / 1000.0);
        }
        var statm = Cost(ResidentMemory.Bytes);
        var ws = Cost(() => Environment.WorkingSet);
        var gc = Cost(() => GC.GetTotalMemory(false) + GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2));
        Console.WriteLine($"  resident memory: {statm.Us:0.0} µs and {statm.Bytes:0} bytes per reading (Environment.WorkingSet: {ws.Us:0.0} µs and " +
                          $"{ws.Bytes:0} bytes); heap and collection counts: {gc.Us:0.00} µs and {gc.Bytes:0} bytes{(sink == 0 ? "" : "")}");

        using (var sampler = new AllocationSampler())
        {
            overlay.Show();
            sampler.Begin();
            for (var i = 0; i < 20_000; i++) Step(world, overlay, renderer, true);
            sampler.End();
            overlay.Hide();
            var total = sampler.BytesByType.Values.Sum();
            Console.WriteLine("  allocation samples over 20,000 shown frames: " + (total == 0 ? "none" : string.Join(", ",
                sampler.BytesByType.OrderByDescending(p => p.Value).Take(6).Select(p => $"{p.Key} {100.0 * p.Value / total:0}%"))));
        }
        Console.WriteLine();
    }

    private static void Step(CoreWorld world, DevOverlay overlay, NullRenderer renderer, bool draw)
    {
        world.Frame();
        if (draw) overlay.Draw(renderer);
    }

    private static void Run(Block block, CoreWorld world, DevOverlay overlay, NullRenderer renderer, bool draw)
    {
        var calls = renderer.Calls;
        var b = GC.GetAllocatedBytesForCurrentThread();
        var c = GC.CollectionCount(0);
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < BlockFrames; i++)
        {
            var samples = overlay.Samples;
            var t = Stopwatch.GetTimestamp();
            Step(world, overlay, renderer, draw);
            var us = (Stopwatch.GetTimestamp() - t) * 1e6 / Stopwatch.Frequency;
            (overlay.Samples == samples ? block.Plain : block.Sampling).Add(us);
        }
        block.TotalUs += Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        block.Bytes += GC.GetAllocatedBytesForCurrentThread() - b;
        block.Collections += GC.CollectionCount(0) - c;
        block.Calls += renderer.Calls - calls;
    }

    private static void Print(Block b)
    {
        var frames = (double)(b.Plain.Count + b.Sampling.Count);
        var sampling = b.Sampling.Count == 0 ? "" : $", {Median(b.Sampling):0.0} µs in the {b.Sampling.Count:N0} that sampled";
        Console.WriteLine($"  {b.Name,-10}: mean {b.TotalUs / frames:0.00} µs per frame, median {Median(b.Plain):0.00} µs{sampling}; {b.Bytes / frames:0.0} bytes per frame, " +
                          $"{b.Collections} gen-0 collections, {b.Calls / frames:0} renderer calls per frame");
    }
}
