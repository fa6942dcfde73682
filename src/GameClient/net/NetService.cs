using GameCommon;

namespace AOT.GameLib.Network;

/// <summary>Creates the game code's network clients and drives them; the game code calls <see cref="Update"/> every frame.</summary>
public sealed class NetService : Singleton<NetService>
{
    /// <summary>Every client created, in creation order; clients live until the process ends.</summary>
    public readonly List<NetClient> netClients = new();

    /// <summary>
    /// A client with the built-in two-byte framing, or the game code's own resolver. <paramref name="connectorFactory"/>
    /// picks the transport (TCP when absent; for example <see cref="WebSocketConnector.Create"/> in builds without raw sockets).
    /// </summary>
    public NetClient CreateClient(Action<NetEvent, int>? connectEvent, Action<MemoryStream>? reciveEvent,
        ProtocolResolverDelegate? protocolResolver = null, Func<ConnectHandler, FailHandler, INetConnector>? connectorFactory = null)
    {
        IProtocolResolver resolver = protocolResolver == null ? new BytesProtocolResolver() : new ProtocolResolverCallback(protocolResolver);
        var client = new NetClient(connectEvent, reciveEvent, resolver, connectorFactory);
        netClients.Add(client);
        return client;
    }

    public void Update()
    {
        // By index: a callback may create a client while the list is walked.
        for (var i = 0; i < netClients.Count; i++) netClients[i].Update();
    }
}
