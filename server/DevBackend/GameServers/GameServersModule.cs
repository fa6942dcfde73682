using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using DevBackend.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace DevBackend.GameServers;

/// <summary>
/// The demo game's socket servers on loopback: a TCP server with two-byte framing (echo and rooms), a WebSocket
/// endpoint with the same services, and the message-id codec's echo. Published as "tcp", "ws" and "tcp-codec".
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
    private int _nextId;

    public GameServerSettings Settings { get; private set; } = new();

    /// <summary>Open client connections of all three services.</summary>
    public int ConnectionCount => _connections.Count;

    /// <summary>A read-only picture of every open connection, for the console.</summary>
    public IReadOnlyList<ConnectionFigures> Figures() => _connections.Values
        .OrderBy(c => c.Id)
        .Select(c => new ConnectionFigures(c.Id, c.Transport, c.Room?.Name, c.MemberName, c.PacketsIn, c.PacketsOut))
        .ToList();

    public void Map(WebApplication app, BackendContext context)
    {
    }

    public async Task StartAsync(BackendContext context, CancellationToken token)
    {
        Settings = GameServerSettings.From(context.Section("gameServers"));
        _stopping = token;

        _tcp = new TcpListener(IPAddress.Loopback, Settings.TcpPort);
        _tcp.Start();
        context.Addresses["tcp"] = "127.0.0.1:" + ((IPEndPoint)_tcp.LocalEndpoint).Port;
        _loops.Add(AcceptLoop(_tcp, socket =>
        {
            var c = new TcpGameConnection(NextId(), socket, Settings.MaxSendQueueBytes, _stopping);
            return Track(c, c.RunAsync(_router));
        }));

        _codec = new TcpListener(IPAddress.Loopback, Settings.CodecPort);
        _codec.Start();
        context.Addresses["tcp-codec"] = "127.0.0.1:" + ((IPEndPoint)_codec.LocalEndpoint).Port;
        _loops.Add(AcceptLoop(_codec, socket =>
        {
            var c = new CodecEchoConnection(NextId(), socket, Settings, _stopping);
            return Track(c, c.RunAsync());
        }));

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:" + Settings.WebSocketPort);
        _ws = builder.Build();
        _ws.UseWebSockets();
        _ws.Run(async http =>
        {
            if (!http.WebSockets.IsWebSocketRequest)
            {
                http.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }
            using var socket = await http.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            var c = new WebSocketGameConnection(NextId(), socket, Settings.MaxSendQueueBytes, _stopping);
            await Track(c, c.RunAsync(_router)).ConfigureAwait(false);
        });
        await _ws.StartAsync(token).ConfigureAwait(false);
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

    private int NextId() => Interlocked.Increment(ref _nextId);

    private async Task Track(GameConnection connection, Task run)
    {
        _connections[connection.Id] = connection;
        try
        {
            await run.ConfigureAwait(false);
        }
        finally
        {
            _connections.TryRemove(connection.Id, out _);
        }
    }

    private static async Task AcceptLoop(TcpListener listener, Func<Socket, Task> serve)
    {
        while (true)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => serve(socket));
        }
    }
}
