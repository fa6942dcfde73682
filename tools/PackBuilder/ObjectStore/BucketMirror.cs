using System.Collections.Concurrent;
using System.Security.Cryptography;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Engine.Assets.Delta;
using Engine.Assets.Manifest;

namespace PackBuilder.ObjectStore;

/// <summary>
/// A bucket's served root seen through a local folder, so that publish, rollback and prune run the same code as on a
/// served folder. Opening lists the objects and copies in all but the bundles and sub-chunk files (so the version
/// files, manifests, signatures, notes, chunk indexes, the public key); those stay in the bucket and are known by
/// their listing (<see cref="Holds"/>). <see cref="Push"/> then uploads what the command wrote or changed in the folder: every
/// other file first and the version files last, so that a reader of the bucket (a CDN) never sees a version announced
/// before all its files are there. Deleting a file of the folder (<see cref="IServedFiles"/>) deletes its object.
/// </summary>
public sealed class BucketMirror : IServedFiles, IDisposable
{
    /// <summary>The metadata entry holding an object's SHA-256 (lowercase hex), written with every upload.</summary>
    public const string HashMetadata = "sha256";

    private readonly AmazonS3Client _s3;
    private readonly BucketTarget _target;
    private readonly BucketSettings _settings;
    private readonly Action<string>? _progress;
    private readonly SemaphoreSlim _requests;
    private readonly Dictionary<string, long> _listed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _copied = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string?> _storedHashes = new(StringComparer.Ordinal);

    private const string FolderPrefix = "packbuilder-bucket-";
    private const string StagingPrefix = "packbuilder-staging-";
    private const string OwnerFile = ".owner";

