using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine.Logging;
using GameCommon;

namespace AOT.GameLib.Network;

/// <summary>
/// One connection's state machine (none, connected, disconnected) and its hand-over queue. Every operation runs on
/// the main thread; the transport reaches it only through the connector callbacks and the client session's relays.
/// </summary>
public sealed class NetworkHandler : INetworkHandler
{
    private INetworkState? _networkState;
    private volatile NetworkSyncQueue? _networkSyncQueue;
    private volatile IClientSession? _clientSession;
    private IProtocolResolver? _protocolResolver;
    private string _ip = "";
    private int _port;
    private NETWORK_STATE _state = NETWORK_STATE.CONNECT;
    private bool _disconnectPending;
    private NetworkSyncQueue? _pendingFor;

    // Connector failures arrive on socket threads; the game code hears of them on the main thread, in Update.
    private readonly ConcurrentQueue<(bool reconnect, int code)> _pendingFailures = new();
    private readonly Func<ConnectHandler, FailHandler, INetConnector>? _connectorFactory;

    // 1 while a connector runs and until the main thread has taken its outcome: one at a time per handler, so no
    // attempt leaves a socket nobody owns (an attempt that finished on its socket thread between two calls of one frame
    // would otherwise let the second start another).
    private int _connecting;

    // 1 once the running connector has finished; the next Update clears both flags.
    private int _connectFinished;

    // The stream every packet is lent in when the client opted for lent delivery; made on first use.
    private PacketStream? _packetStream;
    private volatile bool _disposed;

    // After Dispose: the client session of a connection that may still complete (held here, since the transport holds
    // it weakly), which closes its session as soon as that reports itself connected.
    [SuppressMessage("Style", "IDE0052", Justification = "a strong reference is all it is for")]
    private ClientSession? _abandoned;

    /// <summary>
    /// A handler whose connections use <paramref name="connectorFactory"/>'s transport, or the one registered for the
    /// address's scheme when null.
    /// </summary>
    public NetworkHandler(Func<ConnectHandler, FailHandler, INetConnector>? connectorFactory = null)
    {
        _connectorFactory = connectorFactory;
    }

    /// <inheritdoc/>
    public event Action<int>? mConnectFailEvent;

    /// <inheritdoc/>
    public event Action<int>? mReconnectFailEvent;

    /// <inheritdoc/>
    public event Action<int>? mConnectCompleteEvent;

    /// <inheritdoc/>
    public event Action<int>? mDisconnectedCompleteEvent;

    /// <inheritdoc/>
    public event Action<MemoryStream>? mReceiveEventCallback;

    internal NETWORK_STATE State => _state;

    /// <summary>How packets reach the receive callback (<see cref="PacketDelivery.Owned"/> unless the game code opts in).</summary>
    public PacketDelivery Delivery { get; set; }

    /// <summary>Packets the game code sent and was handed, with their bytes (for the developer overlay).</summary>
    internal NetTraffic Traffic { get; } = new();

    internal string Host => _ip;

    internal int Port => _port;

    internal INetworkState? CurrentState => _networkState;

    internal NetworkSyncQueue? SyncQueue => _networkSyncQueue;

    internal IClientSession? CurrentClientSession => _clientSession;

    /// <inheritdoc/>
    public void SwitchStateHandle(NETWORK_STATE state)
    {
        GameLogger.Log("切换网络处理方式:" + state);
        if (_state == state) return;
        _state = state;
        INetworkState next = state switch
        {
            NETWORK_STATE.CONNECT => new NetworkConnectedState(this, _ip, _port, _protocolResolver, _clientSession),
            NETWORK_STATE.DISCONNECT => new NetworkDisconnectedState(this, _ip, _port, _protocolResolver, _clientSession),
            _ => new NetworkNoneState(this, _ip, _port, _protocolResolver, _clientSession),
        };
        _networkState = next;
        next.Enter(this);
    }

    /// <summary>
    /// Starts a first connection. An existing connection is closed first (what was staged is written) and its queue
    /// and client session are dropped; while a connection attempt is still running the call is ignored.
    /// </summary>
    public void Connect(string host, int port, IProtocolResolver protocolResolver)
    {
        if (_disposed) return;
        if (Volatile.Read(ref _connecting) == 1)
        {
            GameLogger.Warning("connect ignored: a connection attempt is still running");
            return;
        }
        var old = _clientSession;
        if (old != null)
        {
            old.Disconnect();
            _clientSession = null;
            _networkSyncQueue = null;
        }
        SwitchStateHandle(NETWORK_STATE.NONE);
        _networkState!.Connect(host, port, protocolResolver);
    }

    /// <inheritdoc/>
    public void Disconnect()
    {
        if (_networkState == null) return;
        GameLogger.Log("网络断开 :" + _networkState.GetType().Name);
        _networkState.Disconnect();
    }

    /// <summary>
    /// Connects again to the last address; an open connection is closed first. Ignored before a first connection
    /// succeeded.
    /// </summary>
    public void Reconnect()
    {
        // Nothing to reconnect before a first connection succeeded.
        if (_disposed || _networkState == null || _clientSession == null) return;
        if (_state == NETWORK_STATE.CONNECT)
        {
            Disconnect();
            Update();
        }
        GameLogger.Log("网络重连 :" + _networkState.GetType().Name);
        _networkState.Reconnect();
    }

    /// <inheritdoc/>
    public void Send(MemoryStream packet)
    {
        if (_networkState == null)
        {
            GameLogger.Log("断网了不能发包");
            return;
        }
        var bytes = packet.Length;
        _networkState.Send(packet);
        // Only the connected state hands a packet on; the others drop it.
        if (_networkState is NetworkConnectedState && _clientSession != null) Traffic.CountSent(bytes);
    }

