using Engine.Hosting;
using Engine.Routines;

namespace Engine.Assets.Operations;

/// <summary>
/// An asynchronous operation run by the <see cref="OperationScheduler"/>: start once, update every frame until the
/// status is <see cref="EOperationStatus.Succeed"/> or <see cref="EOperationStatus.Failed"/>. Routines can yield it.
/// </summary>
public abstract class AsyncOperationBase : IWaitable
{
    private Action<AsyncOperationBase>? _completed;
    private bool _completedRaised;
    private EOperationStatus _status = EOperationStatus.None;

    /// <summary>Finishing (<see cref="EOperationStatus.Succeed"/> or <see cref="EOperationStatus.Failed"/>) signals
    /// <see cref="FrameWake"/>, wherever it is set: what waits for the operation goes on in the next frame.</summary>
    public EOperationStatus Status
    {
        get => _status;
        protected set
        {
            _status = value;
            if (IsDone) FrameWake.Signal();
        }
    }

    /// <summary>
    /// Why the operation failed; "" while it has not ("user abort" after <see cref="Abort"/> without a reason).
    /// </summary>
    public string Error { get; protected set; } = "";

    /// <summary>Progress, 0 to 1; 1 once finished.</summary>
    public float Progress { get; protected set; }

    /// <summary>Whether the operation has finished, succeeded or failed.</summary>
    public bool IsDone => Status is EOperationStatus.Succeed or EOperationStatus.Failed;

    /// <summary>Raised once when the operation finishes; at once if it already has.</summary>
    public event Action<AsyncOperationBase> Completed
    {
        add
        {
            if (_completedRaised) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    /// <summary>Set by the scheduler; operations started twice are refused.</summary>
    internal bool Scheduled { get; set; }

    internal void InternalStart()
    {
        Status = EOperationStatus.Processing;
        OnStart();
        RaiseIfDone();
    }

    internal void InternalUpdate()
    {
        if (IsDone) return;
        OnUpdate();
        RaiseIfDone();
    }

    /// <summary>Marks the operation failed and calls its abort hook.</summary>
    public void Abort()
    {
        if (IsDone) return;
        Status = EOperationStatus.Failed;
        if (string.IsNullOrEmpty(Error)) Error = "user abort";
        OnAbort();
        RaiseIfDone();
    }

    /// <summary>
    /// Called once when the scheduler starts the operation; it may finish it at once by setting <see cref="Status"/>.
    /// </summary>
    protected abstract void OnStart();

    /// <summary>Called once a frame until the operation has finished.</summary>
    protected abstract void OnUpdate();

    /// <summary>Called by <see cref="Abort"/>, after the status has become failed: stop the work here.</summary>
    protected virtual void OnAbort()
    {
    }

    private void RaiseIfDone()
    {
        if (!IsDone || _completedRaised) return;
        _completedRaised = true;
        Progress = 1f;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
