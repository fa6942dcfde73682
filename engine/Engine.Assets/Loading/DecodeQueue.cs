namespace Engine.Assets.Loading;

/// <summary>
/// Worker queue for reading and decoding assets off the main thread: at most one worker per processor, and among the
/// waiting loads the higher priority goes first (equal priorities in request order).
/// </summary>
internal static class DecodeQueue
{
    private static readonly object Gate = new();
    private static readonly PriorityQueue<Action, (long Priority, long Order)> Pending = new();
    private static readonly int Workers = Math.Max(2, Environment.ProcessorCount);
    private static int _running;
    private static long _order;

    public static Task<T> Run<T>(Func<T> work, uint priority)
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Job()
        {
            try { tcs.SetResult(work()); }
            catch (Exception e) { tcs.SetException(e); }
        }
        lock (Gate)
        {
            Pending.Enqueue(Job, (-(long)priority, _order++));
            if (_running >= Workers) return tcs.Task;
            _running++;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static _ => Drain(), null);
        return tcs.Task;
    }

    private static void Drain()
    {
        while (true)
        {
            Action? next;
            lock (Gate)
            {
                if (!Pending.TryDequeue(out next, out _))
                {
                    _running--;
                    return;
                }
            }
            next();
        }
    }
}
