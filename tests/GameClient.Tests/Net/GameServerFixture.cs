/*
 * Starts the backend with just its game-server module and publishes where it listens.
 * InitializeAsync fills in the hosts and ports from the addresses the host reports, so they are
 * unset until it has finished.
 */
using DevBackend.GameServers;
using DevBackend.Hosting;
using TestSupport;

namespace GameClient.Tests.Net;

/// <summary>The backend's game servers on loopback, shared by the tests of one class.</summary>
public sealed class GameServerFixture : IAsyncLifetime
{
    private BackendHost? _host;
    private readonly TempFolder _data = new("net-tests-");

    /// <summary>
    /// The same instance is given to the host, so tests can reach the running servers through it.
    /// </summary>
    public GameServersModule Module { get; } = new();

    public string TcpHost { get; private set; } = "";

    public int TcpPort { get; private set; }

    public int CodecPort { get; private set; }

    /// <summary>Scheme and host, as the WebSocket connector takes it ("ws://127.0.0.1").</summary>
    public string WsHost { get; private set; } = "";

    public int WsPort { get; private set; }

    public async Task InitializeAsync()
    {
        _host = await BackendHost.StartAsync(new BackendOptions { DataDirectory = _data.Path }, [Module]);
        // The address has the form host:port, so the split yields exactly those two parts.
        var tcp = _host.Context.Addresses["tcp"].Split(':');
        TcpHost = tcp[0];
        TcpPort = int.Parse(tcp[1]);
        CodecPort = int.Parse(_host.Context.Addresses["tcp-codec"].Split(':')[1]);
        var ws = new Uri(_host.Context.Addresses["ws"]);
        WsHost = ws.Scheme + "://" + ws.Host;
        WsPort = ws.Port;
    }

    public async Task DisposeAsync()
    {
        // The host stops before its data folder is deleted, so nothing is still using the files.
        if (_host != null) await _host.DisposeAsync();
        _data.Dispose();
    }
}
