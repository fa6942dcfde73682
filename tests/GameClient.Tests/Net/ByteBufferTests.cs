using AOT.GameLib.Network;

namespace GameClient.Tests.Net;

/// <summary>The receive ring and the send queue, where a byte out of place misframes everything after it.</summary>
public sealed class ByteBufferTests
{
    private static byte[] Run(int from, int count) => Enumerable.Range(from, count).Select(i => (byte)i).ToArray();

    [Theory]
    [InlineData(10, 6, 8)]    // the unsent rest moves to the front: the append fits without growing
    [InlineData(10, 6, 20)]   // the append does not fit even then: the queue grows
    [InlineData(10, 10, 16)]  // all sent: the next append starts at the front
    public void AfterAPartialSendTheQueueHoldsExactlyTheUnsentBytesThenTheNewOnes(int first, int sent, int next)
    {
        var queue = new ByteQueue(16);
        queue.Append(Run(0, first));
        queue.Consume(sent);

        queue.Append(Run(100, next));

        Assert.Equal([.. Run(sent, first - sent), .. Run(100, next)], queue.Span.ToArray());
        Assert.Equal(first - sent + next, queue.SharedCount);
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
}
