using System.Collections.Concurrent;
using Engine.Timing;

namespace AOT.GameLib.Network;

/// <summary>
/// The threads that put the sessions' staged bytes on the wire. The end-of-frame flush hands each session with bytes
/// to write to these threads instead of the thread pool: a pool thread that has gone to sleep takes a wake-up to
/// start, and on a busy machine that start is most of the time between the frame's end and the wire. A writer that
/// has just written keeps looking for work for a short while before it sleeps, so under traffic the next flush is
/// picked up at once; an idle game keeps none of them spinning. A few threads serve every session of the process.
/// </summary>
internal static class SocketWriters
{
    // How long a writer looks for more work after its last one before it sleeps.
    private const double SpinSeconds = 100e-6;
    private static readonly RealClock Clock = new();

    private static readonly int Count = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
    private static readonly ConcurrentQueue<IThreadPoolWorkItem> Work = new();
    private static readonly SemaphoreSlim Signal = new(0);
    private static readonly Lock StartLock = new();
    private static int _sleeping;
    private static int _started;

    public static void Schedule(IThreadPoolWorkItem item)
    {
        if (Volatile.Read(ref _started) == 0) Start();
        Work.Enqueue(item);
        if (Volatile.Read(ref _sleeping) > 0) Signal.Release();
    }

    private static void Start()
    {
        lock (StartLock)
        {
            if (_started == 1) return;
            for (var i = 0; i < Count; i++)
            {
                var thread = new Thread(Run) { IsBackground = true, Name = "socket writer " + (i + 1) };
                thread.Start();
            }
            Volatile.Write(ref _started, 1);
        }
    }

    private static void Run()
    {
        var idleSince = Clock.RealSeconds;
        var spinner = new SpinWait();
        while (true)
        {
            if (Work.TryDequeue(out var item))
            {
                try
                {
                    item.Execute();
                }
                catch (Exception e)
                {
                    GameCommon.GameLogger.Error("socket writer failed: " + e);
                }
                idleSince = Clock.RealSeconds;
                spinner.Reset();
                continue;
            }
            if (Clock.RealSeconds - idleSince < SpinSeconds)
            {
                spinner.SpinOnce(sleep1Threshold: -1);
                continue;
            }
            Interlocked.Increment(ref _sleeping);
            // Work queued before the count went up found no sleeper to wake: look once more before sleeping.
            if (Work.IsEmpty) Signal.Wait();
            Interlocked.Decrement(ref _sleeping);
            idleSince = Clock.RealSeconds;
        }
    }
}
