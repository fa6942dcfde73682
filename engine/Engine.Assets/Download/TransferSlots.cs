namespace Engine.Assets.Download;

/// <summary>
/// A downloader's concurrency: each file download holds one slot, and a delta update takes free slots for its extra
/// range requests, so files and ranges together stay within the number the downloader was created with.
/// </summary>
internal sealed class TransferSlots(int count)
{
    private int _used;

    public bool TryTake()
    {
        while (true)
        {
            var used = Volatile.Read(ref _used);
            if (used >= count) return false;
            if (Interlocked.CompareExchange(ref _used, used + 1, used) == used) return true;
        }
    }

    public void Release() => Interlocked.Decrement(ref _used);
}
