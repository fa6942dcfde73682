using Engine.Hosting;

namespace AOT.GameLib.Network;

/// <summary>
/// Makes the connectors of the network handler. A client without a connector factory of its own takes the one
/// registered for its address's scheme (the text before "://"): "ws" and "wss" are the WebSocket transport, an
/// address without a scheme (or with one nobody registered) is TCP. The game code adds transports with
/// <see cref="Register"/>.
/// </summary>
public static class ConnectorFactory
{
    private static readonly Dictionary<string, Func<ConnectHandler, FailHandler, INetConnector>> Registered = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Lock Guard = new();

    static ConnectorFactory()
    {
        RegisterBuiltIns();
        ProcessState.Register(static () =>
        {
            lock (Guard) Registered.Clear();
            RegisterBuiltIns();
        });
    }

    private static void RegisterBuiltIns()
    {
        Register("ws", WebSocketConnector.Create);
        Register("wss", WebSocketConnector.Create);
    }

    /// <summary>A TCP connector with both callbacks set.</summary>
    public static INetConnector CreateConnector(ConnectHandler connectHandler, FailHandler failHandler) =>
        new TCPConnector { connectHandler = connectHandler, failHandler = failHandler };

    /// <summary>Makes <paramref name="create"/> the transport of addresses that start with "<paramref name="scheme"/>://" (replacing any before).</summary>
    public static void Register(string scheme, Func<ConnectHandler, FailHandler, INetConnector> create)
    {
        lock (Guard) Registered[scheme] = create;
    }

    /// <summary>The connector factory for <paramref name="address"/>: the one registered for its scheme, else TCP.</summary>
    public static Func<ConnectHandler, FailHandler, INetConnector> For(string address)
    {
        var end = address.IndexOf("://", StringComparison.Ordinal);
        if (end <= 0) return CreateConnector;
        lock (Guard) return Registered.TryGetValue(address[..end], out var create) ? create : CreateConnector;
    }
}
