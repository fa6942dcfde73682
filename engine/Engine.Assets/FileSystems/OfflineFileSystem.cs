/*
 * Serves a package from one local folder with no remote services: the version file names the
 * manifest, and the manifest lists the bundles. Reads go through the base class helpers, on worker
 * tasks except in Initialize, which reads on the calling thread.
 */
using System.Security.Cryptography;
using Engine.Assets.Manifest;

namespace Engine.Assets.FileSystems;

/// <summary>Offline: the built-in folder holds the version file, the signed manifest and the bundles.</summary>
internal sealed class OfflineFileSystem(string packageName, ECDsa? key, string builtinDirectory) : PackageFileSystem(packageName, key)
{
    public override PackageManifest Initialize()
    {
        var version = ReadBuiltinVersion();
        return ReadLocalManifest(builtinDirectory, version);
    }

    /// <summary>
    /// Both cache arguments are ignored, since the file is read from disk again on each request.
    /// </summary>
    public override Task<string> RequestVersionAsync(bool cacheBust, long stamp, CancellationToken token) => Task.Run(ReadBuiltinVersion, token);

    public override Task<PackageManifest> LoadManifestAsync(string version, CancellationToken token) =>
        Task.Run(() => ReadLocalManifest(builtinDirectory, version), token);

    public override string? LocalPath(BundleInfo bundle)
    {
        var path = PackageFiles.Combine(builtinDirectory, bundle.FileName);
        // A file of the wrong length counts as missing, so the base Open throws
        // FileNotFoundException; content is not hashed here.
        return File.Exists(path) && new FileInfo(path).Length == bundle.Size ? path : null;
    }

    private string ReadBuiltinVersion()
    {
        var file = PackageFiles.VersionFile(PackageName);
        var path = Path.Combine(builtinDirectory, file);
        if (!File.Exists(path)) throw new ManifestException($"{PackageName}: built-in version file {file} not found in {builtinDirectory}");
        return ReadVersionText(File.ReadAllBytes(path), PackageName, file);
    }
}
