using Engine.Assets.Operations;
using Engine.Events;
using System.Diagnostics.CodeAnalysis;

namespace GameCommon;

/// <summary>
/// Prepares every package one after another, adds up what must be downloaded, asks for consent when configured to,
/// then downloads package by package. Finishes when the last package has finished.
/// </summary>
public class MultPatchOperation : AsyncOperationBase
{
    /// <summary>
    /// Packages still to be handled in the current pass; emptied by the first pass and refilled for
    /// the second.
    /// </summary>
    private readonly Queue<PatchOperation> _operationQueue = new();
    /// <summary>
    /// Keeps the packages in their given order for the second pass and for aborting, as the queue
    /// loses them when they are dequeued.
    /// </summary>
    private readonly List<PatchOperation> _operatioeList = new();
    private PatchOperation? _currentOperation;
    private long _totalDownloadBytes;
    private int _totalDownloadCount;
    [SuppressMessage("Style", "IDE0052", Justification = "named by the contract")]
    private readonly int _playMode;
    private ESteps _steps = ESteps.None;
    private readonly EventGroup _eventGroup = new();

    /// <summary>Where the patch of all packages stands.</summary>
    public enum ESteps
    {
        /// <summary>Not started.</summary>
        None = 0,
        /// <summary>Preparing the packages one by one and adding up what they must download.</summary>
        CheckCreatDownloader = 1,
        /// <summary>Waiting for the player's consent to the download.</summary>
        WaitConfirm = 2,
        /// <summary>About to download.</summary>
        DownloadRes = 3,
        /// <summary>Downloading the packages one by one.</summary>
        CheckDone = 4,
        /// <summary>Every package is done.</summary>
        Done = 5,
    }

    /// <summary>
    /// A patch of <paramref name="packages"/>, in order, in <paramref name="playMode"/>; start it with <see
    /// cref="ResManager.StartOperation"/>.
    /// </summary>
    public MultPatchOperation(IEnumerable<GamePackageInfo> packages, EResMode playMode)
    {
        _playMode = (int)playMode;
        foreach (var info in packages)
        {
            var op = new PatchOperation(info.name, playMode);
            _operationQueue.Enqueue(op);
            _operatioeList.Add(op);
        }
        _eventGroup.AddListener<UserEventDefine.UserBeginDownloadWebFiles>(OnHandleEventMessage);
        _steps = ESteps.CheckCreatDownloader;
    }

    /// <summary>Where the patch stands.</summary>
    public ESteps Steps => _steps;

    /// <summary>The patch operation of each package, in order.</summary>
    public IReadOnlyList<PatchOperation> Operations => _operatioeList;

    /// <inheritdoc/>
    protected override void OnStart() => StartNextOperation();

    private void StartNextOperation()
    {
        if (_operationQueue.Count == 0) return;
        _currentOperation = _operationQueue.Dequeue();
        ResManager.StartOperation(_currentOperation);
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        switch (_steps)
        {
            case ESteps.CheckCreatDownloader:
                CheckCreateDownloader();
                break;
            case ESteps.DownloadRes:
                PrepareDownload();
                break;
            case ESteps.CheckDone:
                UpdateDownload();
                break;
        }
    }

    private void CheckCreateDownloader()
    {
        var current = _currentOperation;
        if (current == null)
        {
            // No packages at all: nothing to prepare or download.
            _steps = ESteps.DownloadRes;
            return;
        }
        // The sizes have to be read while the package waits with its finished downloader, because
        // its getters return 0 in other states. Each package is counted once: afterwards either
        // the next one becomes current or the step changes.
        if (current.Status == EOperationStatus.Processing && current.IsReadyToDownload())
        {
            _totalDownloadBytes += current.GetTotalDownloadBytes();
            _totalDownloadCount += current.GetTotalDownloadCount();
            // The totals are announced only after the last package. With 300 bytes in 2 files,
            // then nothing, then 500 bytes in 1 file, a single event reports 3 files and 800
            // bytes.
            if (_operationQueue.Count > 0)
            {
                StartNextOperation();
                return;
            }
            if (_totalDownloadBytes >= 1)
            {
                PatchEventDefine.FoundUpdateFiles.SendEventMessage(_totalDownloadCount, _totalDownloadBytes);
                _steps = GameSettingManager.GetInstance().IsShowSizeTips ? ESteps.WaitConfirm : ESteps.DownloadRes;
            }
            else
            {
                _steps = ESteps.DownloadRes;
            }
        }
        else if (current.Status == EOperationStatus.Failed)
        {
            Status = EOperationStatus.Failed;
        }
    }

    private void PrepareDownload()
    {
        _operationQueue.Clear();
        foreach (var op in _operatioeList) _operationQueue.Enqueue(op);
        _steps = ESteps.CheckDone;
        StartNextDownload();
    }

    /// <summary>
    /// Moves an already started package on from its waiting state; it is not started a second time.
    /// </summary>
    private void StartNextDownload()
    {
        if (_operationQueue.Count == 0) return;
        _currentOperation = _operationQueue.Dequeue();
        _currentOperation.StartDownloadPackageFiles();
    }

    private void UpdateDownload()
    {
        var current = _currentOperation;
        // Without packages the current operation is null, and this branch finishes at once. A
        // package whose step failed keeps its status while it waits for the player's retry, so
        // this operation waits along with it.
        if (current == null || current.Status == EOperationStatus.Succeed)
        {
            if (_operationQueue.Count > 0) StartNextDownload();
            else SetFinish();
        }
        else if (current.Status == EOperationStatus.Failed)
        {
            Status = EOperationStatus.Failed;
        }
    }

    /// <summary>
    /// Only the step is changed here; the download itself begins in the next OnUpdate.
    /// </summary>
    private void OnHandleEventMessage(IEventMessage message)
    {
        if (message is UserEventDefine.UserBeginDownloadWebFiles)
            _steps = ESteps.DownloadRes;
        else
            GameLogger.Warning(string.Format("MultPatchOperation received unhandled message: {0}", message.GetType().Name));
    }

    /// <summary>Ends the patch as succeeded and stops listening for the player's consent.</summary>
    public void SetFinish()
    {
        _steps = ESteps.Done;
        // Stops listening, so that a later begin event cannot set a finished operation back to
        // DownloadRes.
        _eventGroup.RemoveAllListener();
        Status = EOperationStatus.Succeed;
        GameLogger.Log("all Package patch done !");
    }

    /// <inheritdoc/>
    protected override void OnAbort()
    {
        if (_currentOperation != null)
        {
            _currentOperation.AbortOperation();
            _currentOperation = null;
        }
        // Covers the packages that are prepared and waiting or have not been started, not just the
        // current one.
        foreach (var op in _operatioeList) op.AbortOperation();
        _operationQueue.Clear();
        _operatioeList.Clear();
        _eventGroup.RemoveAllListener();
        Status = EOperationStatus.Failed;
        GameLogger.Log("MultPatchOperation abort!");
    }
}
