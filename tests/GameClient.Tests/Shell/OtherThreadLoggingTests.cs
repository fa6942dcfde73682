using System.Collections.Concurrent;
using AOT.GameLib.Network;
using Engine.Logging;
using Engine.Threading;
using Engine.Timing;
using GameClient.Tests.Net;
using GameCommon;

namespace GameClient.Tests.Shell;

/// <summary>Errors logged on a worker or a socket thread, wired as the boot component wires the logger.</summary>
public sealed class OtherThreadLoggingTests : IDisposable
{
    private readonly NetHarness _net = new();
    private readonly ConcurrentQueue<string> _offMain = new();
    private readonly List<(string Text, bool OnMain)> _handedOver = new();
    private readonly List<string> _gameHook = new();

    public OtherThreadLoggingTests()
    {
        GameLogger.HookEngineLog(ErrorLog.RecordLog);
        Log.MessageReceivedThreaded += (m, _, t) => { if (t == LogType.Error && !Log.IsMainThread) _offMain.Enqueue(m); };
        Log.MessageReceivedOnMainThread += (m, _, t) => { if (t == LogType.Error) _handedOver.Add((m, Log.IsMainThread)); };
        Log.MessageReceived += (m, _, t) => { if (t == LogType.Error) _gameHook.Add(m); };
    }

    public void Dispose()
    {
        GameLogger.ErrorRecorder = null;
        _net.Dispose();
    }

    [Theory]
    [InlineData("worker")]
    [InlineData("socket")]
    public void AnErrorOffTheMainThreadReachesTheErrorFileAndTheReportsAtTheNextFrame(string source)
    {
        using var peer = source == "socket" ? BreakASocket() : null;
        var expected = source == "socket"
            ? "protocol resolver returned a packet size of "
            : FailABackgroundRun();
        NetHarness.WaitFor(() => _offMain.Any(m => m.StartsWith(expected, StringComparison.Ordinal)), "the error on the " + source + " thread");
        Assert.DoesNotContain(_handedOver, l => l.Text.StartsWith(expected, StringComparison.Ordinal));

        _net.Host.RunFrames(1);

        var line = Assert.Single(_handedOver, l => l.Text.StartsWith(expected, StringComparison.Ordinal));
        Assert.True(line.OnMain);
        var file = Path.Combine(_net.DataDir, "debug", "error", Time.Now.DayOfWeek + ".txt");
        Assert.Contains(expected, File.ReadAllText(file), StringComparison.Ordinal);
        // No error-log address yet: the report waits in the buffer.
        var reports = new List<string>();
        while (ErrorLog.GetOneLog() is { } info) reports.Add(info.str);
        Assert.Contains(reports, r => r.Contains(expected, StringComparison.Ordinal));
        // The game's listeners on the main-thread hook keep seeing main-thread messages only.
        Assert.DoesNotContain(_gameHook, m => m.StartsWith(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void MessagesOfOtherThreadsAreDeliveredInOrderAndTheHostsShutdownDeliversTheLastOnes()
    {
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 3; i++) GameLogger.Error("worker line " + i);
        });
        worker.Start();
        worker.Join();
        _net.Host.Shutdown();
        Assert.Equal(new[] { "worker line 0", "worker line 1", "worker line 2" }, _handedOver.Select(l => l.Text));
        Assert.All(_handedOver, l => Assert.True(l.OnMain));
    }

    private static string FailABackgroundRun()
    {
        // The work fails on a pool thread once the failure watch is attached: a task that had already failed by then
        // would be reported on the calling thread, and the test's own context would run a plain continuation there too.
        var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Background.Run(() => Task.Run(async () =>
        {
            await go.Task;
            throw new InvalidOperationException("probe");
        }), "probe work");
        go.SetResult();
        return "probe work failed: System.InvalidOperationException: probe";
    }

    /// <summary>A peer that sends three bytes to a client whose resolver claims more than it saw.</summary>
    private System.Net.Sockets.Socket BreakASocket()
    {
        var client = _net.Service.CreateClient((e, c) => _net.Events.Add(e + ":" + c), _ => { },
            seg => new NetPackInfo { packet_size = seg.Count + 10, content = new MemoryStream(seg.ToArray()) });
        var (listener, port) = NetHarness.Listen();
        client.Connect("127.0.0.1", port);
        var peer = listener.AcceptSocket();
        listener.Stop();
        _net.Pump(() => _net.Events.Contains("ConnectComplete:0"), "connection");
        peer.Send(new byte[] { 0, 1, 7 });
        return peer;
    }
}
