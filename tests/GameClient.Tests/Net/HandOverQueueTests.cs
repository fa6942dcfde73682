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
        var pushed = Enumerable.Range(0, 100).Select(i => i % 2 == 0 ? NETWORK_STATE.CONNECT : NETWORK_STATE.DISCONNECT).ToList();
        foreach (var s in pushed) queue.PushNetworkStateEvent(s);

        // The ring doubles only when full: 100 events fit in 128 slots.
        Assert.Equal(128, queue.StateCapacity);
        var popped = new List<NETWORK_STATE>();
        while (queue.PopNetworkStateEvent() is { } e) popped.Add(e.Value);
        Assert.Equal(pushed, popped);
        Assert.False(queue.HasNetworkStateEvent());
    }

    private static PacketBatch Batch(NetworkSyncQueue queue, params byte[][] packets)
    {
        var batch = queue.RentBatch();
        foreach (var p in packets) batch.Add(p);
        return batch;
    }

    [Fact]
    public void APacketIsWaitingUntilTheLastOneOfTheLastBatchIsTaken()
    {
        // A loss may be applied only once no packet before it waits, also when a batch has just been used up.
        var queue = new NetworkSyncQueue();
        Assert.False(queue.HasReceivePacket());
        queue.PushBatch(Batch(queue, [1], [2]));
        queue.PushBatch(Batch(queue, [3]));

        var seen = new List<(byte Packet, bool StillWaiting, long Waiting)>();
        while (queue.TryTakePacket(out var packet)) seen.Add((packet[0], queue.HasReceivePacket(), queue.ReceiveCount));

        Assert.Equal(new[] { ((byte)1, true, 2L), ((byte)2, true, 1L), ((byte)3, false, 0L) }, seen);
        Assert.Equal(0, queue.ReceiveCount);
    }

    [Theory]
    [InlineData(ushort.MaxValue + 1)]  // 64 KiB frames reach the 4 MiB byte bound long before the packet bound
    [InlineData(1)]                    // one-byte packets reach the packet bound
    public void TheBoundStopsTheReaderAndTakingHalfOfItResumesIt(int size)
    {
        var queue = new NetworkSyncQueue();
        var resumed = 0;
        queue.SetResume(() => resumed++);
        var frame = new byte[size];
        var frames = size == 1 ? NetConstants.RECV_QUEUE_MAX_PACKETS : NetConstants.RECV_QUEUE_MAX_BYTES / size;
        var accepted = Enumerable.Range(0, frames).Select(_ => queue.PushBatch(Batch(queue, frame))).ToList();
        Assert.Equal(Enumerable.Repeat(true, frames - 1).Append(false), accepted);
        Assert.Equal(((long)frames * size, true), (queue.ReceiveBytes, queue.ReceivePaused));
        Assert.Equal((NetConstants.RECV_QUEUE_MAX_PACKETS - frames, NetConstants.RECV_QUEUE_MAX_BYTES - (long)frames * size), queue.Room());

        // A batch is given back when the next packet is asked for: half of the bound is given back at the take after it.
        var takes = 0;
        while (resumed == 0 && queue.TryTakePacket(out _)) takes++;
        Assert.Equal(frames / 2 + 1, takes);
        Assert.Equal(((long)frames / 2 * size, false), (queue.ReceiveBytes, queue.ReceivePaused));
        Assert.Equal((NetConstants.RECV_QUEUE_MAX_PACKETS - frames / 2, NetConstants.RECV_QUEUE_MAX_BYTES - (long)frames / 2 * size), queue.Room());

        while (queue.TryTakePacket(out _)) takes++;
        Assert.Equal(frames, takes);
        Assert.Equal(0, queue.ReceiveBytes);
        Assert.Equal(1, resumed);
    }
}
