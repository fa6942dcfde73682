using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Engine.Assets.Delta;
using Engine.Assets.Download;
using Engine.Assets.Manifest;
using Engine.Logging;
using Engine.Storage;

namespace Engine.Assets.FileSystems;

/// <summary>
/// Host mode. Cache layout per package: bundles/ (verified files only), manifests/ (signed manifests as fetched, plus
/// "active.version" naming the one in use), temp/ (partial downloads, resumed by range requests). Built-in files, when
/// present, are used for bundles they hold and are never downloaded again.
/// <para>
/// A cached bundle is trusted when the cache journal vouches for it (synced by a barrier, size and last-write time
/// unchanged since), when this process has checked its hash, or, failing both, after its hash is checked now; a file
/// whose hash does not match is deleted so that it is fetched again. A package set to check by hash (the code package)
/// ignores the journal: each of its files is hashed once per process before it is used.
/// </para>
/// <para>
/// A manifest update makes the new version active in this process at once, but on disk only once every file it names
/// is durable (cached and vouched for by the journal, or built in): then its manifest and signature, previous.version
/// and active.version are replaced, in that order, and the manifests folder is synced. Until then a new start begins
/// from the version active.version names, whose files the cache keeps; a kill or power loss at any point leaves that
/// version or the new one active, each with all its files.
/// </para>
/// </summary>
internal sealed class HostFileSystem : PackageFileSystem
{
    private const string ActiveVersionFile = "active.version";
    private const string PreviousVersionFile = "previous.version";
    private const int ParallelCheckFrom = 256;
    private readonly IRemoteServices _remote;
    private readonly string? _builtin;
    private readonly string _cache;
    private readonly bool _hashEveryStart;
    private readonly ConcurrentDictionary<string, (long Size, long Ticks)> _verified = new(StringComparer.Ordinal);
    private CacheJournal? _journal;
    private PackageManifest? _active;
    private readonly object _activation = new();
    private PackageManifest? _durable;
    private Pending? _pending;
    private readonly ConcurrentDictionary<string, Earlier> _cachedManifests = new(StringComparer.Ordinal);
    private Earlier? _builtinManifest;
    private CacheCheck? _check;

    public HostFileSystem(string packageName, ECDsa? key, IRemoteServices remote, string? builtinDirectory, string cacheDirectory, bool hashEveryStart)
        : base(packageName, key)
    {
        _remote = remote;
        _builtin = builtinDirectory != null && Directory.Exists(builtinDirectory) ? builtinDirectory : null;
        _cache = cacheDirectory;
        _hashEveryStart = hashEveryStart;
    }

    public override IRemoteServices Remote => _remote;

    public override string BundleCacheDirectory => Path.Combine(_cache, "bundles");

    public override string PartDirectory => Path.Combine(_cache, "temp");

    private string ManifestDirectory => Path.Combine(_cache, "manifests");

    public override PackageManifest? Initialize()
    {
        CacheFolder.Ensure(Path.GetDirectoryName(Path.GetFullPath(_cache))!); // the cache root, every package's parent
        CacheFolder.Ensure(_cache);
        CacheFolder.Ensure(BundleCacheDirectory);
        CacheFolder.Ensure(ManifestDirectory);
        CacheFolder.Ensure(PartDirectory);
        if (PublicKey == null) throw new ManifestException($"{PackageName}: no public key to verify manifests");
        _journal = new CacheJournal(Path.Combine(_cache, CacheJournal.FileName));
        _active = StartingManifest();
        if (_active != null) VerifyCached(_active);
        return _active;
    }

    private PackageManifest? StartingManifest()
    {
        // Start from the manifest last used; fall back to the built-in one. A cached manifest that no longer verifies is dropped.
        var activePath = Path.Combine(ManifestDirectory, ActiveVersionFile);
        if (File.Exists(activePath))
        {
            try
            {
                var version = ReadVersionText(File.ReadAllBytes(activePath), PackageName, ActiveVersionFile);
                return _durable = ReadLocalManifest(ManifestDirectory, version);
            }
            catch (ManifestException)
            {
                File.Delete(activePath);
            }
        }
        if (_builtin == null) return null;
        var builtinVersion = Path.Combine(_builtin, PackageFiles.VersionFile(PackageName));
        if (!File.Exists(builtinVersion)) return null;
        return ReadLocalManifest(_builtin, ReadVersionText(File.ReadAllBytes(builtinVersion), PackageName, PackageFiles.VersionFile(PackageName)));
    }

