/*
 * Exercises the client over real TCP sockets, against the fixture's game server or a listener
 * opened by the test. A test makes its own NetHarness and client and, once connected, can reach
 * the session and handler behind it. Pump drives the client until a condition holds, while
 * deliveries collect in net.Packets and net.Events; a test that must look before the client
 * handles anything waits or pops without pumping. Frames are a two-byte big-endian length, an
 * operation byte and data, and a delivered packet starts at the operation byte.
 */
using AOT.GameLib.Network;

namespace GameClient.Tests.Net;

/// <summary>The network client over TCP against the backend's game server.</summary>
public sealed class TcpClientTests : IClassFixture<GameServerFixture>
{
    private readonly GameServerFixture _server;

    public TcpClientTests(GameServerFixture server) => _server = server;

    [Fact]
    public void ALateFailureOfTheReplacedSocketLeavesTheNewConnectionAlone()
    {
        using var net = new NetHarness();
        var client = net.CreateClient();
        net.Connect(client, _server.TcpHost, _server.TcpPort);
        var session = NetHarness.Session(client);
        client.Reconnect();
        // Waits for two because the first connection already left one ConnectComplete:0 in the
        // list.
        net.Pump(() => net.Events.Count(e => e == "ConnectComplete:0") == 2, "the reconnection");
        // The same session object is connected again, its buffers kept.
        Assert.Same(session, NetHarness.Session(client));

        // The old socket's aborted receive completing only now, on a record the new connection reuses.
        using var replaced = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        using var late = new System.Net.Sockets.SocketAsyncEventArgs { UserToken = replaced, SocketError = System.Net.Sockets.SocketError.OperationAborted };
        // The record's UserToken is a socket the session does not own, so OnReceive must return
        // false and leave the state alone, although SocketError reports a failure.
        Assert.False(NetHarness.Session(client).OnReceive(late));

        Assert.Equal(SESSION_STATE.CONNECTED, NetHarness.Session(client).State);
        client.Send(NetHarness.Stream(NetHarness.Echo("still here")));
        net.Pump(() => net.Packets.Count == 1, "an echo on the new connection");
        // A stale failure taken for a real loss would add a second DisconnectedComplete:0 at the
        // end.
        Assert.Equal(["ConnectComplete:0", "DisconnectedComplete:0", "ConnectComplete:0"], net.Events);
    }

    [Fact]
    public void FailedReconnectionGoesToNoneAndANewConnectStartsAfresh()
    {
        using var net = new NetHarness();
        var client = net.CreateClient();
        // A server of our own that goes away: the reconnection is refused.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        client.Connect("127.0.0.1", port);
        // The order matters: listening stops while the accepted socket is still open, and leaving
        // this block closes that socket. When the client notices the loss, nobody listens on the
        // port any more, so Reconnect is refused.
        using (var accepted = listener.AcceptSocket())
        {
            net.Pump(() => net.Events.Contains("ConnectComplete:0"), "connection");
            listener.Stop();
        }
        net.Pump(() => net.Events.Contains("DisconnectedComplete:0"), "the loss");
        // Kept for the comparison below: a Connect after the failed reconnection must bring a new
        // SyncQueue, so nothing left in this one can reach the new connection.
        var firstQueue = NetHarness.Handler(client).SyncQueue;

        client.Reconnect();
        net.Pump(() => net.Events.Exists(e => e.StartsWith("ReconnectFail", StringComparison.Ordinal)), "the failed reconnection");
        Assert.Contains(net.Events.Last(), new[] { "ReconnectFail:3", "ReconnectFail:4" });
        Assert.Equal(NETWORK_STATE.NONE, NetHarness.Handler(client).State);

        net.Events.Clear();
        net.Connect(client, _server.TcpHost, _server.TcpPort);
        Assert.NotSame(firstQueue, NetHarness.Handler(client).SyncQueue);
        client.Send(NetHarness.Stream(NetHarness.Echo("fresh")));
        net.Pump(() => net.Packets.Count == 1, "an echo on the new connection");
    }

