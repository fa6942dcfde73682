namespace DevBackend.Hosting;

/// <summary>
/// Gives memory back after a burst: the collector keeps the heap it grew to while requests came, and with no
/// allocation after the burst no collection runs to shrink it. Every few seconds, when the process has allocated
/// little since the last look (it is idle) and the collector holds much more than after the last trim, one
/// aggressive collection compacts the heap and returns its free space to the system. Standalone runs only: in the
/// game's process a full blocking collection would cost a frame.
/// </summary>
public sealed class IdleTrim : IAsyncDisposable
{
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly ILogger _log;

    public IdleTrim(ILogger log, TimeSpan? every = null)
    {
        _log = log;
        _loop = RunAsync(every ?? TimeSpan.FromSeconds(5));
    }

    /// <summary>Allocation below this between two looks counts as idle.</summary>
    private const long IdleBytes = 4 << 20;

    private async Task RunAsync(TimeSpan every)
    {
        var baseline = GC.GetGCMemoryInfo().TotalCommittedBytes;
        var allocated = GC.GetTotalAllocatedBytes();
        using var timer = new PeriodicTimer(every);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                var now = GC.GetTotalAllocatedBytes();
                var idle = now - allocated < IdleBytes;
                allocated = now;
                var committed = GC.GetGCMemoryInfo().TotalCommittedBytes;
                if (!idle || committed < baseline + baseline / 4 + (16 << 20)) continue;
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                var after = GC.GetGCMemoryInfo().TotalCommittedBytes;
                _log.LogInformation("memory: idle, the collector's heap trimmed from {Before} to {After} MiB", committed >> 20, after >> 20);
                baseline = Math.Max(after, baseline);
                allocated = GC.GetTotalAllocatedBytes();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync().ConfigureAwait(false);
        await _loop.ConfigureAwait(false);
        _stop.Dispose();
    }
}
