using Engine.Assets.Manifest;
using Engine.Hosting;
using Engine.Timing;

namespace Engine.Assets.Operations;

/// <summary>
/// An operation whose work runs on a worker task; the frame loop picks up the result, so completion and callbacks
/// happen on the main thread. The time limit is measured on the engine clock.
/// </summary>
public abstract class TaskOperation<T> : AsyncOperationBase
{
    private readonly CancellationTokenSource _cts = new();
    private readonly int _timeoutSeconds;
    private Task<T>? _task;
    private double _startTime;
    private string? _startError;

    /// <summary>An operation for the package <paramref name="packageName"/>.</summary>
    /// <param name="packageName">Named in its error texts.</param>
    /// <param name="timeoutSeconds">Seconds of engine time the work may take; 0 for no limit.</param>
    protected TaskOperation(string packageName, int timeoutSeconds)
    {
        PackageName = packageName;
        _timeoutSeconds = timeoutSeconds;
    }

    /// <summary>Name of the package the operation works on.</summary>
    public string PackageName { get; }

    /// <summary>
    /// The work, run on a worker; a <see cref="ManifestException"/> it throws becomes the error text as it stands, any
    /// other exception is prefixed with what the operation was doing.
    /// </summary>
    protected abstract Task<T> Run(CancellationToken token);

    /// <summary>Called on the main thread with the work's result, just before the operation succeeds.</summary>
    protected abstract void OnSucceeded(T result);

    /// <summary>What the operation was doing, for the time-out text.</summary>
    protected abstract string What { get; }

    /// <summary>Makes the operation fail as soon as it starts (for example on a package that is not initialised).</summary>
    internal void FailBeforeStart(string error) => _startError = error;

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (_startError != null)
        {
            Fail(_startError);
            return;
        }
        _startTime = Time.UnscaledTime;
        _task = FrameWake.When(Task.Run(() => Run(_cts.Token)));
        // An operation aborted, timed out or dropped with its world never reads its task's failure; the status is where
        // a failure is told, so an abandoned one is no unobserved task failure.
        _ = _task.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <inheritdoc/>
    protected override void OnUpdate()
    {
        if (_task == null) return;
        if (!_task.IsCompleted)
        {
            if (_timeoutSeconds > 0 && Time.UnscaledTime - _startTime >= _timeoutSeconds)
            {
                _cts.Cancel();
                Fail($"{PackageName}: {What} timed out after {_timeoutSeconds} s");
            }
            return;
        }
        if (_task.IsCompletedSuccessfully)
        {
            OnSucceeded(_task.Result);
            Status = EOperationStatus.Succeed;
            return;
        }
        var e = _task.Exception?.GetBaseException();
        Fail(e switch
        {
            ManifestException m => m.Message,
            null => $"{PackageName}: {What} was cancelled",
            _ => $"{PackageName}: {What} failed: {e.Message}",
        });
    }

    /// <inheritdoc/>
    protected override void OnAbort() => _cts.Cancel();

    /// <summary>Fails the operation with <paramref name="error"/>.</summary>
    protected void Fail(string error)
    {
        Error = error;
        Status = EOperationStatus.Failed;
    }
}
