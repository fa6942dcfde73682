namespace Engine.Assets.Operations;

/// <summary>Deletes cached bundle files (and stale partial files) that the active manifest no longer uses.</summary>
public sealed class ClearUnusedCacheFilesOperation : TaskOperation<int>
{
    private readonly AssetPackage _package;

    internal ClearUnusedCacheFilesOperation(AssetPackage package) : base(package.PackageName, 0) => _package = package;

    public int DeletedFiles { get; private set; }

    protected override string What => "cache clearing";

    protected override Task<int> Run(CancellationToken token) => Task.FromResult(_package.FileSystem!.ClearUnused(_package.ActiveManifest));

    protected override void OnSucceeded(int result) => DeletedFiles = result;
}
