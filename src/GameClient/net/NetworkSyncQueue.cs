namespace AOT.GameLib.Network;

/// <summary>
/// Hands packets and connection events from socket threads to the main thread. Packets travel in batches (all those
/// cut from one receive, one lock per batch); the main thread takes them one at a time. What is queued is bounded
/// (<see cref="NetConstants.RECV_QUEUE_MAX_PACKETS"/>, <see cref="NetConstants.RECV_QUEUE_MAX_BYTES"/>, whichever comes first):
/// the cutter asks for the room left before each packet and stops at the bound, the push that reaches it tells the
/// session to stop reading, and the session is resumed once the main thread has taken half of it,
/// so a flooding peer meets TCP back-pressure instead of filling memory. The event ring grows instead of overwriting:
/// a lost event would leave the game believing it is still connected.
/// </summary>
public sealed class NetworkSyncQueue
{
    private const int PoolLimit = 64;

    private LockFreeQueue<PacketBatch> _receivePacketQueue;
    private LockFreeQueue<Const> _stateEventQueue;
    private readonly Lock _locker = new();
    private readonly Lock _stateLocker = new();
    private int _receiveCapacityPower = 8;
    private int _stateCapacityPower = 2;

    // Guarded by locker: packets and payload bytes queued (the main thread's current batch included), and whether
    // the producer was told to stop.
    private long _queuedPackets;
    private long _queuedBytes;
    private bool _paused;
    private Action? _resume;

    private readonly Stack<PacketBatch> _pool = new();
    private readonly Lock _poolLock = new();

    // Main thread only: the batch being delivered.
    private PacketBatch? _current;

    // Batches and state events in the rings, changed under their locks and read without them: an idle client's
    // update checks both every frame, and an empty queue needs no lock.
    private int _batches;
    private int _events;

    /// <summary>An empty queue.</summary>
    public NetworkSyncQueue()
    {
        _receivePacketQueue = new LockFreeQueue<PacketBatch>(_receiveCapacityPower);
        _stateEventQueue = new LockFreeQueue<Const>(_stateCapacityPower);
    }

    internal long ReceiveCapacity
    {
        get { lock (_locker) return _receivePacketQueue.Capacity; }
    }

    /// <summary>Packets waiting for delivery.</summary>
    internal long ReceiveCount
    {
        get { lock (_locker) return _queuedPackets - (_current?.Taken ?? 0); }
    }

    internal long ReceiveBytes
    {
        get { lock (_locker) return _queuedBytes; }
    }

    /// <summary>True from a push that reached the bound until the main thread has taken half of what waits.</summary>
    internal bool ReceivePaused
    {
        get { lock (_locker) return _paused; }
    }

    internal long StateCapacity
    {
        get { lock (_stateLocker) return _stateEventQueue.Capacity; }
    }

    /// <summary>Called (on the main thread) when the queue has room again after a push reported it full.</summary>
    internal void SetResume(Action resume)
    {
        lock (_locker) _resume = resume;
    }

    internal PacketBatch RentBatch()
    {
        lock (_poolLock) return _pool.Count > 0 ? _pool.Pop() : new PacketBatch();
    }

    internal void ReturnBatch(PacketBatch batch)
    {
        batch.Clear();
        lock (_poolLock)
        {
            if (_pool.Count < PoolLimit) _pool.Push(batch);
        }
    }

    /// <summary>
    /// Room left before the bound, in packets and payload bytes. Only the main thread takes packets out, so the room
    /// a producer reads can only grow until its own push.
    /// </summary>
    internal (int Packets, long Bytes) Room()
    {
        lock (_locker) return ((int)Math.Max(0, NetConstants.RECV_QUEUE_MAX_PACKETS - _queuedPackets), NetConstants.RECV_QUEUE_MAX_BYTES - _queuedBytes);
    }

    /// <summary>
    /// Queues a batch; false when the queue is now at its bound and the producer must stop reading until resumed. An
    /// empty batch (the producer found no room) queues nothing and only reports the bound.
    /// </summary>
    internal bool PushBatch(PacketBatch batch)
    {
        if (batch.Count == 0)
        {
            ReturnBatch(batch);
            lock (_locker)
            {
                _paused = IsAtBound();
                return !_paused;
            }
        }
        lock (_locker)
        {
            if (_receivePacketQueue.isFull()) _receivePacketQueue = Grow(_receivePacketQueue, ++_receiveCapacityPower);
            _receivePacketQueue.Push(batch);
            Volatile.Write(ref _batches, _batches + 1);
            _queuedPackets += batch.Count;
            _queuedBytes += batch.Bytes;
            if (!IsAtBound()) return true;
            _paused = true;
            return false;
        }
    }

