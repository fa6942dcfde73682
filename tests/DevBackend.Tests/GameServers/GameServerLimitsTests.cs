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

    private static byte[] BigEcho(byte fill) => GameSocket.Packet(0x01, Enumerable.Repeat(fill, 65534).ToArray());

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task PipelinedRequestsWhoseRepliesPassTheQueueBoundAreAllAnswered(bool webSocket)
    {
        await using var backend = await Start();
        await using var client = await GameSocket.ConnectAsync(backend, webSocket);
        // 17 echoes of 65,535-byte payloads in one write: about 1.1 MiB of replies, over the 1 MiB bound.
        var all = Enumerable.Range(0, 17).SelectMany(i => BigEcho((byte)i)).ToArray();
        var sending = client.SendRawAsync(all);
        for (var i = 0; i < 17; i++)
        {
            var echo = await client.ReceiveAsync();
            Assert.NotNull(echo);
            Assert.Equal(65535, echo!.Length);
            Assert.Equal((byte)i, echo[^1]);
        }
        await sending;
        Assert.Equal(1, backend.Module<GameServersModule>().ConnectionCount);
    }

    [Fact]
    public async Task RepliesOfAllConnectionsTogetherStayWithinTheirBoundAndAllArrive()
    {
        await using var backend = await Start("""{ "maxTotalSendQueueBytes": 262144 }""");
        var clients = new List<GameSocket>();
        for (var i = 0; i < 8; i++) clients.Add(await GameSocket.ConnectAsync(backend, webSocket: i % 2 == 1));
        try
        {
            // Each client pipelines 12 echoes of 65,535 bytes (about 0.8 MB, under its own 1 MiB bound) and reads
            // them only after a pause: 6 MB of replies in all against a total bound of 256 KiB.
            var requests = Enumerable.Range(0, 12).SelectMany(i => BigEcho((byte)i)).ToArray();
            var sending = clients.Select(c => c.SendRawAsync(requests)).ToList();
            await Task.Delay(500);
            await Task.WhenAll(clients.Select(async c =>
            {
                for (var i = 0; i < 12; i++) Assert.Equal((byte)i, (await c.ReceiveAsync())![^1]);
            }));
            await Task.WhenAll(sending);
            // The bound is checked between packets: one more reply per connection may pass it.
            Assert.InRange(backend.Module<GameServersModule>().PeakQueuedBytes, 65537, 262144 + 8 * 65537);
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task AClientThatStopsReadingIsClosedAfterTheStallTimeAndTheOthersGoOn()
    {
        await using var backend = await Start("""{ "maxSendQueueBytes": 65536, "stallTimeoutSeconds": 1 }""");
        var module = backend.Module<GameServersModule>();
        await using var reader = await GameSocket.ConnectAsync(backend, webSocket: false);
        await using var flooder = await GameSocket.ConnectAsync(backend, webSocket: false);
        flooder.Tcp.ReceiveBufferSize = 4096;
        await Wait.Until(() => module.ConnectionCount == 2, "both connections");

        try
        {
            for (var i = 0; i < 2000 && module.ConnectionCount == 2; i++) await flooder.SendRawAsync(BigEcho(1));
        }
        catch (Exception e) when (e is SocketException or TimeoutException)
        {
            // The server stopped reading the flooder, then dropped it.
        }
        await Wait.Until(() => module.ConnectionCount == 1, "the flooder closed");

        await reader.SendAsync(0x01, [0x55]);
        Assert.Equal([0x01, 0x55], await reader.ExpectAsync(0x01));
    }

    [Fact]
    public async Task AcceptErrorsAreLoggedAndRetriedAndTheServerGoesOnAccepting()
    {
        var failures = 0;
        var module = new GameServersModule
        {
            // The first accepts fail as they do when the process is out of descriptors.
            WrapAccept = inner => async token =>
            {
                if (Interlocked.Increment(ref failures) <= 5) throw new SocketException((int)SocketError.TooManyOpenSockets);
                return await inner(token);
            },
        };
        var logs = new LogCollector();
        await using var backend = await TestBackend.StartAsync(null, [module], logs.Factory());
        await using var client = await GameSocket.ConnectAsync(backend, webSocket: false);
        await client.SendAsync(0x01, [3]);
        Assert.Equal([0x01, 3], await client.ExpectAsync(0x01));
        Assert.True(failures > 5);
        Assert.Contains(logs.Entries, e => e.Level == Microsoft.Extensions.Logging.LogLevel.Warning && e.Text.StartsWith("tcp: accept failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ConnectionsOverTheCapAreRefusedAndRoomComesBackWhenOneCloses()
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
    public async Task IdleConnectionsAndPacketsLeftIncompleteAreTimedOut(string kind, bool webSocket)
    {
        await using var backend = await Start("""{ "idleTimeoutSeconds": 1, "frameTimeoutSeconds": 1 }""");
        await using var client = await GameSocket.ConnectAsync(backend, webSocket);
        await client.SendAsync(0x01, [1]);
        await client.ExpectAsync(0x01);
        using var stop = new CancellationTokenSource();
        var trickle = Task.CompletedTask;
        if (kind == "slow packet")
        {
            // A 100-byte packet, one byte every 200 ms: bytes keep coming, the packet never completes in time.
            trickle = Task.Run(async () =>
            {
                try
                {
                    await client.SendRawAsync([0, 100]);
                    for (var i = 0; i < 50 && !stop.IsCancellationRequested; i++)
                    {
                        await Task.Delay(200);
                        await client.SendRawAsync([0x01]);
                    }
                }
                catch (Exception e) when (e is SocketException or WebSocketException or ObjectDisposedException or InvalidOperationException
                                              or OperationCanceledException or IOException)
                {
                    // The server closed the connection under the trickle.
                }
            });
        }
        // Well before the trickle could finish its packet (about 20 s), with bytes still arriving.
        Assert.True(await client.EndsAsync(8), "the server ends the connection");
        await stop.CancelAsync();
        await trickle;
    }

    [Fact]
    public async Task PacketsThatKeepCompletingAreNotTimedOutThoughEachReadEndsInsideOne()
    {
        await using var backend = await Start("""{ "frameTimeoutSeconds": 1 }""");
        await using var client = await GameSocket.ConnectAsync(backend, webSocket: false);
        // 30 echo packets of 1,000 bytes, sent as the second half of one and the first half of the next, 100 ms apart:
        // after every write the server holds a partial packet, for 3 s in all.
        var stream = Enumerable.Range(0, 30).SelectMany(i => GameSocket.Packet(0x01, Enumerable.Repeat((byte)i, 999).ToArray())).ToArray();
        for (var at = 0; at < stream.Length; at += 1000)
        {
            await client.SendRawAsync(stream[at..Math.Min(stream.Length, at + 1000)]);
            await Task.Delay(100);
        }
        for (var i = 0; i < 30; i++) Assert.Equal((byte)i, (await client.ExpectAsync(0x01))[^1]);
    }

    [Fact]
    public async Task ATcpClientThatHalfClosesStillGetsEveryReply()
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

    [Theory]
    [InlineData(1000)]
    [InlineData(4000)]
    public async Task AWebsocketCloseIsAnsweredWithACloseAfterTheQueuedReplies(int status)
    {
        await using var backend = await Start();
        await using var client = await GameSocket.ConnectAsync(backend, webSocket: true);
        var ws = client.Web;
        await client.SendAsync(0x01, [42]);
        await ws.CloseOutputAsync((WebSocketCloseStatus)status, "bye", CancellationToken.None);
        var buffer = new byte[64];
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var echo = await ws.ReceiveAsync(buffer, limit.Token);
        Assert.Equal(WebSocketMessageType.Binary, echo.MessageType);
        Assert.Equal([0, 2, 0x01, 42], buffer[..echo.Count]);
        var close = await ws.ReceiveAsync(buffer, limit.Token);
        Assert.Equal(WebSocketMessageType.Close, close.MessageType);
        Assert.Equal((WebSocketCloseStatus)status, ws.CloseStatus);
        Assert.Equal(WebSocketState.Closed, ws.State);
    }
}
