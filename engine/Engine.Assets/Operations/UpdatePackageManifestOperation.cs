using Engine.Assets.Delta;
using Engine.Assets.Manifest;

namespace Engine.Assets.Operations;

/// <summary>Makes the given version's manifest the package's active manifest, after checking its signature (on disk once its files are durable).</summary>
public sealed class UpdatePackageManifestOperation : TaskOperation<PackageManifest>
{
    private readonly AssetPackage _package;
    private readonly string _version;

    internal UpdatePackageManifestOperation(AssetPackage package, string version, int timeoutSeconds)
        : base(package.PackageName, timeoutSeconds)
    {
        _package = package;
        _version = version;
    }

    /// <inheritdoc/>
    protected override string What => $"manifest update to {_version}";

    /// <inheritdoc/>
    protected override async Task<PackageManifest> Run(CancellationToken token)
    {
        var fs = _package.FileSystem!;
        var manifest = await fs.LoadManifestAsync(_version, token).ConfigureAwait(false);
        // Plans the delta updates now, so that the downloader can announce what it will really fetch.
        await DeltaPlanner.PrepareAsync(fs, manifest, token).ConfigureAwait(false);
        return manifest;
    }

    /// <inheritdoc/>
    protected override void OnSucceeded(PackageManifest result) => _package.OnManifestUpdated(result);
}