    [Fact]
    public void PacketsSplitAcrossReceivesAndSeveralInOneReceiveAreCut()
    {
        using var net = new NetHarness();
        var client = net.CreateClient();
        net.Connect(client, _server.TcpHost, _server.TcpPort);
        var session = NetHarness.Session(client);

        // The server's raw operation writes bytes unframed, so the test chooses where the stream is cut.
        var tiny = new byte[] { 0, 1, 0xAA };
        var large = NetHarness.Frame(0x42, Enumerable.Range(0, 300).Select(i => (byte)i).ToArray());
        // The outer frame carries 306 bytes: tiny's 3 and large's 303 (2 of length, 1 of
        // operation, 300 of data). They come back as a plain run of bytes, which the client must
        // cut into packets of 1 and 301 bytes.
        client.Send(NetHarness.Stream(NetHarness.Frame(0x02, [.. tiny, .. large])));
        net.Pump(() => net.Packets.Count == 2, "two packets from one write");
        Assert.Equal(new byte[] { 0xAA }, net.Packets[0]);
        Assert.Equal(large[2..], net.Packets[1]);

        net.Packets.Clear();
        var before = session.BytesReceived;
        client.Send(NetHarness.Stream(NetHarness.Frame(0x02, large[..100])));
        net.Service.Flush();
        // Waits on the byte count, since half a packet gives Pump nothing to wait for. These 100
        // bytes hold the length 301 and only 98 bytes of payload, so the next Update must deliver
        // nothing and the bytes must be kept until the other 203 arrive.
        NetHarness.WaitFor(() => session.BytesReceived == before + 100, "the first part");
        client.Update();
        Assert.Empty(net.Packets);
        client.Send(NetHarness.Stream(NetHarness.Frame(0x02, large[100..])));
        net.Pump(() => net.Packets.Count == 1, "the joined packet");
        Assert.Equal(large[2..], net.Packets[0]);
    }

    [Fact]
    public void MoreThan64KiBQueuedGoesOutInSeveralSends()
    {
        using var net = new NetHarness();
        var client = net.CreateClient();
        net.Connect(client, _server.TcpHost, _server.TcpPort);
        var blocks = Enumerable.Range(0, 3).Select(i => Enumerable.Repeat((byte)('a' + i), 40000).ToArray()).ToArray();

        // Each block makes a frame of 40003 bytes, 120009 in all, handed over as one stream. Sends
        // may end inside a frame, and the echoes show that no byte is lost at the seams.
        client.Send(NetHarness.Stream(blocks.Select(b => NetHarness.Frame(0x01, b)).ToArray()));
        net.Pump(() => net.Packets.Count == 3, "three large echoes");

        for (var i = 0; i < 3; i++) Assert.Equal(blocks[i], net.Packets[i][1..]);
        var session = NetHarness.Session(client);
        Assert.True(session.SendOperations >= 2, $"{session.SendOperations} sends");
        Assert.InRange(session.LargestSend, 1, NetConstants.SEND_BUFFER_SIZE);
    }

    [Fact]
    public void LargestFramesPassBothWaysIntact()
    {
        using var net = new NetHarness();
        var client = net.CreateClient();
        net.Connect(client, _server.TcpHost, _server.TcpPort);
        // Payload 65535 bytes: the operation byte and 65534 bytes of data, back to back so reads end mid-frame.
        var data = Enumerable.Range(0, 65534).Select(i => (byte)(i * 7)).ToArray();
        // 65535 is the most a two-byte length can state, so with its prefix each frame takes 65537
        // bytes. The data wraps at a byte: i = 37 gives 259, stored as 3.
        client.Send(NetHarness.Stream(NetHarness.Frame(0x01, data)));
        client.Send(NetHarness.Stream(NetHarness.Frame(0x01, data)));
        net.Pump(() => net.Packets.Count == 2, "two largest echoes");
        Assert.All(net.Packets, p => Assert.Equal(data, p[1..]));
        Assert.Equal(NETWORK_STATE.CONNECT, NetHarness.Handler(client).State);
    }

