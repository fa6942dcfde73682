/*
 * Checks that closing a connection first writes out the packets still staged for sending, for both
 * transports and both ways of closing. The test accepts the client's connection itself, has the
 * client send three packets and close in the same frame, then reads as the peer until the
 * connection ends. No frame is pumped after the close, so the bytes must leave through Disconnect
 * or Reconnect or the socket work they start.
 */
using System.Net.WebSockets;
using AOT.GameLib.Network;

namespace GameClient.Tests.Net;

/// <summary>Packets staged in the frame that closes the connection still reach the peer, before the close.</summary>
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
        var client = net.CreateClient(transport == "ws" ? WebSocketConnector.Create : null);
        var (listener, port) = NetHarness.Listen();
        client.Connect(transport == "ws" ? "ws://127.0.0.1" : "127.0.0.1", port);
        // One of the two peers is null, depending on the transport; using accepts that.
        using var tcpPeer = transport == "tcp" ? listener.AcceptSocket() : null;
        using var wsPeer = transport == "ws" ? NetHarness.Block(NetHarness.AcceptWebSocket(listener)) : null;
        listener.Stop();
        net.Pump(() => net.Events.Contains("ConnectComplete:0"), "connection");

        // No frame ends between the sends and the close: only the close's own flush can write them.
        byte[][] packets = [NetHarness.Echo("first"), NetHarness.Echo("second"), NetHarness.Frame(0x05, new byte[3000])];
        foreach (var p in packets) client.Send(new MemoryStream(p));
        if (close == "disconnect") client.Disconnect();
        else client.Reconnect();

        var expected = packets.SelectMany(p => p).ToArray();
        var received = tcpPeer != null ? ReadToEnd(tcpPeer) : ReadMessagesToClose(wsPeer!);
        Assert.Equal(expected, received.SelectMany(m => m).ToArray());
        // Over WebSocket the frame's packets are one message.
        if (wsPeer != null) Assert.Single(received);
    }

    /// <summary>
    /// TCP keeps no message boundaries, so the bytes are returned as one array. Receive gives 0 at
    /// an orderly close, and a reset or the timeout throws.
    /// </summary>
    private static List<byte[]> ReadToEnd(System.Net.Sockets.Socket peer)
    {
        peer.ReceiveTimeout = 5000;
        var all = new List<byte>();
        var buffer = new byte[8192];
        for (int n; (n = peer.Receive(buffer)) > 0;) all.AddRange(buffer.AsSpan(0, n));
        return [all.ToArray()];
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
}
