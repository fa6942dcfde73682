using System.Diagnostics;
using System.Net.Sockets;

namespace Load.Bench;

/// <summary>What one phase measured.</summary>
public sealed record PhaseResult(int Held, double RepliesPerSecond, long Failures, int SlowClosed, int SlowTotal, long Resets, double RssMiB);

/// <summary>
/// One phase: echo clients each keep one request in flight for the phase's seconds and count replies. A hostile
/// phase first opens the idle connections (each proves itself with one echo), starts the slow senders (one byte of
/// an unfinishable 1000-byte packet a second) and the resetting clients (connect, send a request, close with a reset,
/// again), and at the end checks with one more echo how many idle connections the server still holds.
/// </summary>
public static class Phase
{
    private static readonly byte[] Request = [0, 33, 0x01, .. new byte[32]];

    public static async Task<PhaseResult> RunAsync(BackendProcess server, LoadShape load, bool hostile)
    {
        var idle = new List<Socket>();
        var slow = new List<Socket>();
        using var stop = new CancellationTokenSource();
        long failures = 0, replies = 0, resets = 0;
        var background = new List<Task>();
        try
        {
            if (hostile)
            {
                for (var i = 0; i < load.Idle; i++)
                {
                    var s = await ConnectAsync(server.TcpPort);
                    idle.Add(s);
                }
                // One echo each, in batches, so that all of them are known to be served before the clock starts.
                foreach (var batch in idle.Chunk(500)) await Task.WhenAll(batch.Select(s => EchoOnceAsync(s)));
                for (var i = 0; i < load.Slow; i++) slow.Add(await ConnectAsync(server.TcpPort));
                background.Add(TrickleAsync(slow, stop.Token));
                for (var i = 0; i < load.Resets; i++) background.Add(ResetLoopAsync(server.TcpPort, () => Interlocked.Increment(ref resets), stop.Token));
            }

            var echo = new List<Socket>();
            for (var i = 0; i < load.Echo; i++) echo.Add(await ConnectAsync(server.TcpPort));
            var clock = Stopwatch.StartNew();
            stop.CancelAfter(TimeSpan.FromSeconds(load.Seconds));
            await Task.WhenAll(echo.Select(s => Task.Run(async () =>
            {
                var buffer = new byte[Request.Length];
                try
                {
                    while (!stop.IsCancellationRequested)
                    {
                        await s.SendAsync(Request, SocketFlags.None);
                        await ReadExactlyAsync(s, buffer);
                        Interlocked.Increment(ref replies);
                    }
                }
                catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
                {
                    if (!stop.IsCancellationRequested) Interlocked.Increment(ref failures);
                }
            })));
            var seconds = clock.Elapsed.TotalSeconds;
            await Task.WhenAll(background);

            var held = 0;
            if (hostile)
            {
                foreach (var batch in idle.Chunk(500))
                    held += (await Task.WhenAll(batch.Select(s => EchoOnceAsync(s)))).Count(ok => ok);
            }
            foreach (var s in echo) s.Dispose();
            var slowClosed = slow.Count(s => s.Poll(0, SelectMode.SelectRead) && s.Available == 0);
            // Sampled while the idle connections are still open.
            return new PhaseResult(held + load.Echo, replies / seconds, failures, slowClosed, slow.Count, resets, server.RssMiB());
        }
        finally
        {
            foreach (var s in idle.Concat(slow)) s.Dispose();
        }
    }

    private static async Task<Socket> ConnectAsync(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await s.ConnectAsync("127.0.0.1", port);
        return s;
    }

    private static async Task<bool> EchoOnceAsync(Socket s)
    {
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await s.SendAsync(Request, SocketFlags.None, limit.Token);
            await ReadExactlyAsync(s, new byte[Request.Length], limit.Token);
            return true;
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
        {
            return false;
        }
    }

    private static async Task ReadExactlyAsync(Socket s, byte[] buffer, CancellationToken token = default)
    {
        var got = 0;
        while (got < buffer.Length)
        {
            var n = await s.ReceiveAsync(buffer.AsMemory(got), SocketFlags.None, token);
            if (n == 0) throw new IOException("closed by the server");
            got += n;
        }
    }

    /// <summary>Each slow client sends the header of a 1000-byte packet, then one byte a second.</summary>
    private static async Task TrickleAsync(List<Socket> slow, CancellationToken stop)
    {
        foreach (var s in slow) TrySend(s, [0x03, 0xE8]);
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(1000, stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            foreach (var s in slow) TrySend(s, [0x01]);
        }
    }

    private static void TrySend(Socket s, byte[] data)
    {
        try
        {
            s.Send(data, SocketFlags.None);
        }
        catch (SocketException)
        {
            // Closed by the server: the frame time-out at work.
        }
    }

    private static async Task ResetLoopAsync(int port, Action counted, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var s = await ConnectAsync(port);
                await s.SendAsync(Request, SocketFlags.None);
                s.LingerState = new LingerOption(true, 0);
                s.Close();
                counted();
            }
            catch (SocketException)
            {
            }
        }
    }
}