    public override Task<string> RequestVersionAsync(bool cacheBust, long stamp, CancellationToken token) =>
        FetchVersionAsync(_remote, cacheBust, stamp, token);

    public override async Task<PackageManifest> LoadManifestAsync(string version, CancellationToken token)
    {
        if (!PackageFiles.IsSafeVersion(version)) throw new ManifestException($"{PackageName}: invalid package version \"{version}\"");
        if (_active != null && _active.PackageVersion == version && ReferenceEquals(_check?.Manifest, _active))
        {
            // The version in use: its manifest was verified and its cached files checked when the package started.
            Activate(new Pending(_active, BuiltinCopy(version)));
            return _active;
        }
        PackageManifest manifest;
        Pending pending;
        var file = PackageFiles.ManifestFile(PackageName, version);
        if (File.Exists(Path.Combine(ManifestDirectory, file)) && TryLocal(ManifestDirectory, version) is { } cached)
        {
            manifest = cached;
            pending = new Pending(manifest, null);
        }
        else if (_builtin != null && File.Exists(Path.Combine(_builtin, file)) && TryLocal(_builtin, version) is { } builtin)
        {
            manifest = builtin;
            pending = new Pending(manifest, BuiltinCopy(version));
        }
        else
        {
            var fetched = await FetchManifestAsync(_remote, version, token).ConfigureAwait(false);
            manifest = fetched.Manifest;
            pending = new Pending(manifest, (fetched.Json, Encoding.ASCII.GetBytes(fetched.Signature)));
        }
        if (IsRollback(manifest)) return _active!;
        _active = manifest;
        VerifyCached(manifest);
        Activate(pending);
        return manifest;
    }

    /// <summary>A version waiting for its files, with the manifest and signature bytes still to be written to the cache.</summary>
    private sealed record Pending(PackageManifest Manifest, (byte[] Json, byte[] Signature)? Files);

    private (byte[], byte[])? BuiltinCopy(string version)
    {
        if (_builtin == null) return null;
        var json = PackageFiles.Combine(_builtin, PackageFiles.ManifestFile(PackageName, version));
        var sig = PackageFiles.Combine(_builtin, PackageFiles.SignatureFile(PackageName, version));
        return File.Exists(json) && File.Exists(sig) ? (File.ReadAllBytes(json), File.ReadAllBytes(sig)) : null;
    }

    /// <summary>Makes the version the one a new start begins from, now if its files are durable, else after the commit that makes them so.</summary>
    private void Activate(Pending pending)
    {
        lock (_activation)
        {
            if (_durable?.PackageVersion == pending.Manifest.PackageVersion)
            {
                _durable = pending.Manifest; // active on disk already
                _pending = null;
                return;
            }
            _pending = pending;
        }
        ActivateIfDurable();
    }

    /// <summary>
    /// The waiting version goes active on disk once every file it names is durable: the files and the bundles folder
    /// were synced before the journal recorded them. Manifest and signature, then previous.version, then
    /// active.version are replaced, and the folders that hold them are synced.
    /// </summary>
    private void ActivateIfDurable()
    {
        lock (_activation)
        {
            if (_pending is not { } pending || !pending.Manifest.Bundles.All(IsDurable)) return;
            var version = pending.Manifest.PackageVersion;
            // The journal's own folder entry (made by its first line) goes to disk before anything relies on it.
            DiskBarrier.SyncFolder(_cache);
            if (pending.Files is var (json, signature))
            {
                DiskBarrier.Replace(PackageFiles.Combine(ManifestDirectory, PackageFiles.ManifestFile(PackageName, version)), json);
                DiskBarrier.Replace(PackageFiles.Combine(ManifestDirectory, PackageFiles.SignatureFile(PackageName, version)), signature);
            }
            var active = Path.Combine(ManifestDirectory, ActiveVersionFile);
            if (File.Exists(active))
            {
                // The version being replaced stays named in previous.version, so that its bundles can seed delta updates.
                var old = File.ReadAllBytes(active);
                if (Encoding.UTF8.GetString(old).Trim() != version) DiskBarrier.Replace(Path.Combine(ManifestDirectory, PreviousVersionFile), old);
            }
            DiskBarrier.Replace(active, Encoding.UTF8.GetBytes(version));
            DiskBarrier.SyncFolder(ManifestDirectory);
            _durable = pending.Manifest;
            _pending = null;
        }
    }

