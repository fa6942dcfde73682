/*
 * Ties one NetworkHandler to the game code's two callbacks and forwards each operation to it. The
 * constructor turns the handler's separate events into NetEvent values with a code. Received
 * packets surface only while Update runs, so it has to be called regularly.
 */
namespace AOT.GameLib.Network;

/// <summary>One connection as the game code sees it: connection events and whole packets, on the main thread.</summary>
public sealed class NetClient : INetClient
{
    public readonly INetworkHandler mNetworkHandler;
    public readonly IProtocolResolver mProtocolResolver;

    public NetClient(Action<NetEvent, int>? connectEvent, Action<MemoryStream>? reciveEvent, IProtocolResolver protocolResolver,
        Func<ConnectHandler, FailHandler, INetConnector>? connectorFactory = null)
    {
        mProtocolResolver = protocolResolver;
        var handler = new NetworkHandler(connectorFactory);
        mNetworkHandler = handler;
        // Either callback may be null; its events are then dropped.
        handler.mReceiveEventCallback += packet => reciveEvent?.Invoke(packet);
        handler.mConnectCompleteEvent += code => connectEvent?.Invoke(NetEvent.ConnectComplete, code);
        handler.mDisconnectedCompleteEvent += code => connectEvent?.Invoke(NetEvent.DisconnectedComplete, code);
        handler.mConnectFailEvent += code => connectEvent?.Invoke(NetEvent.ConnectFail, code);
        handler.mReconnectFailEvent += code =>
        {
            // Switched before the callback, so game code reacting to the failure already finds the
            // handler in NONE.
            handler.SwitchStateHandle(NETWORK_STATE.NONE);
            connectEvent?.Invoke(NetEvent.ReconnectFail, code);
        };
    }

    /// <summary>
    /// The cast holds because the constructor, the only place that sets this readonly field, stores
    /// a NetworkHandler.
    /// </summary>
    internal NetworkHandler Handler => (NetworkHandler)mNetworkHandler;

    public void Connect(string host, int port) => mNetworkHandler.Connect(host, port, mProtocolResolver);

    public void Disconnect() => mNetworkHandler.Disconnect();

    public void Reconnect() => mNetworkHandler.Reconnect();

    public void Send(MemoryStream packet) => mNetworkHandler.Send(packet);

    public void Update() => mNetworkHandler.Update();
}
