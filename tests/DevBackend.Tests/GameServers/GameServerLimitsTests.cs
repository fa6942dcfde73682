/*
 * Runs the game servers module with tight limits and checks over real TCP and WebSocket
 * connections whom the server drops and whom it keeps serving. Start merges the given limits into
 * the shipped settings, and GameSocket plays the client. Packets are a two-byte big-endian length,
 * then an opcode and a body; opcode 0x01 is echoed, which the tests use as a sign of life. The
 * server works at its own pace, so tests poll ConnectionCount before relying on it.
 */
using System.Net.Sockets;
using System.Net.WebSockets;
using DevBackend.GameServers;
using DevBackend.Tests.Fixtures;

namespace DevBackend.Tests.GameServers;

/// <summary>What slow, greedy, silent or departing clients get from the game servers, and what they cost the others.</summary>
public sealed class GameServerLimitsTests
{
    private static Task<TestBackend> Start(string gameServers = "{}") =>
        TestBackend.StartAsync($$"""{ "gameServers": {{gameServers}} }""", [new GameServersModule()]);

    /// <summary>
    /// The opcode and 65,534 bytes make a payload of 65,535, the largest a two-byte length can
    /// express. The fill byte tells the echoes apart.
    /// </summary>
    private static byte[] BigEcho(byte fill) => GameSocket.Packet(0x01, Enumerable.Repeat(fill, 65534).ToArray());

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Pipelined_requests_whose_replies_pass_the_queue_bound_are_all_answered(bool webSocket)
    {
        await using var backend = await Start();
        await using var client = await GameSocket.ConnectAsync(backend, webSocket);
        // 17 echoes of 65,535-byte payloads in one write: about 1.1 MiB of replies, over the 1 MiB bound.
        var all = Enumerable.Range(0, 17).SelectMany(i => BigEcho((byte)i)).ToArray();
        // Not awaited until the replies have been read: if the server pauses reading while its
        // queue is full, a client that only writes would wait for it forever.
        var sending = client.SendRawAsync(all);
        for (var i = 0; i < 17; i++)
        {
            var echo = await client.ReceiveAsync();
            Assert.NotNull(echo);
            Assert.Equal(65535, echo!.Length);
            // The last byte is the request's number, so this checks the order of the replies as
            // well.
            Assert.Equal((byte)i, echo[^1]);
        }
        await sending;
        Assert.Equal(1, backend.Module<GameServersModule>().ConnectionCount);
    }

    [Fact]
    public async Task A_client_that_stops_reading_is_closed_after_the_stall_time_and_the_others_go_on()
    {
        await using var backend = await Start("""{ "maxSendQueueBytes": 65536, "stallTimeoutSeconds": 1 }""");
        var module = backend.Module<GameServersModule>();
        await using var reader = await GameSocket.ConnectAsync(backend, webSocket: false);
        await using var flooder = await GameSocket.ConnectAsync(backend, webSocket: false);
        // A small receive buffer fills quickly, so the unread replies soon pile up on the server's
        // side.
        flooder.Tcp.ReceiveBufferSize = 4096;
        // Both must be counted first, since the sending loop below stops as soon as the count is
        // not 2.
        await Wait.Until(() => module.ConnectionCount == 2, "both connections");

        try
        {
            // Sends until the server drops the connection; 2,000 packets of 64 KiB, about 131 MB,
            // are the upper bound.
            for (var i = 0; i < 2000 && module.ConnectionCount == 2; i++) await flooder.SendRawAsync(BigEcho(1));
        }
        catch (Exception e) when (e is SocketException or TimeoutException)
        {
            // The server stopped reading the flooder, then dropped it.
        }
        await Wait.Until(() => module.ConnectionCount == 1, "the flooder closed");

        // The flooder never read a byte, yet the other connection still gets its echo.
        await reader.SendAsync(0x01, [0x55]);
        Assert.Equal([0x01, 0x55], await reader.ExpectAsync(0x01));
    }

    /// <summary>
    /// One TCP and one WebSocket client fill the cap, so both kinds count towards the same limit.
    /// Over it, TCP is accepted and closed, while a WebSocket handshake fails with 503; together
    /// they make the 2 in Refused.
    /// </summary>
    [Fact]
    public async Task Connections_over_the_cap_are_refused_and_room_comes_back_when_one_closes()
    {
        await using var backend = await Start("""{ "maxConnections": 2 }""");
        var module = backend.Module<GameServersModule>();
        await using var first = await GameSocket.ConnectAsync(backend, webSocket: false);
        await using var second = await GameSocket.ConnectAsync(backend, webSocket: true);
        await Wait.Until(() => module.ConnectionCount == 2, "two connections");

        await using (var third = await GameSocket.ConnectAsync(backend, webSocket: false))
            Assert.True(await third.EndsAsync(5), "a TCP connection over the cap is closed at once");
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => GameSocket.ConnectAsync(backend, webSocket: true));
        Assert.Contains("503", refused.Message);
        Assert.Equal(2, module.Refused);

