/*
 * Resolves the same framed packet repeatedly and divides the growth of the calling thread's
 * allocation counter by the 100,000 counted calls.
 */
using AOT.GameLib.Network;

namespace Net.Bench;

/// <summary>The bytes the built-in framing's resolver allocates for one packet, measured on this thread alone.</summary>
public static class ResolverCost
{
    public static double BytesPerPacket(Workload work)
    {
        var resolver = new BytesProtocolResolver();
        var frame = work.Frame();
        var segment = new ArraySegment<byte>(frame);
        MemoryStream? last = null;
        // These calls run before the counter is read, which keeps one-time allocations of the
        // first calls out of the average.
        for (var i = 0; i < 10_000; i++) last = resolver.PacketProtocolResolve(segment, out _);
        const int Count = 100_000;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Count; i++) last = resolver.PacketProtocolResolve(segment, out _);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        GC.KeepAlive(last);
        return (double)bytes / Count;
    }
}
