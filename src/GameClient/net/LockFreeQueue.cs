namespace AOT.GameLib.Network;

/// <summary>
/// A power-of-two ring of references with atomic counters. Push does not check for room: the owner checks
/// <see cref="isFull"/> first (and grows or refuses), which is what <see cref="NetworkSyncQueue"/> does.
/// </summary>
public sealed class LockFreeQueue<T> where T : class
{
    private long _headPos;
    private long _tailPos;
    private readonly T?[] _elements;
    private readonly long _queueMaxSize;
    private readonly long _queueSizeMask;

    /// <summary>An empty ring of 2^<paramref name="power"/> slots.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="power"/> is not 1 to 30.</exception>
    public LockFreeQueue(int power)
    {
        if (power is < 1 or > 30) throw new ArgumentOutOfRangeException(nameof(power));
        _queueMaxSize = 1L << power;
        _queueSizeMask = _queueMaxSize - 1;
        _elements = new T?[_queueMaxSize];
    }

    /// <summary>Slots of the ring; it holds one element less.</summary>
    public long Capacity => _queueMaxSize;

    /// <summary>Appends <paramref name="item"/>; check for room first, a push into a full ring overwrites.</summary>
    public void Push(T item)
    {
        var tail = Interlocked.Increment(ref _tailPos);
        Volatile.Write(ref _elements[(tail - 1) & _queueSizeMask], item);
    }

    /// <summary>The oldest element, or null when empty (or when the newest push has not stored its element yet).</summary>
    public T? Pop()
    {
        var head = Interlocked.Read(ref _headPos);
        var item = Interlocked.Exchange(ref _elements[head & _queueSizeMask], null);
        if (item != null) Interlocked.Increment(ref _headPos);
        return item;
    }

    /// <summary>Elements stored (a push in progress counts).</summary>
    public long getSize() => Interlocked.Read(ref _tailPos) - Interlocked.Read(ref _headPos);

    /// <summary>True at capacity − 1 entries.</summary>
    public bool isFull() => _queueSizeMask <= getSize();
}
