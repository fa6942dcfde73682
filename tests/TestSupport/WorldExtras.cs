using System.Text.Json.Nodes;
using DevBackend.Hosting;
using Engine.Assets;
using Engine.Platform;

namespace TestSupport;

/// <summary>The headless window: every world's screen has this size.</summary>
public sealed class TestWindow(int width = 750, int height = 1334) : IWorldExtra
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public void Apply(TestWorld world) => Screen.SetSize(Width, Height);

    public void Dispose()
    {
    }
}

/// <summary>
/// A fresh asset-package registry in every world, trusting <paramref name="publicKeyPem"/>, over a download cache
/// (under the world's folder unless given) that survives new worlds, and a built-in folder.
/// </summary>
public sealed class TestPackages(string? publicKeyPem, string? cacheRoot = null, string? builtinRoot = null) : IWorldExtra
{
    private TestWorld? _world;

    public string? PublicKeyPem { get; } = publicKeyPem;

    public string CacheRoot => cacheRoot ?? Path.Combine(_world!.Dir, "cache");

    public string BuiltinRoot => builtinRoot ?? Path.Combine(_world!.Dir, "builtin");

    public void Apply(TestWorld world)
    {
        _world = world;
        Restart();
    }

    /// <summary>A new start of the package registry alone, over the same cache and built-in folder.</summary>
    public void Restart()
    {
        AssetPackages.Destroy();
        AssetPackages.Initialize();
        AssetPackages.PublicKeyPem = PublicKeyPem;
        AssetPackages.CacheRoot = CacheRoot;
        AssetPackages.BuiltinRoot = BuiltinRoot;
    }

    public void Dispose() => AssetPackages.Destroy();
}

/// <summary>
/// A real backend on loopback with these modules and settings, started on first use (so a test may finish the settings
/// first) and kept across new worlds; its settings file and data live in the world's folder.
/// </summary>
public sealed class TestBackend(Func<JsonObject> settings, Func<IEnumerable<IBackendModule>> modules) : IWorldExtra
{
    private TestWorld? _world;
    private BackendHost? _host;

    public TestBackend(JsonObject settings, params IBackendModule[] modules) : this(() => settings, () => modules)
    {
    }

    public BackendHost Host => _host ??= Start();

    public bool Started => _host != null;

    public string BaseUrl => Host.BaseUrl;

    /// <summary>The absolute address of a path on the backend.</summary>
    public string Url(string path) => BaseUrl + path.TrimStart('/');

    public void Apply(TestWorld world) => _world ??= world;

    private BackendHost Start()
    {
        var dir = Path.Combine(_world?.Dir ?? throw new InvalidOperationException("the backend is not on a world yet"), "backend");
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "backend.json");
        File.WriteAllText(file, settings().ToJsonString());
        return BackendHost.StartAsync(new BackendOptions { SettingsFile = file, DataDirectory = Path.Combine(dir, "data") }, modules())
            .GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        _host?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _host = null;
    }
}
