using Engine.Content;
using Engine.Logging;
using Engine.Platform;
using Engine.Scene;
using Engine.Storage;
using Engine.Threading;
using Engine.Timing;

namespace Engine.Hosting;

/// <summary>
/// Drives the frame loop. A host starts a fresh world on its clock, loads the first scene and runs frames until the
/// application quits. <see cref="RunFrames"/> steps a manual clock for tests; <see cref="Run"/> paces a real clock.
/// </summary>
public class EngineHost
{
    /// <summary>
    /// Starts a fresh world on <paramref name="clock"/> (the machine's clock when null): every process-wide state is
    /// reset and the calling thread becomes the main thread.
    /// </summary>
    public EngineHost(IClock? clock = null)
    {
        Clock = clock ?? new RealClock();
        // A new host starts a fresh world: every process-wide state that registered a reset forgets itself.
        ProcessState.ResetAll();
        Background.InstallFailureHooks();
        Log.BindMainThread();
        Time.Reset(Clock);
    }

    /// <summary>The clock the host's frames read.</summary>
    public IClock Clock { get; }

    /// <summary>Whether the host has shut down after a quit; no frame runs any more.</summary>
    public bool Quitted { get; private set; }

    /// <summary>Called after each frame; the desktop host draws here.</summary>
    public event Action? AfterFrame;

    /// <summary>Loads a scene from a built-in resource path (for example "Scenes/Main"); one after the first replaces it.</summary>
    public List<SceneObject> LoadScene(string path)
    {
        var text = BuiltinResources.LoadText(path);
        if (text == null)
        {
            Log.Error($"first scene \"{path}\" not found under {BuiltinResources.Root}");
            World.CompleteSceneLoad();
            return new List<SceneObject>();
        }
        return SceneBuilder.LoadScene(text.Text, path);
    }

    /// <summary>
    /// Loads a scene from its JSON text; <paramref name="name"/> appears in error lines. One after the first replaces
    /// it.
    /// </summary>
    public List<SceneObject> LoadSceneJson(string json, string name = "scene") => SceneBuilder.LoadScene(json, name);

    /// <summary>Runs one frame; false once the application has quit.</summary>
    public bool Frame()
    {
        if (Quitted) return false;
        FrameWake.BeginFrame();
        World.Tick();
        AfterFrame?.Invoke();
        Prefs.Save();
        if (Application.IsQuitRequested) Shutdown();
        return !Quitted;
    }

    /// <summary>Steps a manual clock by <paramref name="frameSeconds"/> and runs a frame, <paramref name="count"/> times.</summary>
    public int RunFrames(int count, double frameSeconds = 1.0 / 30)
    {
        var manual = Clock as ManualClock ?? throw new InvalidOperationException("RunFrames needs a manual clock");
        var ran = 0;
        for (var i = 0; i < count && !Quitted; i++)
        {
            manual.Advance(frameSeconds);
            Frame();
            ran++;
        }
        return ran;
    }

    /// <summary>Runs frames of a manual clock until the condition holds; false when <paramref name="maxFrames"/> ran out.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, double frameSeconds = 1.0 / 30)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (RunFrames(1, frameSeconds) == 0) return condition();
        }
        return condition();
    }

    /// <summary>
    /// Runs at the target frame rate until quit or until <paramref name="seconds"/> pass; while
    /// <see cref="FramePacing.Unpaced"/> holds, a frame also runs as soon as work is ready (<see cref="FrameWake"/>).
    /// <paramref name="keepGoing"/> is asked before the first frame and after each frame, before the pause: a run it
    /// ends does not wait out the last frame's budget. On a manual clock the frames follow the clock as its owner
    /// moves it.
    /// </summary>
    public void Run(double seconds = double.PositiveInfinity, Func<bool>? keepGoing = null)
    {
        var start = Clock.RealSeconds;
        if (keepGoing != null && !keepGoing()) return;
        while (!Quitted)
        {
            var frameStart = Clock.RealSeconds;
            if (frameStart - start >= seconds) break;
            Frame();
            if (keepGoing != null && !keepGoing()) break;
            WaitForNextFrame(frameStart);
        }
    }

    /// <summary>
    /// Sleeps until the frame that began at <paramref name="frameStart"/> has had its budget, or, while start-up frames
    /// are unpaced, until work is ready, whichever comes first. On a manual clock the budget ends when the clock has
    /// been moved past it.
    /// </summary>
    public void WaitForNextFrame(double frameStart)
    {
        var due = frameStart + 1.0 / Math.Max(1, Application.TargetFrameRate);
        var wake = FramePacing.Unpaced;
        while (!(wake && FrameWake.IsReady))
        {
            var left = due - Clock.RealSeconds;
            if (left <= 0.001) return;
            // A manual clock moves on another thread: look at it again every millisecond.
            var wait = Clock is ManualClock ? TimeSpan.FromMilliseconds(1) : TimeSpan.FromSeconds(left);
            if (wake) FrameWake.Wait(wait);
            else Thread.Sleep(wait);
        }
    }

    /// <summary>Runs the quit notifications once.</summary>
    public void Shutdown()
    {
        if (Quitted) return;
        Quitted = true;
        // What other threads logged since the last frame still reaches the main-thread hook.
        Log.DeliverHandedOver();
        Application.NotifyQuitting();
    }
}
