using System.Globalization;
using System.Security.Cryptography;
using Engine.Assets.Build;
using Engine.Assets.Manifest;
using Engine.Storage;

namespace PackBuilder;

/// <summary>What <see cref="Publisher.Publish"/> builds and where it goes.</summary>
public sealed class PublishOptions
{
    /// <summary>One content folder per package; the code package is made from <see cref="HotUpdateDlls"/> (files of a
    /// content folder of the same name are added to it).</summary>
    public required string ContentRoot { get; init; }

    /// <summary>The hot-update assemblies, in load order.</summary>
    public required IReadOnlyList<string> HotUpdateDlls { get; init; }

    /// <summary>The application's folder: the metadata images come from it, and its Builtin/ gets the public key.</summary>
    public required string AppDirectory { get; init; }

    /// <summary>The served root (server layout: root/platform/package/build-version/...).</summary>
    public required string OutputRoot { get; init; }

    public required ECDsa SigningKey { get; init; }

    public string Platform { get; init; } = "StandaloneWindows64";
    public string BuildVersion { get; init; } = "1";

    /// <summary>The version for every package that changed; null makes one from the UTC time.</summary>
    public string? Version { get; init; }

    public string CodePackage { get; init; } = "CodePackage";

    /// <summary>Tags of the code package's bundles; the patch flow downloads the bundles of the configured tag up front.</summary>
    public IReadOnlyList<string> CodeTags { get; init; } = new[] { "buildin" };

    /// <summary>Write a new version even for a package whose bundles did not change.</summary>
    public bool Force { get; init; }

    /// <summary>Bundles of at least this many bytes get a chunk index for delta updates; 0 writes none.</summary>
    public long ChunkIndexMinSize { get; init; } = Engine.Assets.Delta.ChunkIndexWriter.DefaultMinBundleSize;

    /// <summary>Only these packages are built (the development run's changed ones); null builds every package.</summary>
    public IReadOnlyCollection<string>? Packages { get; init; }

    /// <summary>A note recorded beside every version this publish writes (<see cref="VersionNotes"/>).</summary>
    public string? Note { get; init; }

    /// <summary>Sign with a key whose public half differs from the one the served folder announces, and announce it.</summary>
    public bool ReplaceKey { get; init; }

    /// <summary>Publish even when a package's announced version is a rollback (otherwise nothing is published).</summary>
    public bool OverRollback { get; init; }

    /// <summary>Bundles the served copy elsewhere already holds (see <see cref="PackageBuildOptions.ServedElsewhere"/>).</summary>
    public Func<string, long, string, bool>? ServedElsewhere { get; init; }

    public Action<string>? Progress { get; init; }
}

/// <summary>
/// Builds every package of the content folder plus the code package into the served folder, as new versions where
/// something changed. Version files are written last, so a server reading them announces only complete versions;
/// one publish at a time per served folder (a lock file), so parallel builds do not interleave; under that lock it
/// first deletes what an interrupted publish left (temporary files of half-written bundles).
/// </summary>
public static class Publisher
{
    public const string LockFile = ".publish.lock";

