using System.Diagnostics;
using AOT.GameLib.Network;
using Engine.Hosting;
using Engine.Logging;

namespace Net.Bench;

/// <summary>
/// The client path: 100 clients of the network service, each echoing every packet it is handed back from its receive
/// callback, with the service pumped in a tight loop on the main thread; packets are delivered in streams of their
/// own (the default) or lent.
/// </summary>
public sealed class NetServicePath
{
    private readonly Workload _work;
    private HeadlessHost? _host;
    private PoolProbe? _probe;
    private readonly List<NetClient> _clients = new();
    private readonly List<TCPSession> _sessions = new();
    private long _sendTicks;
    private long _received;
    private int _connected;
    private int _failed;

    private NetServicePath(Workload work) => _work = work;

    public long Received => _received;

    public int Failed => _failed;

    /// <summary>Times every send made from the receive callback (costs two clock reads a packet: sampling passes only).</summary>
    public bool TimeSends { get; set; }

    /// <summary>Time spent inside the client's Send while <see cref="TimeSends"/> was on.</summary>
    public TimeSpan SendTime => Stopwatch.GetElapsedTime(0, _sendTicks);

    /// <summary>Completed socket send operations of all TCP sessions (none for WebSocket).</summary>
    public long SocketSends
    {
        get
        {
            lock (_sessions) return _sessions.Sum(s => (long)s.SendOperations);
        }
    }

    /// <summary>Connects the clients and puts their packets in flight.</summary>
    public static NetServicePath Start(Workload work, string host, int port, Func<ConnectHandler, FailHandler, INetConnector>? connector,
        PacketDelivery delivery)
    {
        ProcessState.ResetAll();
        var engine = new HeadlessHost();
        Log.Console = null;
        var path = new NetServicePath(work) { _host = engine };
        var service = NetService.GetInstance();
        var frame = work.Frame();
        // The default TCP connector, with its sessions kept for their send counters.
        connector ??= (onConnect, onFail) => new TCPConnector
        {
            connectHandler = session =>
            {
                lock (path._sessions) path._sessions.Add((TCPSession)session);
                onConnect(session);
            },
            failHandler = onFail,
        };
        for (var i = 0; i < work.Clients; i++)
        {
            var packet = new MemoryStream(frame, 0, frame.Length, writable: false, publiclyVisible: true);
            NetClient? client = null;
            client = service.CreateClient(
                (e, _) =>
                {
                    if (e == NetEvent.ConnectComplete) path._connected++;
                    else if (e is NetEvent.ConnectFail or NetEvent.DisconnectedComplete) path._failed++;
                },
                _ =>
                {
                    path._received++;
                    if (!path.TimeSends)
                    {
                        client!.Send(packet);
                        return;
                    }
                    var t = Stopwatch.GetTimestamp();
                    client!.Send(packet);
                    path._sendTicks += Stopwatch.GetTimestamp() - t;
                },
                null,
                connector);
            client.Delivery = delivery;
            path._clients.Add(client);
            client.Connect(host, port);
        }
        for (var spin = 0; path._connected + path._failed < work.Clients && spin < 30_000; spin++)
        {
            service.Update();
            Thread.Sleep(1);
        }
        if (path._connected != work.Clients) throw new InvalidOperationException($"{path._connected} of {work.Clients} clients connected");
        var frames = work.Frame();
        foreach (var c in path._clients)
            for (var k = 0; k < work.InFlight; k++) c.Send(new MemoryStream(frames, 0, frames.Length, false, true));
        return path;
    }

    /// <summary>Measures one steady window (the caller has pumped through the warm-up).</summary>
    public Window MeasureWindow(string name)
    {
        var window = new Window(name, () => _received);
        window.Begin();
        var service = NetService.GetInstance();
        long updates = 0, empty = 0;
        while (!window.Elapsed(_work.WindowSeconds))
        {
            var before = _received;
            service.Update();
            updates++;
            if (_received == before) empty++;
        }
        window.End();
        window.Updates = updates;
        window.EmptyUpdates = empty;
        if (_failed > 0) throw new InvalidOperationException(name + ": a connection was lost during the run");
        return window;
    }

    public void Pump(double seconds)
    {
        var window = new Window("", () => 0);
        window.Begin();
        var service = NetService.GetInstance();
        while (!window.Elapsed(seconds)) service.Update();
    }

    /// <summary>
    /// Runs the frame loop at <paramref name="fps"/> frames per second: each frame the service's update (where the
    /// handlers echo), then the engine frame, whose last frame system writes the staged packets; then sleeps to the
    /// next frame's start.
    /// </summary>
    public void RunFrames(double seconds, int fps)
    {
        var service = NetService.GetInstance();
        var start = Stopwatch.GetTimestamp();
        var next = 0.0;
        while (true)
        {
            var now = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (now >= seconds) break;
            if (now < next)
            {
                Thread.Sleep(TimeSpan.FromSeconds(next - now));
                continue;
            }
            next += 1.0 / fps;
            service.Update();
            _host!.Frame();
            // Queued beside the sessions' writers: how long the pool takes to start any work item at that moment.
            if (_probe != null) ThreadPool.UnsafeQueueUserWorkItem(_probe.Queue(), preferLocal: false);
        }
        if (_failed > 0) throw new InvalidOperationException("a connection was lost during the frame loop");
    }

    /// <summary>Microseconds from queueing a work item at the end of a frame to its start, sorted (after <see cref="RunFrames"/> with probing on).</summary>
    public double[] PoolStartMicroseconds() => _probe?.Sorted() ?? [];

    public bool ProbePool
    {
        set => _probe = value ? new PoolProbe() : null;
    }

    private sealed class PoolProbe : IThreadPoolWorkItem
    {
        private readonly List<double> _samples = new();
        private long _queuedAt;

        public PoolProbe Queue()
        {
            Volatile.Write(ref _queuedAt, Stopwatch.GetTimestamp());
            return this;
        }

        public void Execute()
        {
            var waited = Stopwatch.GetElapsedTime(Volatile.Read(ref _queuedAt)).TotalMicroseconds;
            lock (_samples) _samples.Add(waited);
        }

        public double[] Sorted()
        {
            lock (_samples) return _samples.Order().ToArray();
        }
    }

    public void Stop()
    {
        foreach (var c in _clients) c.Disconnect();
        var service = NetService.GetInstance();
        for (var i = 0; i < 100; i++)
        {
            service.Update();
            Thread.Sleep(1);
        }
    }
}
