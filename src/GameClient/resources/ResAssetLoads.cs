/*
 * Holds the one asset manager and passes each load on to it with its arguments unchanged.
 * Initialize has to run first: without a manager a load returns null and its callback is not
 * invoked, while Require throws. DownloadBundle does not use the manager; it looks the package up
 * in AssetPackages.
 */
using System.Globalization;
using Engine.Assets;
using Engine.Assets.Download;
using Engine.Scene;

namespace GameCommon;

/// <summary>The asset manager behind <see cref="ResManager"/>'s loads; every load is null until it is initialised.</summary>
internal static class ResAssetLoads
{
    /// <summary>Bundle downloads at the same time, retries of each and the timeout in seconds.</summary>
    private const int DownloadConcurrency = 2;
    private const int DownloadRetries = 3;
    private const int DownloadTimeoutSeconds = 60;

    public static IAssetManager? Manager { get; private set; }

    /// <summary>
    /// A second call puts a new manager in place of the old one. The field is assigned before the
    /// manager's own Initialize runs, so Manager is already set during that call.
    /// </summary>
    public static void Initialize()
    {
        Manager = new YAssetManager();
        Manager.Initialize();
    }

    /// <summary>
    /// Only the reference is dropped here; handles given out earlier are not released.
    /// </summary>
    public static void Reset() => Manager = null;

    /// <summary>
    /// For callers that cannot go on without a manager, where a null result would hide the missing
    /// Initialize.
    /// </summary>
    public static IAssetManager Require() =>
        Manager ?? throw new InvalidOperationException("ResManager.Initialize has not run");

    public static IAsset? LoadAssetAsync(string assetName, Action<IAsset>? completed, uint priority, string? pkgName) =>
        Manager?.LoadAssetAsync(assetName, completed, priority, pkgName);

    public static IAsset? LoadAssetAsync<T>(string assetName, Action<IAsset>? completed, uint priority, string? pkgName) where T : EngineObject =>
        Manager?.LoadAssetAsync<T>(assetName, completed, priority, pkgName);

    public static IAsset? LoadAssetSync(string assetName, Type assetType, Action<IAsset>? completed, uint priority, string? pkgName) =>
        Manager?.LoadAssetSync(assetName, assetType, completed, priority, pkgName);

    public static IAsset? LoadRawAssetAsync(string assetName, Action<IAsset>? completed, uint priority, string? pkgName) =>
        Manager?.LoadRawAssetAsync(assetName, completed, priority, pkgName);

    public static IAsset? LoadRawAssetSync(string assetName, Action<IAsset>? completed, uint priority, string? pkgName) =>
        Manager?.LoadRawAssetSync(assetName, completed, priority, pkgName);

    public static IAsset? LoadAllAssetsAsync(string assetName, Action<IAsset>? completed, uint priority, string? pkgName) =>
        Manager?.LoadAllAssetsAsync(assetName, completed, priority, pkgName);

    public static ResourceDownloaderOperation? DownloadBundle(List<string> list, string? pkgName)
    {
        // Only a null name selects the default package; an empty one is looked up as it is.
        var package = AssetPackages.TryGetPackage(pkgName ?? ResManager.packageNameArray[ResManager.DefaultPackageIndex]);
        if (package == null) return null;
        var downloader = package.CreateBundleDownloader(list, DownloadConcurrency, DownloadRetries, DownloadTimeoutSeconds);
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "----DownloadBundle list {0} {1}", downloader.Status.ToString(), list.Count));
        return downloader;
    }
}
