/*
 * Runs the file system's version request on a worker task; the frame loop later stores the answer
 * in PackageVersion just before the status becomes Succeed, so it stays empty while running or
 * after a failure.
 */
namespace Engine.Assets.Operations;

/// <summary>Asks the package's source for its latest version.</summary>
public sealed class RequestPackageVersionOperation : TaskOperation<string>
{
    private readonly AssetPackage _package;
    private readonly bool _cacheBust;
    private readonly long _stamp;

    internal RequestPackageVersionOperation(AssetPackage package, bool cacheBust, int timeoutSeconds)
        : base(package.PackageName, timeoutSeconds)
    {
        _package = package;
        _cacheBust = cacheBust;
        // Read at construction, not in Run, which executes on a worker: the stamp marks creation,
        // even if the operation starts later.
        _stamp = Timing.Time.UnixTimeMilliseconds;
    }

    /// <summary>The latest version, once succeeded.</summary>
    public string PackageVersion { get; private set; } = "";

    /// <inheritdoc/>
    protected override string What => "version request";

    /// <inheritdoc/>
    protected override Task<string> Run(CancellationToken token) => _package.FileSystem!.RequestVersionAsync(_cacheBust, _stamp, token);

    /// <inheritdoc/>
    protected override void OnSucceeded(string result) => PackageVersion = result;
}
