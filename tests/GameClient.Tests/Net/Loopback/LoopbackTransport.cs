using AOT.GameLib.Network;

namespace GameClient.Tests.Net.Loopback;

/// <summary>
/// A third transport, written against the public session seam only: an in-memory connection to a peer in the same
/// process. "loopback://echo" reaches an <see cref="EchoPeer"/>; any other name is refused with
/// <see cref="NetConstants.ErrorConnectFailed"/>. Registered for the "loopback" scheme.
/// </summary>
internal static class LoopbackTransport
{
    public const string Host = "loopback://echo";

    public static void Register() => ConnectorFactory.Register("loopback", (onConnect, onFail) => new LoopbackConnector
    {
        connectHandler = onConnect,
        failHandler = onFail,
    });
}

/// <summary>Connects on a worker, as a socket connector would, and reuses a session passed in (a reconnection).</summary>
internal sealed class LoopbackConnector : INetConnector
{
    private ConnectHandler? _onConnect;
    private FailHandler? _onFail;

    public ConnectHandler connectHandler
    {
        set => _onConnect = value;
    }

    public FailHandler failHandler
    {
        set => _onFail = value;
    }

    public bool Connect(string dnsHost, int port, IProtocolResolver protocol_resolver, INetSession? session)
    {
        ThreadPool.QueueUserWorkItem(_ =>
        {
            if (dnsHost != LoopbackTransport.Host)
            {
                _onFail?.Invoke(NetConstants.ErrorConnectFailed);
                return;
            }
            var loopback = session as LoopbackSession ?? new LoopbackSession();
            loopback.SetProtocolResolver(protocol_resolver);
            loopback.Open(new EchoPeer());
            _onConnect?.Invoke(loopback);
            loopback.OnConnect();
        });
        return true;
    }
}
