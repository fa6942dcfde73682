using Engine.Scene;
using Engine.Timing;

namespace GameCommon;

/// <summary>
/// Measures how long the main thread worked on each frame: from the frame's start to the end of its frame systems.
/// Reads 0 until started and after a release.
/// </summary>
internal sealed class FrameTimeRecorder
{
    private const string SystemName = "GameManager.FrameTimeRecorder";

    public long LastValueNanoseconds { get; private set; }

    public bool IsRunning => World.HasFrameSystem(SystemName);

    public void Start() => World.AddFrameSystem(SystemName, int.MaxValue, Record);

    public void Release()
    {
        World.RemoveFrameSystem(SystemName);
        LastValueNanoseconds = 0;
    }

    private void Record()
    {
        var seconds = Time.RealtimeSinceStartup - Time.UnscaledTime;
        LastValueNanoseconds = seconds > 0 ? (long)(seconds * 1e9) : 0;
    }
}
