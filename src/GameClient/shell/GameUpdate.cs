namespace GameCommon;

/// <summary>
/// Per-frame callbacks for code that is not a component; the owner of the frame loop calls <see cref="Update"/>.
/// Adding and removing swap the callback list atomically, so any thread may subscribe.
/// </summary>
public class GameUpdate : Singleton<GameUpdate>
{
    private Action? _onFrameUpdate;

    /// <summary>Raised by <see cref="Update"/> once a frame; subscribing is safe from any thread.</summary>
    public event Action OnFrameUpdate
    {
        add
        {
            Action? seen, next;
            do
            {
                seen = Volatile.Read(ref _onFrameUpdate);
                next = (Action?)Delegate.Combine(seen, value);
            }
            while (!ReferenceEquals(Interlocked.CompareExchange(ref _onFrameUpdate, next, seen), seen));
        }
        remove
        {
            Action? seen, next;
            do
            {
                seen = Volatile.Read(ref _onFrameUpdate);
                next = (Action?)Delegate.Remove(seen, value);
            }
            while (!ReferenceEquals(Interlocked.CompareExchange(ref _onFrameUpdate, next, seen), seen));
        }
    }

    /// <summary>Calls every callback in the order added.</summary>
    public void Update() => Volatile.Read(ref _onFrameUpdate)?.Invoke();
}
