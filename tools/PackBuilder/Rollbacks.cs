using System.Security.Cryptography;
using Engine.Assets.Build;
using Engine.Assets.Manifest;

namespace PackBuilder;

/// <summary>What <see cref="Rollbacks.Run"/> rolls back and where.</summary>
public sealed class RollbackOptions
{
    /// <summary>The served root (server layout: root/platform/package/build-version/...).</summary>
    public required string OutputRoot { get; init; }

    public required string To { get; init; }

    public required ECDsa SigningKey { get; init; }

    public string Platform { get; init; } = "StandaloneWindows64";
    public string BuildVersion { get; init; } = "1";

    /// <summary>The new version; null makes one from the UTC time.</summary>
    public string? Version { get; init; }

    /// <summary>Packages to roll back; empty means every package that has version <see cref="To"/>.</summary>
    public IReadOnlyList<string> Packages { get; init; } = Array.Empty<string>();

    /// <summary>A note recorded beside the new version, which is marked as a rollback to <see cref="To"/>.</summary>
    public string? Note { get; init; }
}

/// <summary>
/// A rollback as clients accept it: the bundles of an earlier version published again as a new version that is newer
/// than every one before (clients refuse a version older than the one they have). The old bundles are checked against
/// the old manifest before anything is written; the version file is written last, as by a build.
/// </summary>
public static class Rollbacks
{
    public static IReadOnlyList<(string Package, string Version)> Run(RollbackOptions o)
    {
        if (!PackageFiles.IsSafeVersion(o.To)) throw new ArgumentException($"version \"{o.To}\" is not a valid version");
        if (o.Version != null && !PackageFiles.IsSafeVersion(o.Version)) throw new ArgumentException($"version \"{o.Version}\" is not a valid version");
        var platformDir = Path.Combine(o.OutputRoot, o.Platform);
        Directory.CreateDirectory(o.OutputRoot);
        using var fileLock = Publisher.AcquireLock(Path.Combine(o.OutputRoot, Publisher.LockFile), null);
        var named = o.Packages.Count > 0;
        var packages = (named ? o.Packages : Directory.Exists(platformDir) ? Directory.GetDirectories(platformDir).Select(d => Path.GetFileName(d)!) : [])
            .Select(p => (Folder: Path.Combine(platformDir, p, o.BuildVersion), Package: p))
            .Where(p => named || File.Exists(Path.Combine(p.Folder, PackageFiles.ManifestFile(p.Package, o.To))))
            .OrderBy(p => p.Package, StringComparer.Ordinal).ToList();
        if (packages.Count == 0) throw new InvalidOperationException($"no package in {platformDir} has version {o.To}");

        var version = o.Version ?? Publisher.FreshVersion(packages);
        var plans = packages.Select(p => Plan(p.Folder, p.Package, o.To, version, o.SigningKey)).ToList();
        foreach (var (folder, manifest) in plans)
        {
            new VersionNotes(o.Note, null, o.To).Write(folder, manifest.PackageName, version);
            PackageBuilder.Announce(folder, manifest, o.SigningKey);
        }
        return plans.Select(p => (p.Manifest.PackageName, version)).ToList();
    }

    /// <summary>Checks one package and returns the manifest to announce; writes nothing.</summary>
    private static (string Folder, PackageManifest Manifest) Plan(string folder, string package, string to, string version, ECDsa key)
    {
        var file = PackageFiles.Combine(folder, PackageFiles.ManifestFile(package, to));
        if (!File.Exists(file)) throw new InvalidOperationException($"{package}: no version {to} in {folder}");
        // Only content this key signed is signed again: an old manifest altered on the server is refused.
        var signature = PackageFiles.Combine(folder, PackageFiles.SignatureFile(package, to));
        var old = ManifestSignature.VerifyAndParse(File.ReadAllBytes(file), File.Exists(signature) ? File.ReadAllText(signature) : null, key, package, to, file);
        var latestFile = PackageFiles.Combine(folder, PackageFiles.VersionFile(package));
        var latest = File.Exists(latestFile) ? File.ReadAllText(latestFile).Trim() : "";
        if (VersionOrder.Compare(version, latest) <= 0)
            throw new InvalidOperationException($"{package}: the new version {version} is not newer than the latest {latest}");
        if (File.Exists(PackageFiles.Combine(folder, PackageFiles.ManifestFile(package, version))))
            throw new InvalidOperationException($"{package}: version {version} exists already");
        foreach (var b in old.Bundles)
        {
            var path = PackageFiles.Combine(folder, b.FileName);
            if (!File.Exists(path)) throw new InvalidOperationException($"{package}: bundle {b.FileName} of version {to} is missing");
            using var stream = File.OpenRead(path);
            if (Convert.ToHexStringLower(SHA256.HashData(stream)) != b.Hash)
                throw new InvalidOperationException($"{package}: bundle {b.FileName} of version {to} does not match its manifest");
        }
        return (folder, new PackageManifest(package, version, old.Bundles));
    }
}
