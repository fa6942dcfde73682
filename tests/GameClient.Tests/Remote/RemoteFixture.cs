using System.Text.Json.Nodes;
using DevBackend.GameApi;
using DevBackend.Hosting;
using Engine.Logging;
using Engine.Timing;
using GameCommon;
using TestSupport;

namespace GameClient.Tests.Remote;

/// <summary>
/// A real backend on loopback with test keys, a fresh headless world on a manual clock set to the real date (the
/// backend checks timestamps against its own clock), and the log lines of the run.
/// </summary>
public sealed class RemoteFixture : TestWorld, IAsyncDisposable
{
    public const string TestDefaultKey = "test-default-key";
    public const string TestApiKeyText = "0123456789ABCDEF0123456789ABCDEF";

    private readonly TestBackend _backend;

    private RemoteFixture(string packages) : base("remote-tests-", () => new ManualClock(DateTime.UtcNow))
    {
        Api = new GameApiModule();
        Scripted = new ScriptedReplyModule(Api);
        _backend = With(new TestBackend(Settings(packages), Api, Scripted));
    }

    public BackendHost Backend => _backend.Host;
    public GameApiModule Api { get; }
    public ScriptedReplyModule Scripted { get; }
    public LogCapture Lines => Logs;

    public string Url(string path) => _backend.Url(path);

    public static Task<RemoteFixture> StartAsync(string packages = "DefaultPackage:1.0.1,CodePackage:1.0.2,ConfigPackage:1.0.3")
    {
        var fixture = new RemoteFixture(packages);
        _ = fixture.Backend;
        return Task.FromResult(fixture);
    }

    private static JsonObject Settings(string packages) => new()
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
    public void RunUntil(Func<bool> condition) => RunUntil(condition, "the frame loop");

    /// <summary>Runs a routine on a scene object of the world until it ends.</summary>
    public void RunRoutine(System.Collections.IEnumerator routine)
    {
        var runner = new Engine.Scene.SceneObject("test-runner").AddComponent<RunnerComponent>();
        var r = runner.StartRoutine(routine);
        RunUntil(() => r.IsDone);
    }

    public List<string> LinesOf(LogType type, string start) => Logs.Of(type, start);

    public ValueTask DisposeAsync()
    {
        GameConfig.SetConfigForTests(null);
        Dispose();
        return ValueTask.CompletedTask;
    }

    private sealed class RunnerComponent : Engine.Scene.Component
    {
    }
}
