/*
 * Exercises NetworkSyncQueue by itself, with no sockets: packets and state events are pushed and
 * popped directly, and what comes out is compared with what went in. The tests cover growth of the
 * packet ring, unread state events, and pushes from several threads against one popping thread.
 * Both pop methods return null when nothing is waiting, which is what ends the draining loops.
 */
using AOT.GameLib.Network;

namespace GameClient.Tests.Net;

public sealed class HandOverQueueTests
{
    [Fact]
    public void PacketQueueGrowsFrom256To512KeepingOrder()
    {
        var queue = new NetworkSyncQueue();
        var packets = Enumerable.Range(0, 300).Select(i => new MemoryStream(BitConverter.GetBytes(i))).ToList();
        // 255 packets leave the capacity at 256; the other 45 bring the total to 300, which must
        // double it to 512 without disturbing the order.
        foreach (var p in packets.Take(255)) queue.PushReceivePacket(p);
        Assert.Equal(256, queue.ReceiveCapacity);

        foreach (var p in packets.Skip(255)) queue.PushReceivePacket(p);
        Assert.Equal(512, queue.ReceiveCapacity);

        var popped = new List<byte[]>();
        while (queue.PopReceivePacket() is { } p) popped.Add(p.ToArray());
        Assert.Equal(packets.Select(p => p.ToArray()), popped);
        Assert.False(queue.HasReceivePacket());
    }

    [Fact]
    public void UnreadStateEventsAreNeverOverwritten()
    {
        // Connect/lose cycles while the main thread is busy: the last loss must still be there.
        var queue = new NetworkSyncQueue();
        var pushed = Enumerable.Range(0, 9).Select(i => i % 2 == 0 ? NETWORK_STATE.CONNECT : NETWORK_STATE.DISCONNECT).ToList();
        foreach (var s in pushed) queue.PushNetworkStateEvent(s);

        var popped = new List<NETWORK_STATE>();
        while (queue.PopNetworkStateEvent() is { } e) popped.Add(e.Value);
        Assert.Equal(pushed, popped);
    }

    [Fact]
    public void ConcurrentPushesWhileTheMainThreadPopsLoseNothing()
    {
        var queue = new NetworkSyncQueue();
        const int perThread = 5000;
        var writers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            // The stream is created with its buffer exposed, because GetBuffer below throws
            // otherwise; the single byte names the writing thread.
            for (var i = 0; i < perThread; i++) queue.PushReceivePacket(new MemoryStream([(byte)t], 0, 1, false, true));
        })).ToList();
        writers.ForEach(w => w.Start());
        var counts = new int[4];
        var total = 0;
        while (total < 4 * perThread)
        {
            if (queue.PopReceivePacket() is { } p)
            {
                counts[p.GetBuffer()[0]]++;
                total++;
            }
        }
        writers.ForEach(w => w.Join());
        Assert.All(counts, c => Assert.Equal(perThread, c));
    }
}