        // Closed early to make room. The await using disposes it again at the end, so GameSocket
        // has to bear a second call.
        await first.DisposeAsync();
        await Wait.Until(() => module.ConnectionCount == 1, "the first closed");
        await using var fourth = await GameSocket.ConnectAsync(backend, webSocket: false);
        await fourth.SendAsync(0x01, [9]);
        Assert.Equal([0x01, 9], await fourth.ExpectAsync(0x01));
    }

    public static TheoryData<string, bool> Silences => new()
    {
        { "idle", false },
        { "idle", true },
        { "slow packet", false },
        { "slow packet", true },
    };

    [Theory]
    [MemberData(nameof(Silences))]
    public async Task Idle_connections_and_packets_left_incomplete_are_timed_out(string kind, bool webSocket)
    {
        await using var backend = await Start("""{ "idleTimeoutSeconds": 1, "frameTimeoutSeconds": 1 }""");
        await using var client = await GameSocket.ConnectAsync(backend, webSocket);
        // A finished echo first, so the timeouts are tested on a connection that was already being
        // served.
        await client.SendAsync(0x01, [1]);
        await client.ExpectAsync(0x01);
        using var stop = new CancellationTokenSource();
        var trickle = Task.CompletedTask;
        if (kind == "slow packet")
        {
            // A 100-byte packet, one byte every 200 ms: bytes keep coming, the packet never completes in time.
            trickle = Task.Run(async () =>
            {
                // The length prefix announces 100 bytes. At one byte each 200 ms the connection is
                // not idle for a full second, so it is the packet timeout that has to end it.
                await client.SendRawAsync([0, 100]);
                for (var i = 0; i < 50 && !stop.IsCancellationRequested; i++)
                {
                    await Task.Delay(200);
                    try
                    {
                        await client.SendRawAsync([0x01]);
                    }
                    catch (Exception e) when (e is SocketException or WebSocketException or ObjectDisposedException or InvalidOperationException or IOException or OperationCanceledException)
                    {
                        return;
                    }
                }
            });
        }
        // Well before the trickle could finish its packet (about 20 s), with bytes still arriving.
        Assert.True(await client.EndsAsync(8), "the server ends the connection");
        // The trickle is stopped and awaited before the client is disposed, so no background send
        // outlives the test.
        await stop.CancelAsync();
        await trickle;
    }

    /// <summary>
    /// The server sees the end of input with up to 21 requests still to answer. It must send the
    /// replies in order and only then close, which the client sees as null.
    /// </summary>
    [Fact]
    public async Task A_tcp_client_that_half_closes_still_gets_every_reply()
    {
        await using var backend = await Start();
        await using var client = await GameSocket.ConnectAsync(backend, webSocket: false);
        var requests = Enumerable.Range(0, 20).SelectMany(i => GameSocket.Packet(0x01, [(byte)i])).ToArray();
        await client.SendRawAsync([.. requests, .. GameSocket.Packet(0x13)]);
        client.Tcp.Shutdown(SocketShutdown.Send);
        for (var i = 0; i < 20; i++) Assert.Equal([0x01, (byte)i], await client.ReceiveAsync());
        Assert.Equal(1, (await client.ReceiveAsync())![1]); // MEMBERS out of a room: error 1
        Assert.Null(await client.ReceiveAsync());
    }

    /// <summary>
    /// Uses the raw WebSocket, since the order of frames is what counts: first the echo as a binary
    /// message, length prefix included, then the close.
    /// </summary>
    [Theory]
    [InlineData(1000)]
    [InlineData(4000)]
    public async Task A_websocket_close_is_answered_with_a_close_after_the_queued_replies(int status)
    {
        await using var backend = await Start();
        await using var client = await GameSocket.ConnectAsync(backend, webSocket: true);
        var ws = client.Web;
        await client.SendAsync(0x01, [42]);
        // Sends the close frame without waiting for the answer, so the receives below can still
        // see the queued echo.
        await ws.CloseOutputAsync((WebSocketCloseStatus)status, "bye", CancellationToken.None);
        var buffer = new byte[64];
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var echo = await ws.ReceiveAsync(buffer, limit.Token);
        Assert.Equal(WebSocketMessageType.Binary, echo.MessageType);
        Assert.Equal([0, 2, 0x01, 42], buffer[..echo.Count]);
        var close = await ws.ReceiveAsync(buffer, limit.Token);
        Assert.Equal(WebSocketMessageType.Close, close.MessageType);
        // The server returns the client's own status, for the standard 1000 as well as for 4000
        // from the application range.
        Assert.Equal((WebSocketCloseStatus)status, ws.CloseStatus);
        Assert.Equal(WebSocketState.Closed, ws.State);
    }
}
