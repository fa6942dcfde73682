namespace AOT.GameLib.Network;

/// <summary>
/// Relays a transport session's packets and connection changes into a hand-over queue. The queue is held weakly:
/// once its handler dropped it, the relays do nothing.
/// </summary>
public sealed class ClientSession : IClientSession
{
#pragma warning disable IDE1006 // field names from the contract
    private readonly INetSession mTcpSession;
    private readonly WeakReference<NetworkSyncQueue> mTcpNetworkQueue;
#pragma warning restore IDE1006

    public ClientSession(INetSession tcpSession, NetworkSyncQueue queue, IProtocolResolver? protocolResolver)
    {
        mTcpSession = tcpSession;
        mTcpNetworkQueue = new WeakReference<NetworkSyncQueue>(queue);
        tcpSession.SetClientSession(this);
        if (protocolResolver != null) tcpSession.SetProtocolResolver(protocolResolver);
        if (tcpSession is IPausableReceiver receiver) queue.SetResume(receiver.ResumeReceive);
    }

    public INetSession TcpSession => mTcpSession;

    public void OnRead(MemoryStream packet)
    {
        if (mTcpNetworkQueue.TryGetTarget(out var q)) q.PushReceivePacket(packet);
    }

    internal PacketBatch RentBatch() => mTcpNetworkQueue.TryGetTarget(out var q) ? q.RentBatch() : new PacketBatch();

    internal void ReturnBatch(PacketBatch batch)
    {
        if (mTcpNetworkQueue.TryGetTarget(out var q)) q.ReturnBatch(batch);
    }

    /// <summary>Hands the packets of one receive over; false when the queue is full and the session must stop reading.</summary>
    internal bool OnReadBatch(PacketBatch batch) => !mTcpNetworkQueue.TryGetTarget(out var q) || q.PushBatch(batch);

    public void OnConnected()
    {
        if (mTcpNetworkQueue.TryGetTarget(out var q)) q.PushNetworkStateEvent(NETWORK_STATE.CONNECT);
    }

    public void OnDisconnected()
    {
        if (mTcpNetworkQueue.TryGetTarget(out var q)) q.PushNetworkStateEvent(NETWORK_STATE.DISCONNECT);
    }

    public void Send(MemoryStream packet) => mTcpSession.SendRequest(packet);

    public void Disconnect() => mTcpSession.Disconnect();

    public void Update() => mTcpSession.Update();
}
