using System.Net.WebSockets;
using AOT.GameLib.Network;
using TestSupport;

namespace GameClient.Tests.Net;

/// <summary>What a frame sends reaches the peer as sent: before a close in the same frame, and over WebSocket one packet per message.</summary>
public sealed class SendFlushTests
{
    public static TheoryData<string, string> Closes => new()
    {
        { "tcp", "disconnect" },
        { "tcp", "reconnect" },
        { "ws", "disconnect" },
        { "ws", "reconnect" },
    };

    [Theory]
    [MemberData(nameof(Closes))]
    public void PacketsSentInTheFrameOfACloseReachThePeerFirst(string transport, string close)
    {
        using var net = new NetHarness();
        var (client, tcp, ws) = net.ConnectToOwnPeer(transport);
        using var tcpPeer = tcp;
        using var wsPeer = ws;

        // No frame ends between the sends and the close: only the close's own flush can write them.
        byte[][] packets = [NetHarness.Echo("first"), NetHarness.Echo("second"), NetHarness.Frame(0x05, new byte[3000])];
        foreach (var p in packets) client.Send(new MemoryStream(p));
        if (close == "disconnect") client.Disconnect();
        else client.Reconnect();

        if (tcpPeer != null) Assert.Equal(packets.SelectMany(p => p).ToArray(), ReadToEnd(tcpPeer));
        // Over WebSocket each packet is a message of its own.
        else Assert.Equal(packets, ReadMessagesToClose(wsPeer!));
    }

    /// <summary>
    /// A peer that reads one packet per message, as a server written to the letter would: every packet of a frame
    /// reaches it whole, while the frame's messages leave the client in one socket write.
    /// </summary>
    [Fact]
    public void AWebsocketPeerReadingOnePacketPerMessageGetsEveryPacket()
    {
        using var net = new NetHarness();
        var (client, _, wsPeer) = net.ConnectToOwnPeer("ws");
        using var peer = wsPeer!;
        var session = (WebSocketSession)NetHarness.Handler(client).CurrentClientSession!.Session;
        var writes = session.SocketWrites;

        byte[][] packets = [.. Enumerable.Range(0, 5).Select(i => NetHarness.Echo("packet " + i)), NetHarness.Frame(0x05, new byte[3000])];
        foreach (var p in packets) client.Send(new MemoryStream(p));
        net.Service.Flush();
        var received = new List<byte[]>();
        var message = new List<byte>();
        var buffer = new byte[8192];
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (received.Count < packets.Length)
        {
            var result = NetHarness.Block(peer.ReceiveAsync(buffer, limit.Token));
            message.AddRange(buffer.AsSpan(0, result.Count));
            if (!result.EndOfMessage) continue;
            // The message read as one packet: its length prefix covers exactly the rest of it.
            var packet = message.ToArray();
            message.Clear();
            Assert.Equal(2 + ((packet[0] << 8) | packet[1]), packet.Length);
            received.Add(packet);
        }
        Assert.Equal(packets, received);
        Assert.Equal(1, session.SocketWrites - writes);
    }

    private static byte[] ReadToEnd(System.Net.Sockets.Socket peer)
    {
        peer.ReceiveTimeout = 5000;
        var all = new List<byte>();
        var buffer = new byte[8192];
        for (int n; (n = peer.Receive(buffer)) > 0;) all.AddRange(buffer.AsSpan(0, n));
        return all.ToArray();
    }

    private static List<byte[]> ReadMessagesToClose(WebSocket peer)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var messages = new List<byte[]>();
        var message = new List<byte>();
        var buffer = new byte[8192];
        // A message may arrive in several pieces, which are gathered until EndOfMessage. A
        // connection that ends without a close frame makes ReceiveAsync throw, so the client has
        // to close properly to pass.
        while (true)
        {
            var result = NetHarness.Block(peer.ReceiveAsync(buffer, limit.Token));
            if (result.MessageType == WebSocketMessageType.Close) return messages;
            message.AddRange(buffer.AsSpan(0, result.Count));
            if (!result.EndOfMessage) continue;
            messages.Add(message.ToArray());
            message.Clear();
        }
    }

    /// <summary>A transport session that only counts what the client session hands it.</summary>
    private sealed class CountingSession : INetSession
    {
        public int Sent;

        public List<int> Flushes { get; } = new(); // packets sent before each flush

        public string Transport => "counting";

        public void SetProtocolResolver(IProtocolResolver resolver)
        {
        }

        public void SetClientSession(IClientSession clientSession)
        {
        }

        public void SendRequest(MemoryStream packet) => Sent++;

        public void FlushStaged() => Flushes.Add(Sent);

        public void Disconnect()
        {
        }

        public void Update()
        {
        }

        public void ResumeReceive()
        {
        }
    }

    [Fact]
    public void EachFrameFlushesTheSessionsThatSentInItOnceAndQuittingFlushesTheRest()
    {
        using var world = new TestWorld("send-staging-");
        SendStaging.EnsureScheduled();
        SendStaging.EnsureScheduled(); // every update calls it: the flush is still registered once
        var (a, b) = (new CountingSession(), new CountingSession());
        var queue = new NetworkSyncQueue();
        var (clientA, clientB) = (new ClientSession(a, queue, null), new ClientSession(b, queue, null));

        clientA.Send(new MemoryStream(new byte[3]));
        clientA.Send(new MemoryStream(new byte[4]));
        world.Host.RunFrames(1, 0.02);
        clientB.Send(new MemoryStream(new byte[5]));
        world.Host.RunFrames(2, 0.02);
        Assert.Equal(new[] { 2 }, a.Flushes);
        Assert.Equal(new[] { 1 }, b.Flushes);

        clientA.Send(new MemoryStream(new byte[6]));
        world.Host.Shutdown();
        Assert.Equal(new[] { 2, 3 }, a.Flushes);
        Assert.Equal(new[] { 1 }, b.Flushes);
    }

    [Fact]
    public void AFramesStagedPacketsCountTowardTheSendLimitAndEachKeepsItsLength()
    {
        using var world = new TestWorld("send-stage-");
        var stage = new FrameStage();
        var half = NetConstants.SEND_QUEUE_MAX_BYTES / 2;
        stage.Add(new MemoryStream(new byte[half]), writerHolds: 0);
        stage.Add(new MemoryStream(new byte[half]), writerHolds: 0);   // exactly the limit: kept
        stage.Add(new MemoryStream(new byte[1]), writerHolds: 0);      // one byte more: dropped
        Assert.Equal(2, stage.Count);
        Assert.Single(world.Logs.Of(Engine.Logging.LogType.Warning), l => l.Contains($"send buffer full: a packet of 1 bytes was dropped ({2 * half} bytes waiting)", StringComparison.Ordinal));

        stage.Clear();
        var lengths = Enumerable.Range(1, 100).ToArray(); // more packets than the first lengths array holds
        foreach (var n in lengths) stage.Add(new MemoryStream(new byte[n]), writerHolds: 0);
        Assert.Equal(lengths, stage.Lengths.ToArray());
        Assert.Equal(lengths.Sum(), stage.Bytes.Length);
    }
}
