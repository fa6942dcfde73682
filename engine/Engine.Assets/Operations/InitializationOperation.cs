using Engine.Assets.Manifest;

namespace Engine.Assets.Operations;

/// <summary>Initialises a package in its play mode: checks the set-up and reads the manifest it starts with.</summary>
public sealed class InitializationOperation : TaskOperation<PackageManifest?>
{
    private readonly AssetPackage _package;

    internal InitializationOperation(AssetPackage package, string? error = null) : base(package.PackageName, 0)
    {
        _package = package;
        if (error != null) FailBeforeStart(error);
    }

    /// <inheritdoc/>
    protected override string What => "initialisation";

    /// <inheritdoc/>
    protected override Task<PackageManifest?> Run(CancellationToken token) => Task.FromResult(_package.FileSystem!.Initialize());

    /// <inheritdoc/>
    protected override void OnSucceeded(PackageManifest? result) => _package.OnInitialized(result);
}
