using Engine.Hosting;
using Engine.Platform;
using Engine.Scene;

namespace AOT.GameLib.Network;

/// <summary>A session that collects a frame's outgoing packets on the main thread and writes them once at its end.</summary>
internal interface IStagedSender
{
    /// <summary>Main thread: hands what was staged this frame to the session's writer.</summary>
    void FlushStaged();
}

/// <summary>
/// The sessions that staged packets during this frame. At the end of the frame (a frame system that runs after the
/// game's updates and routines) each is flushed once; quitting flushes too. Main thread only.
/// </summary>
internal static class SendStaging
{
    public const string FrameSystemName = "net send flush";

    // After every other frame system but the frame-time recorder, which measures the whole frame.
    private const int FrameSystemOrder = int.MaxValue - 1;

    private static readonly List<IStagedSender> Staged = new();
    private static bool _scheduled;

    // The world forgets its frame systems only through the same reset, so the flag and the world agree.
    static SendStaging() => ProcessState.Register(static () =>
    {
        Staged.Clear();
        _scheduled = false;
    });

    /// <summary>Makes sure the flush runs at the end of every frame of the current world (cheap: called every update).</summary>
    public static void EnsureScheduled()
    {
        if (_scheduled) return;
        _scheduled = true;
        World.AddFrameSystem(FrameSystemName, FrameSystemOrder, FlushAll);
        Application.Quitting += FlushAll;
    }

    public static void Add(IStagedSender sender) => Staged.Add(sender);

    public static void FlushAll()
    {
        // By index: a flush never stages, but keep the walk safe if one ever does.
        for (var i = 0; i < Staged.Count; i++) Staged[i].FlushStaged();
        Staged.Clear();
    }
}
