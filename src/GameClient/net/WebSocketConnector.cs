using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Engine.Threading;
using GameCommon;

namespace AOT.GameLib.Network;

/// <summary>
/// Opens a WebSocket client at "{host}:{port}" (the host text carries the scheme) and reports the outcome like the
/// TCP connector; any failure to open is code 999.
/// </summary>
public sealed class WebSocketConnector : INetConnector
{
    [SuppressMessage("Style", "IDE0052", Justification = "named by the contract")]
    private ClientWebSocket? _socket;
    private readonly EndPoint? _endPoint = null;
    private ConnectHandler? _connectHandler;
    private FailHandler? _failHandler;

    public ConnectHandler connectHandler
    {
        set => _connectHandler = value;
    }

    public FailHandler failHandler
    {
        set => _failHandler = value;
    }

    /// <summary>Never filled: the client is addressed by its text.</summary>
    public EndPoint? EndPoint => _endPoint;

    /// <summary>The address of the last connection started.</summary>
    public string Address { get; private set; } = "";

    /// <summary>A factory for <see cref="NetService.CreateClient"/> in builds without raw sockets.</summary>
    public static INetConnector Create(ConnectHandler connectHandler, FailHandler failHandler) =>
        new WebSocketConnector { connectHandler = connectHandler, failHandler = failHandler };

    public bool Connect(string dnsHost, int port, IProtocolResolver protocol_resolver, INetSession? session)
    {
        Address = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", dnsHost, port);
        // A WebSocket session passed in is connected again, so that a reconnection keeps its client session.
        var webSession = session as WebSocketSession ?? new WebSocketSession();
        webSession.SetProtocolResolver(protocol_resolver);
        var client = new ClientWebSocket();
        _socket = client;
        Background.Run(() => Open(client, webSession), "websocket open " + Address);
        return true;
    }

    private async Task Open(ClientWebSocket client, WebSocketSession session)
    {
        // The client runs over a stream of our own, so that the messages of one flush can share a socket write.
        WriteBatchingStream? stream = null;
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            ConnectCallback = async (context, token) =>
            {
                var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await tcp.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
                }
                catch
                {
                    tcp.Dispose();
                    throw;
                }
                stream = new WriteBatchingStream(new NetworkStream(tcp, ownsSocket: true));
                return stream;
            },
        };
        var invoker = new HttpMessageInvoker(handler);
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(NetConstants.CONNECT_TIMEOUT));
            await client.ConnectAsync(new Uri(Address), invoker, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or UriFormatException or OperationCanceledException or ArgumentException
                                      or InvalidOperationException or HttpRequestException or SocketException or IOException)
        {
            GameLogger.Warning("websocket open failed " + Address + ": " + e.Message);
            client.Dispose();
            invoker.Dispose();
            _socket = null;
            _failHandler?.Invoke(NetConstants.ErrorWebSocket);
            return;
        }
        session.OnConnectCompleted(client, stream!, invoker, wire: Address.StartsWith("ws://", StringComparison.OrdinalIgnoreCase));
        _connectHandler?.Invoke(session);
        session.OnConnect();
    }
}
