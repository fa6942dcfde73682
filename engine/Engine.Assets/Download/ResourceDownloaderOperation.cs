using Engine.Assets.Delta;
using Engine.Assets.Manifest;
using Engine.Assets.Operations;
using Engine.Hosting;
using Engine.Timing;

namespace Engine.Assets.Download;

/// <summary>
/// Downloads a set of bundles into the package's cache: at most <c>maxConcurrent</c> at once, each file retried up to
/// <c>failedTryAgain</c> times (main and fallback address in turn, resuming its partial file), each attempt cancelled
/// when no byte arrives for <c>timeoutSeconds</c> of engine time or when it stays below the package's minimum speed.
/// A finished file starts the next one at once from its worker, so the slots stay full between frames; frames only
/// watch time limits and report progress. When every file is in, one barrier makes them durable and records them in
/// the cache journal, and only then does the operation succeed. Callbacks run on the main thread. A file that fails
/// after its retries reports an error and fails the whole operation; other files keep their partial data for later.
/// Created idle: <see cref="BeginDownload"/> starts it.
/// </summary>
public sealed class ResourceDownloaderOperation : AsyncOperationBase
{
    static ResourceDownloaderOperation() => Hosting.ProcessState.Register(static () => LastStarted = null);

    private readonly AssetPackage _package;
    private readonly List<BundleInfo> _bundles;
    private readonly int _maxConcurrent;
    private readonly TransferSlots _slots;
    private readonly Dictionary<string, long> _planned = new(StringComparer.Ordinal);
    private readonly int _failedTryAgain;
    private readonly int _timeoutSeconds;

    // Shared with the download workers, under _gate.
    private readonly object _gate = new();
    private readonly Queue<BundleInfo> _waiting = new();
    private readonly List<FileDownloadJob> _running = new();
    private readonly Dictionary<string, int> _failures = new(StringComparer.Ordinal);
    private readonly List<BundleInfo> _fetched = new();
    private int _doneCount;
    private long _finishedBytes;
    private FileDownloadJob? _failedJob;
    private int _failedAttempts;
    private bool _stopped;

    private Task? _barrier;
    private long _lastReportedBytes = -1;
    private int _lastReportedCount = -1;

    internal ResourceDownloaderOperation(AssetPackage package, List<BundleInfo> bundles, int maxConcurrent, int failedTryAgain, int timeoutSeconds)
    {
        _package = package;
        _bundles = bundles;
        _maxConcurrent = Math.Max(1, maxConcurrent);
        _slots = new TransferSlots(_maxConcurrent);
        _failedTryAgain = Math.Max(0, failedTryAgain);
        _timeoutSeconds = timeoutSeconds;
        TotalDownloadCount = bundles.Count;
        // A bundle with a delta plan will fetch only its missing chunks.
        if (package.FileSystem?.DeltaPlans is { } plans)
            foreach (var b in bundles)
                if (plans.TryGetValue(b.FileName, out var plan)) _planned[b.FileName] = plan.FetchBytes;
        TotalDownloadBytes = bundles.Sum(b => _planned.TryGetValue(b.FileName, out var planned) ? planned : b.Size);
    }

    /// <summary>The downloader most recently begun, finished or not (for diagnostics).</summary>
    public static ResourceDownloaderOperation? LastStarted { get; private set; }

    /// <summary>Name of the package the files are for.</summary>
    public string PackageName => _package.PackageName;

    /// <summary>Number of files to download.</summary>
    public int TotalDownloadCount { get; }

    /// <summary>The bytes to fetch; grows by the rest of a bundle whose planned delta update falls back to the whole file.</summary>
    public long TotalDownloadBytes { get; private set; }

    /// <summary>Number of files downloaded so far.</summary>
    public int CurrentDownloadCount { get; private set; }

    /// <summary>Bytes downloaded so far, resumed bytes included.</summary>
    public long CurrentDownloadBytes { get; private set; }

    /// <summary>Bytes that finished files took over from partial files of earlier runs instead of fetching again.</summary>
    public long ResumedBytes { get; private set; }

    /// <summary>The servers (scheme, host and port) that delivered finished files, in the order first used.</summary>
    public IReadOnlyList<string> Servers => _servers;

