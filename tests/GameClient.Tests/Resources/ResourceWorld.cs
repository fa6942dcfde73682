using System.Security.Cryptography;
using System.Text.Json.Nodes;
using DevBackend.Files;
using DevBackend.Hosting;
using Engine.Assets;
using Engine.Assets.Build;
using Engine.Events;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Scene;
using Engine.Timing;
using GameCommon;

namespace GameClient.Tests.Resources;

/// <summary>
/// Package content folders in a temporary folder, built into the server layout and served by the backend's file module
/// on loopback; a fresh headless world on a manual clock with the routine runner set, every patch event and every log
/// line recorded.
/// </summary>
public sealed class ResourceWorld : IDisposable
{
    public const string BuildVersion = "1";
    public static readonly string[] Packages = { "DefaultPackage", "CodePackage", "ConfigPackage" };

    private readonly string _dir = Directory.CreateTempSubdirectory("resources-test-").FullName;
    private BackendHost? _backend;

    public ResourceWorld()
    {
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        NewWorld();
    }

    public ECDsa Key { get; }

    public HeadlessHost Host { get; private set; } = null!;

    public List<IEventMessage> Events { get; } = new();

    public List<(LogType Type, string Text)> Lines { get; } = new();

    public string ContentRoot => Path.Combine(_dir, "content");

    public string ServerRoot => Path.Combine(_dir, "server");

    public string CacheRoot => Path.Combine(_dir, "cache");

    public string DataDir => Path.Combine(_dir, "data");

    public BackendHost Backend => _backend ??= StartBackend();

    /// <summary>Set before the backend starts: it then also answers the resource-version request with these package versions.</summary>
    public string? GameApiVersions { get; set; }

    public const string ApiDefaultKey = "test-default-key";

    /// <summary>The resource root the client composes addresses from.</summary>
    public string ResourceRoot => Backend.BaseUrl + "files";

    /// <summary>Starts a new engine and core world over the same folders (the download cache survives).</summary>
    public void NewWorld()
    {
        ProcessState.ResetAll();
        Directory.CreateDirectory(DataDir);
        Application.PersistentDataPath = DataDir;
        Host = new HeadlessHost(new ManualClock(DateTime.UtcNow)); // the game API checks time stamps against its own clock
        Log.Console = null;
        Log.MessageReceived += (m, _, t) => Lines.Add((t, m));
        AssetPackages.Destroy();
        AssetPackages.Initialize();
        AssetPackages.PublicKeyPem = Key.ExportSubjectPublicKeyInfoPem();
        AssetPackages.CacheRoot = CacheRoot;
        AssetPackages.BuiltinRoot = Path.Combine(_dir, "builtin");
        GameManager.GetInstance().BootBehaviour = new SceneObject("runner").AddComponent<Runner>();
        EventHub.Initialize();
        Events.Clear();
        foreach (var type in typeof(PatchEventDefine).GetNestedTypes())
            EventHub.AddListener(type, Events.Add);
    }

    /// <summary>Initialises the resource manager and brings the packages up in the editor simulation (no server).</summary>
    public void StartEditorPackages()
    {
        GameConfig.SetConfigForTests(new JsonObject());
        FsmInitializePackage.EditorContentRoot = ContentRoot;
        ResManager.Initialize();
        // The resource mode keeps its initial value, the editor simulation.
        var start = GameManager.GetInstance().StartCoroutine(ResManager.AssetManager!.OnStart());
        RunUntil(() => start.IsDone, "the asset manager start");
    }

    public string FolderOf(string package, string location) => Path.Combine(ContentRoot, package, location);

    public void Write(string package, string location, string text) => Write(package, location, System.Text.Encoding.UTF8.GetBytes(text));

