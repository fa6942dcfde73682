using AOT.GameLib.Network;
using Engine.Content;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Scene;
using Engine.Timing;

namespace Frame.Bench;

/// <summary>
/// A booted core in a headless host on a manual clock. The first scene's boot component runs its whole start-up in the
/// editor simulation of the asset packages, over a content folder made here: the three packages, the hot-update code
/// (this build's GameCore.dll and GamePlay.dll) and an empty code-root template. No version address is configured,
/// so the version request is skipped. One frame is what the application's loop does: step the clock, run the world's
/// frame (components with the resource manager's step, routines, frame systems) and the network service's update,
/// which the game code calls once per frame.
/// </summary>
public sealed class CoreWorld : IDisposable
{
    public const string Unit = "Assets/Prefabs/Unit.json";
    private const double FrameSeconds = 1.0 / 30;
    private const string CodeRoot = "Assets/Prefabs/CodeRoot.json";
    // Named through the type, so that the benchmark's child process, which has not loaded the core yet, loads it.
    private static readonly string Scene =
        $$"""{ "objects": [ { "name": "Boot", "components": [ { "type": "{{typeof(GameCommon.Boot).FullName}}", "fields": { "PlayMode": "EditorSimulateMode" } } ] } ] }""";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "frame-bench-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly ManualClock _clock;
    private readonly bool _core;

    private CoreWorld(bool core)
    {
        _core = core;
        ProcessState.ResetAll();
        BuiltinResources.Overrides.Clear();
        Directory.CreateDirectory(_dir);
        Application.PersistentDataPath = Path.Combine(_dir, "data");
        Log.Console = null;
        _clock = new ManualClock();
        _host = new HeadlessHost(_clock);
        if (!core) return;
        Log.MessageReceivedThreaded += (m, _, t) =>
        {
            if (t is LogType.Error or LogType.Exception or LogType.Assert) lock (Errors) Errors.Add(m);
        };
        var content = WriteContent();
        var config = Path.Combine(_dir, "config.json");
        File.WriteAllText(config, $$"""{ "IsAutoUpdate": 0, "EditorContentRoot": {{System.Text.Json.JsonSerializer.Serialize(content)}}, "CodeRootPrefab": "{{CodeRoot}}" }""");
        BuiltinResources.Overrides["Config"] = config;
        _host.LoadSceneJson(Scene);
        for (var i = 0; i < 3000 && SceneObject.Find("CodeRoot") == null; i++)
        {
            _host.RunFrames(1, FrameSeconds);
            Thread.Sleep(1); // file reads of the packages finish on worker threads
        }
        if (SceneObject.Find("CodeRoot") == null)
            throw new InvalidOperationException("the start-up did not reach the code root: " + string.Join("; ", Errors));
        // Let the last start-up work (handle releases, deferred destruction) settle.
        _host.RunFrames(30, FrameSeconds);
    }

    /// <summary>Error lines logged since the world started.</summary>
    public List<string> Errors { get; } = new();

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

    private string WriteContent()
    {
        var root = Path.Combine(_dir, "content");
        void Write(string package, string location, byte[] bytes)
        {
            var path = Path.Combine(root, package, location);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
        var utf8 = System.Text.Encoding.UTF8;
        Write("DefaultPackage", CodeRoot, utf8.GetBytes("""{ "name": "CodeRoot" }"""));
        Write("DefaultPackage", Unit, utf8.GetBytes("""{ "name": "Unit", "children": [ { "name": "Body" }, { "name": "Shadow" } ] }"""));
        Write("CodePackage", "Assets/HotUpdateDlls/MetaDataDllToLoad.txt", utf8.GetBytes(""));
        foreach (var dll in new[] { "GameCore.dll", "GamePlay.dll" })
            Write("CodePackage", "Assets/HotUpdateDlls/HotUpdateDll/" + dll + ".bytes", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, dll)));
        Write("ConfigPackage", "Assets/Config/game.txt", utf8.GetBytes("config"));
        return root;
    }

    public void Dispose()
    {
        _host.Shutdown();
        ProcessState.ResetAll();
        BuiltinResources.Overrides.Clear();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
