namespace AOT.GameLib.Network;

/// <summary>
/// A power-of-two ring of references with atomic counters. Push does not check for room: the owner checks
/// <see cref="isFull"/> first (and grows or refuses), which is what <see cref="NetworkSyncQueue"/> does.
/// </summary>
public sealed class LockFreeQueue<T> where T : class
{
#pragma warning disable IDE1006 // field names from the contract
    private long mHeadPos;
    private long mTailPos;
    private readonly T?[] mElements;
    private readonly long mQueueMaxSize;
    private readonly long mQueueSizeMask;
#pragma warning restore IDE1006

    public LockFreeQueue(int power)
    {
        if (power is < 1 or > 30) throw new ArgumentOutOfRangeException(nameof(power));
        mQueueMaxSize = 1L << power;
        mQueueSizeMask = mQueueMaxSize - 1;
        mElements = new T?[mQueueMaxSize];
    }

    public long Capacity => mQueueMaxSize;

    public void Push(T item)
    {
        var tail = Interlocked.Increment(ref mTailPos);
        Volatile.Write(ref mElements[(tail - 1) & mQueueSizeMask], item);
    }

    /// <summary>The oldest element, or null when empty (or when the newest push has not stored its element yet).</summary>
    public T? Pop()
    {
        var head = Interlocked.Read(ref mHeadPos);
        var item = Interlocked.Exchange(ref mElements[head & mQueueSizeMask], null);
        if (item != null) Interlocked.Increment(ref mHeadPos);
        return item;
    }

    public long getSize() => Interlocked.Read(ref mTailPos) - Interlocked.Read(ref mHeadPos);

    /// <summary>True at capacity − 1 entries.</summary>
    public bool isFull() => mQueueSizeMask <= getSize();
}
