using Engine.Assets.Bundles;
using Engine.Assets.Download;
using Engine.Assets.FileSystems;
using Engine.Assets.Manifest;
using Engine.Assets.Operations;
using Engine.Hosting;
using Engine.Timing;

namespace Engine.Assets.Loading;

/// <summary>
/// Opens a bundle for loading. A bundle that is not local is downloaded first: into the cache in host mode (verified,
/// resumable, as the downloader does it), into memory in web mode. Three retries, 60 s without data is a time-out, and
/// the package's minimum speed applies. A cached bundle that fails to open is checked by hash: when it is damaged it is
/// deleted and downloaded again (once), otherwise the load fails.
/// </summary>
internal sealed class BundleLoadOperation : AsyncOperationBase
{
    private const int Retries = 3;
    private const int TimeoutSeconds = 60;
    private readonly PackageFileSystem _fs;
    private readonly LoadedBundle _bundle;
    private FileDownloadJob? _job;
    private Task<BundleReader>? _open;
    private int _attempts;
    private bool _refetched;
    private volatile bool _damaged;

    public BundleLoadOperation(PackageFileSystem fs, LoadedBundle bundle)
    {
        _fs = fs;
        _bundle = bundle;
    }

    private BundleInfo Info => _bundle.Info;

    protected override void OnStart()
    {
        if (_fs.IsLocal(Info)) _open = OpenLocal(fresh: false);
        else if (_fs.Remote == null) Fail($"{_fs.PackageName}: bundle {Info.FileName} is not available");
        else StartDownload();
    }

    private void StartDownload()
    {
        var remote = _fs.Remote!;
        var url = _attempts % 2 == 0 ? remote.GetRemoteMainURL(Info.FileName) : remote.GetRemoteFallbackURL(Info.FileName);
        _job = _fs.BundleCacheDirectory == null
            ? new FileDownloadJob(Info, url) { Finished = static _ => FrameWake.Signal() }
            : new FileDownloadJob(Info, url, PackageFiles.Combine(_fs.PartDirectory!, Info.FileName + ".part"), PackageFiles.Combine(_fs.BundleCacheDirectory, Info.FileName))
            {
                Finished = static _ => FrameWake.Signal(),
            };
        _job.CheckProgress(Time.UnscaledTime, TimeoutSeconds, _fs.MinimumBytesPerSecond, _fs.MinimumSpeedWindowSeconds);
        _job.Start();
    }

    protected override void OnUpdate()
    {
        if (_job != null)
        {
            if (!_job.IsDone)
            {
                _job.CheckProgress(Time.UnscaledTime, TimeoutSeconds, _fs.MinimumBytesPerSecond, _fs.MinimumSpeedWindowSeconds);
                var got = _job.Received;
                Progress = Info.Size > 0 ? 0.9f * got / Info.Size : 0f;
                return;
            }
            var job = _job;
            _job = null;
            if (!job.Succeeded)
            {
                if (++_attempts <= Retries) StartDownload();
                else Fail($"{_fs.PackageName}: download of {Info.FileName} failed: {job.Error}");
                return;
            }
            var bytes = job.Result;
            _open = bytes != null ? Task.FromResult(BundleReader.FromBytes(bytes)) : OpenLocal(fresh: true);
        }
        if (_open is not { IsCompleted: true }) return;
        if (_open.IsCompletedSuccessfully)
        {
            if (_bundle.Reader == null) _bundle.Reader = _open.Result;
            else _open.Result.Dispose(); // a synchronous load opened it meanwhile
            _bundle.Loading = null;
            Status = EOperationStatus.Succeed;
        }
        else if (_damaged)
        {
            // The cached copy was damaged on disk and is deleted: fetch it again rather than fail for good. The
            // failed open's exception is that damage, taken as handled here.
            _ = _open.Exception;
            _damaged = false;
            _refetched = true;
            _open = null;
            StartDownload();
        }
        else
        {
            Fail($"{_fs.PackageName}: cannot open bundle {Info.FileName}: {_open.Exception?.GetBaseException().Message}");
        }
    }

    /// <summary>Opens the local copy on a worker; a just-downloaded file is made durable first. A copy that does not
    /// parse is hashed, and deleted when damaged (then <see cref="_damaged"/> asks for a new download).</summary>
    private Task<BundleReader> OpenLocal(bool fresh) => FrameWake.When(Task.Run(() =>
    {
        if (fresh) _fs.Commit(new[] { Info });
        try
        {
            return _fs.Open(Info);
        }
        catch (InvalidDataException) when (!_refetched && _fs.Remote != null && _fs.DiscardIfDamaged(Info))
        {
            _damaged = true;
            throw;
        }
    }));

    protected override void OnAbort()
    {
        _job?.Cancel("bundle no longer needed");
        // A reader still being opened is closed as soon as it exists; a failed open is no longer anyone's concern.
        _open?.ContinueWith(static t =>
        {
            if (t.IsCompletedSuccessfully) t.Result.Dispose();
            else _ = t.Exception;
        }, TaskScheduler.Default);
    }

    private void Fail(string error)
    {
        Error = error;
        _bundle.Error = error;
        _bundle.Loading = null;
        Status = EOperationStatus.Failed;
    }
}
