/*
 * Feeds byte arrays to TCPSession.OnProcessReceive, or a filled ring to PacketCutter.Cut, and
 * checks which packets come out, without any socket. Packets leave by one of two paths: straight
 * to a Recorder set as the client session, or through a ClientSession into a NetworkSyncQueue from
 * which the test pops them. Both the built-in resolver and custom ones decide where a packet ends.
 * A session keeps unfinished bytes between calls, so each reading of a stream starts with a new
 * session.
 */
using AOT.GameLib.Network;

namespace GameClient.Tests.Net;

/// <summary>Packet cutting in the receive path, fed directly so that every way of splitting the stream is tried.</summary>
public sealed class FramingTests
{
    /// <summary>
    /// Receiver for the direct path. It copies each packet as it arrives, so the checks don't
    /// depend on the stream after the callback returns. Session throws, so a test fails if the
    /// receive path ever asks for it.
    /// </summary>
    private sealed class Recorder : IClientSession
    {
        public readonly List<byte[]> Packets = new();

        public INetSession Session => throw new NotSupportedException();

        public bool ReceiveFull => false;

        public void OnRead(MemoryStream packet) => Packets.Add(packet.ToArray());

        public void OnConnected()
        {
        }

        public void OnDisconnected()
        {
        }

        public void Send(MemoryStream packet)
        {
        }

        public void Disconnect()
        {
        }

        public void Update()
        {
        }
    }

    /// <summary>
    /// Builds a frame as a two-byte length, high byte first, followed by that many fill bytes.
    /// Frame(300, 0x33) starts with 0x01 0x2C, since 300 = 1 × 256 + 44, and is 302 bytes long. The
    /// length must stay within 65535 to fit the header.
    /// </summary>
    private static byte[] Frame(int length, byte fill) => [(byte)(length >> 8), (byte)length, .. Enumerable.Repeat(fill, length)];

    [Fact]
    public void EverySplitOfAStreamYieldsTheSamePackets()
    {
        // A one-byte frame, an empty one and a longer one: lengths are read at each frame's own position.
        byte[] stream = [.. Frame(1, 0x11), .. Frame(0, 0), .. Frame(300, 0x33)];
        // The stream is 3 + 2 + 302 = 307 bytes. Both ends are included, so the first and last
        // cuts also pass a read of zero bytes, which must succeed and yield nothing.
        for (var cut = 0; cut <= stream.Length; cut++)
        {
            var session = new TCPSession();
            var recorder = new Recorder();
            session.SetClientSession(recorder);
            session.SetProtocolResolver(new BytesProtocolResolver());
            Assert.True(session.OnProcessReceive(stream, 0, cut));
            Assert.True(session.OnProcessReceive(stream, cut, stream.Length - cut));
            Assert.Equal(new[] { 1, 0, 300 }, recorder.Packets.Select(p => p.Length));
            // The last byte of the longest packet shows that its content was joined up to the end,
            // which the length alone does not.
            Assert.Equal(0x33, recorder.Packets[2][299]);
        }
    }

    // A custom resolver doing the same framing, to run the cutter's other branch.
    private static NetPackInfo? CustomFraming(ArraySegment<byte> segment)
    {
        // Null asks for more bytes. It is returned for a header cut in two and, below, for a body
        // that is still incomplete.
        if (segment.Count < 2) return null;
        var length = (segment[0] << 8) | segment[1];
        if (segment.Count < 2 + length) return null;
        // packet_size counts the header too, because it is how far the cutter moves on, while
        // content leaves it out: a 300-byte body gives 302 and 300.
        return new NetPackInfo { packet_size = 2 + length, content = new MemoryStream(segment.Slice(2, length).ToArray()) };
    }

    /// <summary>
    /// Pairs both resolvers with the three ways of reading, six cases in all. The texts must match
    /// the switch in the test, whose default arm would silently treat an unknown one as a single
    /// read.
    /// </summary>
    public static TheoryData<bool, string> CutterCases()
    {
        var cases = new TheoryData<bool, string>();
        foreach (var custom in new[] { false, true })
            foreach (var how in new[] { "two reads, every cut", "one byte per read", "all in one read" }) cases.Add(custom, how);
        return cases;
    }

