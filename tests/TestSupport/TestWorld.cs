using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Timing;

namespace TestSupport;

/// <summary>
/// The one ground every test world stands on: a temporary folder (holding the persistent data folder), fresh
/// process-wide state, a headless host on a manual clock, and every log line captured. Extras (a screen, asset
/// packages, a backend) compose onto it with <see cref="With{T}"/> and follow it into every new world. Dispose ends
/// the extras (last added first), shuts the host, resets the state again, restores the console and deletes the folder.
/// </summary>
public class TestWorld : IDisposable
{
    private readonly TextWriter? _console = Log.Console;
    private readonly Func<IClock>? _clock;
    private readonly List<IWorldExtra> _extras = new();
    private bool _disposed;

    /// <param name="prefix">Start of the temporary folder's name.</param>
    /// <param name="clock">Makes the clock of each new world; a plain manual clock when null.</param>
    public TestWorld(string prefix = "test-", Func<IClock>? clock = null)
    {
        _clock = clock;
        Folder = new TempFolder(prefix);
        Start();
    }

    public TempFolder Folder { get; }

    public string Dir => Folder.Path;

    /// <summary>The persistent data folder of the world.</summary>
    public string DataDir => Folder.Sub("data");

    public HeadlessHost Host { get; private set; } = null!;

    public LogCapture Logs { get; private set; } = null!;

    /// <summary>Adds an extra: it is applied to the current world now and to every new world after it.</summary>
    public T With<T>(T extra) where T : IWorldExtra
    {
        _extras.Add(extra);
        extra.Apply(this);
        return extra;
    }

    /// <summary>The extra of this type added to the world.</summary>
    public T Extra<T>() where T : IWorldExtra =>
        _extras.OfType<T>().SingleOrDefault() ?? throw new InvalidOperationException("the world has no " + typeof(T).Name);

    /// <summary>
    /// Starts a new world over the same folder, as a new process would find it: fresh state, a new host on a new
    /// clock, a new log capture, then every extra applied again in the order they were added.
    /// </summary>
    public void NewWorld()
    {
        Start();
        foreach (var extra in _extras) extra.Apply(this);
    }

    private void Start()
    {
        // A new host runs every registered reset (engine and core) and starts a fresh engine world.
        Host = new HeadlessHost(_clock?.Invoke() ?? new ManualClock());
        Directory.CreateDirectory(DataDir);
        Application.PersistentDataPath = DataDir;
        Log.Console = null;
        Logs = LogCapture.Attach();
    }

    /// <summary>
    /// Runs frames until the condition holds, pausing a millisecond per frame for real I/O; throws after about ten
    /// seconds of real time.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what = "condition", double frameSeconds = 1.0 / 30, Action? afterFrame = null)
    {
        Log.BindMainThread(); // an async test may resume on another thread; the frame loop runs on this one
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("timed out waiting for " + what);
            Host.RunFrames(1, frameSeconds);
            afterFrame?.Invoke();
            Thread.Sleep(1);
        }
    }

    /// <summary>Ends the world; a second call does nothing (a test class may be disposed both ways).</summary>
    public virtual void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (var i = _extras.Count - 1; i >= 0; i--) _extras[i].Dispose();
        Host.Shutdown();
        ProcessState.ResetAll();
        Log.Console = _console;
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Something a test world carries into each of its worlds; disposed with the test world.</summary>
public interface IWorldExtra : IDisposable
{
    /// <summary>Called right after each new world starts (host, state and log capture fresh), the current one included.</summary>
    void Apply(TestWorld world);
}
