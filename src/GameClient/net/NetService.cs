using GameCommon;

namespace AOT.GameLib.Network;

/// <summary>Creates the game code's network clients and drives them; the game code calls <see cref="Update"/> every frame.</summary>
public sealed class NetService : Singleton<NetService>
{
    /// <summary>Every client created and not yet disposed, in creation order.</summary>
    public readonly List<NetClient> netClients = new();

    /// <summary>
    /// A client with the built-in two-byte framing, or the game code's own resolver. <paramref name="connectorFactory"/>
    /// picks the transport; when absent, the one registered for the address's scheme does
    /// (<see cref="ConnectorFactory.Register"/>: "ws://" and "wss://" WebSocket, an address without a scheme TCP).
    /// </summary>
    public NetClient CreateClient(Action<NetEvent, int>? connectEvent, Action<MemoryStream>? reciveEvent,
        ProtocolResolverDelegate? protocolResolver = null, Func<ConnectHandler, FailHandler, INetConnector>? connectorFactory = null)
    {
        IProtocolResolver resolver = protocolResolver == null ? new BytesProtocolResolver() : new ProtocolResolverCallback(protocolResolver);
        var client = new NetClient(connectEvent, reciveEvent, resolver, connectorFactory) { Owner = this };
        netClients.Add(client);
        SendStaging.EnsureScheduled();
        return client;
    }

    /// <summary>
    /// Writes what the clients staged this frame. The frame loop does it at the end of every frame; a loop of its
    /// own (a tool, a benchmark) calls this after its updates.
    /// </summary>
    public void Flush() => SendStaging.FlushAll();

    /// <summary>
    /// Delivers each client's packets and events. Anything still staged from before (a loop that runs no frame
    /// systems) is written first, so a packet never waits beyond the next update.
    /// </summary>
    public void Update()
    {
        SendStaging.EnsureScheduled();
        SendStaging.FlushAll();
        // By index: a callback may create or dispose a client while the list is walked.
        for (var i = 0; i < netClients.Count; i++)
        {
            var client = netClients[i];
            client.Update();
            // The client, or one before it, was disposed: the next one has moved to this index.
            if (i < netClients.Count && !ReferenceEquals(netClients[i], client)) i--;
        }
    }

    internal void Forget(NetClient client) => netClients.Remove(client);
}
