using AOT.GameLib.Network;
using Engine.Content;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Scene;
using Engine.Timing;
using GameCommon;

namespace Frame.Bench;

/// <summary>
/// A booted core in a headless host on a manual clock: the first scene's boot component has woken the shell
/// services and finished its start-up routine, and nothing is pending. One frame is what the application's loop does:
/// step the clock, run the world's frame (components, routines, frame systems) and the network service's update,
/// which the game code calls once per frame.
/// </summary>
public sealed class CoreWorld : IDisposable
{
    private const double FrameSeconds = 1.0 / 30;
    private const string Scene = """
        { "objects": [ { "name": "Boot", "components": [ { "type": "GameCommon.Boot", "fields": { "PlayMode": "OfflinePlayMode" } } ] } ] }
        """;

    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "frame-bench-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly ManualClock _clock;
    private readonly bool _core;

    private CoreWorld(bool core)
    {
        _core = core;
        CoreState.ResetAll();
        BuiltinResources.Overrides.Clear();
        Directory.CreateDirectory(_dataDir);
        Application.PersistentDataPath = _dataDir;
        Log.Console = null;
        _clock = new ManualClock();
        _host = new HeadlessHost(_clock);
        if (!core) return;
        // No version address: the start-up routine skips the request (with a warning) and ends.
        var config = Path.Combine(_dataDir, "config.json");
        File.WriteAllText(config, "{\"IsAutoUpdate\":0}");
        BuiltinResources.Overrides["Config"] = config;
        _host.LoadSceneJson(Scene);
        _host.RunFrames(30, FrameSeconds);
        if (GameManager.GetInstance().BootBehaviour == null) throw new InvalidOperationException("the boot component's start-up routine did not run");
    }

    /// <summary>An engine world with nothing in it: the loop's own cost.</summary>
    public static CoreWorld Empty() => new(core: false);

    public static CoreWorld Booted() => new(core: true);

    public int ObjectCount => World.AllObjects.Count;

    public void Frame()
    {
        _clock.Advance(FrameSeconds);
        _host.Frame();
        if (_core) NetService.GetInstance().Update();
    }

    public void Dispose()
    {
        _host.Shutdown();
        CoreState.ResetAll();
        BuiltinResources.Overrides.Clear();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
