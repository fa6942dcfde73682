using System.Collections;
using Engine.Assets.Operations;
using Engine.Hosting;
using Engine.Platform;
using Engine.Scene;
using Engine.Timing;

namespace Engine.Assets.Tests;

public sealed class WaitingComponent : Component
{
}

/// <summary>Unpaced start-up frames on a manual clock: the loop sleeps until awaited work is ready or a paced frame is due.</summary>
public sealed class StartUpWakeTests : TestWorld
{
    private sealed class Pending(Task<int> work) : TaskOperation<int>("test", 0)
    {
        protected override Task<int> Run(CancellationToken token) => work;

        protected override void OnSucceeded(int result)
        {
        }

        protected override string What => "waiting";
    }

    private int _frames;

    private int Frames => Volatile.Read(ref _frames);

    /// <summary>The frame count once it has not moved for 300 ms: the loop is asleep.</summary>
    private int Settled()
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        var seen = Frames;
        for (var quiet = 0; quiet < 3; quiet++)
        {
            Thread.Sleep(100);
            if (Frames == seen) continue;
            Assert.True(DateTime.UtcNow < deadline, $"frames keep running ({Frames} so far): the loop never sleeps");
            (seen, quiet) = (Frames, -1);
        }
        return seen;
    }

    private static void Eventually(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void NoFrameRunsUntilTheAwaitedOperationCompletesOrTheNextPacedFrameIsDue()
    {
        var rate = Application.TargetFrameRate;
        Application.TargetFrameRate = 10;
        var work = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var op = new Pending(work.Task);
        var resumedOn = -1;
        IEnumerator Body()
        {
            yield return op;
            Volatile.Write(ref resumedOn, Time.FrameCount);
        }
        var stop = false;
        var clock = Host.ManualClock!;
        Host.AfterFrame += () => Interlocked.Increment(ref _frames);
        var loop = new Thread(() =>
        {
            Engine.Logging.Log.BindMainThread();
            FramePacing.BeginUnpaced();
            OperationScheduler.StartOperation(op);
            new SceneObject("waiting").AddComponent<WaitingComponent>().StartRoutine(Body());
            Host.Run(keepGoing: () => !Volatile.Read(ref stop));
        });
        try
        {
            loop.Start();
            var asleep = Settled();
            Assert.Equal(1, asleep); // the first frame, then asleep: the operation is pending and the clock stands still
            Assert.False(op.IsDone);

            work.SetResult(1);
            Eventually(() => Volatile.Read(ref resumedOn) > 0, "the routine to resume");
            Assert.Equal(EOperationStatus.Succeed, op.Status);
            Assert.True(resumedOn > asleep, $"resumed on frame {resumedOn}");
            var afterWork = Settled();
            Assert.InRange(afterWork, resumedOn, resumedOn + 1); // the ended routine may ask for one more

            clock.Advance(0.05);
            Assert.Equal(afterWork, Settled()); // half a frame budget: not due yet
            clock.Advance(0.05);
            Eventually(() => Frames > afterWork, "the paced frame");
            Assert.Equal(afterWork + 1, Settled());
        }
        finally
        {
            Volatile.Write(ref stop, true);
            clock.Advance(1);
            loop.Join(TimeSpan.FromSeconds(10));
            Application.TargetFrameRate = rate;
        }
    }
}