    private BucketMirror(BucketTarget target, BucketSettings settings, Action<string>? progress)
    {
        _target = target;
        _settings = settings;
        _progress = progress;
        _requests = new SemaphoreSlim(Math.Max(1, settings.Connections));
        _s3 = settings.CreateClient();
        SweepAbandoned(progress);
        // Made under a name the sweep does not look at and given its owner file before it takes its own: another run
        // sweeping leftovers at this moment never finds it without its owner.
        var staging = Directory.CreateTempSubdirectory(StagingPrefix).FullName;
        File.WriteAllText(Path.Combine(staging, OwnerFile), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Root = Path.Combine(Path.GetDirectoryName(staging)!, FolderPrefix + Path.GetFileName(staging)[StagingPrefix.Length..]);
        Directory.Move(staging, Root);
    }

    /// <summary>The local folder standing for the bucket's served root.</summary>
    public string Root { get; }

    /// <summary>Lists <paramref name="target"/> and copies its small files into a new local folder.</summary>
    public static BucketMirror Open(BucketTarget target, BucketSettings settings, Action<string>? progress)
    {
        var mirror = new BucketMirror(target, settings, progress);
        try
        {
            Storage(() => mirror.Pull());
            return mirror;
        }
        catch
        {
            mirror.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Whether the bucket holds the file of <paramref name="localPath"/> with this length and SHA-256. A file copied
    /// in is compared with what came; a file whose name carries the start of its content hash (bundles, chunk
    /// indexes, sub-chunk files: "name_0123456789abcdef.bundle") by its listed length, without a request per object;
    /// any other by the SHA-256 in its object's metadata.
    /// </summary>
    public bool Holds(string localPath, long length, string sha256)
    {
        var relative = Relative(localPath);
        if (relative == null || !_listed.TryGetValue(relative, out var listed) || listed != length) return false;
        if (_copied.TryGetValue(relative, out var copied)) return copied == sha256;
        if (NamedByHash(relative, sha256)) return true;
        return Storage(() => StoredHash(relative)) == sha256;
    }

    private static bool NamedByHash(string relative, string sha256)
    {
        var name = Path.GetFileNameWithoutExtension(relative);
        return name.Length > 17 && name[^17] == '_' && name.EndsWith(sha256[..16], StringComparison.Ordinal);
    }

    /// <summary>Copies the bundles a version names into the folder, so that they can be checked against its manifest;
    /// a bundle the bucket does not hold stays missing.</summary>
    public void CopyBundlesOf(string folder, string package, string version)
    {
        var manifestFile = PackageFiles.Combine(folder, PackageFiles.ManifestFile(package, version));
        if (!File.Exists(manifestFile)) return;
        var manifest = PackageManifest.Parse(File.ReadAllBytes(manifestFile), package, version, manifestFile);
        var wanted = manifest.Bundles.Select(b => Relative(PackageFiles.Combine(folder, b.FileName))!).Where(_listed.ContainsKey).ToList();
        Storage(() => Task.WhenAll(wanted.Select(Download)));
    }

    public IReadOnlyList<(string Path, long Length)> List(string folder)
    {
        var prefix = Relative(folder) is { Length: > 0 } r ? r + "/" : "";
        return _listed.Where(e => e.Key.StartsWith(prefix, StringComparison.Ordinal) && e.Key.IndexOf('/', prefix.Length) < 0)
            .Select(e => (Local(e.Key), e.Value)).ToList();
    }

    public void Delete(string path)
    {
        var relative = Relative(path) ?? throw new ArgumentException($"{path} is not in {Root}");
        Storage(() => _s3.DeleteObjectAsync(_target.Bucket, _target.Key(relative)));
        _listed.Remove(relative);
        _copied.Remove(relative);
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>Uploads the files of the folder that the bucket does not hold as they are, version files last.</summary>
    public (int Files, long Bytes, int AlreadyThere) Push()
    {
        var files = Directory.GetFiles(Root, "*", SearchOption.AllDirectories)
            .Select(f => (Path: f, Relative: Relative(f)!))
            // Dot files are the local folder's own: the publish lock, half-written temporary files.
            .Where(f => !f.Relative.Split('/').Any(s => s.StartsWith('.')))
            .ToList();
        var changed = new List<(string Path, string Relative, long Length, string Hash)>();
        var there = 0;
        foreach (var (path, relative) in files)
        {
            var length = new FileInfo(path).Length;
            var hash = HashOf(path);
            if (Holds(path, length, hash)) there++;
            else changed.Add((path, relative, length, hash));
        }
        var isVersion = changed.ToLookup(f => f.Relative.EndsWith(".version", StringComparison.Ordinal));
        Storage(() => Task.WhenAll(isVersion[false].Select(f => Upload(f.Path, f.Relative, f.Length, f.Hash))));
        Storage(() => Task.WhenAll(isVersion[true].Select(f => Upload(f.Path, f.Relative, f.Length, f.Hash))));
        var bytes = changed.Sum(f => f.Length);
        _progress?.Invoke($"uploaded {Engine.Text.Counted.Of(changed.Count, "file", "files")} ({Engine.Text.Counted.Of(bytes, "byte", "bytes")}) to {_target}; " +
                          $"{Engine.Text.Counted.Of(there, "file was", "files were")} there already");
        return (changed.Count, bytes, there);
    }

    private async Task Pull()
    {
        var request = new ListObjectsV2Request { BucketName = _target.Bucket, Prefix = _target.Prefix.Length > 0 ? _target.Prefix + "/" : null };
        var skipped = 0;
        do
        {
            var page = await _s3.ListObjectsV2Async(request).ConfigureAwait(false);
            foreach (var o in page.S3Objects ?? [])
            {
                var relative = o.Key[(request.Prefix?.Length ?? 0)..];
                if (relative.Split('/').All(s => PackageFiles.IsSafeFileName(s) && !s.StartsWith('.'))) _listed[relative] = o.Size ?? 0;
                else skipped++;
            }
            request.ContinuationToken = page.NextContinuationToken;
        } while (!string.IsNullOrEmpty(request.ContinuationToken));
        if (skipped > 0) _progress?.Invoke($"{_target}: {Engine.Text.Counted.Of(skipped, "object", "objects")} whose key is no served file name left alone");
        // Bundles and their sub-chunk files are large and named by their content: their listing says enough.
        var small = _listed.Keys.Where(k => !k.EndsWith(PackageFiles.BundleExtension, StringComparison.Ordinal) && !k.EndsWith(SubChunkFile.Extension, StringComparison.Ordinal)).ToList();
        await Task.WhenAll(small.Select(Download)).ConfigureAwait(false);
        _progress?.Invoke($"{_target}: {Engine.Text.Counted.Of(_listed.Count, "object", "objects")}, {small.Count} copied in");
    }

    private async Task Download(string relative)
    {
        await _requests.WaitAsync().ConfigureAwait(false);
        try
        {
            var path = Local(relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var reply = await _s3.GetObjectAsync(_target.Bucket, _target.Key(relative)).ConfigureAwait(false);
            await using (var file = File.Create(path))
                await reply.ResponseStream.CopyToAsync(file).ConfigureAwait(false);
            var hash = HashOf(path);
            lock (_copied) _copied[relative] = hash;
        }
        finally
        {
            _requests.Release();
        }
    }

    private async Task<string?> StoredHash(string relative)
    {
        if (_storedHashes.TryGetValue(relative, out var known)) return known;
        var head = await _s3.GetObjectMetadataAsync(_target.Bucket, _target.Key(relative)).ConfigureAwait(false);
        var hash = head.Metadata[HashMetadata];
        _storedHashes[relative] = hash;
        return hash;
    }

    private async Task Upload(string path, string relative, long length, string hash)
    {
        var key = _target.Key(relative);
        // Version files and the public key change in place: a cache must ask again; every other file's name is its version.
        var changing = relative.EndsWith(".version", StringComparison.Ordinal) || relative == Engine.Assets.Build.SigningKeys.PublicKeyFile;
        var cacheControl = changing ? "no-cache" : "public, max-age=31536000, immutable";
        if (length > _settings.PartSize)
        {
            var parts = await new PartedUpload(_s3, _target.Bucket, key, path, length, hash, _settings, _requests, cacheControl, _progress).Run().ConfigureAwait(false);
            _progress?.Invoke($"  uploaded {key} ({Engine.Text.Counted.Of(length, "byte", "bytes")} in {parts})");
        }
        else
        {
            await _requests.WaitAsync().ConfigureAwait(false);
            try
            {
                var put = new PutObjectRequest { BucketName = _target.Bucket, Key = key, FilePath = path, UseChunkEncoding = false, ContentType = "application/octet-stream" };
                put.Headers.CacheControl = cacheControl;
                put.Metadata[HashMetadata] = hash;
                await _s3.PutObjectAsync(put).ConfigureAwait(false);
            }
            finally
            {
                _requests.Release();
            }
            _progress?.Invoke($"  uploaded {key} ({Engine.Text.Counted.Of(length, "byte", "bytes")})");
        }
        lock (_copied)
        {
            _listed[relative] = length;
            _copied[relative] = hash;
        }
    }

    private string? Relative(string localPath)
    {
        var relative = Path.GetRelativePath(Root, Path.GetFullPath(localPath));
        return relative == "." || relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? null : relative.Replace(Path.DirectorySeparatorChar, '/');
    }

    private string Local(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    private static string HashOf(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>Deletes the local copies that runs which ended without cleaning up (Ctrl+C, a kill) left in the
    /// temporary folder: those whose owning process no longer runs.</summary>
    private static void SweepAbandoned(Action<string>? progress)
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            var owner = Path.Combine(folder, OwnerFile);
            try
            {
                if (File.Exists(owner) && int.TryParse(File.ReadAllText(owner), out var pid) && Running(pid)) continue;
                Directory.Delete(folder, recursive: true);
                progress?.Invoke($"removed {folder}, the local copy of a bucket an interrupted run left");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // another user's, or being removed by its owner right now
            }
        }
    }

    private static bool Running(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Runs a storage call; a refusal or an unreachable server becomes a <see cref="BucketException"/>.</summary>
    internal static T Storage<T>(Func<Task<T>> call)
    {
        try
        {
            return call().GetAwaiter().GetResult();
        }
        catch (AmazonServiceException e)
        {
            throw new BucketException($"the storage refused a request: {e.StatusCode} {e.ErrorCode}: {e.Message}", e);
        }
        catch (Exception e) when (e is AmazonClientException or HttpRequestException or TaskCanceledException)
        {
            throw new BucketException($"a request to the storage failed: {e.Message}", e);
        }
    }

    internal static void Storage(Func<Task> call) => Storage(async () =>
    {
        await call().ConfigureAwait(false);
        return true;
    });

    public void Dispose()
    {
        _s3.Dispose();
        _requests.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A request to the object storage failed; the message says how.</summary>
public sealed class BucketException(string message, Exception inner) : IOException(message, inner);
