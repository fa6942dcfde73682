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

    /// <summary>Name of the built-in file holding the public key that package manifests are signed with.</summary>
    public const string PublicKeyFileName = "package-signing.pub.pem";
    private static readonly Dictionary<string, AssetPackage> Packages = new(StringComparer.Ordinal);
    private static string? _builtinRoot;
    private static string? _cacheRoot;
    private static string? _publicKeyPem;

    /// <summary>Whether <see cref="Initialize"/> has run since the start or the last <see cref="Destroy"/>.</summary>
    public static bool Initialized { get; private set; }

    /// <summary>
    /// The package that the static loads and template references without a package name use; null until <see
    /// cref="SetDefaultPackage"/>.
    /// </summary>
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

    /// <summary>
    /// Sets the package system up once (later calls do nothing): from then on template fields may name package assets.
    /// </summary>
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

    /// <summary>Creates and registers an empty package; initialise it next.</summary>
    /// <exception cref="ArgumentException">The name is not a plain file name.</exception>
    /// <exception cref="InvalidOperationException">A package of that name exists.</exception>
    public static AssetPackage CreatePackage(string packageName)
    {
        if (!Manifest.PackageFiles.IsSafeFileName(packageName)) throw new ArgumentException($"package name \"{packageName}\" is not a plain file name");
        if (Packages.ContainsKey(packageName)) throw new InvalidOperationException($"package {packageName} already exists");
        var package = new AssetPackage(packageName);
        Packages[packageName] = package;
        return package;
    }

    /// <summary>The package of that name, or null.</summary>
    public static AssetPackage? TryGetPackage(string packageName) => Packages.GetValueOrDefault(packageName);

    /// <summary>The package of that name.</summary>
    /// <exception cref="KeyNotFoundException">There is no such package.</exception>
    public static AssetPackage GetPackage(string packageName) =>
        TryGetPackage(packageName) ?? throw new KeyNotFoundException($"package {packageName} does not exist");

    /// <summary>Whether a package of that name has been created.</summary>
    public static bool ContainsPackage(string packageName) => Packages.ContainsKey(packageName);

    /// <summary>Makes <paramref name="package"/> the one the static loads use.</summary>
    public static void SetDefaultPackage(AssetPackage package) => DefaultPackage = package;

    private static AssetPackage Default => DefaultPackage ?? throw new InvalidOperationException("no default package is set");

    /// <summary>
    /// Loads from the default package, as <see cref="AssetPackage.LoadAssetAsync(string, Type, uint)"/>; throws <see
    /// cref="InvalidOperationException"/> when no default package is set.
    /// </summary>
    public static AssetHandle LoadAssetAsync(string location, Type? type = null, uint priority = 0) => Default.LoadAssetAsync(location, type, priority);

    /// <summary>
    /// Loads a <typeparamref name="T"/> from the default package, as <see cref="AssetPackage.LoadAssetAsync{T}"/>;
    /// throws <see cref="InvalidOperationException"/> when no default package is set.
    /// </summary>
    public static AssetHandle LoadAssetAsync<T>(string location, uint priority = 0) where T : EngineObject => Default.LoadAssetAsync<T>(location, priority);

    /// <summary>
    /// Loads from the default package in this call, as <see cref="AssetPackage.LoadAssetSync(string, Type)"/>; throws
    /// <see cref="InvalidOperationException"/> when no default package is set.
    /// </summary>
    public static AssetHandle LoadAssetSync(string location, Type? type = null) => Default.LoadAssetSync(location, type);

    /// <summary>
    /// Loads a file's bytes from the default package, as <see cref="AssetPackage.LoadRawFileAsync"/>; throws <see
    /// cref="InvalidOperationException"/> when no default package is set.
    /// </summary>
    public static RawFileHandle LoadRawFileAsync(string location, uint priority = 0) => Default.LoadRawFileAsync(location, priority);

    /// <summary>
    /// Loads a file's bytes from the default package in this call, as <see cref="AssetPackage.LoadRawFileSync"/>;
    /// throws <see cref="InvalidOperationException"/> when no default package is set.
    /// </summary>
    public static RawFileHandle LoadRawFileSync(string location) => Default.LoadRawFileSync(location);

    /// <summary>
    /// Loads every object at a location of the default package, as <see cref="AssetPackage.LoadAllAssetsAsync"/>;
    /// throws <see cref="InvalidOperationException"/> when no default package is set.
    /// </summary>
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
