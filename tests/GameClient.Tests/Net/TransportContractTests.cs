/*
 * Runs the same checks over TCP, WebSocket and an in-test loopback, so that game code can rely on
 * one behaviour whichever carries its packets. A transport's name goes through Address to a host
 * and port, and Connected turns that into a connected client with its harness. The tests then send
 * echoes or raw bytes and compare what arrives, either pumping to completion or holding back
 * Update until the queue has filled, which makes the order of delivery predictable. Refused
 * connections take their own path, since they never get a connected client.
 */
using AOT.GameLib.Network;
using GameClient.Tests.Net.Loopback;

namespace GameClient.Tests.Net;

/// <summary>
/// What every transport owes the game code, run against TCP and WebSocket (the backend's game servers) and against
/// the loopback transport of these tests, which is registered from outside the core: connection states, delivery in
/// order and spread over frames, packets that stay valid, a loss applied after the packets before it.
/// </summary>
public sealed class TransportContractTests : IClassFixture<GameServerFixture>
{
    private readonly GameServerFixture _server;

    public TransportContractTests(GameServerFixture server) => _server = server;

    public static TheoryData<string> Transports => new() { "tcp", "ws", "loopback" };

    /// <summary>
    /// The caller owns the returned harness and must dispose it; the tests do so with a using on
    /// the second item.
    /// </summary>
    private (NetClient client, NetHarness net) Connected(string transport)
    {
        var net = new NetHarness();
        // Runs for each connected case and before the client connects, so registering again must
        // do no harm.
        LoopbackTransport.Register();
        var client = net.CreateClient();
        var (host, port) = Address(transport);
        net.Connect(client, host, port);
        return (client, net);
    }

    private (string host, int port) Address(string transport) => transport switch
    {
        "tcp" => (_server.TcpHost, _server.TcpPort),
        "ws" => (_server.WsHost, _server.WsPort),
        _ => (LoopbackTransport.Host, 1),
    };

