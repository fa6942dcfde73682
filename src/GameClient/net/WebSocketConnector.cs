using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine.Threading;
using GameCommon;

namespace AOT.GameLib.Network;

/// <summary>
/// Opens a WebSocket connection at "{host}:{port}" (the host text carries the scheme) and reports the outcome like the
/// TCP connector; any failure to open is code 999.
/// </summary>
public sealed class WebSocketConnector : INetConnector
{
    private readonly EndPoint? _endPoint = null;
    private ConnectHandler? _connectHandler;
    private FailHandler? _failHandler;

    /// <inheritdoc/>
    public ConnectHandler connectHandler
    {
        set => _connectHandler = value;
    }

    /// <inheritdoc/>
    public FailHandler failHandler
    {
        set => _failHandler = value;
    }

    /// <summary>Never filled: the client is addressed by its text.</summary>
    public EndPoint? EndPoint => _endPoint;

    /// <summary>The address of the last connection started.</summary>
    public string Address { get; private set; } = "";

    /// <summary>
    /// Tests only: a self-signed certificate trusted as a root for this connector's "wss://" connections, besides the
    /// system's roots. Everything else is still checked (the host name, the dates, the chain up to a trusted root), so a
    /// certificate that is not this one and has no trusted chain is refused as always. Unset, the system's validation
    /// alone decides.
    /// </summary>
    internal X509Certificate2? TrustedTestRoot { get; init; }

    /// <summary>A factory for <see cref="NetService.CreateClient"/> in builds without raw sockets.</summary>
    public static INetConnector Create(ConnectHandler connectHandler, FailHandler failHandler) =>
        new WebSocketConnector { connectHandler = connectHandler, failHandler = failHandler };

    /// <inheritdoc/>
    public bool Connect(string dnsHost, int port, IProtocolResolver protocol_resolver, INetSession? session)
    {
        Address = string.Format(CultureInfo.InvariantCulture, "{0}:{1}", dnsHost, port);
        // A WebSocket session passed in is connected again, so that a reconnection keeps its client session.
        var webSession = session as WebSocketSession ?? new WebSocketSession();
        webSession.SetProtocolResolver(protocol_resolver);
        Background.Run(() => Open(webSession), "websocket open " + Address);
        return true;
    }

    /// <summary>
    /// The opening handshake (RFC 6455 §4.1) over a connection of its own: the runtime's HTTP layer sends the upgrade
    /// (and, for "wss://", runs TLS), and the session takes the upgraded stream and frames it itself.
    /// </summary>
    private async Task Open(WebSocketSession session)
    {
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            AllowAutoRedirect = false,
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
                return new NetworkStream(tcp, ownsSocket: true);
            },
        };
        if (TrustedTestRoot is { } root)
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) => TrustedByTestRoot(root, certificate, errors);
        var invoker = new HttpMessageInvoker(handler);
        Stream stream;
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(NetConstants.CONNECT_TIMEOUT));
            stream = await Upgrade(invoker, HttpAddress(Address), timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is UriFormatException or OperationCanceledException or ArgumentException or InvalidOperationException
                                      or HttpRequestException or SocketException or IOException or WebSocketException)
        {
            // The HTTP layer's message says only that TLS failed; the cause (an untrusted certificate, say) is within.
            var cause = e.GetBaseException();
            GameLogger.Warning("websocket open failed " + Address + ": " + e.Message + (cause != e ? " (" + cause.Message + ")" : ""));
            invoker.Dispose();
            _failHandler?.Invoke(NetConstants.ErrorWebSocket);
            return;
        }
        session.OnConnectCompleted(stream, invoker);
        _connectHandler?.Invoke(session);
        session.OnConnect();
    }

    /// <summary>
    /// Accepts what the system accepts, and a chain that fails only for want of a trusted root when it ends at
    /// <paramref name="root"/>; a wrong host name or a missing certificate is never accepted.
    /// </summary>
    private static bool TrustedByTestRoot(X509Certificate2 root, X509Certificate? certificate, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is not X509Certificate2 leaf) return false;
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(root);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        return chain.Build(leaf);
    }

    /// <summary>"ws://" and "wss://" addresses as the HTTP layer takes them ("http://", "https://").</summary>
    private static Uri HttpAddress(string address)
    {
        var uri = new Uri(address);
        var builder = new UriBuilder(uri)
        {
            Scheme = uri.Scheme.ToLowerInvariant() switch
            {
                "ws" => "http",
                "wss" => "https",
                _ => throw new ArgumentException("not a WebSocket address: " + address),
            },
            Port = uri.Port,
        };
        return builder.Uri;
    }

    private static async Task<Stream> Upgrade(HttpMessageInvoker invoker, Uri address, CancellationToken token)
    {
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        using var request = new HttpRequestMessage(HttpMethod.Get, address)
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
        request.Headers.Connection.Add("Upgrade");
        request.Headers.Upgrade.Add(new ProductHeaderValue("websocket"));
        request.Headers.Add("Sec-WebSocket-Key", key);
        request.Headers.Add("Sec-WebSocket-Version", "13");
        var response = await invoker.SendAsync(request, token).ConfigureAwait(false);
        try
        {
            if (response.StatusCode != HttpStatusCode.SwitchingProtocols)
                throw new WebSocketException($"the server answered {(int)response.StatusCode} instead of 101");
            if (!response.Headers.Upgrade.Any(u => u.Name.Equals("websocket", StringComparison.OrdinalIgnoreCase)) ||
                !response.Headers.Connection.Any(c => c.Equals("Upgrade", StringComparison.OrdinalIgnoreCase)))
                throw new WebSocketException("the server's answer upgrades to something else");
            var expected = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid)));
            if (!response.Headers.TryGetValues("Sec-WebSocket-Accept", out var accept) || accept.SingleOrDefault() != expected)
                throw new WebSocketException("the server's Sec-WebSocket-Accept does not match the key");
            return await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }

    // RFC 6455 §1.3: appended to the key before hashing.
    private const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";
}
