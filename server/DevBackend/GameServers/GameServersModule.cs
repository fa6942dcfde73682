using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using DevBackend.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace DevBackend.GameServers;

/// <summary>
/// The demo game's socket servers on loopback: a TCP server with two-byte framing (echo and rooms), a WebSocket
/// endpoint with the same services, and the message-id codec's echo. Published as "tcp", "ws" and "tcp-codec".
/// The three share one connection cap, kept below the process's descriptor limit.
/// </summary>
public sealed class GameServersModule : IBackendModule
{
    private readonly GameRouter _router = new();
    private readonly ConcurrentDictionary<int, GameConnection> _connections = new();
    private readonly List<Task> _loops = new();
    private TcpListener? _tcp;
    private TcpListener? _codec;
    private WebApplication? _ws;
    private CancellationToken _stopping;
    private ILogger _log = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    private SendBudget _budget = new(long.MaxValue);
    private DescriptorBudget _descriptors = new(128, 1000);
    private int _nextId;
    private int _open;
    private long _refused;
    private long _lastRefusalLog;

    public GameServerSettings Settings { get; private set; } = new();

    /// <summary>Open client connections of all three services.</summary>
    public int ConnectionCount => _connections.Count;

    /// <summary>A read-only picture of every open connection, for the console.</summary>
    public IReadOnlyList<ConnectionFigures> Figures() => _connections.Values
        .OrderBy(c => c.Id)
        .Select(c => new ConnectionFigures(c.Id, c.Transport, c.Room?.Name, c.MemberName, c.PacketsIn, c.PacketsOut))
        .ToList();

    /// <summary>Connections allowed at once now: the configured cap, lowered to fit the descriptor limit.</summary>
    public int ConnectionCap => _descriptors.GameCap(Settings.MaxConnections);

    /// <summary>Wraps the TCP server's accept call (tests put failures in front of it).</summary>
    internal Func<Func<CancellationToken, ValueTask<Socket>>, Func<CancellationToken, ValueTask<Socket>>>? WrapAccept { get; set; }

    /// <summary>Connections refused at the cap since start.</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>Reads the settings before anything listens, so that a bad one stops the backend at once.</summary>
    public void Map(WebApplication app, BackendContext context)
    {
        Settings = GameServerSettings.From(context);
        _budget = new SendBudget(Settings.MaxTotalSendQueueBytes);
    }

    /// <summary>The highest number of reply bytes waiting in all connections together since start.</summary>
    public long PeakQueuedBytes => _budget.Peak;

    public async Task StartAsync(BackendContext context, CancellationToken token)
    {
        _stopping = token;
        _log = context.Logs.CreateLogger("DevBackend.GameServers");
        _descriptors = context.Descriptors;
        _log.LogInformation("game servers: at most {Cap} connections (descriptor limit {Limit}, reserve {Reserve})",
            ConnectionCap, _descriptors.Limit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown", Settings.DescriptorReserve);

        _tcp = Listen(Settings.TcpPort, "tcp", context);
        var tcp = _tcp;
        Func<CancellationToken, ValueTask<Socket>> acceptTcp = t => tcp.AcceptSocketAsync(t);
        _loops.Add(AcceptLoop(WrapAccept?.Invoke(acceptTcp) ?? acceptTcp, "tcp", socket => new TcpGameConnection(NextId(), socket, _router, Settings, _budget, _log, _stopping)));
        _codec = Listen(Settings.CodecPort, "tcp-codec", context);
        var codec = _codec;
        _loops.Add(AcceptLoop(t => codec.AcceptSocketAsync(t), "tcp-codec", socket => new CodecEchoConnection(NextId(), socket, Settings, _budget, _log, _stopping)));

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:" + Settings.WebSocketPort);
        // Upgraded WebSockets count as game connections too (TryOpen); the gate bounds them with the pending ones.
        var gate = new ConnectionGate(() => _descriptors.WebSocketPendingCap() + ConnectionCap);
        builder.WebHost.ConfigureKestrel(gate.Install);
        _ws = builder.Build();
        _ws.Run(async http =>
        {
            var refusal = WebSocketUpgrade.Check(http.Request);
            if (refusal != 0)
            {
                WebSocketUpgrade.Refuse(http, refusal);
                return;
            }
            if (!TryOpen())
            {
                http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                return;
            }
            try
            {
                // The connection's own abort, not the request's: the request's features are torn down once the client
                // has gone, while the connection may still be closed (at a server stop) after that.
                var lifetime = http.Features.GetRequiredFeature<IHttpRequestLifetimeFeature>();
                var stream = await WebSocketUpgrade.AcceptAsync(http).ConfigureAwait(false);
                await Serve(new WebSocketGameConnection(NextId(), stream, lifetime.Abort, _router, Settings, _budget, _log, _stopping)).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref _open);
            }
        });
        await PortTakenException.ListenAsync(Settings.WebSocketPort, "ws", () => _ws.StartAsync(token)).ConfigureAwait(false);
        var address = _ws.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        context.Addresses["ws"] = "ws://" + new Uri(address).Authority;
    }

