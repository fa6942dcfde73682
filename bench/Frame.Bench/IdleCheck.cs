/*
 * Boots one core world and measures it in turn: idle frames, how many queued instances one frame
 * serves, a next-frame burst split into its parts, and allocations by type. All parts share that
 * world, so each starts from the pool state the one before it left. After the idle part, one
 * callback collects served instances in a list; the cycle is to queue requests, run a frame, then
 * pass the list to ReturnAll before queueing again.
 */
using Bench.Shared;
using System.Diagnostics;
using Engine.Logging;
using Engine.Scene;
using GameCommon;

namespace Frame.Bench;

/// <summary>
/// Shows what the frames hold before they are timed: the booted core's objects and start-up errors, that its idle
/// frames log and allocate nothing, and how many instances a frame serves from each queue.
/// </summary>
public static class IdleCheck
{
    private const int Frames = 10_000;

    /// <summary>
    /// Takes the element at half the count, so an even count gives the upper of the two middle
    /// values: of 20 values, the 11th smallest. Empty input gives NaN, for example when no timed
    /// frame saw a collection.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    public static void Print()
    {
        using var world = CoreWorld.Booted();
        var lines = new List<string>();
        // Subscribed after the boot, so start-up messages stay out, but before the warm-up, whose
        // 1000 frames belong to the printed log count. The lock lets messages arrive from several
        // threads.
        Log.MessageReceivedThreaded += (m, _, _) =>
        {
            lock (lines) lines.Add(m);
        };
        for (var i = 0; i < 1000; i++) world.Frame();
        // Frames in which the unload pass ran (a collection happened) are timed apart from the others.
        var plain = new List<double>(Frames);
        // Both lists have room for every timed frame, since either could receive them all; growing
        // one inside the loop would count as bytes allocated by the frames.
        var unload = new List<double>(Frames);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var collections = GC.CollectionCount(0);
        for (var i = 0; i < Frames; i++)
        {
            var gc = GC.CollectionCount(0);
            var t = Stopwatch.GetTimestamp();
            world.Frame();
            var us = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            (GC.CollectionCount(0) == gc ? plain : unload).Add(us);
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        collections = GC.CollectionCount(0) - collections;
        Console.WriteLine($"Booted core: {world.ObjectCount} scene objects ({string.Join(", ", World.AllObjects.Select(o => o.Name))}), " +
                          $"{world.Errors.Count} error lines during start-up{(world.Errors.Count > 0 ? " (" + string.Join("; ", world.Errors) + ")" : "")}.");
        Console.WriteLine($"Idle: {lines.Count} log lines in {Frames + 1000:N0} frames{(lines.Count > 0 ? " (first: " + lines[0] + ")" : "")}, " +
                          $"{(double)bytes / Frames:0.0} bytes allocated per frame, {collections} collections in the last {Frames:N0} " +
                          "(the resource manager's unload pass collects every 30 s of frame time).");
        Console.WriteLine($"Idle frame times: {plain.Count:N0} frames without a collection, median {Median(plain):0.00} µs; " +
                          $"{unload.Count} with one, median {Median(unload):0} µs (one clock read pair per frame included).");

        var served = new List<SceneObject?>();
        Action<SceneObject?> keep = served.Add;
        FrameBenchmarks.FillPool(world, served, keep);
        for (var i = 0; i < FrameBenchmarks.Queued; i++) ResManager.InstantiatePoolItemSlowly(CoreWorld.Unit, keep);
        world.Frame();
        var slow = served.Count;
        FrameBenchmarks.ReturnAll(served);
        // Drops slow requests the single frame did not reach, so they cannot mix with the
        // next-frame ones counted below.
        ResManager.ClearAllLoadingQueues();
        for (var i = 0; i < FrameBenchmarks.Queued; i++) ResManager.InstantiatePoolItemNextFrame(CoreWorld.Unit, keep);
        world.Frame();
        var seen = new HashSet<SceneObject>();
        // Each pass counts what the previous frame served, then returns it and queues the next
        // burst. In round 0 nothing has been seen yet, so instances count as new; the report waits
        // for round 2, when earlier returns can come back. With 100 served and 40 new, 60 are
        // reported as reused.
        for (var round = 0; round < 3; round++)
        {
            // Instances of earlier rounds that come back were kept by the pool; the others are new from the template.
            var fresh = served.Count(o => o != null && seen.Add(o));
            if (round == 2)
                Console.WriteLine($"Served in one frame at 30 frames/s: {slow} from a slow queue of {FrameBenchmarks.Queued}, " +
                                  $"{served.Count} from a next-frame queue of {FrameBenchmarks.Queued} ({served.Count - fresh} of them reused from the pool, " +
                                  $"{fresh} new: the pool keeps at most {ObjectPoolManager.GetInstance().MAX_SWAP_NUM} returned instances).");
            FrameBenchmarks.ReturnAll(served);
            for (var i = 0; i < FrameBenchmarks.Queued; i++) ResManager.InstantiatePoolItemNextFrame(CoreWorld.Unit, keep);
            world.Frame();
        }
        FrameBenchmarks.ReturnAll(served);

        // The next-frame burst in its parts: queueing, the frame that spawns from the pool, the return to the pool.
        var parts = new List<(double Queue, double Spawn, double Return, long QueueBytes, long SpawnBytes, long ReturnBytes)>();
        // Round 0 runs but is not recorded, which leaves 20 rounds. The readings after one part
        // also open the next, and parts.Add follows the last reading, so growing the list is not
        // measured.
        for (var round = 0; round < 21; round++)
        {
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            for (var i = 0; i < FrameBenchmarks.Queued; i++) ResManager.InstantiatePoolItemNextFrame(CoreWorld.Unit, keep);
            var t1 = Stopwatch.GetTimestamp();
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            world.Frame();
            var t2 = Stopwatch.GetTimestamp();
            var b2 = GC.GetAllocatedBytesForCurrentThread();
            FrameBenchmarks.ReturnAll(served);
            var t3 = Stopwatch.GetTimestamp();
            var b3 = GC.GetAllocatedBytesForCurrentThread();
            if (round > 0)
                parts.Add((Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds,
                    Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds, b1 - b0, b2 - b1, b3 - b2));
        }
        // Sampling gets bursts of its own, so its overhead stays out of the timed rounds above.
        using (var sampler = new AllocationSampler())
        {
            sampler.Begin();
            for (var round = 0; round < 20; round++)
            {
                for (var i = 0; i < FrameBenchmarks.Queued; i++) ResManager.InstantiatePoolItemNextFrame(CoreWorld.Unit, keep);
                world.Frame();
                FrameBenchmarks.ReturnAll(served);
            }
            sampler.End();
            var total = sampler.BytesByType.Values.Sum();
            Console.WriteLine("Allocation samples over 20 bursts (spawn and return): " + string.Join(", ",
                sampler.BytesByType.OrderByDescending(p => p.Value).Take(6).Select(p => $"{p.Key} {100.0 * p.Value / total:0}%")));
        }
        // Times are medians over the recorded rounds, but the byte figures come from the last
        // round alone and divide as whole numbers: 1999 bytes over 1000 instances would print 1.
        Console.WriteLine($"Next-frame burst of {FrameBenchmarks.Queued}, median of {parts.Count} rounds: queueing {Median(parts.Select(p => p.Queue)):0.000} ms " +
                          $"({parts[^1].QueueBytes / FrameBenchmarks.Queued} B each), the frame that spawns {Median(parts.Select(p => p.Spawn)):0.000} ms " +
                          $"({parts[^1].SpawnBytes / FrameBenchmarks.Queued} B each), returning them to the pool {Median(parts.Select(p => p.Return)):0.000} ms " +
                          $"({parts[^1].ReturnBytes / FrameBenchmarks.Queued} B each).");
        Console.WriteLine();
    }
}
