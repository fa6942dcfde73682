namespace AOT.GameLib.Network;

/// <summary>
/// Relays a transport session's packets and connection changes into a hand-over queue. The queue is held weakly:
/// once its handler dropped it, the relays do nothing. A packet sent lists this client session for the end-of-frame
/// flush, which hands the session's staged packets to the wire.
/// </summary>
public sealed class ClientSession : IClientSession
{
#pragma warning disable IDE1006 // field names from the contract
    private readonly INetSession mSession;
    private readonly WeakReference<NetworkSyncQueue> mNetworkQueue;
#pragma warning restore IDE1006

    // Main thread: listed for this frame's flush.
    private bool _listed;
    private volatile bool _abandoned;

    public ClientSession(INetSession session, NetworkSyncQueue queue, IProtocolResolver? protocolResolver)
    {
        mSession = session;
        mNetworkQueue = new WeakReference<NetworkSyncQueue>(queue);
        session.SetClientSession(this);
        if (protocolResolver != null) session.SetProtocolResolver(protocolResolver);
        queue.SetResume(session.ResumeReceive);
    }

    public INetSession Session => mSession;

    /// <summary>Set when the owning client was disposed: a connection that completes afterwards is closed at once.</summary>
    internal bool Abandoned
    {
        get => _abandoned;
        set => _abandoned = value;
    }

    public void OnRead(MemoryStream packet)
    {
        if (mNetworkQueue.TryGetTarget(out var q)) q.PushReceivePacket(packet);
    }

    public bool ReceiveFull => mNetworkQueue.TryGetTarget(out var q) && q.ReceivePaused;

    /// <summary>Room left in the hand-over queue before its bound (packets, payload bytes); unbounded once it is gone.</summary>
    internal (int Packets, long Bytes) Room() => mNetworkQueue.TryGetTarget(out var q) ? q.Room() : (int.MaxValue, long.MaxValue);

    internal PacketBatch RentBatch() => mNetworkQueue.TryGetTarget(out var q) ? q.RentBatch() : new PacketBatch();

    internal void ReturnBatch(PacketBatch batch)
    {
        if (mNetworkQueue.TryGetTarget(out var q)) q.ReturnBatch(batch);
    }

    /// <summary>Hands the packets of one receive over; false when the queue is full and the session must stop reading.</summary>
    internal bool OnReadBatch(PacketBatch batch) => !mNetworkQueue.TryGetTarget(out var q) || q.PushBatch(batch);

    public void OnConnected()
    {
        if (Abandoned)
        {
            mSession.Disconnect();
            return;
        }
        if (mNetworkQueue.TryGetTarget(out var q)) q.PushNetworkStateEvent(NETWORK_STATE.CONNECT);
    }

    public void OnDisconnected()
    {
        if (mNetworkQueue.TryGetTarget(out var q)) q.PushNetworkStateEvent(NETWORK_STATE.DISCONNECT);
    }

    public void Send(MemoryStream packet)
    {
        mSession.SendRequest(packet);
        if (_listed) return;
        _listed = true;
        SendStaging.Add(this);
    }

    /// <summary>Main thread: the end-of-frame flush of what this frame sent.</summary>
    internal void FlushStaged()
    {
        _listed = false;
        mSession.FlushStaged();
    }

    public void Disconnect() => mSession.Disconnect();

    public void Update() => mSession.Update();
}
