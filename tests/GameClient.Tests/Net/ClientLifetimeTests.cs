/*
 * Checks which callbacks a NetClient calls, and what still reaches the wire, as its owner changes
 * or drops it. Echo tests talk to the server shared through the class fixture, while the disposal
 * test listens on its own socket to see exactly which bytes arrive and when the connection closes.
 * Callbacks run only while something updates the client: its own Update, or the harness pumping
 * the service. The tests rely on this to hold packets back undelivered.
 */
using AOT.GameLib.Network;

namespace GameClient.Tests.Net;

/// <summary>A client made on its own, callbacks replaced on the way, and a client disposed.</summary>
public sealed class ClientLifetimeTests : IClassFixture<GameServerFixture>
{
    private readonly GameServerFixture _server;

    public ClientLifetimeTests(GameServerFixture server) => _server = server;

    /// <summary>No service, no frame loop: the client's own update delivers and writes what was sent.</summary>
    [Theory]
    [InlineData("tcp")]
    [InlineData("ws")]
    public void AClientMadeWithItsConstructorWorksWithItsOwnUpdate(string transport)
    {
        using var net = new NetHarness();
        var events = new List<NetEvent>();
        var packets = new List<string>();
        using var client = new NetClient((e, _) => events.Add(e), p => packets.Add(NetHarness.Text(p.ToArray())), new BytesProtocolResolver());
        Assert.DoesNotContain(client, net.Service.netClients);

        client.Connect(transport == "ws" ? _server.WsHost : _server.TcpHost, transport == "ws" ? _server.WsPort : _server.TcpPort);
        Until(client, () => events.Contains(NetEvent.ConnectComplete), "the connection");
        client.Send(NetHarness.Stream(NetHarness.Echo("alone")));
        Until(client, () => packets.Count == 1, "the echo");

        Assert.Equal(["alone"], packets);
    }

    /// <summary>
    /// Updates the client until the condition holds, for at most 5000 rounds of 2 ms, so at least
    /// ten seconds pass before it gives up. The condition is tested before each update, so one
    /// already met causes no further delivery.
    /// </summary>
    private static void Until(NetClient client, Func<bool> condition, string what)
    {
        for (var i = 0; i < 5000 && !condition(); i++)
        {
            client.Update();
            Thread.Sleep(2);
        }
        Assert.True(condition(), "timed out waiting for " + what);
    }

    [Fact]
    public void ReplacedCallbacksGetWhatFollowsAndTheOldOnesNothing()
    {
        using var net = new NetHarness();
        var client = net.CreateClient();
        net.Connect(client, _server.TcpHost, _server.TcpPort);
        var packets = new List<string>();
        var events = new List<string>();

        // Replaced only after the connection is complete, so ConnectComplete belongs to the old
        // callbacks and all later calls to the new ones.
        client.SetReceiveCallback(p => packets.Add(NetHarness.Text(p.ToArray())));
        client.SetConnectCallback((e, code) => events.Add(e + ":" + code));
        client.Send(NetHarness.Stream(NetHarness.Echo("to the new one")));
        net.Pump(() => packets.Count == 1, "the echo");
        client.Disconnect();
        net.Pump(() => events.Count == 1, "the disconnection");

        Assert.Equal(["to the new one"], packets);
        Assert.Equal(["DisconnectedComplete:0"], events);
        // The recorders the harness created the client with heard only the first connection.
        Assert.Empty(net.Packets);
        Assert.Equal(["ConnectComplete:0"], net.Events);
    }

    [Fact]
    public void ADisposedClientIsForgottenClosesItsConnectionAndCallsNothingMore()
    {
        using var net = new NetHarness();
        var client = net.CreateClient();
        var (listener, port) = NetHarness.Listen();
        client.Connect("127.0.0.1", port);
        using var peer = listener.AcceptSocket();
        net.Pump(() => net.Events.Contains("ConnectComplete:0"), "connection");
        // Packets waiting for delivery when the client goes.
        peer.Send([.. NetHarness.Echo("never"), .. NetHarness.Echo("delivered")]);
        var queue = NetHarness.Handler(client).SyncQueue!;
        // The service must not be updated during this wait: an update would deliver the two
        // packets that have to be still queued at Dispose.
        NetHarness.WaitFor(() => queue.ReceiveCount == 2, "two packets queued");
        // No update follows before Dispose, so these bytes are still staged and disposal itself
        // has to see them written.
        client.Send(NetHarness.Stream(NetHarness.Echo("last words")));

        client.Dispose();
        // A second Dispose must be harmless.
        client.Dispose();

        Assert.DoesNotContain(client, net.Service.netClients);
        Assert.True(client.IsDisposed);
        peer.ReceiveTimeout = 5000;
        var received = new List<byte>();
        var buffer = new byte[256];
        // Receive returns 0 once the other side has closed in order, which ends the loop. If the
        // client stayed open, the five-second timeout would throw instead of hanging the test.
        for (int n; (n = peer.Receive(buffer)) > 0;) received.AddRange(buffer.AsSpan(0, n));
        // What was staged went out before the close.
        Assert.Equal(NetHarness.Echo("last words"), received);
        // Both ways of updating are tried, since the client is no longer in the service's list and
        // its own Update could still deliver.
        for (var i = 0; i < 5; i++) net.Service.Update();
        client.Update();
        Assert.Empty(net.Packets);
        Assert.Equal(["ConnectComplete:0"], net.Events);

        // A connection attempt of a disposed client is closed once it completes.
        var late = net.CreateClient();
        late.Connect("127.0.0.1", port);
        // Disposed with no update in between, so the client has not reported this connection and
        // must not do so later.
        late.Dispose();
        using var second = listener.AcceptSocket();
        listener.Stop();
        second.ReceiveTimeout = 5000;
        // Zero bytes means an orderly close with nothing sent, where an open connection would time
        // out.
        Assert.Equal(0, second.Receive(buffer));
        Assert.Equal(["ConnectComplete:0"], net.Events);
    }
}
