using AOT.GameLib.Network;

namespace GameClient.Tests.Net;

/// <summary>
/// The receive ring, the send queue and the lent packet stream, where a byte out of place misframes or misreads
/// everything after it.
/// </summary>
public sealed class ByteBufferTests
{
    private static byte[] Run(int from, int count) => Enumerable.Range(from, count).Select(i => (byte)i).ToArray();

    [Theory]
    [InlineData(10, 2, 2)]    // the append fits behind what is left
    [InlineData(10, 6, 8)]    // the unsent rest moves to the front: the append fits without growing
    [InlineData(10, 6, 20)]   // the append does not fit even then: the queue grows
    [InlineData(10, 10, 16)]  // all sent: the next append starts at the front
    public void AfterAPartialSendTheQueueHoldsExactlyTheUnsentBytesThenTheNewOnes(int first, int sent, int next)
    {
        var queue = new ByteQueue(16);
        queue.Append(Run(0, first));
        queue.Consume(sent);
        // The count other threads read bounds what may be staged: it follows every change.
        Assert.Equal((first - sent, first - sent), (queue.SharedCount, queue.Memory.Length));
        Assert.Equal(Run(sent, first - sent), queue.Memory.ToArray());

        queue.Append(Run(100, next));

        Assert.Equal([.. Run(sent, first - sent), .. Run(100, next)], queue.Span.ToArray());
        Assert.Equal(queue.Span.ToArray(), queue.Memory.ToArray());
        Assert.Equal(first - sent + next, queue.SharedCount);
        queue.Clear();
        Assert.Equal((0, 0), (queue.Count, queue.SharedCount));
    }

    [Fact]
    public void TheRingHoldsOneByteLessThanItsCapacityAndRefusesWhatDoesNotFitWhole()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new CircularBuffer(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new CircularBuffer(31));
        var ring = new CircularBuffer(4);
        Assert.False(ring.Write(Run(0, 16))); // full would look empty
        Assert.True(ring.Write(Run(0, 15)));
        Assert.False(ring.Write(Run(0, 1)));
        Assert.Equal((15, 0), (ring.Size, ring.Free));

        var four = new byte[4];
        Assert.False(ring.PeekAt(-1, four));
        Assert.False(ring.PeekAt(12, four)); // 12 + 4 bytes are more than the 15 stored
        Assert.True(ring.PeekAt(11, four));
        Assert.Equal(Run(11, 4), four);
        Assert.False(ring.Read(new byte[16], 16));
        Assert.False(ring.Remove(-1));
        Assert.False(ring.Remove(16));
        Assert.True(ring.Remove(0));
        Assert.True(ring.Remove(15));
        Assert.Equal(0, ring.Size);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]  // a stream that does not lend its buffer is read through
    public void AReceivedStreamIsAppendedWholeAcrossTheWrapOrNotAtAll(bool visible)
    {
        MemoryStream Stream(byte[] bytes) => new(bytes, 0, bytes.Length, writable: false, publiclyVisible: visible);
        var ring = new CircularBuffer(4);
        Assert.True(ring.Write(Run(0, 10)));
        ring.Remove(10);
        var packet = Stream(Run(40, 12));
        packet.Position = 3; // where the reader left it stays as it was

        Assert.True(ring.Write(packet));
        Assert.False(ring.Write(Stream(Run(0, 4)))); // 12 + 4 do not fit in 15

        Assert.Equal(3, packet.Position);
        var read = new byte[12];
        Assert.True(ring.Read(read, 12));
        Assert.Equal(Run(40, 12), read);
        Assert.Equal(0, ring.Size);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCodecNumbersReadBackInTheRingsByteOrderAcrossTheWrap(bool native)
    {
        var ring = new CircularBuffer(3) { UseNativeByteOrder = native };
        Assert.True(ring.Write(Run(0, 5)));
        ring.Remove(5); // the numbers below wrap around the end of the 8-byte ring
        Assert.True(ring.WriteUInt16(0x1234));
        Assert.True(ring.WriteUInt32(0x89ABCDEF));
        Assert.False(ring.WriteUInt16(1)); // 6 + 2 bytes do not fit in 7

        Assert.True(ring.TryPeekUInt16(0, out var small));
        Assert.True(ring.TryPeekUInt32(2, out var large));
        Assert.Equal((0x1234, 0x89ABCDEFu), (small, large));
        Assert.False(ring.TryPeekUInt16(5, out _));
        Assert.False(ring.TryPeekUInt32(3, out _));
        var raw = new byte[2];
        ring.Peek(raw, 2);
        Assert.Equal(native == BitConverter.IsLittleEndian ? new byte[] { 0x34, 0x12 } : [0x12, 0x34], raw);
    }

    [Fact]
    public void ARingClearedInTheMiddleOfAFrameReadsTheNextBytesFromTheirStart()
    {
        // A half-received frame at a disconnect must not be glued to the reconnected session's first frame.
        var ring = new CircularBuffer(4);
        Assert.True(ring.Write(Run(0, 10)));
        ring.Remove(7);
        Assert.True(ring.Write(Run(50, 8))); // wrapped: the head is before the tail

        ring.Clear();

        Assert.Equal(0, ring.Size);
        Assert.Equal(15, ring.Free);
        Assert.True(ring.Write(Run(200, 4)));
        var read = new byte[4];
        Assert.True(ring.Read(read, 4));
        Assert.Equal(Run(200, 4), read);
    }

    [Fact]
    public void TheLentStreamCarriesEachPacketInTurnAlsoOneLongerThan64KiB()
    {
        // A custom resolver may cut packets longer than the built-in framing's two-byte length allows.
        var stream = new PacketStream();
        foreach (var size in new[] { 5, 100_000, 5, 0 })
        {
            var packet = Run(size, size);
            stream.Load(packet);
            Assert.Equal((size, false), (stream.Length, stream.CanWrite));
            Assert.Equal(packet, stream.ToArray());
            stream.Expire();
            Assert.Equal(0, stream.Length);
        }
        // Tests run in debug builds, where every read after the callback throws.
        Assert.Throws<InvalidOperationException>(() => stream.Read(new byte[1], 0, 1));
        Assert.Throws<InvalidOperationException>(() => stream.Read(new byte[1].AsSpan()));
    }
}
