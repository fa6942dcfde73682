using System.Security.Cryptography;
using Engine.Assets.Download;
using Engine.Assets.FileSystems;
using Engine.Assets.Handles;
using Engine.Assets.Loading;
using Engine.Assets.Manifest;
using Engine.Assets.Operations;
using Engine.Logging;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// One named package: initialised in a play mode, its manifest brought to a version, its bundles downloaded and its
/// assets loaded through handles. Main thread only; every operation it returns is already started, except downloaders,
/// which wait for <see cref="ResourceDownloaderOperation.BeginDownload"/>.
/// </summary>
public sealed class AssetPackage
{
    private readonly Dictionary<string, LoadedBundle> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetProvider> _providers = new(StringComparer.Ordinal);
    private InitializationOperation? _initialization;

    internal AssetPackage(string name) => PackageName = name;

    /// <summary>
    /// The package's name, as given to <see cref="AssetPackages.CreatePackage"/>; its files are named after it.
    /// </summary>
    public string PackageName { get; }

    /// <summary>The play mode of the last <see cref="InitializeAsync"/>: where the package's files come from.</summary>
    public EPlayMode PlayMode { get; private set; }

    /// <summary>Status of the last initialisation; <see cref="EOperationStatus.None"/> before the first one.</summary>
    public EOperationStatus InitializeStatus => _initialization?.Status ?? EOperationStatus.None;

    /// <summary>
    /// The manifest that loads resolve against: the one initialisation found, then the one the last manifest update
    /// made active; null until one of them has succeeded.
    /// </summary>
    public PackageManifest? ActiveManifest { get; private set; }

    internal PackageFileSystem? FileSystem { get; private set; }

    /// <summary>Bundles open or opening now (for diagnostics and tests).</summary>
    public int LoadedBundleCount => _bundles.Count;

    /// <summary>Assets loaded or loading now (for diagnostics).</summary>
    public int LoadedAssetCount => _providers.Count;

    /// <summary>Handles that hold those assets (for diagnostics).</summary>
    public int HandleCount
    {
        get
        {
            var n = 0;
            foreach (var p in _providers.Values) n += p.RefCount;
            return n;
        }
    }

    /// <summary>The version of the active manifest; "" while there is none.</summary>
    public string GetPackageVersion() => ActiveManifest?.PackageVersion ?? "";

    /// <summary>
    /// Initialises the package in the play mode of <paramref name="parameters"/> and reads the manifest it starts with
    /// (the built-in or cached one). A call while an initialisation runs or after one has succeeded keeps the play mode
    /// and file set-up of that one.
    /// </summary>
    /// <returns>The started operation; a missing or unreadable public key shows as its failure.</returns>
    /// <exception cref="ArgumentException">The parameters are of no known play mode.</exception>
    public InitializationOperation InitializeAsync(InitializeParameters parameters)
    {
        if (_initialization is { Status: EOperationStatus.Processing or EOperationStatus.Succeed })
        {
            var again = new InitializationOperation(this);
            OperationScheduler.StartOperation(again);
            return again;
        }
        PlayMode = parameters.Mode;
        try
        {
            FileSystem = CreateFileSystem(parameters);
        }
        catch (ManifestException e)
        {
            FileSystem = null;
            _initialization = new InitializationOperation(this, e.Message);
            OperationScheduler.StartOperation(_initialization);
            return _initialization;
        }
        _initialization = new InitializationOperation(this);
        OperationScheduler.StartOperation(_initialization);
        return _initialization;
    }

    private PackageFileSystem CreateFileSystem(InitializeParameters p)
    {
        if (p is EditorSimulateModeParameters editor) return new EditorFileSystem(PackageName, editor.ContentDirectory);
        var key = PublicKey(p.PublicKeyPem ?? AssetPackages.PublicKeyPem);
        var builtinDefault = Path.Combine(AssetPackages.BuiltinRoot, PackageName);
        return p switch
        {
            OfflinePlayModeParameters offline => new OfflineFileSystem(PackageName, key, offline.BuiltinDirectory ?? builtinDefault),
            HostPlayModeParameters host => new HostFileSystem(PackageName, key, host.RemoteServices, host.BuiltinDirectory ?? builtinDefault,
                host.CacheDirectory ?? Path.Combine(AssetPackages.CacheRoot, PackageName), host.HashCachedFilesOnStart)
            {
                MinimumBytesPerSecond = p.MinimumDownloadBytesPerSecond,
                MinimumSpeedWindowSeconds = p.MinimumDownloadSpeedWindowSeconds,
            },
            WebPlayModeParameters web => new WebFileSystem(PackageName, key, web.RemoteServices)
            {
                MinimumBytesPerSecond = p.MinimumDownloadBytesPerSecond,
                MinimumSpeedWindowSeconds = p.MinimumDownloadSpeedWindowSeconds,
            },
            _ => throw new ArgumentException($"unknown play mode parameters {p.GetType().Name}"),
        };
    }