    /// <inheritdoc/>
    public void Update()
    {
        if (Interlocked.Exchange(ref _connectFinished, 0) == 1) Volatile.Write(ref _connecting, 0);
        while (_pendingFailures.TryDequeue(out var failure)) RaiseFailure(failure.reconnect, failure.code);

        var queue = _networkSyncQueue;
        if (queue == null) return;
        if (!ReferenceEquals(queue, _pendingFor))
        {
            // A new first connection: a loss pending on the old queue no longer matters.
            _pendingFor = queue;
            _disconnectPending = false;
        }

        // A loss is applied only after every packet that arrived before it has been delivered, however many
        // frames that takes; no later event is taken meanwhile, so the order of events is kept.
        if (!_disconnectPending && queue.PopNetworkStateEvent() is { } stateEvent)
        {
            if (stateEvent.Value == NETWORK_STATE.DISCONNECT) _disconnectPending = true;
            else SwitchStateHandle(stateEvent.Value);
        }

        for (var i = 0; i < NetConstants.PACKET_PROCESS_PERFRAME && !_disposed; i++)
        {
            MemoryStream stream;
            if (Delivery == PacketDelivery.Lent)
            {
                if (!queue.TryTakePacket(out var packet)) break;
                stream = _packetStream ??= new PacketStream();
                _packetStream.Load(packet);
            }
            else
            {
                if (queue.TakePacketStream() is not { } own) break;
                stream = own;
            }
            Traffic.CountReceived(stream.Length);
            try
            {
                mReceiveEventCallback?.Invoke(stream);
            }
            catch (Exception e)
            {
                // A faulty handler must not stall delivery or swallow a pending disconnect.
                GameLogger.Error("packet handler failed: " + e);
            }
            _packetStream?.Expire();
        }
        if (_disposed) return;

        _clientSession?.Update();
        if (_disconnectPending && !queue.HasReceivePacket())
        {
            _disconnectPending = false;
            SwitchStateHandle(NETWORK_STATE.DISCONNECT);
        }
    }

    /// <summary>Stores the address and packet cutter of the connection about to start.</summary>
    public void SettingConnector(string ip, int port, IProtocolResolver protocolResolver)
    {
        _ip = ip;
        _port = port;
        _protocolResolver = protocolResolver;
    }

    /// <summary>A connector for one attempt, or null (logged) while another attempt of this handler still runs.</summary>
    internal INetConnector? CreateConnector(ConnectHandler onConnect, FailHandler onFail)
    {
        if (Interlocked.CompareExchange(ref _connecting, 1, 0) != 0)
        {
            GameLogger.Warning("connection attempt ignored: another one is still running");
            return null;
        }
        var create = _connectorFactory ?? ConnectorFactory.For(_ip);
        return create(
            session =>
            {
                Volatile.Write(ref _connectFinished, 1);
                onConnect(session);
            },
            code =>
            {
                Volatile.Write(ref _connectFinished, 1);
                onFail(code);
            });
    }

    /// <summary>
    /// Ends the connection for good: the session closes (what was staged is written first), nothing more is raised,
    /// and a connection attempt still running is closed when it completes.
    /// </summary>
    internal void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        mConnectFailEvent = null;
        mReconnectFailEvent = null;
        mConnectCompleteEvent = null;
        mDisconnectedCompleteEvent = null;
        mReceiveEventCallback = null;
        var session = _clientSession as ClientSession;
        _clientSession = null;
        _networkSyncQueue = null;
        if (session != null) Abandon(session);
        session?.Disconnect();
        _pendingFailures.Clear();
    }

    private void Abandon(ClientSession session)
    {
        session.Abandoned = true;
        _abandoned = session;
    }

    /// <summary>Runs on the connector's thread before the session reports itself connected.</summary>
    public void OnConnnectComplete(INetSession session)
    {
        if (_disposed)
        {
            // Disposed while connecting: the connection closes as soon as it reports itself connected.
            Abandon(new ClientSession(session, new NetworkSyncQueue(), _protocolResolver));
            return;
        }
        GameLogger.Log("--------连接成功 OnConnnectComplete");
        var queue = new NetworkSyncQueue();
        _clientSession = new ClientSession(session, queue, _protocolResolver);
        _networkSyncQueue = queue;
    }

    /// <summary>
    /// The connector's failure of a first connection; the game code hears it on the main thread at the next update.
    /// </summary>
    public void OnConnectFail(int errorCode)
    {
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "--------连接失败 OnConnectFail {0}", errorCode));
        DeliverFailure(false, errorCode);
    }

    /// <summary>Nothing to do: the reused session reports "connected" through the existing client session.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "named by the contract")]
    public void OnReconnectComplete(INetSession session)
    {
    }

    /// <summary>
    /// The connector's failure of a reconnection; the game code hears it on the main thread at the next update.
    /// </summary>
    public void OnReconnectFail(int errorCode) => DeliverFailure(true, errorCode);

    internal void RaiseConnectComplete() => mConnectCompleteEvent?.Invoke(0);

    internal void RaiseDisconnectedComplete() => mDisconnectedCompleteEvent?.Invoke(0);

    private void DeliverFailure(bool reconnect, int code)
    {
        if (_disposed) return;
        if (Log.IsMainThread) RaiseFailure(reconnect, code);
        else _pendingFailures.Enqueue((reconnect, code));
    }

    private void RaiseFailure(bool reconnect, int code)
    {
        if (reconnect) mReconnectFailEvent?.Invoke(code);
        else mConnectFailEvent?.Invoke(code);
    }
}
