namespace AOT.GameLib.Network;

/// <summary>
/// Relays a transport session's packets and connection changes into a hand-over queue. The queue is held weakly:
/// once its handler dropped it, the relays do nothing. A packet sent lists this client session for the end-of-frame
/// flush, which hands the session's staged packets to the wire.
/// </summary>
public sealed class ClientSession : IClientSession
{
    private readonly INetSession _session;
    private readonly WeakReference<NetworkSyncQueue> _networkQueue;

    // Main thread: listed for this frame's flush.
    private bool _listed;
    private volatile bool _abandoned;

    /// <summary>
    /// Binds <paramref name="session"/> to <paramref name="queue"/> and gives the session <paramref
    /// name="protocolResolver"/> when there is one.
    /// </summary>
    public ClientSession(INetSession session, NetworkSyncQueue queue, IProtocolResolver? protocolResolver)
    {
        _session = session;
        _networkQueue = new WeakReference<NetworkSyncQueue>(queue);
        session.SetClientSession(this);
        if (protocolResolver != null) session.SetProtocolResolver(protocolResolver);
        queue.SetResume(session.ResumeReceive);
    }

    /// <inheritdoc/>
    public INetSession Session => _session;

    /// <summary>Set when the owning client was disposed: a connection that completes afterwards is closed at once.</summary>
    internal bool Abandoned
    {
        get => _abandoned;
        set => _abandoned = value;
    }

    /// <inheritdoc/>
    public void OnRead(MemoryStream packet)
    {
        if (_networkQueue.TryGetTarget(out var q)) q.PushReceivePacket(packet);
    }

    /// <inheritdoc/>
    public bool ReceiveFull => _networkQueue.TryGetTarget(out var q) && q.ReceivePaused;

    /// <summary>Room left in the hand-over queue before its bound (packets, payload bytes); unbounded once it is gone.</summary>
    internal (int Packets, long Bytes) Room() => _networkQueue.TryGetTarget(out var q) ? q.Room() : (int.MaxValue, long.MaxValue);

    internal PacketBatch RentBatch() => _networkQueue.TryGetTarget(out var q) ? q.RentBatch() : new PacketBatch();

    internal void ReturnBatch(PacketBatch batch)
    {
        if (_networkQueue.TryGetTarget(out var q)) q.ReturnBatch(batch);
    }

    /// <summary>Hands the packets of one receive over; false when the queue is full and the session must stop reading.</summary>
    internal bool OnReadBatch(PacketBatch batch) => !_networkQueue.TryGetTarget(out var q) || q.PushBatch(batch);

    /// <inheritdoc/>
    public void OnConnected()
    {
        if (Abandoned)
        {
            _session.Disconnect();
            return;
        }
        if (_networkQueue.TryGetTarget(out var q)) q.PushNetworkStateEvent(NETWORK_STATE.CONNECT);
    }

    /// <inheritdoc/>
    public void OnDisconnected()
    {
        if (_networkQueue.TryGetTarget(out var q)) q.PushNetworkStateEvent(NETWORK_STATE.DISCONNECT);
    }

    /// <inheritdoc/>
    public void Send(MemoryStream packet)
    {
        _session.SendRequest(packet);
        if (_listed) return;
        _listed = true;
        SendStaging.Add(this);
    }

    /// <summary>Main thread: the end-of-frame flush of what this frame sent.</summary>
    internal void FlushStaged()
    {
        _listed = false;
        _session.FlushStaged();
    }

    /// <inheritdoc/>
    public void Disconnect() => _session.Disconnect();

    /// <inheritdoc/>
    public void Update() => _session.Update();
}
