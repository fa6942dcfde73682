using Engine.Assets.Operations;
using Engine.Events;
using Engine.StateMachines;

namespace GameCommon;

/// <summary>
/// Drives one package through initialisation, version, manifest and downloader, waits for its turn to download, then
/// downloads, clears stale cache files and finishes. A step that fails waits for the player's retry event.
/// </summary>
public class PatchOperation : AsyncOperationBase
{
    private readonly EventGroup _eventGroup = new();
    private readonly StateMachine _machine;
    private readonly string _packageName;
    private ESteps _steps = ESteps.None;
    private readonly FsmCreateDownloader _createDownloader = new();

    // The state that failed last and waits for its retry event; retries go only to the package that failed.
    private Type? _failedState;

    // Set by a download retry: the new downloader starts as soon as it exists.
    private bool _restartDownload;

    /// <summary>Where the package's patch stands.</summary>
    public enum ESteps
    {
        /// <summary>Not started.</summary>
        None = 0,
        /// <summary>Running its states.</summary>
        Update = 1,
        /// <summary>Finished or aborted.</summary>
        Done = 2,
    }

    /// <summary>
    /// The patch of the package <paramref name="packageName"/> in <paramref name="playMode"/>: initialise, request the
    /// version, update the manifest, create the downloader, download, clear the cache.
    /// </summary>
    public PatchOperation(string packageName, EResMode playMode)
    {
        _packageName = packageName;
        _eventGroup.AddListener<UserEventDefine.UserTryInitialize>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserTryRequestPackageVersion>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserTryUpdatePackageManifest>(OnHandleEventMessage);
        _eventGroup.AddListener<UserEventDefine.UserTryDownloadWebFiles>(OnHandleEventMessage);
        _machine = new StateMachine(this);
        _machine.AddNode<FsmInitializePackage>();
        _machine.AddNode<FsmRequestPackageVersion>();
        _machine.AddNode<FsmUpdatePackageManifest>();
        _machine.AddNode(_createDownloader);
        _machine.AddNode<FsmDownloadPackageFiles>();
        _machine.AddNode<FsmDownloadPackageOver>();
        _machine.AddNode<FsmClearCacheBundle>();
        _machine.AddNode<FsmStartGame>();
        _machine.SetBlackboardValue("PackageName", packageName);
        _machine.SetBlackboardValue("PlayMode", playMode);
    }

    /// <summary>The package being patched.</summary>
    public string PackageName => _packageName;

    /// <summary>Where the patch stands.</summary>
    public ESteps Steps => _steps;

    /// <summary>Full type name of the current state (diagnostics and tests).</summary>
    public string CurrentState => _machine.CurrentNode;

    internal StateMachine Machine => _machine;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        _steps = ESteps.Update;
        _machine.Run<FsmInitializePackage>();
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (_steps != ESteps.Update) return;
        if (_restartDownload && IsReadyToDownload())
        {
            _restartDownload = false;
            StartDownloadPackageFiles();
        }
        if (_steps == ESteps.Update) _machine.Update();
    }

    /// <summary>A dead operation must not answer the player's retry events any more.</summary>
    protected override void OnAbort()
    {
        _steps = ESteps.Done;
        _eventGroup.RemoveAllListener();
    }

    /// <summary>Starts downloading the package's files (the downloader must exist).</summary>
    public void StartDownloadPackageFiles() => _machine.ChangeState<FsmDownloadPackageFiles>();

    /// <summary>Whether the downloader exists and waits for the download to start.</summary>
    public bool IsReadyToDownload() => IsCurrent<FsmCreateDownloader>() && _createDownloader.IsFinish;

    /// <summary>Bytes the package will download; 0 unless it is ready to download.</summary>
    public long GetTotalDownloadBytes() => IsCurrent<FsmCreateDownloader>() && Downloader != null ? Downloader.TotalDownloadBytes : 0;

    /// <summary>Files the package will download; 0 unless it is ready to download.</summary>
    public int GetTotalDownloadCount() => IsCurrent<FsmCreateDownloader>() && Downloader != null ? Downloader.TotalDownloadCount : 0;

    private Engine.Assets.Download.ResourceDownloaderOperation? Downloader =>
        _machine.GetBlackboardValue("Downloader") as Engine.Assets.Download.ResourceDownloaderOperation;

    private bool IsCurrent<T>() => _machine.CurrentNode == typeof(T).FullName;

    /// <summary>Ends the package's patch as succeeded and stops listening for the player's retries.</summary>
    public void SetFinish()
    {
        _steps = ESteps.Done;
        _eventGroup.RemoveAllListener();
        Status = EOperationStatus.Succeed;
        GameLogger.Log("Package " + _packageName + " patch done !");
    }

    /// <summary>Aborts the patch; it then ignores the player's retries.</summary>
    public void AbortOperation() => Abort();

    /// <summary>A state reports that its step failed and waits for the player's retry.</summary>
    internal void OnStepFailed<TState>() where TState : IStateNode => _failedState = typeof(TState);

    private void OnHandleEventMessage(IEventMessage message)
    {
        switch (message)
        {
            case UserEventDefine.UserTryInitialize:
                Retry<FsmInitializePackage, FsmInitializePackage>();
                break;
            case UserEventDefine.UserTryRequestPackageVersion:
                Retry<FsmRequestPackageVersion, FsmRequestPackageVersion>();
                break;
            case UserEventDefine.UserTryUpdatePackageManifest:
                Retry<FsmUpdatePackageManifest, FsmUpdatePackageManifest>();
                break;
            case UserEventDefine.UserTryDownloadWebFiles:
                if (Retry<FsmDownloadPackageFiles, FsmCreateDownloader>()) _restartDownload = true;
                break;
            default:
                throw new NotImplementedException(message.GetType().ToString());
        }
    }

    /// <summary>Re-enters <typeparamref name="TTarget"/> when this package failed in <typeparamref name="TFailed"/>.</summary>
    private bool Retry<TFailed, TTarget>() where TTarget : IStateNode
    {
        if (_steps != ESteps.Update || _failedState != typeof(TFailed)) return false;
        _failedState = null;
        _machine.ChangeState<TTarget>();
        return true;
    }
}
