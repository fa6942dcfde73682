using System.Diagnostics;
using System.Text.Json.Nodes;
using DevBackend.Files;
using DevBackend.Hosting;
using Engine.Assets.Download;
using Engine.Assets.Operations;

namespace Engine.Assets.Tests.Fixtures;

/// <summary>
/// A test world with a package registry over the test content, and (on first use) a real backend on loopback serving the
/// built versions at "/files/..." and, with injected faults, at "/faulty/...".
/// </summary>
public abstract class PackageTestBase : TestWorld
{
    private readonly TestPackages _packages;
    private readonly TestBackend _server;

    protected PackageTestBase() : base("assets-world-")
    {
        _packages = With(new TestPackages(Content.PublicKeyPem, Content.Scratch("cache"), Content.BuiltinRoot));
        _server = With(new TestBackend(
            () => new JsonObject { ["Files"] = new JsonObject { ["root"] = Content.ServerRoot } },
            () => new IBackendModule[] { new TestServerModule(Content.ServerRoot, Faults), new FileServerModule() }));
    }

    protected TestContent Content { get; } = new();

    protected FaultPlan Faults { get; } = new();

    protected string CacheDirectory => Path.Combine(AssetPackages.CacheRoot, TestContent.Package);

    protected string CachedBundles => Path.Combine(CacheDirectory, "bundles");

    protected BackendHost Server => _server.Host;

    /// <summary>The version folder's address on the static-file module.</summary>
    protected string FilesUrl => Server.BaseUrl + "files/" + Content.RelativeFolder;

    /// <summary>The same folder through the fault-injecting endpoint.</summary>
    protected string FaultyUrl => Server.BaseUrl + "faulty/" + Content.RelativeFolder;

    /// <summary>
    /// Runs frames (with a short real pause for network I/O) until the condition holds; false after ~10 s. Frames are
    /// short by default so that a slow machine never reaches a 60-second engine-clock time-out within those 10 s.
    /// </summary>
    protected bool Until(Func<bool> condition, double frameSeconds = NetworkFrame, double realSeconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > realSeconds) return false;
            Host.RunFrames(1, frameSeconds);
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>A new start of the client: a fresh package registry over the same cache, built-in folder and server.</summary>
    protected void Restart() => _packages.Restart();

    protected const double NetworkFrame = 0.002;

    protected T Finish<T>(T op, double frameSeconds = NetworkFrame) where T : AsyncOperationBase
    {
        Assert.True(Until(() => op.IsDone, frameSeconds), $"{op.GetType().Name} did not finish");
        return op;
    }

    protected static void Succeeded(AsyncOperationBase op) =>
        Assert.True(op.Status == EOperationStatus.Succeed, $"{op.GetType().Name}: {op.Status} {op.Error}");

    protected AssetPackage HostPackage(string address, string? fallback = null) =>
        HostPackage(new HostPlayModeParameters { RemoteServices = new RemoteServices(address, fallback ?? address) });

    protected AssetPackage HostPackage(HostPlayModeParameters parameters)
    {
        var package = AssetPackages.CreatePackage(TestContent.Package);
        Succeeded(Finish(package.InitializeAsync(parameters)));
        return package;
    }

    /// <summary>Version request and manifest update, as the patch flow does them.</summary>
    protected string UpdateToLatest(AssetPackage package)
    {
        var version = Finish(package.RequestPackageVersionAsync());
        Succeeded(version);
        Succeeded(Finish(package.UpdatePackageManifestAsync(version.PackageVersion)));
        return version.PackageVersion;
    }

    /// <summary>The client starts again over its cache, patches to the version <paramref name="address"/> announces and
    /// reads the text asset at <paramref name="location"/>; "version: text".</summary>
    protected string PatchAndRead(string address, string location)
    {
        Restart();
        var package = HostPackage(address);
        var version = UpdateToLatest(package);
        var downloader = package.CreateResourceDownloader(10, 3);
        downloader.BeginDownload();
        Succeeded(Finish(downloader));
        var handle = package.LoadRawFileAsync(location);
        Assert.True(Until(() => handle.IsDone));
        return version + ": " + handle.GetRawFileText();
    }

    public override void Dispose()
    {
        base.Dispose();
        Content.Dispose();
    }
}
