using System.Text.Json.Nodes;
using DevBackend.GameApi;
using DevBackend.Hosting;
using Engine.Hosting;
using Engine.Logging;
using Engine.Timing;
using GameCommon;

namespace GameClient.Tests.Remote;

/// <summary>
/// A real backend on loopback with test keys, a fresh headless world on a manual clock set to the real date (the
/// backend checks timestamps against its own clock), and the log lines of the run.
/// </summary>
public sealed class RemoteFixture : IAsyncDisposable
{
    public const string TestDefaultKey = "test-default-key";
    public const string TestApiKeyText = "0123456789ABCDEF0123456789ABCDEF";

    private readonly string _dir;

    private RemoteFixture(string dir, BackendHost backend, GameApiModule api, ScriptedReplyModule scripted)
    {
        _dir = dir;
        Backend = backend;
        Api = api;
        Scripted = scripted;
        Host = new HeadlessHost(new ManualClock(DateTime.UtcNow));
        Log.Console = null;
        Log.MessageReceivedThreaded += (message, _, type) => { lock (Lines) Lines.Add((type, message)); };
    }

    public BackendHost Backend { get; }
    public GameApiModule Api { get; }
    public ScriptedReplyModule Scripted { get; }
    public HeadlessHost Host { get; }
    public List<(LogType Type, string Text)> Lines { get; } = new();

    public string Url(string path) => Backend.BaseUrl + path.TrimStart('/');

    public static async Task<RemoteFixture> StartAsync(string packages = "DefaultPackage:1.0.1,CodePackage:1.0.2,ConfigPackage:1.0.3")
    {
        var dir = Path.Combine(Path.GetTempPath(), "remote-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var settings = new JsonObject
        {
            ["GameApi"] = new JsonObject
            {
                ["DefaultAesKey"] = TestDefaultKey,
                ["ApiKeyText"] = TestApiKeyText,
                ["Packages"] = new JsonArray(packages.Split(',').Select(p => (JsonNode)new JsonObject
                {
                    ["name"] = p.Split(':')[0],
                    ["version"] = p.Split(':')[1],
                }).ToArray()),
                ["Reply"] = new JsonObject
                {
                    ["areaid"] = 3,
                    ["resource_address"] = "{http}res/",
                    ["server_url"] = "127.0.0.1:7000",
                    ["channel"] = "1001",
                    ["error_url"] = "{http}api/client_error_log",
                },
            },
        };
        var file = Path.Combine(dir, "backend.json");
        await File.WriteAllTextAsync(file, settings.ToJsonString());
        var api = new GameApiModule();
        var scripted = new ScriptedReplyModule(api);
        var backend = await BackendHost.StartAsync(new BackendOptions { SettingsFile = file, DataDirectory = Path.Combine(dir, "data") },
            new IBackendModule[] { api, scripted });
        return new RemoteFixture(dir, backend, api, scripted);
    }

    /// <summary>The client configuration pointing at this backend; <paramref name="extra"/> overrides members.</summary>
    public void Configure(string versionPath = "api/resource_version?", Action<JsonObject>? extra = null)
    {
        var config = new JsonObject
        {
            ["VersionPath"] = Url(versionPath),
            ["Spid"] = "1001",
            ["DefaultAesKey"] = TestDefaultKey,
            ["CdnPackageNames"] = "DefaultPackage|CodePackage|ConfigPackage",
            ["PackageName"] = "com.demo.game",
            ["PackageVersion"] = "1.2.3",
        };
        extra?.Invoke(config);
        GameConfig.SetConfigForTests(config);
    }

    /// <summary>Runs frames of the manual clock until the condition holds, sleeping a little per frame for the real
    /// HTTP replies; fails after about 10 seconds of real time.</summary>
    public void RunUntil(Func<bool> condition)
    {
        Log.BindMainThread(); // async tests may resume on another thread; the frame loop runs on this one
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting on the frame loop");
            Host.RunFrames(1, 1.0 / 30);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs a routine on a scene object of the world until it ends.</summary>
    public void RunRoutine(System.Collections.IEnumerator routine)
    {
        var runner = new Engine.Scene.SceneObject("test-runner").AddComponent<RunnerComponent>();
        var r = runner.StartRoutine(routine);
        RunUntil(() => r.IsDone);
    }

    public List<string> LinesOf(LogType type, string start)
    {
        lock (Lines) return Lines.Where(l => l.Type == type && l.Text.StartsWith(start, StringComparison.Ordinal)).Select(l => l.Text).ToList();
    }

    public async ValueTask DisposeAsync()
    {
        Host.Shutdown();
        Log.Console = Console.Out;
        ProcessState.ResetAll();
        GameConfig.SetConfigForTests(null);
        await Backend.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private sealed class RunnerComponent : Engine.Scene.Component
    {
    }
}
