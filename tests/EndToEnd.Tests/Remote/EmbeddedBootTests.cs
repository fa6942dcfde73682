using DevBackend.GameApi;
using DevBackend.Hosting;
using Engine.Content;
using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Timing;
using GameClient.Desktop;
using GameCommon;

namespace EndToEnd.Tests.Remote;

public sealed class EmbeddedBootTests : IAsyncLifetime
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "e2e-remote-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _output = new();
    private BackendHost _backend = null!;

    public async Task InitializeAsync()
    {
        ProcessState.ResetAll();
        Application.PersistentDataPath = _dataDir;
        // Published versions of all three packages (only their version files: this test reads the settings).
        EmbeddedBackend.PackageRoot = Path.Combine(_dataDir, "served");
        foreach (var (package, version) in new[] { ("DefaultPackage", "1.0.1"), ("CodePackage", "1.0.2"), ("ConfigPackage", "1.0.3") })
        {
            var folder = Directory.CreateDirectory(Path.Combine(_dataDir, "served", "StandaloneWindows64", package, "1")).FullName;
            File.WriteAllText(Path.Combine(folder, package + ".version"), version);
        }
        _backend = await EmbeddedBackend.StartAsync(_dataDir, _output);
    }

    public async Task DisposeAsync()
    {
        BuiltinResources.Overrides.Remove("Config");
        EmbeddedBackend.PackageRoot = null;
        ProcessState.ResetAll();
        await _backend.DisposeAsync();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    [Fact]
    public void ABootFillsTheSettingsAndAnErrorIsReportedOnce()
    {
        // The backend checks timestamps against its own clock, so the manual clock starts at the real date.
        var host = new HeadlessHost(new ManualClock(DateTime.UtcNow));
        PublisherStandIn.InstallWhenConfigured(null);
        Assert.Contains("backend http: " + _backend.BaseUrl, _output.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("differs from the backend's", _output.ToString(), StringComparison.Ordinal);
        host.LoadScene("Scenes/Main");

        var settings = GameSettingManager.GetInstance();
        RunUntil(host, () => settings.ClientErrorLogUrl != null);

        var api = _backend.Context.Section("GameApi");
        // The versions the backend announces now (read from the served packages' version files).
        var packages = Announced();
        Assert.Equal(new[] { ("DefaultPackage", "1.0.1"), ("CodePackage", "1.0.2"), ("ConfigPackage", "1.0.3") }, packages);
        Assert.Equal(packages, packages.Select(p => (p.Item1, settings.GetPackageVersion(p.Item1))));
        Assert.Equal(string.Join(":", packages.Select(p => p.Item2)), settings.ResVersion);
        Assert.NotNull(settings.resPath);
        Assert.Equal(ApiCrypto.KeyPair(api["ApiKeyText"]!.GetValue<string>()), (settings.SignKey!, settings.AesKey!));
        Assert.Equal(_backend.BaseUrl + "api/client_error_log", settings.ClientErrorLogUrl);

        // Counted through the backend's read endpoint.
        var before = Reports().Count;
        GameLogger.Error("e2e: a distinct failure");
        GameLogger.Error("e2e: a distinct failure");
        RunUntil(host, () => Reports().Count > before);
        host.RunFrames(60);
        var reports = Reports();
        Assert.Equal(before + 1, reports.Count);
        Assert.Contains("e2e: a distinct failure", reports[^1]!["log"]!.GetValue<string>(), StringComparison.Ordinal);
        host.Shutdown();
    }

    private List<(string, string)> Announced()
    {
        using var http = new HttpClient();
        var query = System.Text.Json.Nodes.JsonNode.Parse(http.GetStringAsync(_backend.BaseUrl + "api/resource_version?spid=1").GetAwaiter().GetResult())!;
        return query["data"]!["packages"]!.AsArray().Select(p => (p!["package_name"]!.GetValue<string>(), p["crc_value"]!.GetValue<string>())).ToList();
    }

    private System.Text.Json.Nodes.JsonArray Reports()
    {
        using var http = new HttpClient();
        var list = System.Text.Json.Nodes.JsonNode.Parse(http.GetStringAsync(_backend.BaseUrl + "api/client_error_log/reports").GetAwaiter().GetResult())!;
        return list["reports"]!.AsArray();
    }

    private static void RunUntil(HeadlessHost host, Func<bool> condition)
    {
        Log.BindMainThread();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting on the frame loop");
            host.RunFrames(1, 1.0 / 30);
            Thread.Sleep(1);
        }
    }
}
