using System.Security.Cryptography;
using System.Text.Json.Nodes;
using DevBackend.Files;
using DevBackend.GameApi;
using DevBackend.Hosting;
using Engine.Assets;
using Engine.Assets.Build;
using Engine.Assets.Download;
using Engine.Assets.Tests.Fixtures;

namespace PackBuilder.Tests;

/// <summary>
/// The publish path end to end: content plus compiled assemblies → three packages in a served folder → the game API
/// announces their versions from the version files → a host-mode client patches to a new code version.
/// Real assemblies of this test's folder stand in for the game code: what matters is their bytes and references.
/// </summary>
public sealed class PublishTests : PackageTestBase
{
    private readonly TempFolder _temp = new();
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    private string ContentRoot => _temp.Sub("content");
    private string AppDir => _temp.Sub("app");
    private string Served => _temp.Sub("app", "PackageFiles");
    private string GameCore => _temp.Sub("code", "GameCore.dll");
    private string GamePlay => _temp.Sub("code", "GamePlay.dll");

    public PublishTests()
    {
        Write("DefaultPackage/Assets/Prefabs/CodeRoot.json", """{ "name": "CodeRoot" }""");
        Write("ConfigPackage/Assets/Config/game.json", """{ "title": "demo" }""");
        Directory.CreateDirectory(AppDir);
        Directory.CreateDirectory(_temp.Sub("code"));
        // The application folder holds the engine; Engine.Assets references Engine, PackBuilder references Engine.Assets.
        foreach (var dll in new[] { "Engine.dll", "Engine.Assets.dll" }) File.Copy(Path.Combine(AppContext.BaseDirectory, dll), Path.Combine(AppDir, dll));
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Engine.Assets.dll"), GameCore);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "PackBuilder.dll"), GamePlay);
        AssetPackages.PublicKeyPem = _key.ExportSubjectPublicKeyInfoPem();
    }

