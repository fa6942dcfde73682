/*
 * Runs the game client over `WebSocketConnector` against a live backend endpoint, which the class
 * fixture shares between the tests. Each test builds its own `NetHarness`, creates a client from a
 * connector factory and connects it. It then pumps the harness until the expected events or
 * packets have been collected, because nothing can be asserted before the network callbacks have
 * been delivered. The cases cover a failed open, several packets inside one message, and one
 * message per sent frame up to the largest size.
 */
using AOT.GameLib.Network;

namespace GameClient.Tests.Net;

/// <summary>The same client over the WebSocket transport, against the backend's WebSocket endpoint.</summary>
public sealed class WebSocketTests : IClassFixture<GameServerFixture>
{
    private readonly GameServerFixture _server;

    public WebSocketTests(GameServerFixture server) => _server = server;

    [Fact]
    public void AFailedOpenReports999AndTheAddressIsHostColonPort()
    {
        using var net = new NetHarness();
        WebSocketConnector? connector = null;
        var client = net.CreateClient((ok, fail) => connector = (WebSocketConnector)WebSocketConnector.Create(ok, fail));
        var port = TcpClientTests.ClosedPort();

        client.Connect("ws://127.0.0.1", port);
        // Failure arrives as an event during pumping, not as an exception from `Connect`, so the
        // assertions have to wait for it.
        net.Pump(() => net.Events.Count > 0, "the failure");

        Assert.Equal(["ConnectFail:999"], net.Events);
        Assert.Equal("ws://127.0.0.1:" + port, connector!.Address);
    }

    [Fact]
    public void PacketsFlowBothWaysAndSeveralInOneMessageAreCut()
    {
        using var net = new NetHarness();
        var client = net.CreateClient(WebSocketConnector.Create);
        net.Connect(client, _server.WsHost, _server.WsPort);

        client.Send(NetHarness.Stream(NetHarness.Echo("one"), NetHarness.Echo("two")));
        net.Pump(() => net.Packets.Count == 2, "two echoes");
        Assert.Equal(["one", "two"], net.Packets.Select(NetHarness.Text));

        // One binary message holding a short frame and a longer one.
        net.Packets.Clear();
        // The first two bytes are the length, high byte first: 0, 1 announces one payload byte,
        // 0xAA. `large` carries the same kind of prefix, hence the `[2..]` below.
        var tiny = new byte[] { 0, 1, 0xAA };
        var large = NetHarness.Frame(0x42, new byte[500]);
        client.Send(NetHarness.Stream(NetHarness.Frame(0x02, [.. tiny, .. large])));
        net.Pump(() => net.Packets.Count == 2, "two packets from one message");
        Assert.Equal(new byte[] { 0xAA }, net.Packets[0]);
        Assert.Equal(large[2..], net.Packets[1]);
    }

    /// <summary>Three small echo requests, or two of the largest frames (65535-byte payloads, 128 KiB in all).</summary>
    [Theory]
    [InlineData(3, 20)]
    [InlineData(2, 65534)]
    public void EachPacketOfAFrameIsOneMessageAndTheServerAnswersEach(int count, int size)
    {
        using var net = new NetHarness();
        var client = net.CreateClient(WebSocketConnector.Create);
        net.Connect(client, _server.WsHost, _server.WsPort);
        var session = (WebSocketSession)NetHarness.Handler(client).CurrentClientSession!.Session;
        // Byte k of packet i is k * 7 + i, so swapped or shifted packets would compare unequal.
        // The leading 0x01 byte makes 65534 data bytes a 65535-byte payload.
        var data = Enumerable.Range(0, count).Select(i => Enumerable.Range(0, size).Select(k => (byte)(k * 7 + i)).ToArray()).ToArray();

        // Taken after connecting, so only messages sent from here on enter the difference.
        var before = session.MessagesSent;
        foreach (var d in data) client.Send(NetHarness.Stream(NetHarness.Frame(0x01, d)));
        net.Service.Flush();
        net.Pump(() => net.Packets.Count == count, "the echoes");

        Assert.Equal(count, session.MessagesSent - before);
        Assert.Equal(data, net.Packets.Select(p => p[1..]));
        Assert.Equal(NETWORK_STATE.CONNECT, NetHarness.Handler(client).State);
    }

}
