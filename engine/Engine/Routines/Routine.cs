using System.Collections;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scene;
using Engine.Timing;

namespace Engine.Routines;

/// <summary>
/// A resumable step sequence on a component. Yield null to wait one frame, an <see cref="IEnumerator"/> to run it to
/// its end, a <see cref="Routine"/> or <see cref="IWaitable"/> to wait for it, or a timed wait.
/// </summary>
public sealed class Routine : IWaitable
{
    private readonly Stack<IEnumerator> _stack = new();
    private IWaitable? _waitOn;
    private double _deadline = double.NaN;
    private bool _deadlineRealtime;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The component the routine runs on; the routine stops when it is destroyed or disabled.</summary>
    public Component Owner { get; }

    /// <summary>Whether the routine has run to its end, failed or been stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Frame on which the routine last stepped; a routine steps at most once per frame.</summary>
    internal int LastStepFrame = -1;

    /// <summary>Stops the routine where it waits; it never steps again and counts as done.</summary>
    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
        _waitOn = null;
    }

    /// <summary>True when the routine's current wait is over.</summary>
    internal bool Ready()
    {
        if (IsDone) return false;
        if (_waitOn != null)
        {
            if (!_waitOn.IsDone) return false;
            _waitOn = null;
        }
        if (!double.IsNaN(_deadline))
        {
            var now = _deadlineRealtime ? Time.RealtimeSinceStartup : Time.GameTime;
            if (now + Time.Epsilon < _deadline) return false;
            _deadline = double.NaN;
        }
        return true;
    }

    /// <summary>Advances until the next wait.</summary>
    internal void Step()
    {
        LastStepFrame = Time.FrameCount;
        while (!IsDone && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Stop();
                return;
            }
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    FrameWake.Signal(); // waits one frame: the next one has work
                    return;
                case IEnumerator inner:
                    _stack.Push(inner);
                    continue;
                case WaitForSeconds w:
                    _deadline = Time.GameTime + w.Seconds;
                    _deadlineRealtime = false;
                    return;
                case WaitForSecondsRealtime w:
                    _deadline = Time.RealtimeSinceStartup + w.Seconds;
                    _deadlineRealtime = true;
                    return;
                case IWaitable waitable:
                    if (waitable.IsDone) continue;
                    _waitOn = waitable;
                    return;
                default:
                    FrameWake.Signal();
                    return; // any other value waits one frame
            }
        }
        if (_stack.Count != 0) return;
        IsDone = true;
        FrameWake.Signal(); // a routine waiting for this one goes on
    }
}
