using AOT.GameLib.Network;

namespace GameClient.Tests.Net;

/// <summary>Packet cutting in the receive path, fed directly so that every way of splitting the stream is tried.</summary>
public sealed class FramingTests
{
    private sealed class Recorder : IClientSession
    {
        public readonly List<byte[]> Packets = new();

        public INetSession TcpSession => throw new NotSupportedException();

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

    private static byte[] Frame(int length, byte fill) => [(byte)(length >> 8), (byte)length, .. Enumerable.Repeat(fill, length)];

    [Fact]
    public void EverySplitOfAStreamYieldsTheSamePackets()
    {
        // A one-byte frame, an empty one and a longer one: lengths are read at each frame's own position.
        byte[] stream = [.. Frame(1, 0x11), .. Frame(0, 0), .. Frame(300, 0x33)];
        for (var cut = 0; cut <= stream.Length; cut++)
        {
            var session = new TCPSession();
            var recorder = new Recorder();
            session.SetClientSession(recorder);
            session.SetProtocolResolver(new BytesProtocolResolver());
            Assert.True(session.OnProcessReceive(stream, 0, cut));
            Assert.True(session.OnProcessReceive(stream, cut, stream.Length - cut));
            Assert.Equal(new[] { 1, 0, 300 }, recorder.Packets.Select(p => p.Length));
            Assert.Equal(0x33, recorder.Packets[2][299]);
        }
    }

    [Fact]
    public void AShortFrameIsDeliveredWithoutWaitingForMoreBytes()
    {
        var session = new TCPSession();
        var recorder = new Recorder();
        session.SetClientSession(recorder);
        session.SetProtocolResolver(new BytesProtocolResolver());
        Assert.True(session.OnProcessReceive([0, 1, 0x7E], 0, 3));
        Assert.Equal([[0x7E]], recorder.Packets);
    }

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
}