    private void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(ContentRoot, path))!);
        File.WriteAllText(Path.Combine(ContentRoot, path), text);
    }

    private Dictionary<string, Engine.Assets.Build.PackageBuildResult> Publish(string version, string? note = null, bool overRollback = false, Action<string>? progress = null) =>
        Publisher.Publish(new PublishOptions
        {
            ContentRoot = ContentRoot,
            HotUpdateDlls = new[] { GameCore, GamePlay },
            AppDirectory = AppDir,
            OutputRoot = Served,
            SigningKey = _key,
            Version = version,
            Note = note,
            OverRollback = overRollback,
            Progress = progress,
        }).ToDictionary(r => r.Package, r => r.Result);

    private string Git(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo("git") { RedirectStandardOutput = true, WorkingDirectory = ContentRoot };
        foreach (var a in (string[])["-c", "user.name=t", "-c", "user.email=t@t", .. args]) start.ArgumentList.Add(a);
        using var git = System.Diagnostics.Process.Start(start)!;
        var output = git.StandardOutput.ReadToEnd().Trim();
        git.WaitForExit();
        Assert.Equal(0, git.ExitCode);
        return output;
    }

    private VersionNotes? NotesOf(string package, string version) =>
        VersionNotes.Read(Path.Combine(Served, "StandaloneWindows64", package, "1"), package, version);

    [Fact]
    public void EachVersionKeepsItsNoteAndCommitAndAPublishDoesNotGoOverARollbackUnlessTold()
    {
        Git("init", "-q");
        Git("add", ".");
        Git("commit", "-q", "-m", "content");
        var commit = Git("rev-parse", "--short=12", "HEAD");
        Publish("100", note: "first cut");
        Assert.Equal(new VersionNotes("first cut", commit, null), NotesOf("DefaultPackage", "100"));
        Write("DefaultPackage/Assets/Prefabs/CodeRoot.json", """{ "name": "CodeRoot", "tag": "2" }""");
        Assert.Equal("101", Publish("101")["DefaultPackage"].Manifest.PackageVersion);
        Assert.Equal(new VersionNotes(null, commit + "+changes", null), NotesOf("DefaultPackage", "101"));

        Rollbacks.Run(new RollbackOptions { OutputRoot = Served, To = "100", Version = "102", SigningKey = _key, Note = "101 broke the lobby" });
        Assert.Equal(new VersionNotes("101 broke the lobby", null, "100"), NotesOf("DefaultPackage", "102"));

        // The next build of the working tree (still the 101 content plus a change) publishes nothing over the rollback, and says so.
        Write("ConfigPackage/Assets/Config/game.json", """{ "title": "demo 3" }""");
        var said = new List<string>();
        Assert.Empty(Publish("103", progress: said.Add));
        Assert.Contains(said, l => l.StartsWith("PackBuilder : warning PB0001: ConfigPackage: the announced version 102 is a rollback to 100; nothing published", StringComparison.Ordinal)
                                   && l.Contains("--over-rollback", StringComparison.Ordinal));
        Assert.Equal("102", File.ReadAllText(Path.Combine(Served, "StandaloneWindows64", "ConfigPackage", "1", "ConfigPackage.version")));

        Assert.Equal("103", Publish("103", overRollback: true)["ConfigPackage"].Manifest.PackageVersion);
    }

    [Fact]
    public void PublishLaysOutTheCodePackageAndAClientPatchesToANewGameCodeWithOneDownload()
    {
        var first = Publish("100");
        Assert.Equal(new[] { "CodePackage", "ConfigPackage", "DefaultPackage" }, first.Keys.Order());
        Assert.All(first.Values, r => Assert.False(r.Unchanged));
        var code = first["CodePackage"].Manifest;
        Assert.Equal(new[]
        {
            "Assets/HotUpdateDlls/HotUpdateDll/GameCore.dll.bytes", "Assets/HotUpdateDlls/HotUpdateDll/GamePlay.dll.bytes",
            "Assets/HotUpdateDlls/MetaDataDll/Engine.Assets.dll.bytes", "Assets/HotUpdateDlls/MetaDataDll/Engine.dll.bytes",
            "Assets/HotUpdateDlls/MetaDataDllToLoad.txt",
        }, code.Locations.Order(StringComparer.Ordinal));
        // One bundle per assembly and image, all tagged for the patch-time download.
        Assert.Equal(5, code.Bundles.Count);
        Assert.All(code.Bundles, b => Assert.Contains("buildin", b.Tags));
        Assert.Equal(_key.ExportSubjectPublicKeyInfoPem(), File.ReadAllText(Path.Combine(AppDir, "Builtin", SigningKeys.PublicKeyFile)));

        using var backend = new Backend(Served);
        Assert.Equal(new[] { ("DefaultPackage", "100"), ("CodePackage", "100"), ("ConfigPackage", "100") }, backend.Announced());

        var package = AssetPackages.CreatePackage("CodePackage");
        Succeeded(Finish(package.InitializeAsync(new HostPlayModeParameters { RemoteServices = new RemoteServices(backend.Address("CodePackage"), backend.Address("CodePackage")) })));
        Assert.Equal("100", UpdateToLatest(package));
        var all = package.CreateResourceDownloader("buildin", 10, 3, 60);
        Assert.Equal(5, all.TotalDownloadCount);
        all.BeginDownload();
        Succeeded(Finish(all));
        Assert.Equal("Engine.dll!Engine.Assets.dll", System.Text.Encoding.UTF8.GetString(Read(package, "Assets/HotUpdateDlls/MetaDataDllToLoad.txt")));
        Assert.Equal(File.ReadAllBytes(GamePlay), Read(package, "Assets/HotUpdateDlls/HotUpdateDll/GamePlay.dll.bytes"));

        // Same sources: nothing new is announced, and what a publish stopped halfway through a bundle left is swept.
        var leftover = Path.Combine(Served, "StandaloneWindows64", "CodePackage", "1", ".blob_0123456789abcdef.bundle." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllBytes(leftover, new byte[1000]);
        var said = new List<string>();
        var again = Publish("101", progress: said.Add);
        Assert.False(File.Exists(leftover));
        Assert.Contains(said, l => l.StartsWith("removed 1 temporary file an interrupted write left", StringComparison.Ordinal));
        Assert.All(again.Values, r => Assert.True(r.Unchanged));
        Assert.All(backend.Announced(), p => Assert.Equal("100", p.Version));

        // A changed GamePlay: only the code package gets a version, with one new bundle, and only that is downloaded.
        // A new file, not the old one rewritten: the table check of the publish before still maps the old one until its
        // context is collected, and a mapped image that changes under it breaks that collection.
        File.Delete(GamePlay);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "PackBuilder.Tests.dll"), GamePlay); // also references Engine.Assets
        var third = Publish("102");
        Assert.Equal(1, third["CodePackage"].NewBundleFiles);
        Assert.True(third["DefaultPackage"].Unchanged && third["ConfigPackage"].Unchanged);
        Assert.Equal(new[] { ("DefaultPackage", "100"), ("CodePackage", "102"), ("ConfigPackage", "100") }, backend.Announced());

        Assert.Equal("102", UpdateToLatest(package));
        var update = package.CreateResourceDownloader("buildin", 10, 3, 60);
        Assert.Equal(new[] { "assets_hotupdatedlls_hotupdatedll_gameplay.dll" }, update.Bundles.Select(b => b.Name));
        update.BeginDownload();
        Succeeded(Finish(update));
        Assert.Equal(File.ReadAllBytes(GamePlay), Read(package, "Assets/HotUpdateDlls/HotUpdateDll/GamePlay.dll.bytes"));
    }

    private static byte[] Read(AssetPackage package, string location)
    {
        var handle = package.LoadRawFileSync(location);
        try
        {
            return handle.GetRawFileData() ?? throw new InvalidOperationException(location + ": " + handle.LastError);
        }
        finally
        {
            handle.Release();
        }
    }

    [Fact]
    public void AnotherKeyIsRefusedUnlessToldAndThenItsVersionIsRebuiltRatherThanKept()
    {
        Publish("100");
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        IReadOnlyList<(string Package, PackageBuildResult Result)> PublishWithOther(bool replace) => Publisher.Publish(new PublishOptions
        {
            ContentRoot = ContentRoot,
            HotUpdateDlls = new[] { GameCore, GamePlay },
            AppDirectory = AppDir,
            OutputRoot = Served,
            SigningKey = other,
            Version = "101",
            ReplaceKey = replace,
        });
        var served = Path.Combine(Served, SigningKeys.PublicKeyFile);
        var refused = Assert.Throws<ServedKeyMismatchException>(() => PublishWithOther(false));
        Assert.Contains("--replace-key", refused.Message, StringComparison.Ordinal);
        Assert.Equal(_key.ExportSubjectPublicKeyInfoPem(), File.ReadAllText(served));
        Assert.False(File.Exists(Path.Combine(Served, "StandaloneWindows64", "CodePackage", "1", "CodePackage_101.manifest")));

        var results = PublishWithOther(true);
        Assert.Equal(other.ExportSubjectPublicKeyInfoPem(), File.ReadAllText(served));
        Assert.All(results, r => Assert.False(r.Result.Unchanged));
        Assert.All(results, r => Assert.Equal(0, r.Result.NewBundleFiles)); // same bundles, newly signed manifest
    }

    [Fact]
    public void AMissingHotUpdateAssemblyFailsThePublishWithItsPathAndAnnouncesNothing()
    {
        File.Delete(GamePlay);
        var e = Assert.Throws<FileNotFoundException>(() => Publish("100"));
        Assert.Contains("GamePlay.dll", e.Message, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(Served, "*.version", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task ParallelPublishesIntoOneFolderWaitForEachOtherAndLeaveOneConsistentVersion()
    {
        var runs = await Task.WhenAll(Enumerable.Range(0, 4).Select(i => Task.Run(() => Publish("20" + i))));
        // Exactly one run wrote each package; the others found it unchanged.
        foreach (var package in new[] { "CodePackage", "ConfigPackage", "DefaultPackage" })
            Assert.Single(runs, r => !r[package].Unchanged);
        var folder = Path.Combine(Served, "StandaloneWindows64", "CodePackage", "1");
        var version = File.ReadAllText(Path.Combine(folder, "CodePackage.version"));
        Assert.True(File.Exists(Path.Combine(folder, $"CodePackage_{version}.manifest.sig")));
        Assert.Empty(Directory.GetFiles(Served, "*.tmp", SearchOption.AllDirectories));
    }

    public override void Dispose()
    {
        base.Dispose();
        _key.Dispose();
        _temp.Dispose();
    }

    /// <summary>The real game API and file modules over the served folder, package versions not fixed in settings.</summary>
    private sealed class Backend : IDisposable
    {
        private readonly BackendHost _host;
        private readonly GameApiModule _api = new();
        private readonly TempFolder _dir = new("publish-backend-");

        public Backend(string served)
        {
            var dir = _dir.Path;
            var settings = new JsonObject
            {
                ["GameApi"] = new JsonObject
                {
                    ["DefaultAesKey"] = "0123456789abcdef",
                    ["ApiKeyText"] = "0123456789ABCDEF0123456789ABCDEF",
                    ["Packages"] = new JsonArray(new[] { "DefaultPackage", "CodePackage", "ConfigPackage" }.Select(n => (JsonNode)new JsonObject { ["name"] = n }).ToArray()),
                },
                ["Files"] = new JsonObject { ["root"] = served },
            };
            File.WriteAllText(Path.Combine(dir, "backend.json"), settings.ToJsonString());
            _host = BackendHost.StartAsync(new BackendOptions { SettingsFile = Path.Combine(dir, "backend.json"), DataDirectory = dir },
                new IBackendModule[] { _api, new FileServerModule() }).GetAwaiter().GetResult();
        }

        public string Address(string package) => _host.BaseUrl + "files/StandaloneWindows64/" + package + "/1";

        /// <summary>What the plain query answers now (the encrypted reply is built from the same list).</summary>
        public IReadOnlyList<(string Name, string Version)> Announced()
        {
            using var http = new HttpClient();
            var reply = JsonNode.Parse(http.GetStringAsync(_host.BaseUrl + "api/resource_version?spid=1").GetAwaiter().GetResult())!;
            return reply["data"]!["packages"]!.AsArray()
                .Select(p => (p!["package_name"]!.GetValue<string>(), p["crc_value"]!.GetValue<string>())).ToList();
        }

        public void Dispose()
        {
            _host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            _dir.Dispose();
        }
    }
}