    private readonly List<string> _servers = new();

    /// <summary>The bundle files this downloader covers.</summary>
    public IReadOnlyList<BundleInfo> Bundles => _bundles;

    /// <summary>
    /// Called on the main thread once the operation has failed: with the file's name when a file failed after its
    /// retries, with no name when the downloaded files could not be made durable.
    /// </summary>
    public Action<DownloadErrorData>? DownloadErrorCallback { get; set; }

    /// <summary>Called on the main thread when the counts or bytes have moved, at most once a frame.</summary>
    public Action<DownloadUpdateData>? DownloadUpdateCallback { get; set; }

    /// <summary>Starts the download; a second call does nothing.</summary>
    public void BeginDownload()
    {
        if (Scheduled) return;
        LastStarted = this;
        OperationScheduler.StartOperation(this);
    }

    /// <summary>Stops every transfer (partial files stay for a later resume) and fails the operation.</summary>
    public void CancelDownload() => Abort();

    /// <inheritdoc/>
    protected override void OnStart()
    {
        lock (_gate)
        {
            foreach (var b in _bundles) _waiting.Enqueue(b);
            FillSlots();
        }
        Pump();
    }

    /// <inheritdoc/>
    protected override void OnUpdate() => Pump();

    private void Pump()
    {
        if (_barrier != null)
        {
            FinishBarrier();
            return;
        }
        var fs = _package.FileSystem!;
        var now = Time.UnscaledTime;
        bool finished;
        FileDownloadJob? failed;
        lock (_gate)
        {
            failed = _failedJob;
            if (failed != null)
            {
                foreach (var other in _running.ToArray()) other.Cancel("download stopped after another file failed");
                _running.Clear();
                _waiting.Clear();
                finished = false;
            }
            else
            {
                // A cancel may finish its job on this thread (the lock is re-entrant), so the loop walks a copy.
                foreach (var job in _running.ToArray())
                {
                    if (job.FellBack && _planned.Remove(job.Bundle.FileName, out var planned)) TotalDownloadBytes += job.Bundle.Size - planned;
                    job.CheckProgress(now, _timeoutSeconds, fs.MinimumBytesPerSecond, fs.MinimumSpeedWindowSeconds);
                }
                // The workers refill their own slots; this covers a slot freed while the operation was starting.
                FillSlots();
                long inFlight = 0;
                foreach (var job in _running) inFlight += job.Received - job.ResumedFrom;
                finished = _running.Count == 0 && _waiting.Count == 0;
                CurrentDownloadCount = _doneCount;
                CurrentDownloadBytes = finished ? TotalDownloadBytes : Math.Min(TotalDownloadBytes, _finishedBytes + inFlight);
                Progress = TotalDownloadBytes > 0 ? (float)((double)_finishedBytes / TotalDownloadBytes) : (float)_doneCount / Math.Max(1, TotalDownloadCount);
            }
        }
        if (failed != null)
        {
            Fail(failed, _failedAttempts);
            return;
        }
        Report();
        if (!finished) return;
        List<BundleInfo> fetched;
        lock (_gate) fetched = _fetched.ToList();
        // Nothing fetched, nothing to make durable: done in this frame,.
        _barrier = fetched.Count == 0 ? Task.CompletedTask : FrameWake.When(Task.Run(() => fs.Commit(fetched)));
        FinishBarrier();
    }

    private void FinishBarrier()
    {
        if (!_barrier!.IsCompleted) return;
        if (_barrier.IsCompletedSuccessfully)
        {
            Status = EOperationStatus.Succeed;
            return;
        }
        Error = $"{PackageName}: cannot make the downloaded files durable: {_barrier.Exception?.GetBaseException().Message}";
        Status = EOperationStatus.Failed;
        DownloadErrorCallback?.Invoke(new DownloadErrorData(PackageName, "", Error));
    }