    public static IReadOnlyList<(string Package, PackageBuildResult Result)> Publish(PublishOptions o)
    {
        Directory.CreateDirectory(o.OutputRoot);
        using var fileLock = AcquireLock(Path.Combine(o.OutputRoot, LockFile), o.Progress);
        Pruner.SweepLeftovers(o.OutputRoot, o.Progress);
        var staging = Directory.CreateTempSubdirectory("packbuilder-code-").FullName;
        try
        {
            // Without a content folder there is still the code package.
            if (!Directory.Exists(o.ContentRoot)) o.Progress?.Invoke($"no content folder {o.ContentRoot}: only {o.CodePackage} is built");
            bool Wanted(string package) => o.Packages == null || o.Packages.Contains(package);
            if (Wanted(o.CodePackage))
            {
                var ownCode = Path.Combine(o.ContentRoot, o.CodePackage);
                if (Directory.Exists(ownCode)) CopyTree(ownCode, staging);
                var metadata = CodePackageStager.Stage(staging, o.HotUpdateDlls, o.AppDirectory, o.CodeTags);
                o.Progress?.Invoke($"{o.CodePackage}: {o.HotUpdateDlls.Count} hot-update assemblies, metadata images: {string.Join(", ", metadata)}");
            }
            var tableProblems = TableCheck.Check(o.HotUpdateDlls, o.ContentRoot, new[] { o.AppDirectory }, o.Progress);
            if (tableProblems.Count > 0)
                throw new InvalidOperationException("config tables that the game code would refuse:\n  " + string.Join("\n  ", tableProblems));

            var sources = (Directory.Exists(o.ContentRoot) ? Directory.GetDirectories(o.ContentRoot) : Array.Empty<string>()).Select(d => Path.GetFileName(d)!)
                .Where(n => !n.StartsWith('.') && n != o.CodePackage).OrderBy(n => n, StringComparer.Ordinal)
                .Select(n => (Name: n, Dir: Path.Combine(o.ContentRoot, n))).Append((Name: o.CodePackage, Dir: staging))
                .Where(s => Wanted(s.Name)).ToList();

            // Broken content is never signed: every package is checked before any is built.
            ContentValidator.Require(sources.Select(s => s.Dir), o.ContentRoot);
            // A rollback was announced on purpose: a build that publishes its working tree would undo it unseen.
            foreach (var (name, _) in sources)
            {
                if (o.OverRollback || VersionNotes.Announced(Path.Combine(o.OutputRoot, o.Platform, name, o.BuildVersion), name) is not ({ } announced, { RollbackOf: { } to })) continue;
                o.Progress?.Invoke($"PackBuilder : warning PB0001: {name}: the announced version {announced} is a rollback to {to}; nothing published. " +
                                   "To publish over it: PackBuilder publish --over-rollback (with the build's other options)");
                return [];
            }
            var version = o.Version ?? FreshVersion(o, sources.Select(s => s.Name));
            var notes = new VersionNotes(o.Note, VersionNotes.CommitOf(o.ContentRoot), null);
            if (!o.ReplaceKey) SigningKeys.CheckServedKey(o.OutputRoot, o.SigningKey);
            var pem = SigningKeys.PublicKeyPem(o.SigningKey);
            AtomicFile.WriteAllText(Path.Combine(o.OutputRoot, SigningKeys.PublicKeyFile), pem);
            AtomicFile.WriteAllText(Path.Combine(o.AppDirectory, "Builtin", SigningKeys.PublicKeyFile), pem);

            var results = new List<(string, PackageBuildResult)>();
            foreach (var (name, dir) in sources)
            {
                var result = PackageBuilder.Build(new PackageBuildOptions
                {
                    ContentDirectory = dir,
                    PackageName = name,
                    Version = version,
                    OutputDirectory = Path.Combine(o.OutputRoot, o.Platform, name, o.BuildVersion),
                    SigningKey = o.SigningKey,
                    SkipIfUnchanged = !o.Force,
                    ChunkIndexMinSize = o.ChunkIndexMinSize,
                    ServedElsewhere = o.ServedElsewhere,
                    Progress = line => o.Progress?.Invoke("  " + line),
                });
                if (!result.Unchanged) notes.Write(Path.Combine(o.OutputRoot, o.Platform, name, o.BuildVersion), name, version);
                results.Add((name, result));
            }
            return results;
        }
        finally
        {
            try { Directory.Delete(staging, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>UTC time to the second; when a package already has a manifest of that name (two publishes within one
    /// second), a counter is added, since a published version must never change.</summary>
    private static string FreshVersion(PublishOptions o, IEnumerable<string> packages) =>
        FreshVersion(packages.Select(p => Path.Combine(o.OutputRoot, o.Platform, p, o.BuildVersion)).Zip(packages).ToList());

    /// <summary>A version made from the UTC time that none of the (folder, package) pairs has a manifest of.</summary>
    internal static string FreshVersion(IReadOnlyList<(string Folder, string Package)> packages)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (var n = 0; ; n++)
        {
            var candidate = n == 0 ? stamp : stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (!packages.Any(p => File.Exists(Path.Combine(p.Folder, PackageFiles.ManifestFile(p.Package, candidate)))))
                return candidate;
        }
    }

    // The lock file stays: deleting it on release would let two waiters lock two different files.
    internal static FileStream AcquireLock(string path, Action<string>? progress)
    {
        var waited = false;
        var deadline = DateTime.UtcNow.AddMinutes(10);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                if (!waited) progress?.Invoke($"waiting for another publish into {Path.GetDirectoryName(path)}");
                waited = true;
                Thread.Sleep(100);
            }
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
