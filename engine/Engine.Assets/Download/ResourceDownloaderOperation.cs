using Engine.Assets.Delta;
using Engine.Assets.Manifest;
using Engine.Assets.Operations;
using Engine.Timing;

namespace Engine.Assets.Download;

/// <summary>
/// Downloads a set of bundles into the package's cache: at most <c>maxConcurrent</c> transfers at once (files, and the
/// extra range requests of delta updates), each file retried up to
/// <c>failedTryAgain</c> times (main and fallback address in turn, resuming its partial file), each attempt cancelled
/// when no byte arrives for <c>timeoutSeconds</c> of engine time. Callbacks run on the main thread. A file that fails
/// after its retries reports an error and fails the whole operation; other files keep their partial data for later.
/// Created idle: <see cref="BeginDownload"/> starts it.
/// </summary>
public sealed class ResourceDownloaderOperation : AsyncOperationBase
{
    private readonly AssetPackage _package;
    private readonly List<BundleInfo> _bundles;
    private readonly Queue<BundleInfo> _waiting = new();
    private readonly List<FileDownloadJob> _running = new();
    private readonly Dictionary<string, int> _failures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _planned = new(StringComparer.Ordinal);
    private readonly int _maxConcurrent;
    private readonly TransferSlots _slots;
    private readonly int _failedTryAgain;
    private readonly int _timeoutSeconds;
    private long _finishedBytes;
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

    public string PackageName => _package.PackageName;

    public int TotalDownloadCount { get; }

    /// <summary>The bytes to fetch; grows by the rest of a bundle whose planned delta update falls back to the whole file.</summary>
    public long TotalDownloadBytes { get; private set; }

    public int CurrentDownloadCount { get; private set; }

    public long CurrentDownloadBytes { get; private set; }

    /// <summary>The bundle files this downloader covers.</summary>
    public IReadOnlyList<BundleInfo> Bundles => _bundles;

    public Action<DownloadErrorData>? DownloadErrorCallback { get; set; }

    public Action<DownloadUpdateData>? DownloadUpdateCallback { get; set; }

    /// <summary>Starts the download; a second call does nothing.</summary>
    public void BeginDownload()
    {
        if (Scheduled) return;
        OperationScheduler.StartOperation(this);
    }

    /// <summary>Stops every transfer (partial files stay for a later resume) and fails the operation.</summary>
    public void CancelDownload() => Abort();

    protected override void OnStart()
    {
        foreach (var b in _bundles) _waiting.Enqueue(b);
        Pump();
    }

    protected override void OnUpdate() => Pump();

    private void Pump()
    {
        var now = Time.UnscaledTime;
        for (var i = _running.Count - 1; i >= 0; i--)
        {
            var job = _running[i];
            if (job.FellBack && _planned.Remove(job.Bundle.FileName, out var planned)) TotalDownloadBytes += job.Bundle.Size - planned;
            if (job.IsDone)
            {
                _running.RemoveAt(i);
                _slots.Release();
                if (job.Succeeded) FileDone(job.CountedBytes);
                else if (!Retry(job)) return;
                continue;
            }
            var received = job.Activity;
            if (received != job.LastSeenBytes)
            {
                job.LastSeenBytes = received;
                job.LastProgressTime = now;
            }
            else if (_timeoutSeconds > 0 && now - job.LastProgressTime >= _timeoutSeconds)
            {
                job.Cancel($"no data for {_timeoutSeconds} s (time-out)");
            }
        }
        while (_waiting.Count > 0)
        {
            var bundle = _waiting.Peek();
            if (!_package.FileSystem!.NeedsDownload(bundle))
            {
                _waiting.Dequeue();
                FileDone(_planned.GetValueOrDefault(bundle.FileName, bundle.Size)); // fetched meanwhile (by a load or another downloader)
                continue;
            }
            // A slot may be held by a delta update's extra range until that range ends.
            if (!_slots.TryTake()) break;
            _running.Add(StartJob(_waiting.Dequeue(), now));
        }
        long inFlight = 0;
        foreach (var job in _running) inFlight += job.Received - job.ResumedFrom;
        var finished = _running.Count == 0 && _waiting.Count == 0;
        CurrentDownloadBytes = finished ? TotalDownloadBytes : Math.Min(TotalDownloadBytes, _finishedBytes + inFlight);
        Report();
        if (finished) Status = EOperationStatus.Succeed;
    }

    private FileDownloadJob StartJob(BundleInfo bundle, double now)
    {
        var fs = _package.FileSystem!;
        var attempt = _failures.GetValueOrDefault(bundle.FileName);
        var remote = fs.Remote!;
        string Url(string file) => attempt % 2 == 0 ? remote.GetRemoteMainURL(file) : remote.GetRemoteFallbackURL(file);
        var url = Url(bundle.FileName);
        var part = PackageFiles.Combine(fs.PartDirectory!, bundle.FileName + ".part");
        var final = PackageFiles.Combine(fs.BundleCacheDirectory!, bundle.FileName);
        var job = new FileDownloadJob(bundle, url, part, final) { LastProgressTime = now, Delta = DeltaPlanner.For(fs, bundle, url, part, Url, _slots, attempt) };
        return job.Start();
    }

    private void FileDone(long bytes)
    {
        CurrentDownloadCount++;
        _finishedBytes += bytes;
        Progress = TotalDownloadBytes > 0 ? (float)((double)_finishedBytes / TotalDownloadBytes) : (float)CurrentDownloadCount / Math.Max(1, TotalDownloadCount);
    }

    /// <summary>Queues the file again, or reports it and fails the operation when its retries are used up.</summary>
    private bool Retry(FileDownloadJob job)
    {
        var name = job.Bundle.FileName;
        var failures = _failures[name] = _failures.GetValueOrDefault(name) + 1;
        if (failures <= _failedTryAgain)
        {
            _waiting.Enqueue(job.Bundle);
            return true;
        }
        var error = $"{PackageName}: download of {name} failed after {failures} attempts: {job.Error}";
        Error = error;
        foreach (var other in _running) other.Cancel("download stopped after another file failed");
        _running.Clear();
        _waiting.Clear();
        Status = EOperationStatus.Failed;
        DownloadErrorCallback?.Invoke(new DownloadErrorData(PackageName, name, error));
        return false;
    }

    private void Report()
    {
        if (CurrentDownloadBytes == _lastReportedBytes && CurrentDownloadCount == _lastReportedCount) return;
        _lastReportedBytes = CurrentDownloadBytes;
        _lastReportedCount = CurrentDownloadCount;
        var progress = TotalDownloadBytes > 0 ? (float)((double)CurrentDownloadBytes / TotalDownloadBytes) : 1f;
        DownloadUpdateCallback?.Invoke(new DownloadUpdateData(PackageName, progress, TotalDownloadCount, CurrentDownloadCount, TotalDownloadBytes, CurrentDownloadBytes));
    }

    protected override void OnAbort()
    {
        foreach (var job in _running) job.Cancel("download cancelled");
        _running.Clear();
        _waiting.Clear();
    }
}
