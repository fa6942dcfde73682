/*
 * Puts the network client against loopback peers that the test itself drives, without the game
 * server. A test opens a listener, connects, accepts the peer's socket on the same thread, then
 * pumps frames until the client reports ConnectComplete. Socket work goes on in the background,
 * but events and packets reach the harness lists when frames are pumped, so a test that stops
 * pumping plays a busy main thread. The cases cover flooding, replaced connections, repeated
 * reconnects and WebSocket protocol errors.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using AOT.GameLib.Network;

namespace GameClient.Tests.Net;

/// <summary>The client against peers of our own on loopback that flood it, break the protocol or are left behind.</summary>
public sealed class HostileServerTests
{
    [Fact]
    public void AFloodingTcpPeerMeetsBackPressureAndDeliveryResumes()
    {
        using var net = new NetHarness();
        var client = net.CreateClient();
        var (listener, port) = NetHarness.Listen();
        client.Connect("127.0.0.1", port);
        using var peer = listener.AcceptSocket();
        listener.Stop();
        net.Pump(() => net.Events.Contains("ConnectComplete:0"), "connection");
        var queue = NetHarness.Handler(client).SyncQueue!;

        // One-byte packets, written until the socket blocks (or 64 MiB, far beyond every buffer on the way).
        var chunk = Enumerable.Repeat(new byte[] { 0, 1, 7 }, 20000).SelectMany(f => f).ToArray();
        // A blocked Send throws SocketException after a second, which ends the loop below; nothing
        // is pumped meanwhile, so the receive queue can only fill.
        peer.SendTimeout = 1000;
        long written = 0;
        try
        {
            while (written < 64L << 20)
            {
                peer.Send(chunk);
                written += chunk.Length;
            }
        }
        catch (SocketException)
        {
            // Blocked: the client stopped reading.
        }
        Assert.True(written < 64L << 20, $"the peer wrote {written} bytes unhindered");
        var queued = queue.ReceiveCount;
        // The limit may be passed by what one receive buffer still holds: each frame takes 3
        // bytes, hence the buffer size divided by 3.
        Assert.InRange(queued, TCPCommon.RECV_QUEUE_MAX_PACKETS, TCPCommon.RECV_QUEUE_MAX_PACKETS + (1 << TCPCommon.RECV_BUFFERQUEUE_POWER) / 3);
        Assert.True(NetHarness.Session(client).ReceiveParked);

        // Delivering frees room: reading resumes and further packets arrive.
        var before = NetHarness.Session(client).BytesReceived;
        net.Pump(() => NetHarness.Session(client).BytesReceived > before, "reading to resume");
        Assert.All(net.Packets, p => Assert.Equal(new byte[] { 7 }, p));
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
        // Leaving the using statement closes the accepted socket, which is the loss awaited next.
        // The listener stays open for the reconnection.
        using (listener.AcceptSocket()) net.Pump(() => net.Events.Contains("ConnectComplete:0"), "connection");
        net.Pump(() => net.Events.Contains("DisconnectedComplete:0"), "the loss");

        client.Reconnect();
        client.Reconnect();
        using var accepted = listener.AcceptSocket();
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
        var client = net.CreateClient(WebSocketConnector.Create);
        var (listener, port) = NetHarness.Listen();
        client.Connect("ws://127.0.0.1", port);
        using var peer = NetHarness.Block(NetHarness.AcceptWebSocket(listener));
        listener.Stop();
        net.Pump(() => net.Events.Contains("ConnectComplete:0"), "connection");

        // In "hello" the first two bytes, 0x68 and 0x65, would make a frame length of 26725.
        if (kind == "text")
        {
            // "hello" read as a frame length would swallow the packet after it.
            NetHarness.Block(peer.SendAsync(Encoding.ASCII.GetBytes("hello"), WebSocketMessageType.Text, true, default));
        }
        else
        {
            // Whole frames, but one message beyond the limit, written in pieces until the client gives up.
            byte[] piece = [0xEA, 0x60, .. new byte[60000]];
            // Each piece is a valid frame, since 0xEA60 is 60000, but endOfMessage stays false, so
            // the pieces add up to one growing message.
            try
            {
                for (var sent = 0L; sent <= 2L * TCPCommon.WS_MAX_MESSAGE_SIZE; sent += piece.Length)
                    NetHarness.Block(peer.SendAsync(piece, WebSocketMessageType.Binary, false, default));
            }
            catch (Exception e) when (e is WebSocketException or IOException)
            {
                // The client closed mid-message.
            }
        }
        // This packet may fail to go out on a closed connection, so it isn't awaited; the
        // continuation reads the exception to keep it from going unobserved. If the client read on
        // after the error, packet 9 would show up in the list checked below.
        _ = peer.SendAsync(new byte[] { 0, 1, 9 }, WebSocketMessageType.Binary, true, default).ContinueWith(static t => _ = t.Exception, TaskScheduler.Default);
        net.Pump(() => net.Events.Contains("DisconnectedComplete:0"), "the close");

        Assert.DoesNotContain(net.Packets, p => p.SequenceEqual(new byte[] { 9 }));
        Assert.True(net.Logged("websocket protocol error"));
    }
}
