using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using AOT.GameLib.Network;

namespace GameClient.Tests.Net;

/// <summary>The client against peers of our own on loopback that flood it, break the protocol or are left behind.</summary>
public sealed class HostileServerTests
{
    /// <summary>
    /// Small packets meet the packet bound exactly, however many one receive holds; the largest frames meet the byte
    /// bound, overshooting by less than one packet (the bound is checked before each packet is cut).
    /// </summary>
    [Theory]
    [InlineData("tcp", 1, NetConstants.RECV_QUEUE_MAX_PACKETS)]
    [InlineData("ws", 1, NetConstants.RECV_QUEUE_MAX_PACKETS)]
    [InlineData("tcp", 65535, NetConstants.RECV_QUEUE_MAX_BYTES / 65535 + 1)]
    [InlineData("ws", 65535, NetConstants.RECV_QUEUE_MAX_BYTES / 65535 + 1)]
    public void AFloodingPeerMeetsTheWaitingBoundAndDeliveryResumes(string transport, int payload, int bound)
    {
        using var net = new NetHarness();
        var (client, tcp, ws) = net.ConnectToOwnPeer(transport);
        using var tcpPeer = tcp;
        using var wsPeer = ws;
        var queue = NetHarness.Handler(client).SyncQueue!;

        // Packets written until the peer blocks (or 64 MiB, far beyond every buffer on the way).
        byte[] frame = [(byte)(payload >> 8), (byte)payload, .. Enumerable.Repeat((byte)7, payload)];
        var chunk = Enumerable.Repeat(frame, Math.Max(1, 60000 / frame.Length)).SelectMany(f => f).ToArray();
        long written = 0;
        try
        {
            if (tcpPeer != null) tcpPeer.SendTimeout = 1000;
            while (written < 64L << 20)
            {
                if (tcpPeer != null) tcpPeer.Send(chunk);
                else
                {
                    using var blocked = new CancellationTokenSource(1000);
                    NetHarness.Block(wsPeer!.SendAsync(chunk, WebSocketMessageType.Binary, true, blocked.Token));
                }
                written += chunk.Length;
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or WebSocketException)
        {
            // Blocked: the client stopped reading.
        }
        Assert.True(written < 64L << 20, $"the peer wrote {written} bytes unhindered");
        NetHarness.WaitFor(() => queue.ReceiveCount >= bound, "the bound");
        Assert.Equal(bound, queue.ReceiveCount);
        Assert.InRange(queue.ReceiveBytes, Math.Min(bound * (long)payload, NetConstants.RECV_QUEUE_MAX_BYTES), NetConstants.RECV_QUEUE_MAX_BYTES + payload - 1);

        // Delivering frees room: reading resumes and further packets arrive.
        net.Pump(() => net.Packets.Count > bound + 1000 / payload, "reading to resume");
        Assert.All(net.Packets, p => Assert.Equal(payload, p.Length));
    }

    /// <summary>A message of exactly the limit is read; one byte more is a protocol error.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AWebsocketMessageOfTheLimitIsAcceptedAndOneByteMoreIsNot(int extra)
    {
        using var net = new NetHarness();
        var (client, _, wsPeer) = net.ConnectToOwnPeer("ws");
        using var peer = wsPeer!;

        // Sixteen frames of 65536 bytes make 1 MiB; the extra byte is the start of a seventeenth frame.
        byte[] frame = [0xFF, 0xFE, .. Enumerable.Repeat((byte)3, 65534)];
        for (var i = 0; i < 16; i++) NetHarness.Block(peer.SendAsync(frame, WebSocketMessageType.Binary, i == 15 && extra == 0, default));
        if (extra == 1) NetHarness.Block(peer.SendAsync(new byte[] { 0 }, WebSocketMessageType.Binary, true, default));

        if (extra == 0)
        {
            net.Pump(() => net.Packets.Count == 16, "sixteen packets of one message");
            NetHarness.Block(peer.SendAsync(NetHarness.Echo("after"), WebSocketMessageType.Binary, true, default));
            net.Pump(() => net.Packets.Count == 17, "the next message");
            Assert.Equal(NETWORK_STATE.CONNECT, NetHarness.Handler(client).State);
            Assert.False(net.Logged("websocket protocol error"));
        }
        else
        {
            net.Pump(() => net.Events.Contains("DisconnectedComplete:0"), "the close");
            Assert.True(net.Logged($"a message longer than {NetConstants.WS_MAX_MESSAGE_SIZE} bytes"));
        }
    }

    [Fact]
    public void ConnectWhileConnectedClosesTheOldSocket()
    {
        using var net = new NetHarness();
        var client = net.CreateClient();
        var (listener, port) = NetHarness.Listen();
        client.Connect("127.0.0.1", port);
        using var first = listener.AcceptSocket();
        net.Pump(() => net.Events.Contains("ConnectComplete:0"), "connection");

        client.Connect("127.0.0.1", port);
        using var second = listener.AcceptSocket();
        listener.Stop();
        first.ReceiveTimeout = 5000;
        // Receive returns 0 once the client has closed the old connection; with the timeout, a
        // socket left open makes it throw instead.
        Assert.Equal(0, first.Receive(new byte[16]));
        net.Pump(() => net.Events.Count(e => e == "ConnectComplete:0") == 2, "the new connection");
    }

    [Fact]
    public void ReconnectTwiceWhileDisconnectedStartsOneConnector()
    {
        using var net = new NetHarness();
        var client = net.CreateClient();
        var (listener, port) = NetHarness.Listen();
        client.Connect("127.0.0.1", port);
        using (listener.AcceptSocket()) net.Pump(() => net.Events.Contains("ConnectComplete:0"), "connection");
        net.Pump(() => net.Events.Contains("DisconnectedComplete:0"), "the loss");

        client.Reconnect();
        using var accepted = listener.AcceptSocket();
        // The attempt finishes on its socket thread before the main thread runs another frame: a second call of the
        // same frame still finds it running.
        Thread.Sleep(200);
        client.Reconnect();
        net.Pump(() => net.Events.Count(e => e == "ConnectComplete:0") == 2, "the reconnection");
        // A second connector would knock within this while.
        for (var i = 0; i < 50 && !listener.Pending(); i++) Thread.Sleep(10);
        Assert.False(listener.Pending());
        listener.Stop();
    }

    public static TheoryData<string> HostileMessages => new() { "text", "oversized" };

    [Theory]
    [MemberData(nameof(HostileMessages))]
    public void AWebsocketProtocolErrorClosesTheSessionAndDeliversNothing(string kind)
    {
        using var net = new NetHarness();
        var (client, _, wsPeer) = net.ConnectToOwnPeer("ws");
        using var peer = wsPeer!;

        if (kind == "text")
        {
            // "hello" read as a frame length would swallow the packet after it.
            NetHarness.Block(peer.SendAsync(Encoding.ASCII.GetBytes("hello"), WebSocketMessageType.Text, true, default));
        }
        else
        {
            // Whole frames, but one message beyond the limit, written in pieces until the client gives up.
            byte[] piece = [0xEA, 0x60, .. new byte[60000]];
            try
            {
                for (var sent = 0L; sent <= 2L * NetConstants.WS_MAX_MESSAGE_SIZE; sent += piece.Length)
                    NetHarness.Block(peer.SendAsync(piece, WebSocketMessageType.Binary, false, default));
            }
            catch (Exception e) when (e is WebSocketException or IOException)
            {
                // The client closed mid-message.
            }
        }
        _ = peer.SendAsync(new byte[] { 0, 1, 9 }, WebSocketMessageType.Binary, true, default).ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
        net.Pump(() => net.Events.Contains("DisconnectedComplete:0"), "the close");

        Assert.DoesNotContain(net.Packets, p => p.SequenceEqual(new byte[] { 9 }));
        Assert.True(net.Logged("websocket protocol error"));
    }
}
