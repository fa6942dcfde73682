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

    private sealed class Finishable : AsyncOperationBase
    {
        protected override void OnStart()
        {
        }

        protected override void OnUpdate()
        {
        }

        /// <summary>As the patch flow finishes a package's operation: from a state or a routine, not from its update.</summary>
        public void Finish() => Status = EOperationStatus.Succeed;
    }

    /// <summary>
    /// The host's own loop on a thread of its own over the manual clock at 10 frames/s, unpaced: <paramref name="setUp"/>
    /// runs on that thread before the first frame, then <paramref name="test"/> on this one.
    /// </summary>
    private void InLoop(Action setUp, Action<ManualClock> test)
    {
        var rate = Application.TargetFrameRate;
        Application.TargetFrameRate = 10;
        var stop = false;
        var clock = Host.ManualClock!;
        Host.AfterFrame += () => Interlocked.Increment(ref _frames);
        var loop = new Thread(() =>
        {
            Engine.Logging.Log.BindMainThread();
            FramePacing.BeginUnpaced();
            setUp();
            Host.Run(keepGoing: () => !Volatile.Read(ref stop));
        });
        try
        {
            loop.Start();
            test(clock);
        }
        finally
        {
            Volatile.Write(ref stop, true);
            clock.Advance(1);
            loop.Join(TimeSpan.FromSeconds(10));
            Application.TargetFrameRate = rate;
        }
    }

    private static void StartRoutine(IEnumerator body) => new SceneObject("waiting").AddComponent<WaitingComponent>().StartRoutine(body);

    [Fact]
    public void NoFrameRunsUntilTheAwaitedOperationCompletesOrTheNextPacedFrameIsDue()
    {
        var work = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var op = new Pending(work.Task);
        var resumedOn = -1;
        IEnumerator Body()
        {
            yield return op;
            Volatile.Write(ref resumedOn, Time.FrameCount);
        }
        InLoop(() =>
        {
            OperationScheduler.StartOperation(op);
            StartRoutine(Body());
        }, clock =>
        {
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
        });
    }

    [Fact]
    public void AnOperationFinishedOutsideItsUpdateWakesWhatWaitsForItWithoutAnotherPacedFrame()
    {
        var op = new Finishable();
        var go = false;
        var resumedOn = -1;
        IEnumerator Waiter()
        {
            yield return op;
            Volatile.Write(ref resumedOn, Time.FrameCount);
        }
        IEnumerator Finisher()
        {
            // Polled, so seen only by a paced frame; the finish it makes must then wake the loop by itself.
            yield return new Engine.Routines.WaitUntil(() => Volatile.Read(ref go));
            op.Finish();
            yield return new Engine.Routines.WaitUntil(() => false); // not ending: an ended routine signals by itself
        }
        InLoop(() =>
        {
            OperationScheduler.StartOperation(op);
            StartRoutine(Waiter());
            StartRoutine(Finisher());
        }, clock =>
        {
            var asleep = Settled();
            Volatile.Write(ref go, true);
            clock.Advance(0.1); // one paced frame runs the finisher
            Eventually(() => Volatile.Read(ref resumedOn) > 0, "the waiting routine to resume without another paced frame");
            Assert.Equal(asleep + 2, resumedOn); // the paced frame finished it, the next one resumed its waiter
        });
    }
}
