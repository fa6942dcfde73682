using Engine.Logging;
using Engine.Scene;

namespace Frame.Bench;

/// <summary>Shows that the booted core is idle: what it holds, and that its frames log nothing and allocate nothing.</summary>
public static class IdleCheck
{
    private const int Frames = 10_000;

    public static void Print()
    {
        using var world = CoreWorld.Booted();
        var lines = 0;
        Log.MessageReceivedThreaded += (_, _, _) => Interlocked.Increment(ref lines);
        for (var i = 0; i < 1000; i++) world.Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++) world.Frame();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"Booted core: {world.ObjectCount} scene objects ({string.Join(", ", World.AllObjects.Select(o => o.Name))}), " +
                          $"{lines} log lines in {Frames + 1000:N0} idle frames, {(double)bytes / Frames:0.0} bytes allocated per frame.");
        Console.WriteLine();
    }
}