    [Theory]
    [MemberData(nameof(Transports))]
    public void TheTransportIsChosenByTheAddressAndShownOnTheOverlay(string transport)
    {
        var (client, net) = Connected(transport);
        // Here the underscore is a real variable, not a discard: it keeps the harness alive until
        // the test ends.
        using var _ = net;
        var expected = transport switch { "tcp" => "tcp", "ws" => "websocket", _ => "loopback" };
        Assert.Equal(expected, NetHarness.Handler(client).CurrentClientSession!.Session.Transport);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void ABurstIsSpreadOverFramesInArrivalOrder(string transport)
    {
        var (client, net) = Connected(transport);
        using var _ = net;
        foreach (var i in Enumerable.Range(0, 45)) client.Send(NetHarness.Stream(NetHarness.Echo("p" + i)));
        net.Service.Flush();
        var queue = NetHarness.Handler(client).SyncQueue!;
        // No Update may run during this wait. With all 45 echoes queued first, the split is fixed:
        // one Update delivers 30 and the next the remaining 15. Pumping here would hand packets
        // out as they came, and the count after the first Update would depend on timing.
        NetHarness.WaitFor(() => queue.ReceiveCount == 45, "45 echoes queued");

        client.Update();
        Assert.Equal(30, net.Packets.Count);
        client.Update();
        Assert.Equal(Enumerable.Range(0, 45).Select(i => "p" + i), net.Packets.Select(NetHarness.Text));
    }

    /// <summary>
    /// Many packets in one receive (the peer writes them in one go), kept by the game code as streams and read only
    /// after later packets arrived: each still holds its own bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Transports))]
    public void KeptPacketsKeepTheirBytesAfterLaterPacketsArrived(string transport)
    {
        var (client, net) = Connected(transport);
        using var _ = net;
        var kept = new List<MemoryStream>();
        client.SetReceiveCallback(kept.Add);
        var many = Enumerable.Range(0, 100).Select(i => NetHarness.Echo("kept " + i)).SelectMany(f => f).ToArray();

        // The raw operation returns its data unframed, so the 100 echo frames inside it, 990 bytes
        // together, come back as 100 packets from one write.
        client.Send(NetHarness.Stream(NetHarness.Frame(0x02, many)));
        net.Pump(() => kept.Count == 100, "a batch of packets");
        client.Send(NetHarness.Stream(NetHarness.Frame(0x02, many)));
        net.Pump(() => kept.Count == 200, "later packets");

        // MemoryStream compares by reference, so this shows that 200 separate objects were handed
        // out and none was used again for a later packet.
        Assert.Equal(200, kept.Distinct().Count());
        // The same batch was sent twice, so the texts start over at index 100: packet 137 reads
        // "kept 37".
        Assert.Equal(Enumerable.Range(0, 200).Select(i => "kept " + i % 100), kept.Select(s => NetHarness.Text(s.ToArray())));
        // Read as a stream, from the start, however late.
        var first = new byte[kept[0].Length];
        Assert.Equal(first.Length, kept[0].Read(first));
        Assert.Equal("kept 0", NetHarness.Text(first));
        Assert.Throws<NotSupportedException>(() => kept[0].WriteByte(1));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void PacketsBeforeALossAreDeliveredBeforeDisconnectedComplete(string transport)
    {
        var (client, net) = Connected(transport);
        using var _ = net;
        var order = new List<string>();
        // Both callbacks write to one list, so the order between packets and state changes can be
        // checked.
        client.SetReceiveCallback(_ => order.Add("packet"));
        client.SetConnectCallback((e, _) => order.Add(e.ToString()));

        // More than one frame's worth of echoes, then an unknown operation: the peer closes this connection.
        foreach (var i in Enumerable.Range(0, 40)) client.Send(NetHarness.Stream(NetHarness.Echo("b" + i)));
        client.Send(NetHarness.Stream(NetHarness.Frame(0x7F, [])));
        net.Service.Flush();
        var queue = NetHarness.Handler(client).SyncQueue!;
        // Packets and loss must all be waiting before the first Update. As a frame delivers 30
        // packets, 10 are still queued after it, and a loss applied too early would land in front
        // of them.
        NetHarness.WaitFor(() => queue.ReceiveCount == 40 && queue.HasNetworkStateEvent(), "echoes and the loss queued");

        net.Pump(() => order.Contains("DisconnectedComplete"), "the loss");
        Assert.Equal(Enumerable.Repeat("packet", 40).Append("DisconnectedComplete"), order);
        Assert.Equal(NETWORK_STATE.DISCONNECT, NetHarness.Handler(client).State);
        client.Send(NetHarness.Stream(NetHarness.Echo("late")));
        Assert.True(net.Logged("断网下不能发包"));
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void ReconnectReportsTheLossThenTheConnectionOnTheSameClientSession(string transport)
    {
        var (client, net) = Connected(transport);
        using var _ = net;
        var clientSession = NetHarness.Handler(client).CurrentClientSession;

        client.Reconnect();
        net.Pump(() => net.Events.Count(e => e == "ConnectComplete:0") == 2, "the reconnection");

        // A reconnection the caller asked for still reports the loss of the old connection before
        // the new one.
        Assert.Equal(["ConnectComplete:0", "DisconnectedComplete:0", "ConnectComplete:0"], net.Events);
        Assert.Same(clientSession, NetHarness.Handler(client).CurrentClientSession);
        client.Send(NetHarness.Stream(NetHarness.Echo("again")));
        net.Pump(() => net.Packets.Count == 1, "an echo after reconnecting");
        Assert.Equal("again", NetHarness.Text(net.Packets[0]));
    }

    /// <summary>
    /// Each row lists the events that are acceptable for its transport; a single event matching one
    /// of them passes, so tcp may report either code.
    /// </summary>
    public static TheoryData<string, string[]> Refusals => new()
    {
        { "tcp", ["ConnectFail:3", "ConnectFail:4"] },
        { "ws", ["ConnectFail:999"] },
        { "loopback", ["ConnectFail:4"] },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedConnectionIsReportedOnceWithTheTransportsCode(string transport, string[] expected)
    {
        using var net = new NetHarness();
        LoopbackTransport.Register();
        var client = net.CreateClient();
        // The scheme in the host selects the transport, and a host without one goes over TCP.
        var host = transport switch { "tcp" => "127.0.0.1", "ws" => "ws://127.0.0.1", _ => "loopback://nobody" };

        client.Connect(host, TcpClientTests.ClosedPort());
        net.Pump(() => net.Events.Count > 0, "the failure");

        Assert.Single(net.Events);
        Assert.Contains(net.Events[0], expected);
        // A failed first connection leaves NONE, whereas losing an established one leaves
        // DISCONNECT.
        Assert.Equal(NETWORK_STATE.NONE, NetHarness.Handler(client).State);
    }
}