    private ECDsa PublicKey(string? pem)
    {
        if (string.IsNullOrWhiteSpace(pem)) throw new ManifestException($"{PackageName}: no public key to verify manifests");
        return ManifestSignature.SharedPublicKeyAsync(pem).GetAwaiter().GetResult();
    }

    internal void OnInitialized(PackageManifest? manifest)
    {
        if (manifest != null) ActiveManifest = manifest;
    }

    internal void OnManifestUpdated(PackageManifest manifest) => ActiveManifest = manifest;

    /// <summary>Asks the package's source for its latest version; a time stamp defeats caches between client and server.</summary>
    public RequestPackageVersionOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeout = 60)
    {
        var op = new RequestPackageVersionOperation(this, appendTimeTicks, timeout);
        StartOrFailUninitialised(op);
        return op;
    }

    /// <summary>
    /// Fetches (or takes from the cache) the signed manifest of <paramref name="packageVersion"/> and makes it active; a
    /// new start begins from it once every file it names is on disk for good.
    /// </summary>
    public UpdatePackageManifestOperation UpdatePackageManifestAsync(string packageVersion, int timeout = 60)
    {
        var op = new UpdatePackageManifestOperation(this, packageVersion, timeout);
        StartOrFailUninitialised(op);
        return op;
    }

    /// <summary>
    /// Deletes the cached bundle files, and stale partial files, that the active manifest no longer names; the
    /// operation's <see cref="ClearUnusedCacheFilesOperation.DeletedFiles"/> counts them. Fails when the package is not
    /// initialised.
    /// </summary>
    public ClearUnusedCacheFilesOperation ClearUnusedCacheFilesAsync()
    {
        var op = new ClearUnusedCacheFilesOperation(this);
        StartOrFailUninitialised(op);
        return op;
    }

    private void StartOrFailUninitialised<T>(TaskOperation<T> op)
    {
        if (FileSystem == null || InitializeStatus != EOperationStatus.Succeed) op.FailBeforeStart($"{PackageName}: package is not initialised");
        OperationScheduler.StartOperation(op);
    }

    /// <summary>A downloader for every bundle of the active manifest that is not local yet.</summary>
    public ResourceDownloaderOperation CreateResourceDownloader(int downloadingMaxNumber, int failedTryAgain, int timeout = 60) =>
        CreateResourceDownloader(Array.Empty<string>(), downloadingMaxNumber, failedTryAgain, timeout);

    /// <summary>A downloader for the bundles with the tag; a null or empty tag means every bundle.</summary>
    public ResourceDownloaderOperation CreateResourceDownloader(string? tag, int downloadingMaxNumber, int failedTryAgain, int timeout = 60) =>
        CreateResourceDownloader(string.IsNullOrEmpty(tag) ? Array.Empty<string>() : new[] { tag }, downloadingMaxNumber, failedTryAgain, timeout);

    /// <summary>
    /// A downloader for the bundles that carry any of <paramref name="tags"/> (every bundle when the list is empty) and
    /// are not local yet; it waits for <see cref="ResourceDownloaderOperation.BeginDownload"/>.
    /// </summary>
    /// <param name="tags">Bundle tags, as the content's ".tags" files give them.</param>
    /// <param name="downloadingMaxNumber">Files fetched at the same time (at least 1).</param>
    /// <param name="failedTryAgain">Retries of a file after its first failure.</param>
    /// <param name="timeout">Seconds without a byte after which an attempt is cancelled.</param>
    public ResourceDownloaderOperation CreateResourceDownloader(string[] tags, int downloadingMaxNumber, int failedTryAgain, int timeout = 60)
    {
        var list = NeedingDownload(b => tags.Length == 0 || b.Tags.Any(tags.Contains)).ToList();
        return new ResourceDownloaderOperation(this, list, downloadingMaxNumber, failedTryAgain, timeout);
    }

    /// <summary>A downloader for the bundles that hold the listed locations (unknown locations are skipped with a warning).</summary>
    public ResourceDownloaderOperation CreateBundleDownloader(IEnumerable<string> locations, int downloadingMaxNumber, int failedTryAgain, int timeout = 60)
    {
        var wanted = new HashSet<BundleInfo>();
        foreach (var location in locations)
        {
            if (ActiveManifest != null && ActiveManifest.TryResolve(location, out _, out var bundle)) wanted.Add(bundle);
            else Log.Warning($"{PackageName}: no asset \"{location}\" to download");
        }
        return new ResourceDownloaderOperation(this, NeedingDownload(wanted.Contains).ToList(), downloadingMaxNumber, failedTryAgain, timeout);
    }

    private IEnumerable<BundleInfo> NeedingDownload(Func<BundleInfo, bool> filter)
    {
        // Web mode has no cache to fill and the editor reads its folder: nothing to download there.
        if (ActiveManifest == null || FileSystem?.BundleCacheDirectory == null) return Enumerable.Empty<BundleInfo>();
        return FileSystem.NeedingDownload(ActiveManifest).Where(filter);
    }

    /// <summary>
    /// Whether the active manifest has an asset at <paramref name="location"/> (with or without its extension); false
    /// while there is no manifest.
    /// </summary>
    public bool CheckLocationValid(string location) => ActiveManifest != null && ActiveManifest.TryResolve(location, out _, out _);

    /// <summary>The bundle that holds a location in the active manifest (name, file, size, tags), or null.</summary>
    public BundleInfo? GetBundleInfo(string location) =>
        ActiveManifest != null && ActiveManifest.TryResolve(location, out _, out var bundle) ? bundle : null;

    /// <summary>
    /// Loads the asset at <paramref name="location"/> over the following frames; loads of the same location and type
    /// share one load. A missing asset or manifest shows as the handle's failure, never as an exception.
    /// </summary>
    /// <param name="location">
    /// Package-relative path ("Assets/UI/Logo.png"), the extension optional when unambiguous.
    /// </param>
    /// <param name="type">
    /// The object wanted (texture, sprite, template, text asset); null lets the extension decide.
    /// </param>
    /// <param name="priority">Higher loads are served first.</param>
    public AssetHandle LoadAssetAsync(string location, Type? type = null, uint priority = 0) => new(Provide(ProviderKind.Asset, location, type, sync: false, priority));

    /// <summary>
    /// Loads the asset at <paramref name="location"/> as a <typeparamref name="T"/> over the following frames, like
    /// <see cref="LoadAssetAsync(string, Type, uint)"/>.
    /// </summary>
    public AssetHandle LoadAssetAsync<T>(string location, uint priority = 0) where T : EngineObject => LoadAssetAsync(location, typeof(T), priority);

    /// <summary>
    /// Loads the asset at <paramref name="location"/> in this call; the handle is done on return. Fails (in the handle)
    /// when its bundle is not downloaded yet.
    /// </summary>
    public AssetHandle LoadAssetSync(string location, Type? type = null) => new(Provide(ProviderKind.Asset, location, type, sync: true));

    /// <summary>
    /// Loads the asset at <paramref name="location"/> as a <typeparamref name="T"/> in this call, like <see
    /// cref="LoadAssetSync(string, Type)"/>.
    /// </summary>
    public AssetHandle LoadAssetSync<T>(string location) where T : EngineObject => LoadAssetSync(location, typeof(T));

    /// <summary>
    /// Loads the bytes of the file at <paramref name="location"/> as they are, over the following frames; higher
    /// <paramref name="priority"/> first.
    /// </summary>
    public RawFileHandle LoadRawFileAsync(string location, uint priority = 0) => new(Provide(ProviderKind.RawFile, location, null, sync: false, priority));

    /// <summary>
    /// Loads the bytes of the file at <paramref name="location"/> in this call; fails (in the handle) when its bundle
    /// is not downloaded yet.
    /// </summary>
    public RawFileHandle LoadRawFileSync(string location) => new(Provide(ProviderKind.RawFile, location, null, sync: true));

    /// <summary>
    /// Loads every object at <paramref name="location"/> over the following frames (an image gives its texture and a
    /// sprite of it).
    /// </summary>
    public AllAssetsHandle LoadAllAssetsAsync(string location, uint priority = 0) => new(Provide(ProviderKind.AllAssets, location, null, sync: false, priority));

    /// <summary>
    /// Loads every object at <paramref name="location"/> in this call (an image gives its texture and a sprite of it).
    /// </summary>
    public AllAssetsHandle LoadAllAssetsSync(string location) => new(Provide(ProviderKind.AllAssets, location, null, sync: true));

    private AssetProvider Provide(ProviderKind kind, string location, Type? type, bool sync, uint priority = 0)
    {
        if (ActiveManifest == null || FileSystem == null)
            return Failed(kind, location, type, $"{PackageName}: cannot load {location}: package has no manifest (initialise and update it first)");
        if (!ActiveManifest.TryResolve(location, out var full, out var bundleInfo))
            return Failed(kind, location, type, $"{PackageName}: no asset \"{location}\"");
        var key = $"{(int)kind}|{type?.FullName}|{full}";
        // A finished load is shared; a synchronous load does not wait for an asynchronous one still running. A load of
        // a bundle that a manifest update replaced is not shared: the location now reads the new bundle.
        if (_providers.TryGetValue(key, out var existing) && (existing.IsDone || !sync) && existing.Status != EOperationStatus.Failed
            && existing.Bundle?.Info.FileName == bundleInfo.FileName)
            return existing;
        var bundle = AcquireBundle(bundleInfo, sync);
        var provider = new AssetProvider(this, key, kind, full, type, bundle, sync) { Priority = priority };
        _providers[key] = provider;
        OperationScheduler.StartOperation(provider);
        return provider;
    }

    private AssetProvider Failed(ProviderKind kind, string location, Type? type, string error)
    {
        var provider = new AssetProvider(this, "", kind, location, type, null, sync: true) { StartError = error };
        OperationScheduler.StartOperation(provider);
        return provider;
    }

    private LoadedBundle AcquireBundle(BundleInfo info, bool sync)
    {
        if (!_bundles.TryGetValue(info.FileName, out var bundle) || bundle.IsFailed)
        {
            bundle?.Close();
            bundle = new LoadedBundle(info);
            _bundles[info.FileName] = bundle;
        }
        bundle.RefCount++;
        if (bundle.IsReady) return bundle;
        if (sync)
        {
            if (!FileSystem!.IsLocal(info))
            {
                if (bundle.Loading == null)
                    bundle.Error = $"{PackageName}: bundle {info.FileName} is not downloaded; load asynchronously or download it first";
                return bundle;
            }
            try
            {
                bundle.Reader = FileSystem.Open(info);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // Too late to download for this load; a damaged file is deleted, so the next load fetches it again.
                var damaged = e is InvalidDataException && FileSystem.DiscardIfDamaged(info);
                if (bundle.Loading == null)
                    bundle.Error = $"{PackageName}: cannot open bundle {info.FileName}: {e.Message}{(damaged ? "; the damaged cached file is deleted and fetched again" : "")}";
            }
            return bundle;
        }
        if (bundle.Loading == null)
        {
            bundle.Error = null;
            bundle.Loading = new BundleLoadOperation(FileSystem!, bundle);
            OperationScheduler.StartOperation(bundle.Loading);
        }
        return bundle;
    }

    /// <summary>
    /// A bundle whose cached file turned out damaged (and is deleted) is closed for every load; the next load of it
    /// opens it anew, which downloads the file again.
    /// </summary>
    internal void CloseDamagedBundle(LoadedBundle damaged)
    {
        if (!_bundles.TryGetValue(damaged.Info.FileName, out var current) || current != damaged) return;
        damaged.Close();
        damaged.Error = $"{PackageName}: bundle {damaged.Info.FileName} was damaged in the cache and is fetched again";
    }

    /// <summary>After <see cref="CloseDamagedBundle"/>: a new open of the bundle for the caller, who still releases the old one.</summary>
    internal LoadedBundle ReopenBundle(BundleInfo info) => AcquireBundle(info, sync: false);

    internal void ReleaseProvider(AssetProvider provider)
    {
        if (--provider.RefCount > 0) return;
        if (_providers.TryGetValue(provider.Key, out var current) && current == provider) _providers.Remove(provider.Key);
        provider.Detach();
    }

    internal void ReleaseBundle(LoadedBundle bundle)
    {
        if (--bundle.RefCount > 0) return;
        bundle.Close();
        if (_bundles.TryGetValue(bundle.Info.FileName, out var current) && current == bundle) _bundles.Remove(bundle.Info.FileName);
    }

    /// <summary>
    /// After a manifest update while the game runs: the loads of bundles that the active manifest no longer lists are
    /// forgotten and those bundles closed, so that every later load reads the new bundles. Handles still held keep the
    /// objects they loaded. Answers the number of loads dropped.
    /// </summary>
    public int DropStaleLoads()
    {
        if (ActiveManifest == null) return 0;
        var current = ActiveManifest.Bundles.Select(b => b.FileName).ToHashSet(StringComparer.Ordinal);
        var stale = _providers.Where(p => p.Value.Bundle is { } b && !current.Contains(b.Info.FileName)).ToList();
        foreach (var (key, provider) in stale)
        {
            _providers.Remove(key);
            provider.Detach();
        }
        foreach (var old in _bundles.Where(b => !current.Contains(b.Key)).ToList())
        {
            old.Value.Close();
            _bundles.Remove(old.Key);
        }
        return stale.Count;
    }

    /// <summary>Closes every bundle and forgets every load; handles still held then report their last state.</summary>
    internal void CloseAll()
    {
        foreach (var p in _providers.Values.ToList()) p.Detach();
        _providers.Clear();
        foreach (var b in _bundles.Values) b.Close();
        _bundles.Clear();
    }
}
