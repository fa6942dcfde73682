/*
 * Checks state that outlives a single frame or host: registered resets, frame pacing, the stop
 * condition of a run, the call journal and the logging of failed background work. Most tests drive
 * frames through the host of a TestWorld, and NewWorld replaces that host to show which static
 * state is cleared. Background failures may be logged from other threads, so they are collected in
 * concurrent queues.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Scene;
using Engine.Threading;
using Engine.Timing;
using TestSupport;

namespace Engine.Tests;

public class HostingStateTests
{
    /// <summary>
    /// Static because the registered reset is kept by the process and goes on counting after this
    /// test's world is gone.
    /// </summary>
    private static int _resets;

    [Fact]
    public void ANewHostRunsEveryRegisteredResetEachTime()
    {
        using var world = new TestWorld();
        // Registered once: it runs for every host that follows, not only the next one.
        ProcessState.Register(static () => Interlocked.Increment(ref _resets));
        // Read after registering, so only the two hosts created next are counted.
        var before = _resets;
        world.NewWorld();
        world.NewWorld();
        Assert.Equal(before + 2, _resets);

        // Engine state goes with it: the frame systems of the old world are gone.
        World.AddFrameSystem("hosting.test", 1, static () => { });
        world.NewWorld();
        Assert.False(World.HasFrameSystem("hosting.test"));
    }

    [Fact]
    public void BackToBackFramesEndAfterTheAnnouncedFrameOrAfterTheirLongestStretch()
    {
        using var world = new TestWorld();
        Assert.False(FramePacing.Unpaced);
        FramePacing.BeginUnpaced();
        world.Host.RunFrames(3);
        Assert.True(FramePacing.Unpaced);
        // Announced after frame 3: frame 4 still follows at once, pacing is back after it.
        FramePacing.EndAfterNextFrame();
        Assert.True(FramePacing.Unpaced);
        world.Host.RunFrames(1);
        Assert.False(FramePacing.Unpaced);

        // A start-up that never ends them: paced again once the stretch has lasted its longest.
        FramePacing.BeginUnpaced();
        // The limit applies although the stretch has already begun: 1.5 s stays below 2, and the
        // next frame brings it to 2.5 and ends it.
        FramePacing.MaxUnpacedSeconds = 2;
        world.Host.RunFrames(1, 1.5);
        Assert.True(FramePacing.Unpaced);
        world.Host.RunFrames(1, 1.0);
        Assert.False(FramePacing.Unpaced);

        // A new host starts paced.
        FramePacing.BeginUnpaced();
        world.NewWorld();
        Assert.False(FramePacing.Unpaced);
    }

    [Fact]
    public void ARunThatItsConditionEndsStopsAfterTheFrameWithoutWaitingOutTheBudget()
    {
        // A real clock is needed because the last assertion measures time that waiting would
        // really consume.
        using var world = new TestWorld(clock: static () => new RealClock());
        var host = world.Host;
        var rate = Application.TargetFrameRate;
        Application.TargetFrameRate = 1; // a one-second budget: waiting it out would show
        var asked = 0;
        var frames = 0;
        try
        {
            host.Run(10, () =>
            {
                frames = Time.FrameCount;
                // True on the first call and false on the second, so one of the ten allowed frames
                // runs.
                return ++asked < 2;
            });
        }
        finally
        {
            // The frame rate is static, so it is put back even when the run throws.
            Application.TargetFrameRate = rate;
        }

        Assert.Equal(2, asked);  // before the first frame, then after it
        Assert.Equal(1, frames);
        Assert.True(host.Clock.RealSeconds < 0.5, $"the run took {host.Clock.RealSeconds:0.00} s");
    }

    [Fact]
    public void AJournalIsOffUntilSwitchedOnAndKeepsTheNewestEntries()
    {
        var journal = new CallJournal<int>();
        journal.Add(1);
        Assert.Empty(journal);

        journal.Enabled = true;
        journal.Capacity = 3;
        for (var i = 1; i <= 5; i++) journal.Add(i);
        Assert.Equal(new[] { 3, 4, 5 }, journal);

        // Shrinking drops the oldest entries at once, without waiting for the next Add.
        journal.Capacity = 2;
        Assert.Equal(new[] { 4, 5 }, journal);
        Assert.Throws<ArgumentOutOfRangeException>(() => journal.Capacity = 0);

        journal.Reset();
        journal.Add(6);
        // Reset also switches the journal off, which is why the 6 added after it is not kept.
        Assert.Empty(journal);
        Assert.Equal(CallJournal<int>.DefaultCapacity, journal.Capacity);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task BackgroundWorkThatFailsIsLoggedWithItsName(bool failsAtOnce)
    {
        using var world = new TestWorld();
        var errors = new ConcurrentQueue<string>();
        Log.MessageReceivedThreaded += (m, _, t) => { if (t == LogType.Error) errors.Enqueue(m); };
        var gate = new TaskCompletionSource();

        // One case throws before any task exists, the other returns a task that fails later; both
        // must reach the log under the given name.
        Background.Run(() => failsAtOnce ? throw new InvalidOperationException("broken at once") : FailLater(gate.Task), "test work");
        Background.Run(() => Task.CompletedTask, "quiet work");
        gate.SetResult();

        // Polls for roughly two seconds at the least before giving up, and stops at the first
        // error.
        for (var i = 0; i < 200 && errors.IsEmpty; i++) await Task.Delay(10);
        var line = Assert.Single(errors);
        Assert.StartsWith("test work failed: System.InvalidOperationException: broken ", line, StringComparison.Ordinal);
    }

    [Fact]
    public void AFailedTaskNobodyObservesIsLoggedByTheHostsHook()
    {
        using var world = new TestWorld();
        var errors = new ConcurrentQueue<string>();
        Log.MessageReceivedThreaded += (m, _, t) => { if (t == LogType.Error) errors.Enqueue(m); };

        // An unobserved failure is raised only when the task is finalized, so each round forces a
        // collection; up to five rounds are allowed because one need not reach the task.
        for (var i = 0; i < 5 && errors.IsEmpty; i++)
        {
            LoseAFailedTask();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Contains(errors, e => e.StartsWith("unobserved task failure: ", StringComparison.Ordinal) && e.Contains("lost failure", StringComparison.Ordinal));
    }

    /// <summary>
    /// Must not be inlined: the caller's frame could then keep the task reachable and the
    /// collection would miss it.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LoseAFailedTask() => Task.FromException(new InvalidOperationException("lost failure"));

    private static async Task FailLater(Task gate)
    {
        await gate.ConfigureAwait(false);
        // Keeps the throw from running inline within the SetResult call that opens the gate.
        await Task.Yield();
        throw new InvalidOperationException("broken later");
    }
}
