using Engine.Timing;

namespace Engine.Hosting;

/// <summary>
/// Whether the host holds every frame to the frame budget. While the game starts, frames are unpaced: the next frame
/// runs as soon as work is ready for it (<see cref="FrameWake"/>: an awaited operation finished, a reply arrived, a
/// routine asked for the next frame), and otherwise when the budget is over; every frame still runs in full and in
/// order, so a start-up that waits a frame at each of its steps is not held to the frame rate, and one that waits for
/// a download sleeps meanwhile. A window host still draws at most once per frame budget. Unpaced frames end when the
/// start-up says so, or after <see cref="MaxUnpacedSeconds"/> of real time (a start-up stuck at a dialog waiting for
/// the player goes back to the plain frame rate).
/// </summary>
public static class FramePacing
{
    static FramePacing() => ProcessState.Register(Reset);

    private static bool _unpaced;
    private static int _lastUnpacedFrame = int.MaxValue;
    private static double _startedAt;

    /// <summary>Longest stretch of unpaced frames, in real seconds.</summary>
    public static double MaxUnpacedSeconds { get; set; } = 10;

    /// <summary>True while the host runs the next frame as soon as work is ready.</summary>
    public static bool Unpaced =>
        _unpaced && Time.FrameCount < _lastUnpacedFrame && Time.RealtimeSinceStartup - _startedAt < MaxUnpacedSeconds;

    /// <summary>Frames run as soon as work is ready from now on.</summary>
    public static void BeginUnpaced()
    {
        _unpaced = true;
        _lastUnpacedFrame = int.MaxValue;
        _startedAt = Time.RealtimeSinceStartup;
    }

    /// <summary>Pacing returns after the next frame has run (the first frame of what the start-up has just made).</summary>
    public static void EndAfterNextFrame()
    {
        if (_unpaced) _lastUnpacedFrame = Math.Min(_lastUnpacedFrame, Time.FrameCount + 1);
    }

    /// <summary>Pacing returns after this frame.</summary>
    public static void End() => _unpaced = false;

    private static void Reset()
    {
        _unpaced = false;
        _lastUnpacedFrame = int.MaxValue;
        _startedAt = 0;
        MaxUnpacedSeconds = 10;
    }
}
