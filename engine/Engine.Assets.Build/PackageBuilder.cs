/*
 * Packs a content folder into bundle files, describes them in a signed manifest and can copy a
 * selection into a built-in folder. Build serializes each scanned group in memory, writes those
 * that Present does not find, and collects an entry for each group. With SkipIfUnchanged,
 * LatestBundles and SameBundles then decide whether the announced version still fits; otherwise
 * Announce signs and publishes a new one. CopyBuiltin ends either path and copies from the output
 * folder, so it has to run after the bundles and manifest exist. No state is kept between calls:
 * the options record and the files on disk carry everything.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using Engine.Assets.Bundles;
using Engine.Assets.ContentLayout;
using Engine.Assets.Delta;
using Engine.Assets.Manifest;
using Engine.Storage;

namespace Engine.Assets.Build;

/// <summary>
/// Builds one package version: bundle files (named by content hash, so unchanged bundles keep their file and are not
/// downloaded again), the signed manifest, and last the version file, so that a server never names a version whose
/// files are not all there.
/// </summary>
public static class PackageBuilder
{
    public static PackageBuildResult Build(PackageBuildOptions o)
    {
        // Both strings become parts of file names, so they are checked before the first folder or
        // file is created.
        if (!PackageFiles.IsSafeFileName(o.PackageName)) throw new ArgumentException($"package name \"{o.PackageName}\" is not a plain file name");
        if (!PackageFiles.IsSafeVersion(o.Version)) throw new ArgumentException($"version \"{o.Version}\" may hold only letters, digits, '.', '_' and '-'");
        var groups = ContentScanner.Scan(o.ContentDirectory);
        Directory.CreateDirectory(o.OutputDirectory);
        var bundles = new List<BundleInfo>();
        int fresh = 0;
        long freshBytes = 0;
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            using var ms = new MemoryStream();
            BundleFormat.Write(ms, g.Locations.Select(l => (l, File.ReadAllBytes(Path.Combine(o.ContentDirectory, l.Replace('/', Path.DirectorySeparatorChar))))));
            // GetBuffer returns the stream's whole internal array, which can be longer than what
            // was written; the slice keeps the unused tail out of the hash, the length and the
            // file.
            var bytes = ms.GetBuffer().AsSpan(0, (int)ms.Length);
            var hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
            var crc = Crc32.HashToUInt32(bytes);
            // The name carries the first 16 of the 64 hex digits, while the manifest entry keeps
            // the full hash. A bundle "ui" whose hash starts with 0123456789abcdef becomes
            // "ui_0123456789abcdef" plus the extension.
            var file = $"{g.BundleName}_{hash[..16]}{PackageFiles.BundleExtension}";
            var path = PackageFiles.Combine(o.OutputDirectory, file);
            var isNew = !Present(o, path, bytes.Length, hash);
            if (isNew)
            {
                AtomicFile.WriteAllBytes(path, bytes);
                fresh++;
                freshBytes += bytes.Length;
            }
            // The entry is added for bundles already present too, because the manifest must list
            // the complete set. The "> 0" test is what turns indexes off, as every length is >= 0.
            // With a minimum of 1000, a bundle of 1000 bytes gets an index and one of 999 gets
            // null.
            bundles.Add(new BundleInfo(g.BundleName, file, bytes.Length, hash, crc, g.Tags, g.Locations)
            {
                ChunkIndex = o.ChunkIndexMinSize > 0 && bytes.Length >= o.ChunkIndexMinSize
                    ? ChunkIndexWriter.Write(o.OutputDirectory, g.BundleName, bytes, o.ChunkParameters, o.SubChunkParameters) : null,
            });
            o.Progress?.Invoke($"[{i + 1}/{groups.Count}] {o.PackageName}: {file} ({bytes.Length} bytes, {g.Locations.Count} assets){(isNew ? "" : ", unchanged")}");
        }
        // This can only be decided after the loop, since the comparison needs the new hashes and
        // index hashes. On a match the requested version is dropped and the announced one is
        // returned.
        if (o.SkipIfUnchanged && LatestBundles(o) is { } latest && SameBundles(latest.Bundles, bundles))
        {
            o.Progress?.Invoke($"{o.PackageName}: unchanged, still version {latest.PackageVersion}");
            // The options take the announced version so that the copied file names match its
            // manifest. The manifest is read back as stored bytes, not serialized again, because
            // the signature covers exactly those bytes.
            if (o.BuiltinDirectory != null)
                CopyBuiltin(o with { Version = latest.PackageVersion }, latest, File.ReadAllBytes(PackageFiles.Combine(o.OutputDirectory, PackageFiles.ManifestFile(o.PackageName, latest.PackageVersion))),
                    File.ReadAllText(PackageFiles.Combine(o.OutputDirectory, PackageFiles.SignatureFile(o.PackageName, latest.PackageVersion))));
            return new PackageBuildResult(latest, 0, 0) { Unchanged = true };
        }
        var manifest = new PackageManifest(o.PackageName, o.Version, bundles);
        var (json, signature) = Announce(o.OutputDirectory, manifest, o.SigningKey);
        o.Progress?.Invoke($"{o.PackageName}: version {o.Version} signed, {Engine.Text.Counted.Of(bundles.Count, "bundle", "bundles")}, {fresh} new ({Engine.Text.Counted.Of(freshBytes, "byte", "bytes")})");
        if (o.BuiltinDirectory != null) CopyBuiltin(o, manifest, json, signature);
        return new PackageBuildResult(manifest, fresh, freshBytes);
    }

    /// <summary>
    /// Signs the manifest and writes it, its signature and last the version file naming it into the folder (each
    /// atomically); the bundle files must be there already. Returns the signed bytes and the signature.
    /// </summary>
    public static (byte[] Json, string Signature) Announce(string folder, PackageManifest manifest, ECDsa key)
    {
        // Serialized once: the same bytes are signed, written and returned, so the signature holds
        // for each copy.
        var json = manifest.ToJsonBytes();
        var signature = ManifestSignature.Sign(json, key);
        var (package, version) = (manifest.PackageName, manifest.PackageVersion);
        AtomicFile.WriteAllBytes(PackageFiles.Combine(folder, PackageFiles.ManifestFile(package, version)), json);
        AtomicFile.WriteAllBytes(PackageFiles.Combine(folder, PackageFiles.SignatureFile(package, version)), System.Text.Encoding.ASCII.GetBytes(signature));
        AtomicFile.WriteAllBytes(PackageFiles.Combine(folder, PackageFiles.VersionFile(package)), System.Text.Encoding.UTF8.GetBytes(version));
        return (json, signature);
    }

    /// <summary>The manifest named by the output folder's version file, or null when there is none, it does not parse,
    /// a bundle file is missing or it was signed with another key (clients shipping this key could not use it).</summary>
    private static PackageManifest? LatestBundles(PackageBuildOptions o)
    {
        try
        {
            var versionFile = PackageFiles.Combine(o.OutputDirectory, PackageFiles.VersionFile(o.PackageName));
            if (!File.Exists(versionFile)) return null;
            var version = File.ReadAllText(versionFile).Trim();
            var manifestFile = PackageFiles.Combine(o.OutputDirectory, PackageFiles.ManifestFile(o.PackageName, version));
            if (!File.Exists(manifestFile)) return null;
            var json = File.ReadAllBytes(manifestFile);
            var signatureFile = PackageFiles.Combine(o.OutputDirectory, PackageFiles.SignatureFile(o.PackageName, version));
            // The signature is checked over the raw bytes before they are parsed.
            if (!File.Exists(signatureFile) || !ManifestSignature.Verify(json, File.ReadAllText(signatureFile), o.SigningKey)) return null;
            var manifest = PackageManifest.Parse(json, o.PackageName, version, manifestFile);
            return manifest.Bundles.All(b => Present(o, PackageFiles.Combine(o.OutputDirectory, b.FileName), b.Size, b.Hash)) ? manifest : null;
        }
        catch (Exception e) when (e is ManifestException or IOException or FormatException or System.Text.Json.JsonException)
        {
            // A previous version that cannot be read counts as none, so Build goes on to write a
            // new one. Exceptions of other types still reach the caller.
            return null;
        }
    }

    /// <summary>
    /// Compares the local file by length only; the content is tied to the path through the hash in
    /// the file name. ServedElsewhere is asked only when that check fails, and when it is null the
    /// result is false.
    /// </summary>
    private static bool Present(PackageBuildOptions o, string path, long length, string hash) =>
        (File.Exists(path) && new FileInfo(path).Length == length) || o.ServedElsewhere?.Invoke(path, length, hash) == true;

    /// <summary>
    /// Bundles are paired by position, so the same set in another order counts as changed. The
    /// count test is needed because Zip stops at the shorter list. Tags are compared since they can
    /// change while the bundle hash stays the same; two missing chunk indexes count as equal.
    /// </summary>
    private static bool SameBundles(IReadOnlyList<BundleInfo> a, IReadOnlyList<BundleInfo> b) =>
        a.Count == b.Count && a.Zip(b).All(p => p.First.Name == p.Second.Name && p.First.Hash == p.Second.Hash
            && p.First.Tags.SequenceEqual(p.Second.Tags) && p.First.Assets.SequenceEqual(p.Second.Assets)
            && p.First.ChunkIndex?.Hash == p.Second.ChunkIndex?.Hash);

    private static void CopyBuiltin(PackageBuildOptions o, PackageManifest manifest, byte[] json, string signature)
    {
        var dir = Path.Combine(o.BuiltinDirectory!, o.PackageName);
        Directory.CreateDirectory(dir);
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in manifest.Bundles)
        {
            // One shared tag is enough: with BuiltinTags "base", a bundle tagged "base" and "hd"
            // is kept, while one tagged only "hd", or not at all, is skipped. The manifest written
            // below still lists the skipped bundles.
            if (o.BuiltinTags.Count > 0 && !b.Tags.Any(o.BuiltinTags.Contains)) continue;
            keep.Add(b.FileName);
            var target = PackageFiles.Combine(dir, b.FileName);
            // An existing target is left alone, as a changed bundle would have another hash in its
            // name.
            if (!File.Exists(target)) File.Copy(PackageFiles.Combine(o.OutputDirectory, b.FileName), target);
        }
        // Removes bundles left by earlier builds or no longer selected by the tags.
        foreach (var old in Directory.GetFiles(dir, "*" + PackageFiles.BundleExtension))
            if (!keep.Contains(Path.GetFileName(old))) File.Delete(old);
        // Clears earlier manifests before the writes below, so that the new files are not caught
        // by the pattern.
        foreach (var old in Directory.GetFiles(dir, "*.manifest*")) File.Delete(old);
        AtomicFile.WriteAllBytes(Path.Combine(dir, PackageFiles.ManifestFile(o.PackageName, o.Version)), json);
        AtomicFile.WriteAllBytes(Path.Combine(dir, PackageFiles.SignatureFile(o.PackageName, o.Version)), System.Text.Encoding.ASCII.GetBytes(signature));
        AtomicFile.WriteAllBytes(Path.Combine(dir, PackageFiles.VersionFile(o.PackageName)), System.Text.Encoding.UTF8.GetBytes(o.Version));
        o.Progress?.Invoke($"{o.PackageName}: {Engine.Text.Counted.Of(keep.Count, "bundle", "bundles")} copied as built-in files to {dir}");
    }
}
