/*
 * Checks when routines resume, counted in frames of a headless host whose clock advances a fixed
 * 1/30 s per frame, which makes each resume frame exact. Each test gets a fresh owner component
 * from Make, starts routines on it, runs frames and compares the recorded Time.FrameCount.
 * StartRoutine runs a body up to its first yield at once, before any further frame, and the
 * expected numbers depend on that.
 */
using System.Collections;
using Engine.Hosting;
using Engine.Routines;
using Engine.Scene;
using Engine.Timing;
using TestSupport;

namespace Engine.Tests;

public sealed class Runner : Component
{
}

public class RoutineTests : TestWorld
{
    private (HeadlessHost Host, Runner Runner) Make()
    {
        // One frame is run after the owner is made, so tests begin at frame count 1, not 0.
        var runner = new SceneObject("runner").AddComponent<Runner>();
        Host.RunFrames(1);
        return (Host, runner);
    }

    [Fact]
    public void YieldNullWaitsOneFrameAndNestedRunsToItsEnd()
    {
        var (host, runner) = Make();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner1@" + Time.FrameCount);
            yield return null;
            log.Add("inner2@" + Time.FrameCount);
        }
        IEnumerator Outer()
        {
            log.Add("outer1@" + Time.FrameCount);
            yield return null;
            yield return Inner();
            log.Add("outer2@" + Time.FrameCount);
        }

        var r = runner.StartRoutine(Outer());
        host.RunFrames(3);

        // Outer starts at frame 1 and resumes at 2, where Inner begins without losing a frame.
        // Inner resumes and ends at 3, and Outer goes on in that same frame.
        Assert.Equal(new[] { "outer1@1", "inner1@2", "inner2@3", "outer2@3" }, log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void WaitableAndRoutineWaitsResumeOnTheFrameTheyFinish()
    {
        var (host, runner) = Make();
        var flag = false;
        var resumedAt = -1;
        IEnumerator Child() { yield return new WaitUntil(() => flag); }
        IEnumerator Parent()
        {
            yield return runner.StartRoutine(Child());
            resumedAt = Time.FrameCount;
        }
        runner.StartRoutine(Parent());
        host.RunFrames(5);
        Assert.Equal(-1, resumedAt);
        flag = true;
        host.RunFrames(1);
        // One frame from Make, five with the flag down and one with it up give 7. Child and the
        // waiting Parent both finish in that frame, so the nested wait adds no delay.
        Assert.Equal(7, resumedAt);
    }

    [Theory]
    [InlineData(1.0f, 90)]  // 3 s of 1/30 s frames: frame 90 is the first at or past 3 s
    [InlineData(0.5f, 180)] // scaled time runs at half speed
    public void ScaledWaitResumesOnFirstFrameAtOrPastItsEnd(float scale, int expectedFrame)
    {
        var (host, runner) = Make();
        Time.TimeScale = scale;
        var startFrame = Time.FrameCount;
#pragma warning disable IDE0059 // -1 is what the assertion sees when the routine never resumes
        var resumed = -1;
#pragma warning restore IDE0059
        IEnumerator Body() { yield return new WaitForSeconds(3f); resumed = Time.FrameCount; }
        runner.StartRoutine(Body());
        host.RunFrames(400);
        // The difference removes the frame already run by Make. At half speed 3 s of scaled time
        // need 6 s of frames, 6 * 30 = 180, well inside the 400 run.
        Assert.Equal(expectedFrame, resumed - startFrame);
    }

    [Fact]
    public void RealtimeWaitIgnoresTimeScaleAndOneWaitObjectServesManyRoutines()
    {
        var (host, runner) = Make();
        Time.TimeScale = 0f;
        var shared = new WaitForSecondsRealtime(1f);
        var resumed = new List<int>();
        IEnumerator Body() { yield return shared; resumed.Add(Time.FrameCount); }
        runner.StartRoutine(Body());
        host.RunFrames(15);
        runner.StartRoutine(Body()); // starts half a second later with the same wait object
        host.RunFrames(60);
        // One second is 30 frames. The first routine starts at frame 1 and resumes at 31; the
        // second starts at 16 and resumes at 46. The shared object therefore must not keep one
        // common end time.
        Assert.Equal(new[] { 31, 46 }, resumed);
    }

    [Fact]
    public void StopAllRoutinesAndDisablingTheOwnerStopThem()
    {
        var (host, runner) = Make();
        var ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        var a = runner.StartRoutine(Forever());
        host.RunFrames(2);
        runner.StopAllRoutines();
        host.RunFrames(2);
        // One tick comes from StartRoutine itself and two from the frames before the stop; the two
        // frames after it add none.
        Assert.Equal(3, ticks);
        Assert.True(a.IsDone);

        var b = runner.StartRoutine(Forever());
        runner.SceneObject.SetActive(false);
        host.RunFrames(2);
        Assert.True(b.IsDone);
        // The fourth tick is the new routine's immediate first step. The owner is disabled before
        // a frame runs, so no more follow.
        Assert.Equal(4, ticks);
    }
}