    /// <summary>Starts downloads until the slots are full. Under <see cref="_gate"/>; main thread or a download worker.</summary>
    private void FillSlots()
    {
        var fs = _package.FileSystem!;
        while (!_stopped && _waiting.Count > 0)
        {
            var bundle = _waiting.Peek();
            if (!fs.NeedsDownload(bundle))
            {
                _waiting.Dequeue();
                FileDone(_planned.GetValueOrDefault(bundle.FileName, bundle.Size)); // fetched meanwhile (by a load or another downloader)
                continue;
            }
            // A slot may be held by a delta update's extra range until that range ends.
            if (!_slots.TryTake()) break;
            _running.Add(StartJob(_waiting.Dequeue()));
        }
    }

    private FileDownloadJob StartJob(BundleInfo bundle)
    {
        var fs = _package.FileSystem!;
        var attempt = _failures.GetValueOrDefault(bundle.FileName);
        var remote = fs.Remote!;
        string Url(string file) => attempt % 2 == 0 ? remote.GetRemoteMainURL(file) : remote.GetRemoteFallbackURL(file);
        var url = Url(bundle.FileName);
        var part = PackageFiles.Combine(fs.PartDirectory!, bundle.FileName + ".part");
        var final = PackageFiles.Combine(fs.BundleCacheDirectory!, bundle.FileName);
        var delta = DeltaPlanner.For(fs, bundle, url, part, Url, _slots, attempt);
        return new FileDownloadJob(bundle, url, part, final) { Finished = OnJobFinished, Delta = delta, KeepIndex = DeltaPlanner.KeeperFor(fs, bundle, Url) }.Start();
    }

    /// <summary>On the download's worker: books the result and refills the slot at once.</summary>
    private void OnJobFinished(FileDownloadJob job)
    {
        if (job.Succeeded) _package.FileSystem?.MarkVerified(job.Bundle);
        lock (_gate)
        {
            if (!_running.Remove(job)) return;
            _slots.Release();
            if (_stopped) return;
            if (job.Succeeded)
            {
                _fetched.Add(job.Bundle);
                ResumedBytes += job.ResumedFrom;
                var server = Uri.TryCreate(job.Url, UriKind.Absolute, out var u) ? u.GetLeftPart(UriPartial.Authority) : job.Url;
                if (!_servers.Contains(server)) _servers.Add(server);
                FileDone(job.CountedBytes);
            }
            else
            {
                var name = job.Bundle.FileName;
                var failures = _failures[name] = _failures.GetValueOrDefault(name) + 1;
                if (failures > _failedTryAgain)
                {
                    // Reported by the next frame; nothing more starts.
                    _failedJob = job;
                    _failedAttempts = failures;
                    _stopped = true;
                    FrameWake.Signal();
                    return;
                }
                _waiting.Enqueue(job.Bundle);
            }
            FillSlots();
            // Frames only report progress, at the frame rate; the last file's end is work for the next frame.
            if (_running.Count == 0 && _waiting.Count == 0) FrameWake.Signal();
        }
    }

    private void FileDone(long bytes)
    {
        _doneCount++;
        _finishedBytes += bytes;
    }

    /// <summary>Reports the file that used up its retries and fails the operation.</summary>
    private void Fail(FileDownloadJob job, int failures)
    {
        var name = job.Bundle.FileName;
        var error = $"{PackageName}: download of {name} failed after {failures} attempts: {job.Error}";
        Error = error;
        Status = EOperationStatus.Failed;
        DownloadErrorCallback?.Invoke(new DownloadErrorData(PackageName, name, error));
    }

    private void Report()
    {
        if (CurrentDownloadBytes == _lastReportedBytes && CurrentDownloadCount == _lastReportedCount) return;
        _lastReportedBytes = CurrentDownloadBytes;
        _lastReportedCount = CurrentDownloadCount;
        var progress = TotalDownloadBytes > 0 ? (float)((double)CurrentDownloadBytes / TotalDownloadBytes) : 1f;
        DownloadUpdateCallback?.Invoke(new DownloadUpdateData(PackageName, progress, TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes));
    }

    /// <inheritdoc/>
    protected override void OnAbort()
    {
        lock (_gate)
        {
            _stopped = true;
            foreach (var job in _running.ToArray()) job.Cancel("download cancelled");
            _running.Clear();
            _waiting.Clear();
        }
    }
}