    /// <summary>
    /// The path a connected session takes: packets cut into pooled batches for the hand-over queue. Frames split at
    /// every boundary and coalesced in one read come out the same, in order, with a batch reused across reads.
    /// </summary>
    [Theory]
    [MemberData(nameof(CutterCases))]
    public void TheBatchedCutterYieldsTheSamePacketsHoweverTheStreamIsRead(bool customResolver, string how)
    {
        byte[] stream = [.. Frame(1, 0x11), .. Frame(0, 0), .. Frame(300, 0x33), .. Frame(2, 0x44)];
        int[] lengths = [1, 0, 300, 2];
        // Each inner array lists the sizes of successive reads and must add up to the stream's 311
        // bytes. The first way gives 312 readings, the other two one each.
        IEnumerable<int[]> readings = how switch
        {
            "two reads, every cut" => Enumerable.Range(0, stream.Length + 1).Select(cut => new[] { cut, stream.Length - cut }),
            "one byte per read" => [Enumerable.Repeat(1, stream.Length).ToArray()],
            _ => [[stream.Length]],
        };
        foreach (var reads in readings)
        {
            var session = new TCPSession();
            var queue = new NetworkSyncQueue();
            IProtocolResolver resolver = customResolver ? new ProtocolResolverCallback(CustomFraming) : new BytesProtocolResolver();
            // The object is not needed afterwards: constructing it attaches it to the session, and
            // from then on the packets cut land in the queue.
            _ = new ClientSession(session, queue, resolver);
            var offset = 0;
            foreach (var count in reads)
            {
                Assert.True(session.OnProcessReceive(stream, offset, count));
                offset += count;
            }
            var packets = new List<byte[]>();
            while (queue.PopReceivePacket() is { } p) packets.Add(p.ToArray());
            Assert.Equal(lengths, packets.Select(p => p.Length));
            Assert.Equal(Enumerable.Repeat((byte)0x33, 300), packets[2]);
            Assert.Equal([0x44, 0x44], packets[3]);
        }
    }

    [Theory]
    [InlineData(new byte[] { 0, 1, 0x7E }, new[] { 1 })]
    [InlineData(new byte[] { 0, 0 }, new[] { 0 })]               // an empty frame that ends the read
    [InlineData(new byte[] { 0, 1, 0x7E, 0, 0 }, new[] { 1, 0 })]
    public void AFrameEndingTheReadIsDeliveredWithoutWaitingForMoreBytes(byte[] read, int[] lengths)
    {
        var session = new TCPSession();
        var recorder = new Recorder();
        session.SetClientSession(recorder);
        session.SetProtocolResolver(new BytesProtocolResolver());
        Assert.True(session.OnProcessReceive(read, 0, read.Length));
        Assert.Equal(lengths, recorder.Packets.Select(p => p.Length));
    }

    /// <summary>
    /// With ten bytes buffered, a size of 0 or -1 would never move the cutter forward, and 100
    /// claims more than is there. Each has to end the session rather than loop or read past the
    /// data.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(100)]
    public void AResolverClaimingAnImpossibleSizeEndsTheSession(int claimed)
    {
        var session = new TCPSession();
        var recorder = new Recorder();
        session.SetClientSession(recorder);
        session.SetProtocolResolver(new ProtocolResolverCallback(_ => new NetPackInfo { packet_size = claimed, content = new MemoryStream() }));
        Assert.False(session.OnProcessReceive(new byte[10], 0, 10));
        Assert.Equal(SESSION_STATE.DISCONNECTED, session.State);
    }

    [Fact]
    public void CuttingStopsAtTheHandOverBoundAndLeavesTheRestInTheRing()
    {
        var queue = new NetworkSyncQueue();
        var client = new ClientSession(new TCPSession(), queue, new BytesProtocolResolver());
        var filler = queue.RentBatch();
        // Leaves room for exactly two more packets. The bound is not reached yet, which is why
        // PushBatch still answers true.
        for (var i = 0; i < NetConstants.RECV_QUEUE_MAX_PACKETS - 2; i++) filler.Add([0]);
        Assert.True(queue.PushBatch(filler));
        var ring = new CircularBuffer(8);
        byte[] frames = [.. Frame(1, 1), .. Frame(1, 2), .. Frame(1, 3), .. Frame(1, 4), .. Frame(1, 5)];
        ring.Write(frames);
        var linear = new byte[256];

        Assert.Null(PacketCutter.Cut(ring, linear, new BytesProtocolResolver(), client, out var full));
        Assert.True(full);
        Assert.Equal(NetConstants.RECV_QUEUE_MAX_PACKETS, queue.ReceiveCount);
        // Five frames of 3 bytes make 15, and the two that were cut took 6 of them.
        Assert.Equal(9, ring.Size); // three frames wait for room

        // With no room at all nothing is cut, and the reader is still told to stop.
        Assert.Null(PacketCutter.Cut(ring, linear, new BytesProtocolResolver(), client, out full));
        Assert.True(full);
        Assert.Equal(9, ring.Size);
    }

    [Fact]
    public void AResolverCuttingOneBytePacketsKeepsTheSession()
    {
        var session = new TCPSession();
        var recorder = new Recorder();
        session.SetClientSession(recorder);
        // Ignores the length header and takes one byte at a time. A size of 1 is smaller than the
        // built-in header but still moves forward, so unlike 0 it is valid, and one read of three
        // bytes yields three packets.
        session.SetProtocolResolver(new ProtocolResolverCallback(s => new NetPackInfo { packet_size = 1, content = new MemoryStream([s[0]]) }));
        Assert.True(session.OnProcessReceive([7, 8, 9], 0, 3));
        Assert.Equal([[7], [8], [9]], recorder.Packets);
        Assert.NotEqual(SESSION_STATE.DISCONNECTED, session.State);
    }
}
