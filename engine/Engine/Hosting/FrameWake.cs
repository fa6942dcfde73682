namespace Engine.Hosting;

/// <summary>
/// Tells the frame loop that the next frame has work: an awaited operation or task finished, a reply or a message
/// arrived, a routine asked for the next frame, a component waits for its start. Any thread may signal. While start-up
/// frames are unpaced the host sleeps between frames until the first signal raised since the last frame began, or until
/// the next paced frame is due, whichever comes first.
/// </summary>
public static class FrameWake
{
    // No spinning before the wait blocks: a spin would burn the core the sleep is meant to spare.
    private static readonly ManualResetEventSlim Event = new(false, spinCount: 0);

    /// <summary>True when work was signalled since the current (or last) frame began.</summary>
    public static bool IsReady => Event.IsSet;

    /// <summary>The next frame has work.</summary>
    public static void Signal() => Event.Set();

    /// <summary>Signals when <paramref name="task"/> ends, however it ends; returns the task.</summary>
    public static T When<T>(T task) where T : Task
    {
        task.ContinueWith(static _ => Signal(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>A frame begins: it takes in everything signalled so far.</summary>
    internal static void BeginFrame() => Event.Reset();

    /// <summary>Blocks until a signal or until <paramref name="timeout"/> passes; true when signalled.</summary>
    internal static bool Wait(TimeSpan timeout) => Event.Wait(timeout);
}