    private bool IsAtBound() => _queuedPackets >= NetConstants.RECV_QUEUE_MAX_PACKETS || _queuedBytes >= NetConstants.RECV_QUEUE_MAX_BYTES;

    /// <summary>Queues one packet the caller made (a batch of one); the stream's bytes are copied.</summary>
    public void PushReceivePacket(MemoryStream packet)
    {
        var batch = RentBatch();
        batch.Add(packet.TryGetBuffer(out var segment) ? segment.AsSpan() : packet.ToArray());
        PushBatch(batch);
    }

    /// <summary>Main thread: the oldest waiting packet, valid until the next call; false when none is waiting.</summary>
    internal bool TryTakePacket(out ReadOnlySpan<byte> packet)
    {
        if (!TryTakeIndex(out var index))
        {
            packet = default;
            return false;
        }
        packet = _current!.Packet(index);
        return true;
    }

    /// <summary>Main thread: the oldest waiting packet as a read-only stream of its own that stays valid, or null.</summary>
    internal MemoryStream? TakePacketStream() => TryTakeIndex(out var index) ? _current!.OwnStream(index) : null;

    private bool TryTakeIndex(out int index)
    {
        if (_current != null && _current.Taken == _current.Count) Release(_current);
        if (_current == null)
        {
            if (Volatile.Read(ref _batches) > 0)
            {
                lock (_locker)
                {
                    _current = _receivePacketQueue.Pop();
                    if (_current != null) Volatile.Write(ref _batches, _batches - 1);
                }
            }
            if (_current == null)
            {
                index = 0;
                return false;
            }
        }
        index = _current.Taken++;
        return true;
    }

    /// <summary>The oldest waiting packet as a read-only stream of its own, or null when none is waiting.</summary>
    public MemoryStream? PopReceivePacket() => TakePacketStream();

    /// <summary>Whether a received packet waits for the main thread.</summary>
    public bool HasReceivePacket()
    {
        if (_current != null && _current.Taken < _current.Count) return true;
        return Volatile.Read(ref _batches) > 0;
    }

    private void Release(PacketBatch batch)
    {
        Action? resume = null;
        lock (_locker)
        {
            _current = null;
            _queuedPackets -= batch.Count;
            _queuedBytes -= batch.Bytes;
            if (_paused && _queuedPackets <= NetConstants.RECV_QUEUE_MAX_PACKETS / 2 && _queuedBytes <= NetConstants.RECV_QUEUE_MAX_BYTES / 2)
            {
                _paused = false;
                resume = _resume;
            }
        }
        ReturnBatch(batch);
        resume?.Invoke();
    }

    /// <summary>Any thread: queues a connection change for the main thread.</summary>
    public void PushNetworkStateEvent(NETWORK_STATE state)
    {
        lock (_stateLocker)
        {
            if (_stateEventQueue.isFull()) _stateEventQueue = Grow(_stateEventQueue, ++_stateCapacityPower);
            _stateEventQueue.Push(Const.Of(state));
            Volatile.Write(ref _events, _events + 1);
        }
    }

    /// <summary>Main thread: the oldest queued connection change, or null.</summary>
    public Const? PopNetworkStateEvent()
    {
        if (Volatile.Read(ref _events) == 0) return null;
        lock (_stateLocker)
        {
            var e = _stateEventQueue.Pop();
            if (e != null) Volatile.Write(ref _events, _events - 1);
            return e;
        }
    }

    /// <summary>Whether a connection change waits for the main thread.</summary>
    public bool HasNetworkStateEvent() => Volatile.Read(ref _events) > 0;

    private static LockFreeQueue<T> Grow<T>(LockFreeQueue<T> old, int power) where T : class
    {
        var grown = new LockFreeQueue<T>(power);
        while (old.Pop() is { } item) grown.Push(item);
        return grown;
    }
}
