using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets.Bundles;
using Engine.Assets.Delta;
using Engine.Assets.Download;
using Engine.Assets.Manifest;

namespace Engine.Assets.FileSystems;

/// <summary>
/// Where one package's version file, manifests and bundles come from in one play mode. Blocking members run on worker
/// tasks started by the operations, never on the main thread.
/// </summary>
internal abstract class PackageFileSystem
{
    protected PackageFileSystem(string packageName, ECDsa? publicKey)
    {
        PackageName = packageName;
        PublicKey = publicKey;
    }

    public string PackageName { get; }

    protected ECDsa? PublicKey { get; }

    public virtual IRemoteServices? Remote => null;

    /// <summary>Checks the set-up and returns the manifest the package starts with, if any.</summary>
    public abstract PackageManifest? Initialize();

    public abstract Task<string> RequestVersionAsync(bool cacheBust, long stamp, CancellationToken token);

    public abstract Task<PackageManifest> LoadManifestAsync(string version, CancellationToken token);

    /// <summary>True when the bundle must come from the remote services before it can be opened.</summary>
    public virtual bool NeedsDownload(BundleInfo bundle) => false;

    /// <summary>The manifest's bundles that must come from the remote services, in manifest order.</summary>
    public virtual IEnumerable<BundleInfo> NeedingDownload(PackageManifest manifest) => manifest.Bundles.Where(NeedsDownload);

    /// <summary>Delta updates planned for the active manifest, by bundle file name.</summary>
    public ConcurrentDictionary<string, DeltaPlan> DeltaPlans { get; } = new(StringComparer.Ordinal);

    /// <summary>A verified local copy of an earlier version of the bundle (same name, other content), or null.</summary>
    public virtual EarlierVersion? EarlierVersionOf(BundleInfo bundle) => null;

    /// <summary>A verified local copy of the bundle, or null.</summary>
    public abstract string? LocalPath(BundleInfo bundle);

    /// <summary>True when the bundle can be opened without a download.</summary>
    public virtual bool IsLocal(BundleInfo bundle) => LocalPath(bundle) != null;

    public virtual BundleReader Open(BundleInfo bundle)
    {
        var path = LocalPath(bundle) ?? throw new FileNotFoundException($"{PackageName}: bundle {bundle.FileName} is not available locally");
        return BundleReader.OpenFile(path);
    }

    /// <summary>Makes freshly downloaded cache files durable (one barrier for all of them) and records them in the cache journal.</summary>
    public virtual void Commit(IReadOnlyCollection<BundleInfo> bundles) { }

    /// <summary>Notes that the bundle's cache file was just checked by hash (a finished download), so it is not hashed again.</summary>
    public virtual void MarkVerified(BundleInfo bundle) { }

    /// <summary>After a failed load: hashes the cached file and deletes it when it does not match; true when it was deleted.</summary>
    public virtual bool DiscardIfDamaged(BundleInfo bundle) => false;

    /// <summary>The slowest transfer an attempt may keep, in bytes per second over <see cref="MinimumSpeedWindowSeconds"/>; 0 turns the rule off.</summary>
    public long MinimumBytesPerSecond { get; init; }

    public double MinimumSpeedWindowSeconds { get; init; }

    /// <summary>Cache folder of downloaded bundles (host mode only).</summary>
    public virtual string? BundleCacheDirectory => null;

    public virtual string? PartDirectory => null;

    /// <summary>Deletes cached files the manifest does not use; returns how many.</summary>
    public virtual int ClearUnused(PackageManifest? manifest) => 0;

    protected static string ReadVersionText(byte[] bytes, string package, string label)
    {
        var text = Encoding.UTF8.GetString(bytes).Trim().TrimStart('\uFEFF');
        if (text.Length == 0) throw new ManifestException($"{package}: version file {label} is empty");
        if (!PackageFiles.IsSafeVersion(text)) throw new ManifestException($"{package}: version file {label} holds an invalid version \"{Shorten(text)}\"");
        return text;
    }

    protected PackageManifest ReadLocalManifest(string folder, string version)
    {
        var file = PackageFiles.ManifestFile(PackageName, version);
        var path = PackageFiles.Combine(folder, file);
        if (!File.Exists(path)) throw new ManifestException($"{PackageName}: manifest {file} not found");
        var sigPath = PackageFiles.Combine(folder, PackageFiles.SignatureFile(PackageName, version));
        var sig = File.Exists(sigPath) ? File.ReadAllText(sigPath) : null;
        return ManifestSignature.VerifyAndParse(File.ReadAllBytes(path), sig, PublicKey, PackageName, version, file);
    }

    protected async Task<string> FetchVersionAsync(IRemoteServices remote, bool cacheBust, long stamp, CancellationToken token)
    {
        var file = PackageFiles.VersionFile(PackageName);
        var bytes = await FetchAsync(remote, file, cacheBust, stamp, token).ConfigureAwait(false);
        return ReadVersionText(bytes, PackageName, file);
    }

    /// <summary>Fetches manifest and signature, and verifies them; returns the manifest and its raw bytes.</summary>
    protected async Task<(PackageManifest Manifest, byte[] Json, string Signature)> FetchManifestAsync(IRemoteServices remote, string version, CancellationToken token)
    {
        var file = PackageFiles.ManifestFile(PackageName, version);
        var json = FetchAsync(remote, file, false, 0, token);
        var sig = FetchAsync(remote, PackageFiles.SignatureFile(PackageName, version), false, 0, token);
        // Awaited together: when both fail, the manifest's error is the one raised and the signature's is observed
        // too, not left to surface later as an unobserved task failure.
        await Task.WhenAll(json, sig).ConfigureAwait(false);
        var jsonBytes = json.Result;
        var sigText = Encoding.ASCII.GetString(sig.Result);
        var manifest = ManifestSignature.VerifyAndParse(jsonBytes, sigText, PublicKey, PackageName, version, file);
        return (manifest, jsonBytes, sigText);
    }

    /// <summary>Main address first, then the fallback; the error names the package and file.</summary>
    private async Task<byte[]> FetchAsync(IRemoteServices remote, string file, bool cacheBust, long stamp, CancellationToken token)
    {
        var main = remote.GetRemoteMainURL(file);
        var fallback = remote.GetRemoteFallbackURL(file);
        try
        {
            return await HttpTransport.GetBytesAsync(cacheBust ? HttpTransport.WithCacheBuster(main, stamp) : main, token).ConfigureAwait(false);
        }
        catch (Exception first) when (first is HttpRequestException or IOException && !token.IsCancellationRequested)
        {
            if (fallback == main) throw new ManifestException($"{PackageName}: cannot fetch {file}: {first.Message}", first);
            try
            {
                return await HttpTransport.GetBytesAsync(cacheBust ? HttpTransport.WithCacheBuster(fallback, stamp) : fallback, token).ConfigureAwait(false);
            }
            catch (Exception second) when (second is HttpRequestException or IOException && !token.IsCancellationRequested)
            {
                throw new ManifestException($"{PackageName}: cannot fetch {file}: {second.Message}", second);
            }
        }
    }

    private static string Shorten(string s) => s.Length > 40 ? s[..40] + "..." : s;
}
