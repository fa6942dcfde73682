/*
 * Checks the life of an operation in the scheduler: started once, updated once per frame, and
 * dropped when it succeeds or is aborted. The counting operation records its updates and aborts,
 * so the test can compare them with the number of frames run.
 */
using Engine.Assets.Operations;

namespace Engine.Assets.Tests;

public sealed class OperationSchedulerTests
{
    private sealed class CountingOperation(int finishAfter) : AsyncOperationBase
    {
        public int Updates;
        public int Aborts;

        protected override void OnStart()
        {
        }

        protected override void OnUpdate()
        {
            // Incremented before the comparison, so a value of 3 succeeds during the third update.
            if (++Updates == finishAfter) Status = EOperationStatus.Succeed;
        }

        protected override void OnAbort() => Aborts++;
    }

    [Fact]
    public void OperationsUpdateEveryFrameUntilFinishedAndAbortMarksThemFailed()
    {
        using var world = new TestWorld();
        var host = world.Host;
        var finishing = new CountingOperation(3);
        var aborted = new CountingOperation(1000);
        var completions = 0;
        finishing.Completed += _ => completions++;
        OperationScheduler.StartOperation(finishing);
        OperationScheduler.StartOperation(aborted);
        Assert.Equal(EOperationStatus.Processing, finishing.Status);
        // An operation that is already running cannot be started a second time.
        Assert.Throws<InvalidOperationException>(() => OperationScheduler.StartOperation(finishing));

        host.RunFrames(5);
        Assert.Equal(3, finishing.Updates);
        Assert.Equal(EOperationStatus.Succeed, finishing.Status);
        Assert.Equal(1, completions);

        aborted.Abort();
        // The second abort must have no effect: the counter below stays at 1.
        aborted.Abort();
        host.RunFrames(2);
        Assert.Equal(EOperationStatus.Failed, aborted.Status);
        Assert.Equal("user abort", aborted.Error);
        Assert.Equal(1, aborted.Aborts);
        // Five updates from the frames before the abort, none from the two after it.
        Assert.Equal(5, aborted.Updates);
        Assert.Equal(0, OperationScheduler.Count);
    }
}
