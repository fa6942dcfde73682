namespace AOT.GameLib.Network;

/// <summary>
/// One connection as the game code sees it: connection events and whole packets, on the main thread. A client made
/// by <see cref="NetService.CreateClient"/> is driven by the service; one made with its constructor is driven by its
/// own <see cref="Update"/>, which also writes what it staged. <see cref="Dispose"/> ends it for good.
/// </summary>
public sealed class NetClient : INetClient, IDisposable
{
    /// <summary>The handler behind the client.</summary>
    public readonly INetworkHandler mNetworkHandler;
    /// <summary>The packet cutter of every connection of the client.</summary>
    public readonly IProtocolResolver mProtocolResolver;

    private Action<NetEvent, int>? _connectEvent;
    private Action<MemoryStream>? _receiveEvent;

    /// <summary>
    /// A client with the given callbacks (either may be null) and packet cutter. <paramref name="connectorFactory"/>
    /// picks the transport for every connection of this client; when null, the transport registered for the address's
    /// scheme does (<see cref="ConnectorFactory.Register"/>; TCP for an address without one).
    /// </summary>
    public NetClient(Action<NetEvent, int>? connectEvent, Action<MemoryStream>? reciveEvent, IProtocolResolver protocolResolver,
        Func<ConnectHandler, FailHandler, INetConnector>? connectorFactory = null)
    {
        mProtocolResolver = protocolResolver;
        _connectEvent = connectEvent;
        _receiveEvent = reciveEvent;
        var handler = new NetworkHandler(connectorFactory);
        mNetworkHandler = handler;
        handler.mReceiveEventCallback += packet => _receiveEvent?.Invoke(packet);
        handler.mConnectCompleteEvent += code => _connectEvent?.Invoke(NetEvent.ConnectComplete, code);
        handler.mDisconnectedCompleteEvent += code => _connectEvent?.Invoke(NetEvent.DisconnectedComplete, code);
        handler.mConnectFailEvent += code => _connectEvent?.Invoke(NetEvent.ConnectFail, code);
        handler.mReconnectFailEvent += code =>
        {
            handler.SwitchStateHandle(NETWORK_STATE.NONE);
            _connectEvent?.Invoke(NetEvent.ReconnectFail, code);
        };
    }

    /// <summary>
    /// The cast holds because the constructor, the only place that sets this readonly field, stores
    /// a NetworkHandler.
    /// </summary>
    internal NetworkHandler Handler => (NetworkHandler)mNetworkHandler;

    /// <summary>The service that drives this client, or null for a client made with its constructor.</summary>
    internal NetService? Owner { get; set; }

    /// <summary>True once <see cref="Dispose"/> was called.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// How received packets reach the receive callback: <see cref="PacketDelivery.Owned"/> (the default, each packet
    /// a stream of its own that stays valid) or <see cref="PacketDelivery.Lent"/> (one reused stream, valid during the
    /// callback only, no allocation per packet). May be changed at any time; it applies from the next packet.
    /// </summary>
    public PacketDelivery Delivery
    {
        get => Handler.Delivery;
        set => Handler.Delivery = value;
    }

    /// <summary>Replaces the connection-event callback (null: events are no longer reported).</summary>
    public void SetConnectCallback(Action<NetEvent, int>? connectEvent) => _connectEvent = connectEvent;

    /// <summary>Replaces the packet callback (null: packets are taken and dropped).</summary>
    public void SetReceiveCallback(Action<MemoryStream>? receiveEvent) => _receiveEvent = receiveEvent;

    /// <inheritdoc/>
    public void Connect(string host, int port) => mNetworkHandler.Connect(host, port, mProtocolResolver);

    /// <inheritdoc/>
    public void Disconnect() => mNetworkHandler.Disconnect();

    /// <inheritdoc/>
    public void Reconnect() => mNetworkHandler.Reconnect();

    /// <inheritdoc/>
    public void Send(MemoryStream packet) => mNetworkHandler.Send(packet);

    /// <summary>
    /// Delivers this client's packets and events. A client no service owns then writes what was staged (sent before
    /// or during this update); the service's clients are written at the end of the frame.
    /// </summary>
    public void Update()
    {
        mNetworkHandler.Update();
        if (Owner == null) SendStaging.FlushAll();
    }

    /// <summary>
    /// Ends the client: its service forgets it, its connection closes (what was staged is written first) and none of
    /// its callbacks is called again. A second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _connectEvent = null;
        _receiveEvent = null;
        Handler.Dispose();
        Owner?.Forget(this);
        Owner = null;
    }
}