    [Fact]
    public void ALentStreamIsEmptyAfterItsCallbackAndACopyStaysValid()
    {
        using var net = new NetHarness();
        var client = net.CreateClient();
        client.Delivery = PacketDelivery.Lent;
        net.Connect(client, _server.TcpHost, _server.TcpPort);
        MemoryStream? kept = null;
        byte[]? copy = null;
        long lengthInCallback = -1;
        byte[]? read = null;
        // Everything checked later is taken inside the callback, because in Lent mode the stream's
        // contents end with it.
        NetHarness.Handler(client).mReceiveEventCallback += p =>
        {
            kept = p;
            lengthInCallback = p.Length;
            // A handler that reads the stream itself rather than copying it sees the same bytes.
            read = new byte[p.Length];
            p.ReadExactly(read);
            p.Position = 0;
            copy = p.ToArray();
        };

        client.Send(NetHarness.Stream(NetHarness.Echo("keep")));
        net.Pump(() => copy != null, "the echo");

        Assert.Equal("keep", NetHarness.Text(copy!));
        // The operation byte plus the four letters of the text.
        Assert.Equal(5, lengthInCallback);
        Assert.Equal(copy, read);
        // Tests run in debug builds, where a read after the callback throws; in release the stream is simply empty.
        Assert.Equal(0, kept!.Length);
        Assert.Throws<InvalidOperationException>(() => kept.ReadByte());
        Assert.Throws<InvalidOperationException>(() => kept.ToArray());
        Assert.Throws<NotSupportedException>(() => kept.WriteByte(1));
    }

    [Fact]
    public void AFullSendRingDropsThePacketWithAWarning()
    {
        using var net = new NetHarness();
        var client = net.CreateClient();
        net.Connect(client, _server.TcpHost, _server.TcpPort);

        // One stream just beyond what a session may hold unsent is refused whole.
        client.Send(new MemoryStream(new byte[NetConstants.SEND_QUEUE_MAX_BYTES + 1]));
        // Checked without pumping, because the refusal is decided inside Send.
        Assert.True(net.Logged("Warning send buffer full"));
        client.Send(NetHarness.Stream(NetHarness.Echo("still fine")));
        net.Pump(() => net.Packets.Count == 1, "an echo after the refused packet");
    }

    [Fact]
    public void CallsBeforeAnyConnectionAreIgnoredAndSendIsLogged()
    {
        using var net = new NetHarness();
        var client = net.CreateClient();

        client.Disconnect();
        client.Reconnect();
        client.Update();
        client.Send(NetHarness.Stream(NetHarness.Echo("x")));

        Assert.Empty(net.Events);
        // The text for a client that never connected; after a loss Send logs one that differs in a
        // single character (下 for 了).
        Assert.True(net.Logged("断网了不能发包"));
    }

    [Fact]
    public void ASecondDisconnectTellsTheClientSessionNothingMore()
    {
        using var net = new NetHarness();
        var client = net.CreateClient();
        net.Connect(client, _server.TcpHost, _server.TcpPort);
        var session = NetHarness.Session(client);
        var queue = NetHarness.Handler(client).SyncQueue!;

        session.Disconnect();
        session.Disconnect();

        // The queue is read directly, with no Update in between, so the client cannot take the
        // events first. Two Disconnect calls must leave one DISCONNECT and then null.
        Assert.Equal(NETWORK_STATE.DISCONNECT, queue.PopNetworkStateEvent()!.Value);
        Assert.Null(queue.PopNetworkStateEvent());
    }

    /// <summary>
    /// Listens on port 0 to learn a free port, then stops, so a connection to the returned port is
    /// refused. Nothing holds the port afterwards, so callers should connect at once.
    /// </summary>
    internal static int ClosedPort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
