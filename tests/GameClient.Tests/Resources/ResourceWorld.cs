using System.Security.Cryptography;
using System.Text.Json.Nodes;
using DevBackend.Files;
using DevBackend.Hosting;
using Engine.Assets.Build;
using Engine.Events;
using Engine.Logging;
using Engine.Scene;
using Engine.Timing;
using GameCommon;
using TestSupport;

namespace GameClient.Tests.Resources;

/// <summary>
/// Package content folders in a temporary folder, built into the server layout and served by the backend's file module
/// on loopback; a fresh headless world on a manual clock with the routine runner set, every patch event and every log
/// line recorded.
/// </summary>
public sealed class ResourceWorld : TestWorld
{
    public const string BuildVersion = "1";
    public static readonly string[] Packages = { "DefaultPackage", "CodePackage", "ConfigPackage" };

    private readonly TestBackend _backend;

    // The game API checks time stamps against its own clock.
    public ResourceWorld() : base("resources-test-", () => new ManualClock(DateTime.UtcNow))
    {
        With(new TestPackages(Key.ExportSubjectPublicKeyInfoPem()));
        With(new PatchRecorder(Events));
        _backend = With(new TestBackend(BackendSettings, BackendModules));
    }

    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public List<IEventMessage> Events { get; } = new();

    public LogCapture Lines => Logs;

    public string ContentRoot => Path.Combine(Dir, "content");

    public string ServerRoot => Path.Combine(Dir, "server");

    public string CacheRoot => Extra<TestPackages>().CacheRoot;

    public BackendHost Backend => _backend.Host;

    /// <summary>Set before the backend starts: it then also answers the resource-version request with these package versions.</summary>
    public string? GameApiVersions { get; set; }

    public const string ApiDefaultKey = "test-default-key";

    /// <summary>The resource root the client composes addresses from.</summary>
    public string ResourceRoot => Backend.BaseUrl + "files";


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
    /// <summary>A compact trace of the patch events: "Steps:init", "Found:3/1234", "Download:DefaultPackage", ...</summary>
    public List<string> Trace() => Events.Select(e => e switch
    {
        PatchEventDefine.PatchStepsChange s => "Steps:" + (s.Tips ?? "null"),
        PatchEventDefine.FoundUpdateFiles f => $"Found:{f.TotalCount}/{f.TotalSizeBytes}",
        PatchEventDefine.DownloadUpdate => "Progress",
        _ => e.GetType().Name,
    }).ToList();

    public List<string> LinesOf(LogType type) => Logs.Of(type);

    private JsonObject BackendSettings()
    {
        var settings = new JsonObject { ["Files"] = new JsonObject { ["root"] = ServerRoot } };
        if (GameApiVersions != null)
        {
            settings["GameApi"] = new JsonObject
            {
                ["DefaultAesKey"] = ApiDefaultKey,
                ["ApiKeyText"] = "0123456789ABCDEF0123456789ABCDEF",
                ["Packages"] = new JsonArray(Packages.Select(p => (JsonNode)new JsonObject { ["name"] = p, ["version"] = GameApiVersions }).ToArray()),
                ["Reply"] = new JsonObject { ["areaid"] = 1, ["resource_address"] = "{resources}", ["channel"] = "1001" },
            };
        }
        return settings;
    }

    private IEnumerable<IBackendModule> BackendModules()
    {
        if (GameApiVersions != null) yield return new DevBackend.GameApi.GameApiModule();
        yield return new FileServerModule();
    }

    public override void Dispose()
    {
        GameConfig.SetConfigForTests(null);
        base.Dispose();
        Key.Dispose();
    }

    /// <summary>In every world: the routine runner set and every patch event recorded (from the new world on).</summary>
    private sealed class PatchRecorder(List<IEventMessage> events) : IWorldExtra
    {
        public void Apply(TestWorld world)
        {
            GameManager.GetInstance().BootBehaviour = new SceneObject("runner").AddComponent<Runner>();
            EventHub.Initialize();
            events.Clear();
            foreach (var type in typeof(PatchEventDefine).GetNestedTypes())
                EventHub.AddListener(type, events.Add);
        }

        public void Dispose()
        {
        }
    }

    private sealed class Runner : Component
    {
    }
}
