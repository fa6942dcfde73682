using Engine.Assets.Build;
using Engine.Assets.Delta;
using Engine.Assets.Manifest;
using Engine.Storage;

namespace PackBuilder;

/// <summary>What <see cref="Pruner.Run"/> prunes and where.</summary>
public sealed class PruneOptions
{
    /// <summary>The served root (server layout: root/platform/package/build-version/...).</summary>
    public required string OutputRoot { get; init; }

    /// <summary>The newest versions kept per package (the announced one is kept besides).</summary>
    public required int Keep { get; init; }

    /// <summary>Only say what would go.</summary>
    public bool DryRun { get; init; }

    public string Platform { get; init; } = "StandaloneWindows64";
    public string BuildVersion { get; init; } = "1";

    /// <summary>Packages to prune; empty means every package folder of the platform.</summary>
    public IReadOnlyList<string> Packages { get; init; } = Array.Empty<string>();

    /// <summary>Where the files of the package folders are listed and deleted; default: the local folders themselves.</summary>
    public IServedFiles Files { get; init; } = LocalServedFiles.Instance;

    public Action<string>? Progress { get; init; }
}

/// <summary>The files of a served package folder: the folder itself, or the objects a copy of it stands for.</summary>
public interface IServedFiles
{
    /// <summary>The files directly in <paramref name="folder"/> (local paths) with their lengths.</summary>
    IReadOnlyList<(string Path, long Length)> List(string folder);

    void Delete(string path);
}

/// <summary>A served folder on this machine.</summary>
public sealed class LocalServedFiles : IServedFiles
{
    public static LocalServedFiles Instance { get; } = new();

    public IReadOnlyList<(string Path, long Length)> List(string folder) =>
        Directory.GetFiles(folder).Select(f => (f, new FileInfo(f).Length)).ToList();

    public void Delete(string path) => File.Delete(path);
}

/// <summary>
/// Removes what no kept version refers to: per package the announced version and the newest <see cref="PruneOptions.Keep"/>
/// stay, with every bundle, chunk index and sub-chunk file their manifests and indexes name; the manifests,
/// signatures and notes of the other versions go first (so no remaining version names a missing file), then the files only
/// they named. Files the builder does not write (anything but bundles, indexes, manifests and signatures) are left
/// alone. A kept manifest that cannot be read stops the prune of its package before anything of it is removed.
/// </summary>
public static class Pruner
{
    /// <summary>Prunes every package; returns the files removed (or that would be, on a dry run) and their bytes.</summary>
    public static (int Files, long Bytes) Run(PruneOptions o)
    {
        if (o.Keep < 1) throw new ArgumentException("--keep needs at least 1");
        var platformDir = Path.Combine(o.OutputRoot, o.Platform);
        if (!Directory.Exists(platformDir)) throw new InvalidOperationException($"no packages in {platformDir}");
        using var fileLock = Publisher.AcquireLock(Path.Combine(o.OutputRoot, Publisher.LockFile), o.Progress);
        if (!o.DryRun) SweepLeftovers(o.OutputRoot, o.Progress);
        var packages = o.Packages.Count > 0 ? o.Packages : Directory.GetDirectories(platformDir).Select(d => Path.GetFileName(d)!).Order(StringComparer.Ordinal).ToList();
        var (files, bytes) = (0, 0L);
        foreach (var package in packages)
        {
            var folder = Path.Combine(platformDir, package, o.BuildVersion);
            if (!Directory.Exists(folder)) throw new InvalidOperationException($"{package}: no folder {folder}");
            var (kept, doomed) = Plan(folder, package, o.Keep, o.Files.List(folder));
            var size = doomed.Sum(f => f.Length);
            foreach (var (file, _) in doomed)
            {
                if (!o.DryRun) o.Files.Delete(file);
                o.Progress?.Invoke($"  {(o.DryRun ? "would remove" : "removed")} {Path.GetFileName(file)}");
            }
            o.Progress?.Invoke($"{package}: keeping {string.Join(", ", kept)}; {Engine.Text.Counted.Of(doomed.Count, "file", "files")} " +
                               $"({Engine.Text.Counted.Of(size, "byte", "bytes")}) {(o.DryRun ? "would be removed (dry run)" : "removed")}");
            files += doomed.Count;
            bytes += size;
        }
        return (files, bytes);
    }

    /// <summary>Deletes the temporary files that interrupted writes left below the served root (under the publish
    /// lock, nothing else writes there).</summary>
    public static void SweepLeftovers(string outputRoot, Action<string>? progress)
    {
        var removed = AtomicFile.RemoveLeftovers(outputRoot);
        if (removed > 0) progress?.Invoke($"removed {Engine.Text.Counted.Of(removed, "temporary file", "temporary files")} an interrupted write left in {outputRoot}");
    }

    /// <summary>The kept versions (oldest first) and the files to remove, manifests and signatures first.</summary>
    private static (List<string> Kept, List<(string Path, long Length)> Doomed) Plan(string folder, string package, int keep, IReadOnlyList<(string Path, long Length)> files)
    {
        var prefix = package + "_";
        var all = files.Select(f => (f.Path, f.Length, Name: Path.GetFileName(f.Path))).ToList();
        var versions = all.Select(f => f.Name).Where(n => n.StartsWith(prefix, StringComparison.Ordinal) && n.EndsWith(".manifest", StringComparison.Ordinal))
            .Select(n => n[prefix.Length..^".manifest".Length]).Where(PackageFiles.IsSafeVersion).Order(Comparer<string>.Create(VersionOrder.Compare)).ToList();
        var versionFile = Path.Combine(folder, PackageFiles.VersionFile(package));
        var announced = File.Exists(versionFile) ? File.ReadAllText(versionFile).Trim() : null;
        var kept = versions.Where((v, i) => i >= versions.Count - keep || v == announced).ToList();

        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (var version in kept)
        {
            named.Add(PackageFiles.ManifestFile(package, version));
            named.Add(PackageFiles.SignatureFile(package, version));
            named.Add(VersionNotes.FileName(package, version));
            try
            {
                var file = PackageFiles.Combine(folder, PackageFiles.ManifestFile(package, version));
                foreach (var b in PackageManifest.Parse(File.ReadAllBytes(file), package, version, file).Bundles)
                {
                    named.Add(b.FileName);
                    if (b.ChunkIndex is not { } index) continue;
                    named.Add(index.FileName);
                    // The sub-chunk file is named by the index, not by the manifest.
                    var indexFile = PackageFiles.Combine(folder, index.FileName);
                    if (File.Exists(indexFile) && ChunkIndex.Parse(File.ReadAllBytes(indexFile)).SubChunks is { } sub) named.Add(sub.FileName);
                }
            }
            catch (Exception e) when (e is ManifestException or FormatException or InvalidDataException or System.Text.Json.JsonException)
            {
                throw new InvalidOperationException($"{package}: the kept version {version} cannot be read ({e.Message}); nothing removed");
            }
        }

        bool Ours(string name, params string[] endings) => endings.Any(e => name.EndsWith(e, StringComparison.Ordinal)) && !named.Contains(name);
        var doomed = all.Where(f => f.Name.StartsWith(prefix, StringComparison.Ordinal) && Ours(f.Name, ".manifest", ".manifest" + PackageFiles.SignatureExtension, VersionNotes.Extension))
            .Concat(all.Where(f => Ours(f.Name, PackageFiles.BundleExtension, ChunkIndexInfo.Extension, SubChunkFile.Extension)))
            .Select(f => (f.Path, f.Length)).ToList();
        return (kept, doomed);
    }
}