    /// <summary>Built in, or cached and vouched for by the journal (so synced, with its folder entry, before it was recorded).</summary>
    private bool IsDurable(BundleInfo bundle)
    {
        var cached = new FileInfo(PackageFiles.Combine(BundleCacheDirectory, bundle.FileName));
        if (cached.Exists && cached.Length == bundle.Size && _journal!.Vouches(bundle.FileName, cached)) return true;
        if (_builtin == null) return false;
        var builtin = new FileInfo(PackageFiles.Combine(_builtin, bundle.FileName));
        return builtin.Exists && builtin.Length == bundle.Size;
    }

    /// <summary>
    /// The version file is not signed; the manifest's own version is. One older than the active manifest's is a
    /// rollback, refused (the active version stays); a real one is published as a new version with the old content.
    /// </summary>
    private bool IsRollback(PackageManifest offered)
    {
        if (_active == null || VersionOrder.Compare(offered.PackageVersion, _active.PackageVersion) >= 0) return false;
        Log.Warning($"{PackageName}: the server offers version {offered.PackageVersion}, older than the active {_active.PackageVersion}; refused, keeping {_active.PackageVersion}");
        return true;
    }

    /// <summary>
    /// Checks every cached file of the manifest the way <see cref="LocalPath"/> would (deleting damaged ones), on the
    /// worker that loads the manifest, so that frames later only look at file status. Files that pass a hash check here
    /// are synced and recorded, so the next start need not hash them again.
    /// </summary>
    private void VerifyCached(PackageManifest manifest)
    {
        var hashed = new ConcurrentBag<BundleInfo>();
        var check = new CacheCheck(manifest);
        var folder = BundleCacheDirectory;
        void Check(BundleInfo bundle)
        {
            var file = new FileInfo(PackageFiles.Combine(folder, bundle.FileName));
            var wasKnown = file.Exists && ((!_hashEveryStart && _journal!.Vouches(bundle.FileName, file)) || IsVerified(bundle.FileName, file));
            if (wasKnown && file.Length == bundle.Size) return;
            if (file.Exists && !wasKnown && IsTrusted(bundle, file)) hashed.Add(bundle);
            else check.Missing.TryAdd(bundle.FileName, 0);
        }
        // Thousands of file-status calls (and, after a crash, hashes) are faster side by side; a few dozen are faster
        // in a plain loop than the workers take to start.
        if (manifest.Bundles.Count < ParallelCheckFrom)
            foreach (var bundle in manifest.Bundles) Check(bundle);
        else
            Parallel.ForEach(manifest.Bundles, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(8, Environment.ProcessorCount) }, Check);
        _check = check;
        Commit(hashed);
    }

    /// <summary>
    /// The bundles of a checked manifest that were absent or failed the check, and those deleted since: only these
    /// can need a download, so the main thread looks at their files alone.
    /// </summary>
    private sealed record CacheCheck(PackageManifest Manifest)
    {
        public ConcurrentDictionary<string, byte> Missing { get; } = new(StringComparer.Ordinal);
    }

    public override IEnumerable<BundleInfo> NeedingDownload(PackageManifest manifest)
    {
        var check = _check;
        if (check == null || !ReferenceEquals(check.Manifest, manifest)) return base.NeedingDownload(manifest);
        return manifest.Bundles.Where(b => check.Missing.ContainsKey(b.FileName) && NeedsDownload(b));
    }

    public override void Commit(IReadOnlyCollection<BundleInfo> bundles)
    {
        if (bundles.Count == 0 || _journal == null) return;
        // A bundle's chunk index kept beside it is made durable and recorded with it.
        var names = bundles.Select(b => b.FileName).Concat(bundles.Select(b => b.ChunkIndex?.FileName).OfType<string>());
        var files = names.Select(n => new FileInfo(PackageFiles.Combine(BundleCacheDirectory, n))).Where(f => f.Exists).ToList();
        DiskBarrier.Sync(files.Select(f => f.FullName).ToList(), BundleCacheDirectory);
        _journal.Record(files);
        ActivateIfDurable();
    }

    public override void MarkVerified(BundleInfo bundle)
    {
        var file = new FileInfo(PackageFiles.Combine(BundleCacheDirectory, bundle.FileName));
        if (file.Exists) _verified[bundle.FileName] = Stamp(file);
    }

    public override bool DiscardIfDamaged(BundleInfo bundle)
    {
        var path = PackageFiles.Combine(BundleCacheDirectory, bundle.FileName);
        if (!File.Exists(path)) return false;
        _verified.TryRemove(bundle.FileName, out _);
        if (HashMatches(path, bundle)) return false;
        Discard(bundle, path, "failed to load and its hash does not match the manifest");
        return true;
    }

    private bool IsTrusted(BundleInfo bundle, FileInfo file)
    {
        if (!_hashEveryStart && _journal != null && _journal.Vouches(bundle.FileName, file)) return true;
        if (IsVerified(bundle.FileName, file)) return true;
        if (HashMatches(file.FullName, bundle))
        {
            _verified[bundle.FileName] = Stamp(file);
            return true;
        }
        Discard(bundle, file.FullName, "does not match the manifest's hash");
        return false;
    }

    private bool IsVerified(string name, FileInfo file) => _verified.TryGetValue(name, out var stamp) && stamp == Stamp(file);

    private static (long, long) Stamp(FileInfo file) => (file.Length, file.LastWriteTimeUtc.Ticks);

    private static bool HashMatches(string path, BundleInfo bundle)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 16, FileOptions.SequentialScan);
            return stream.Length == bundle.Size && Convert.ToHexStringLower(SHA256.HashData(stream)) == bundle.Hash;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void Discard(BundleInfo bundle, string path, string why)
    {
        Log.Warning($"{PackageName}: cached bundle {bundle.FileName} {why}; deleted, it will be downloaded again");
        _journal?.Forget(bundle.FileName);
        _verified.TryRemove(bundle.FileName, out _);
        _check?.Missing.TryAdd(bundle.FileName, 0);
        TryDelete(path);
    }

    private PackageManifest? TryLocal(string folder, string version)
    {
        try
        {
            return ReadLocalManifest(folder, version);
        }
        catch (ManifestException)
        {
            return null; // a damaged local copy is fetched again
        }
    }

    /// <summary>
    /// The newest verified local file of the bundle's name with other content: the cached manifests are searched from
    /// the newest version down (so after two updates without a download in between, the version still in the cache
    /// is found), then the built-in one.
    /// </summary>
    public override EarlierVersion? EarlierVersionOf(BundleInfo bundle)
    {
        foreach (var manifest in EarlierManifests())
        {
            var old = manifest.Bundles.FirstOrDefault(b => b.Name == bundle.Name);
            if (old != null && old.FileName != bundle.FileName && LocalPath(old) is { } path) return new EarlierVersion(path, old, manifest.PackageVersion);
        }
        return null;
    }

    /// <summary>The cached manifests, newest version first, then the built-in one; each read (and verified) once.</summary>
    private IEnumerable<PackageManifest> EarlierManifests()
    {
        var prefix = PackageName + "_";
        const string suffix = ".manifest";
        var versions = Directory.Exists(ManifestDirectory)
            ? Directory.EnumerateFiles(ManifestDirectory, prefix + "*" + suffix).Select(Path.GetFileName)
                .Select(f => f![prefix.Length..^suffix.Length]).Where(PackageFiles.IsSafeVersion).ToList()
            : new List<string>();
        versions.Sort((a, b) => VersionOrder.Compare(b, a));
        foreach (var version in versions)
        {
            var earlier = _cachedManifests.GetOrAdd(version, v => ReadEarlier(ManifestDirectory, v));
            if (earlier.Manifest != null) yield return earlier.Manifest;
        }
        if (_builtin == null) yield break;
        _builtinManifest ??= ReadEarlier(_builtin, ReadBuiltinVersion());
        if (_builtinManifest.Manifest != null) yield return _builtinManifest.Manifest;
    }

    private string? ReadBuiltinVersion()
    {
        var file = PackageFiles.VersionFile(PackageName);
        var path = Path.Combine(_builtin!, file);
        try
        {
            return File.Exists(path) ? ReadVersionText(File.ReadAllBytes(path), PackageName, file) : null;
        }
        catch (Exception e) when (e is ManifestException or IOException)
        {
            return null;
        }
    }

    private sealed record Earlier(PackageManifest? Manifest);

    /// <summary>Cached earlier versions of bundles not downloaded yet: clearing keeps them for those bundles' delta updates.</summary>
    private List<EarlierVersion> DeltaSeeds(PackageManifest manifest) =>
        manifest.Bundles.Where(b => b.ChunkIndex != null && NeedsDownload(b)).Select(EarlierVersionOf).OfType<EarlierVersion>()
            .Where(e => Path.GetDirectoryName(e.Path) == Path.GetFullPath(BundleCacheDirectory)).ToList();

    private Earlier ReadEarlier(string folder, string? version)
    {
        try
        {
            return new Earlier(version != null ? ReadLocalManifest(folder, version) : null);
        }
        catch (Exception e) when (e is ManifestException or IOException)
        {
            return new Earlier(null);
        }
    }

    public override bool NeedsDownload(BundleInfo bundle) => LocalPath(bundle) == null;

    public override string? LocalPath(BundleInfo bundle)
    {
        var cached = new FileInfo(PackageFiles.Combine(BundleCacheDirectory, bundle.FileName));
        if (cached.Exists && cached.Length == bundle.Size && IsTrusted(bundle, cached)) return cached.FullName;
        if (_builtin == null) return null;
        var builtin = PackageFiles.Combine(_builtin, bundle.FileName);
        return File.Exists(builtin) && new FileInfo(builtin).Length == bundle.Size ? builtin : null;
    }

    public override int ClearUnused(PackageManifest? manifest)
    {
        if (manifest == null) return 0; // without a manifest nothing is known to be unused
        var seeds = DeltaSeeds(manifest);
        // Until the manifest is active on disk, a new start begins from the version that is: its files stay.
        var durable = _durable;
        var kept = manifest.Bundles.Concat(seeds.Select(e => e.Bundle)).ToList();
        if (durable != null && durable.PackageVersion != manifest.PackageVersion) kept.AddRange(durable.Bundles);
        var used = new HashSet<string>(kept.Select(b => b.FileName), StringComparer.Ordinal);
        used.UnionWith(kept.Select(b => b.ChunkIndex?.FileName).OfType<string>());
        var deleted = 0;
        foreach (var file in Directory.EnumerateFiles(BundleCacheDirectory))
        {
            var name = Path.GetFileName(file);
            if (used.Contains(name)) continue;
            _verified.TryRemove(name, out _);
            if (TryDelete(file)) deleted++;
        }
        _journal?.Compact(used);
        foreach (var file in Directory.EnumerateFiles(PartDirectory))
            if (!used.Contains(Path.GetFileNameWithoutExtension(file)) && TryDelete(file)) deleted++;
        var keep = new HashSet<string>(StringComparer.Ordinal)
        {
            ActiveVersionFile,
            PackageFiles.ManifestFile(PackageName, manifest.PackageVersion),
            PackageFiles.SignatureFile(PackageName, manifest.PackageVersion),
        };
        if (seeds.Count > 0) keep.Add(PreviousVersionFile);
        if (durable != null && durable.PackageVersion != manifest.PackageVersion)
            keep.UnionWith(new[] { PreviousVersionFile, PackageFiles.ManifestFile(PackageName, durable.PackageVersion), PackageFiles.SignatureFile(PackageName, durable.PackageVersion) });
        foreach (var seed in seeds)
            keep.UnionWith(new[] { PackageFiles.ManifestFile(PackageName, seed.Version), PackageFiles.SignatureFile(PackageName, seed.Version) });
        foreach (var file in Directory.EnumerateFiles(ManifestDirectory))
            if (!keep.Contains(Path.GetFileName(file))) TryDelete(file);
        _cachedManifests.Clear();
        return deleted;
    }

    private static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (IOException)
        {
            return false; // in use (an open bundle on some systems): left for the next pass
        }
    }
}
