/*
 * Fetches the version and the signed manifest through the base class helpers, main address first,
 * then the fallback. With no cache folder, BundleLoadOperation downloads each bundle and opens it
 * from bytes.
 */
using System.Security.Cryptography;
using Engine.Assets.Download;
using Engine.Assets.Manifest;

namespace Engine.Assets.FileSystems;

/// <summary>Web mode: version, manifest and bundles come from the web server each run; bundles are held in memory.</summary>
internal sealed class WebFileSystem(string packageName, ECDsa? key, IRemoteServices remote) : PackageFileSystem(packageName, key)
{
    public override IRemoteServices Remote => remote;

    public override PackageManifest? Initialize()
    {
        // Fails at set-up, before any request is made.
        if (PublicKey == null) throw new ManifestException($"{PackageName}: no public key to verify manifests");
        return null;
    }

    public override Task<string> RequestVersionAsync(bool cacheBust, long stamp, CancellationToken token) =>
        FetchVersionAsync(remote, cacheBust, stamp, token);

    public override async Task<PackageManifest> LoadManifestAsync(string version, CancellationToken token)
    {
        // The version becomes part of the requested file names, so it is checked before any
        // address is built.
        if (!PackageFiles.IsSafeVersion(version)) throw new ManifestException($"{PackageName}: invalid package version \"{version}\"");
        return (await FetchManifestAsync(remote, version, token).ConfigureAwait(false)).Manifest;
    }

    /// <summary>
    /// Null makes IsLocal false, which sends BundleLoadOperation to its download branch.
    /// </summary>
    public override string? LocalPath(BundleInfo bundle) => null;
}
