namespace Engine.Assets.Operations;

/// <summary>Deletes cached bundle files (and stale partial files) that the active manifest no longer uses.</summary>
public sealed class ClearUnusedCacheFilesOperation : TaskOperation<int>
{
    private readonly AssetPackage _package;

    internal ClearUnusedCacheFilesOperation(AssetPackage package) : base(package.PackageName, 0) => _package = package;

    /// <summary>Number of files deleted, once succeeded.</summary>
    public int DeletedFiles { get; private set; }

    /// <inheritdoc/>
    protected override string What => "cache clearing";

    /// <inheritdoc/>
    protected override Task<int> Run(CancellationToken token) => Task.FromResult(_package.FileSystem!.ClearUnused(_package.ActiveManifest));

    /// <inheritdoc/>
    protected override void OnSucceeded(int result) => DeletedFiles = result;
}