    public void Write(string package, string location, byte[] bytes)
    {
        var path = FolderOf(package, location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public string VersionFolder(string package) => Path.Combine(ServerRoot, "StandaloneWindows64", package, BuildVersion);

    public PackageBuildResult Build(string package, string version) => PackageBuilder.Build(new PackageBuildOptions
    {
        ContentDirectory = Path.Combine(ContentRoot, package),
        PackageName = package,
        Version = version,
        OutputDirectory = VersionFolder(package),
        SigningKey = Key,
    });

    /// <summary>A small content set: a unit template and an image in the default package, a text in each other one.</summary>
    public void WriteDefaultContent()
    {
        Write("DefaultPackage", "Assets/Prefabs/Unit.json", """{ "name": "Unit", "children": [ { "name": "Body" } ] }""");
        var tex = new Engine.Graphics.Texture2D(2, 2);
        Write("DefaultPackage", "Assets/UI/Logo.png", tex.EncodeToPNG());
        Write("CodePackage", "Assets/Code/readme.txt", "code");
        Write("ConfigPackage", "Assets/Config/game.txt", "config v1");
    }

    public void BuildAll(string version)
    {
        foreach (var p in Packages) Build(p, version);
    }

    /// <summary>Client configuration for the host mode against this backend; <paramref name="extra"/> changes members.</summary>
    public void Configure(Action<JsonObject>? extra = null)
    {
        var config = new JsonObject
        {
            ["Resource"] = ResourceRoot,
            ["IsAutoUpdate"] = 1,
            ["InitializePackage_cn"] = "init",
            ["UpdatePackageVersion_cn"] = "version",
            ["UpdatePackageManifest_cn"] = "manifest",
            ["CreatePackageDownloader_cn"] = "downloader",
            ["DownloadPackageFiles_cn"] = "download",
            // "ClearPackageCache_cn" is left out: that step sends a null text.
        };
        foreach (var p in Packages) config["BuildVersion_" + p] = BuildVersion;
        extra?.Invoke(config);
        GameConfig.SetConfigForTests(config);
    }

    /// <summary>Runs frames until the condition holds, pausing a little for real network I/O; fails after ~10 s.</summary>
    public void RunUntil(Func<bool> condition, string what = "condition")
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Host.RunFrames(1, 1.0 / 30);
            Thread.Sleep(1);
        }
    }

    /// <summary>A compact trace of the patch events: "Steps:init", "Found:3/1234", "Download:DefaultPackage", ...</summary>
    public List<string> Trace() => Events.Select(e => e switch
    {
        PatchEventDefine.PatchStepsChange s => "Steps:" + (s.Tips ?? "null"),
        PatchEventDefine.FoundUpdateFiles f => $"Found:{f.TotalCount}/{f.TotalSizeBytes}",
        PatchEventDefine.DownloadUpdate => "Progress",
        _ => e.GetType().Name,
    }).ToList();

    public List<string> LinesOf(LogType type) => Lines.Where(l => l.Type == type).Select(l => l.Text).ToList();

    private BackendHost StartBackend()
    {
        var settings = new JsonObject { ["Files"] = new JsonObject { ["root"] = ServerRoot } };
        var modules = new List<IBackendModule>();
        if (GameApiVersions != null)
        {
            settings["GameApi"] = new JsonObject
            {
                ["DefaultAesKey"] = ApiDefaultKey,
                ["ApiKeyText"] = "0123456789ABCDEF0123456789ABCDEF",
                ["Packages"] = new JsonArray(Packages.Select(p => (JsonNode)new JsonObject { ["name"] = p, ["version"] = GameApiVersions }).ToArray()),
                ["Reply"] = new JsonObject { ["areaid"] = 1, ["resource_address"] = "{resources}", ["channel"] = "1001" },
            };
            modules.Add(new DevBackend.GameApi.GameApiModule());
        }
        modules.Add(new FileServerModule());
        var file = Path.Combine(_dir, "backend.json");
        File.WriteAllText(file, settings.ToJsonString());
        return BackendHost.StartAsync(new BackendOptions { SettingsFile = file, DataDirectory = Path.Combine(_dir, "backend") }, modules)
            .GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Host.Shutdown();
        ProcessState.ResetAll();
        GameConfig.SetConfigForTests(null);
        AssetPackages.Destroy();
        Log.ClearHooks();
        Log.Console = Console.Out;
        _backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Key.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private sealed class Runner : Component
    {
    }
}
