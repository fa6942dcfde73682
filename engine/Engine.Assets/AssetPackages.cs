using Engine.Assets.Handles;
using Engine.Content;
using Engine.Logging;
using Engine.Platform;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// The registry of named packages and the default package. <see cref="Initialize"/> also lets templates name package
/// assets in their fields: a value "Assets/UI/Logo.png" (default package) or "PackageName:Assets/UI/Logo.png".
/// </summary>
public static class AssetPackages
{
    static AssetPackages() => Hosting.ProcessState.Register(Destroy);

    public const string PublicKeyFileName = "package-signing.pub.pem";
    private static readonly Dictionary<string, AssetPackage> Packages = new(StringComparer.Ordinal);
    private static string? _builtinRoot;
    private static string? _cacheRoot;
    private static string? _publicKeyPem;

    public static bool Initialized { get; private set; }

    public static AssetPackage? DefaultPackage { get; private set; }

    /// <summary>Folder of the built-in package files shipped beside the application: one folder per package.</summary>
    public static string BuiltinRoot
    {
        get => _builtinRoot ?? Path.Combine(BuiltinResources.Root, "Packages");
        set => _builtinRoot = value;
    }

    /// <summary>Folder of the download cache: one folder per package.</summary>
    public static string CacheRoot
    {
        get => _cacheRoot ?? Path.Combine(Application.PersistentDataPath, "Packages");
        set => _cacheRoot = value;
    }

    /// <summary>The public key manifests must be signed with; defaults to the built-in file "package-signing.pub.pem".</summary>
    public static string? PublicKeyPem
    {
        get
        {
            if (_publicKeyPem != null) return _publicKeyPem;
            var file = Path.Combine(BuiltinResources.Root, PublicKeyFileName);
            return File.Exists(file) ? File.ReadAllText(file) : null;
        }
        set => _publicKeyPem = value;
    }

    /// <summary>
    /// Starts importing the manifest key on a worker, so that the packages' set-up finds it ready; nothing happens
    /// without a key (the set-up reports that).
    /// </summary>
    public static void PreparePublicKey()
    {
        if (PublicKeyPem is { } pem && !string.IsNullOrWhiteSpace(pem)) _ = Manifest.ManifestSignature.SharedPublicKeyAsync(pem);
    }

    public static void Initialize()
    {
        if (Initialized) return;
        Initialized = true;
        SceneBuilder.AssetReferenceResolver = ResolveReference;
    }

    /// <summary>Closes every package and forgets them, the default package and the settings.</summary>
    public static void Destroy()
    {
        foreach (var p in Packages.Values) p.CloseAll();
        Packages.Clear();
        DefaultPackage = null;
        _builtinRoot = _cacheRoot = _publicKeyPem = null;
        if (SceneBuilder.AssetReferenceResolver == ResolveReference) SceneBuilder.AssetReferenceResolver = null;
        Initialized = false;
    }

    public static AssetPackage CreatePackage(string packageName)
    {
        if (!Manifest.PackageFiles.IsSafeFileName(packageName)) throw new ArgumentException($"package name \"{packageName}\" is not a plain file name");
        if (Packages.ContainsKey(packageName)) throw new InvalidOperationException($"package {packageName} already exists");
        var package = new AssetPackage(packageName);
        Packages[packageName] = package;
        return package;
    }

    public static AssetPackage? TryGetPackage(string packageName) => Packages.GetValueOrDefault(packageName);

    public static AssetPackage GetPackage(string packageName) =>
        TryGetPackage(packageName) ?? throw new KeyNotFoundException($"package {packageName} does not exist");

    public static bool ContainsPackage(string packageName) => Packages.ContainsKey(packageName);

    public static void SetDefaultPackage(AssetPackage package) => DefaultPackage = package;

    private static AssetPackage Default => DefaultPackage ?? throw new InvalidOperationException("no default package is set");

    public static AssetHandle LoadAssetAsync(string location, Type? type = null, uint priority = 0) => Default.LoadAssetAsync(location, type, priority);

    public static AssetHandle LoadAssetAsync<T>(string location, uint priority = 0) where T : EngineObject => Default.LoadAssetAsync<T>(location, priority);

    public static AssetHandle LoadAssetSync(string location, Type? type = null) => Default.LoadAssetSync(location, type);

    public static RawFileHandle LoadRawFileAsync(string location, uint priority = 0) => Default.LoadRawFileAsync(location, priority);

    public static RawFileHandle LoadRawFileSync(string location) => Default.LoadRawFileSync(location);

    public static AllAssetsHandle LoadAllAssetsAsync(string location, uint priority = 0) => Default.LoadAllAssetsAsync(location, priority);

    /// <summary>
    /// Template fields naming a package asset. The object stays in use after the handle is given back; only the bundle
    /// closes. Locations no package knows fall through to the built-in resources.
    /// </summary>
    private static object? ResolveReference(string path, Type type)
    {
        var package = DefaultPackage;
        var location = path;
        var colon = path.IndexOf(':');
        if (colon > 0 && Packages.TryGetValue(path[..colon], out var named))
        {
            package = named;
            location = path[(colon + 1)..];
        }
        if (package == null || !package.CheckLocationValid(location)) return null;
        var handle = package.LoadAssetSync(location, type);
        try
        {
            if (handle.Status != Operations.EOperationStatus.Succeed) Log.Error(handle.LastError);
            return handle.AssetObject;
        }
        finally
        {
            handle.Release();
        }
    }
}