    public async Task StopAsync()
    {
        _tcp?.Stop();
        _codec?.Stop();
        foreach (var c in _connections.Values) c.Close("server stopping");
        if (_ws != null)
        {
            await _ws.StopAsync().ConfigureAwait(false);
            await _ws.DisposeAsync().ConfigureAwait(false);
        }
        await Task.WhenAll(_loops).ConfigureAwait(false);
    }

    private static TcpListener Listen(int port, string name, BackendContext context)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        PortTakenException.Listen(port, name, () => listener.Start(backlog: 512));
        context.Addresses[name] = "127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
        return listener;
    }

    private int NextId() => Interlocked.Increment(ref _nextId);

    /// <summary>Counts a new connection in, or counts it refused when the cap is reached.</summary>
    private bool TryOpen()
    {
        var cap = ConnectionCap;
        if (Interlocked.Increment(ref _open) <= cap) return true;
        Interlocked.Decrement(ref _open);
        var refused = Interlocked.Increment(ref _refused);
        var now = Environment.TickCount64;
        var last = Interlocked.Read(ref _lastRefusalLog);
        if (now - last >= 5000 && Interlocked.CompareExchange(ref _lastRefusalLog, now, last) == last)
            _log.LogWarning("game servers: connection refused, {Cap} open (the cap); {Refused} refused since start", cap, refused);
        return false;
    }

    private async Task Serve(GameConnection connection)
    {
        _connections[connection.Id] = connection;
        try
        {
            await connection.RunAsync().ConfigureAwait(false);
        }
        finally
        {
            _connections.TryRemove(connection.Id, out _);
        }
    }

    /// <summary>Takes connections until the server stops. An accept error (too many open files, a reset before the
    /// accept) is logged and retried after a short pause; it never ends the loop.</summary>
    private Task AcceptLoop(Func<CancellationToken, ValueTask<Socket>> accept, string name, Func<Socket, GameConnection> create) => Task.Run(async () =>
    {
        var failures = 0;
        while (!_stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await accept(_stopping).ConfigureAwait(false);
                failures = 0;
            }
            catch (Exception e) when (_stopping.IsCancellationRequested || e is ObjectDisposedException)
            {
                return;
            }
            catch (Exception e) when (e is SocketException or InvalidOperationException or IOException)
            {
                if (failures++ % 50 == 0) _log.LogWarning("{Name}: accept failed ({Error}); retrying", name, e.Message);
                try
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(1000, 20 * failures)), _stopping).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            if (!TryOpen())
            {
                socket.Close();
                continue;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    await Serve(create(socket)).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    _log.LogError(e, "{Name}: connection fault", name);
                    socket.Dispose();
                }
                finally
                {
                    Interlocked.Decrement(ref _open);
                }
            });
        }
    });
}
