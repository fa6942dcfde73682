/*
 * Builds the package manifest by scanning the content folder and reads bundles straight from it.
 * Initialize and LoadManifestAsync both run Scan, which stores nothing here, so each call scans
 * again.
 */
using Engine.Assets.Bundles;
using Engine.Assets.ContentLayout;
using Engine.Assets.Manifest;

namespace Engine.Assets.FileSystems;

/// <summary>Editor simulation: the manifest is the builder's grouping of the content folder, assets are read from it.</summary>
internal sealed class EditorFileSystem(string packageName, string contentDirectory) : PackageFileSystem(packageName, null)
{
    public const string SimulateVersion = "Simulate";

    public override PackageManifest Initialize() => Scan();

    public override Task<string> RequestVersionAsync(bool cacheBust, long stamp, CancellationToken token) => Task.FromResult(SimulateVersion);

    /// <summary>
    /// Scans on a pool thread and ignores the version; the token can only stop a scan that has not
    /// started.
    /// </summary>
    public override Task<PackageManifest> LoadManifestAsync(string version, CancellationToken token) => Task.Run(Scan, token);

    /// <summary>
    /// Null although IsLocal is true: assets are read from the folder, not from a bundle file.
    /// </summary>
    public override string? LocalPath(BundleInfo bundle) => null;

    public override bool IsLocal(BundleInfo bundle) => true;

    public override BundleReader Open(BundleInfo bundle) => new FolderBundleReader(contentDirectory, bundle.Assets);

    private PackageManifest Scan()
    {
        // Thrown directly out of Initialize, but through the returned task in LoadManifestAsync.
        if (!Directory.Exists(contentDirectory)) throw new ManifestException($"{PackageName}: content folder {contentDirectory} not found");
        var bundles = ContentScanner.Scan(contentDirectory)
            .Select(g => new BundleInfo(g.BundleName, g.BundleName + PackageFiles.BundleExtension, 0, new string('0', 64), 0, g.Tags, g.Locations))
            .ToList();
        return new PackageManifest(PackageName, SimulateVersion, bundles);
    }
}
