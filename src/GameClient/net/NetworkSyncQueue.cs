namespace AOT.GameLib.Network;

/// <summary>
/// Hands packets and connection events from socket threads to the main thread. Both rings grow instead of
/// overwriting: a lost event would leave the game believing it is still connected.
/// </summary>
public sealed class NetworkSyncQueue
{
#pragma warning disable IDE1006 // field names from the contract
    private LockFreeQueue<MemoryStream> mReceivePacketQueue;
    private LockFreeQueue<Const> mStateEventQueue;
    private readonly object locker = new();
#pragma warning restore IDE1006
    private readonly object _stateLocker = new();
#pragma warning disable IDE1006 // field names from the contract
    private int m_ReciveCapacityPower = 8;
#pragma warning restore IDE1006
    private int _stateCapacityPower = 2;

    public NetworkSyncQueue()
    {
        mReceivePacketQueue = new LockFreeQueue<MemoryStream>(m_ReciveCapacityPower);
        mStateEventQueue = new LockFreeQueue<Const>(_stateCapacityPower);
    }

    internal long ReceiveCapacity
    {
        get { lock (locker) return mReceivePacketQueue.Capacity; }
    }

    internal long ReceiveCount
    {
        get { lock (locker) return mReceivePacketQueue.getSize(); }
    }

    internal long StateCapacity
    {
        get { lock (_stateLocker) return mStateEventQueue.Capacity; }
    }

    public void PushReceivePacket(MemoryStream packet)
    {
        lock (locker)
        {
            if (mReceivePacketQueue.isFull()) mReceivePacketQueue = Grow(mReceivePacketQueue, ++m_ReciveCapacityPower);
            mReceivePacketQueue.Push(packet);
        }
    }

    public MemoryStream? PopReceivePacket()
    {
        lock (locker) return mReceivePacketQueue.Pop();
    }

    public bool HasReceivePacket()
    {
        lock (locker) return mReceivePacketQueue.getSize() > 0;
    }

    public void PushNetworkStateEvent(NETWORK_STATE state)
    {
        lock (_stateLocker)
        {
            if (mStateEventQueue.isFull()) mStateEventQueue = Grow(mStateEventQueue, ++_stateCapacityPower);
            mStateEventQueue.Push(Const.Of(state));
        }
    }

    public Const? PopNetworkStateEvent()
    {
        lock (_stateLocker) return mStateEventQueue.Pop();
    }

    public bool HasNetworkStateEvent()
    {
        lock (_stateLocker) return mStateEventQueue.getSize() > 0;
    }

    private static LockFreeQueue<T> Grow<T>(LockFreeQueue<T> old, int power) where T : class
    {
        var grown = new LockFreeQueue<T>(power);
        while (old.Pop() is { } item) grown.Push(item);
        return grown;
    }
}
