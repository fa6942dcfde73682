using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Timing;

namespace TestSupport;

/// <summary>
/// The ground every test world stands on: a temporary folder (holding the persistent data folder), fresh process-wide
/// state, a headless host on a manual clock, and every log line captured. Dispose shuts the host, resets the state
/// again, restores the console and deletes the folder.
/// </summary>
public class TestWorld : IDisposable
{
    private readonly TextWriter? _console = Log.Console;
    private readonly Func<IClock>? _clock;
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

    /// <summary>Starts a new world over the same folder: fresh state, a new host on a new clock, a new log capture.</summary>
    public virtual void NewWorld() => Start();

    private void Start()
    {
        Host = ResetState(_clock?.Invoke());
        Directory.CreateDirectory(DataDir);
        Application.PersistentDataPath = DataDir;
        Log.Console = null;
        Logs = LogCapture.Attach();
    }

    /// <summary>
    /// Fresh process-wide state: a new host runs every registered reset (engine and core) and starts a fresh engine
    /// world (on a manual clock unless one is given).
    /// </summary>
    public static HeadlessHost ResetState(IClock? clock = null) => new(clock ?? new ManualClock());

    /// <summary>
    /// Forgets all process-wide state without a new host, where a test restarts the core as a new process would
    /// find it. The engine's state goes too (log hooks included), as with any reset through the registry.
    /// </summary>
    public static void ForgetCoreState() => ProcessState.ResetAll();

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
        Host.Shutdown();
        ProcessState.ResetAll();
        Log.Console = _console;
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
