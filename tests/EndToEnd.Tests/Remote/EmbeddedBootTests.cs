/*
 * Boots the client against a backend embedded in the test process and checks that the settings it
 * ends up with match what the backend announces. InitializeAsync writes version files for three
 * packages and starts the backend on them; the test then loads the main scene and runs frames
 * until the settings arrive. Expected values come from the backend's own HTTP endpoints and
 * configuration. The second half logs one error twice and counts the stored reports.
 */
using DevBackend.GameApi;
using DevBackend.Hosting;
using Engine.Content;
using Engine.Timing;
using GameClient.Desktop;
using GameCommon;
using TestSupport;

namespace EndToEnd.Tests.Remote;

public sealed class EmbeddedBootTests : TestWorld, IAsyncLifetime
{
    private readonly StringWriter _output = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private BackendHost _backend = null!;

    // The backend checks timestamps against its own clock, so the manual clock starts at the real date.
    public EmbeddedBootTests() : base("e2e-remote-", () => new ManualClock(DateTime.UtcNow))
    {
    }

    /// <summary>
    /// The package root is static, so it is pointed at this test's folder before the backend
    /// starts.
    /// </summary>
    public async Task InitializeAsync()
    {
        // Published versions of all three packages (only their version files: this test reads the settings).
        EmbeddedBackend.PackageRoot = Path.Combine(DataDir, "served");
        foreach (var (package, version) in new[] { ("DefaultPackage", "1.0.1"), ("CodePackage", "1.0.2"), ("ConfigPackage", "1.0.3") })
        {
            // Folder layout is platform, package, then "1"; the version file inside carries the
            // package's name.
            var folder = Directory.CreateDirectory(Path.Combine(DataDir, "served", "StandaloneWindows64", package, "1")).FullName;
            File.WriteAllText(Path.Combine(folder, package + ".version"), version);
        }
        _backend = await EmbeddedBackend.StartAsync(DataDir, _output);
    }

    /// <summary>
    /// Clears the static override and package root so that later tests in the process do not
    /// inherit them, then stops the backend before the world it works in is disposed.
    /// </summary>
    public async Task DisposeAsync()
    {
        BuiltinResources.Overrides.Remove("Config");
        EmbeddedBackend.PackageRoot = null;
        await _backend.DisposeAsync();
        Dispose();
    }

    [Fact]
    public void ABootFillsTheSettingsAndAnErrorIsReportedOnce()
    {
        var host = Host;
        PublisherStandIn.InstallWhenConfigured(null);
        Assert.Contains("backend http: " + _backend.BaseUrl, _output.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("differs from the backend's", _output.ToString(), StringComparison.Ordinal);
        host.LoadScene("Scenes/Main");

        var settings = GameSettingManager.GetInstance();
        // The error log address serves as the sign that the settings have arrived; the assertions
        // below depend on this wait.
        RunUntil(() => settings.ClientErrorLogUrl != null, "the settings");

        var api = _backend.Context.Section("GameApi");
        // The versions the backend announces now (read from the served packages' version files).
        var packages = Announced();
        Assert.Equal(new[] { ("DefaultPackage", "1.0.1"), ("CodePackage", "1.0.2"), ("ConfigPackage", "1.0.3") }, packages);
        Assert.Equal(packages, packages.Select(p => (p.Item1, settings.GetPackageVersion(p.Item1))));
        // Versions joined in announced order: "1.0.1:1.0.2:1.0.3".
        Assert.Equal(string.Join(":", packages.Select(p => p.Item2)), settings.ResVersion);
        Assert.NotNull(settings.resPath);
        // The client must hold the same pair of keys that the backend's configured key text
        // yields.
        Assert.Equal(ApiCrypto.KeyPair(api["ApiKeyText"]!.GetValue<string>()), (settings.SignKey!, settings.AesKey!));
        Assert.Equal(_backend.BaseUrl + "api/client_error_log", settings.ClientErrorLogUrl);

        // Counted through the backend's read endpoint.
        var before = Reports().Count;
        // The same message twice must add one report, not two.
        GameLogger.Error("e2e: a distinct failure");
        GameLogger.Error("e2e: a distinct failure");
        RunUntil(() => Reports().Count > before, "the error report");
        // Sixty further frames give a second report the chance to arrive; counting right after the
        // first would miss it.
        host.RunFrames(60);
        var reports = Reports();
        Assert.Equal(before + 1, reports.Count);
        Assert.Contains("e2e: a distinct failure", reports[^1]!["log"]!.GetValue<string>(), StringComparison.Ordinal);
        host.Shutdown();
    }

    /// <summary>
    /// Asks the backend over HTTP for its packages, in its order; the version string is in the
    /// field "crc_value".
    /// </summary>
    private List<(string, string)> Announced()
    {
        using var http = new HttpClient();
        var query = System.Text.Json.Nodes.JsonNode.Parse(http.GetStringAsync(_backend.BaseUrl + "api/resource_version?spid=1").GetAwaiter().GetResult())!;
        return query["data"]!["packages"]!.AsArray().Select(p => (p!["package_name"]!.GetValue<string>(), p["crc_value"]!.GetValue<string>())).ToList();
    }

    /// <summary>
    /// Fetches the stored reports anew on each call, so RunUntil sees the count change; the newest
    /// is expected last.
    /// </summary>
    private System.Text.Json.Nodes.JsonArray Reports()
    {
        using var http = new HttpClient();
        var list = System.Text.Json.Nodes.JsonNode.Parse(http.GetStringAsync(_backend.BaseUrl + "api/client_error_log/reports").GetAwaiter().GetResult())!;
        return list["reports"]!.AsArray();
    }
}
