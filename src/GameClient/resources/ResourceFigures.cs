/*
 * Feeds the developer overlay with resource figures. Once the first scene has loaded, Register
 * hands four writer methods to Figures, one for each section. Each writer reads the current state
 * of the resource manager, packages, pools or downloader whenever it is called and writes rows to
 * the sheet it is given. The class keeps no figures between calls, so the writers do not depend on
 * each other or on their order.
 */
using Engine.Assets;
using Engine.Assets.Download;
using Engine.Diagnostics;
using Engine.Scene;

namespace GameCommon;

/// <summary>The developer overlay's resource figures: asset handles and bundles, the instantiation queues, the object
/// pools and the current download.</summary>
internal static class ResourceFigures
{
    /// <summary>Pools listed one by one; the others are only in the totals.</summary>
    public const int ListedPools = 6;

    [AfterSceneLoad]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0051", Justification = "run by the engine after the first scene loads")]
    private static void Register()
    {
        Figures.Register("assets", WriteAssets);
        Figures.Register("instantiation queues", WriteQueues);
        Figures.Register("pools", WritePools);
        Figures.Register("download", WriteDownload);
    }

    internal static void WriteAssets(FigureSheet sheet)
    {
        int handles = 0, assets = 0, bundles = 0;
        foreach (var name in ResManager.packageNameArray)
        {
            // A configured name whose package cannot be found is skipped, so the totals cover only
            // the packages that exist at this moment.
            if (AssetPackages.TryGetPackage(name) is not { } package) continue;
            handles += package.HandleCount;
            assets += package.LoadedAssetCount;
            bundles += package.LoadedBundleCount;
        }
        sheet.Count("asset handles", handles);
        sheet.Count("loaded assets", assets);
        sheet.Count("loaded bundles", bundles);
        sheet.Count("handles held for instances", ResManager.AutoReleaseAssets.Count);
    }

    internal static void WriteQueues(FigureSheet sheet)
    {
        sheet.Count("next frame", ResManager.GetNextFrameQueueCount());
        sheet.Count("one per frame", ResManager.GetOnePerFrameQueueCount());
        sheet.Count("slow", ResManager.GetSlowLoadingQueueCount());
        sheet.Count("slow, priority", ResManager.GetSlowLoadingPriorityQueueCount());
    }

    internal static void WritePools(FigureSheet sheet)
    {
        var pools = ObjectPoolManager.GetInstance().Pools;
        var cached = 0;
        // Summed over all pools before the listing, so the total also includes pools that get no
        // row of their own.
        foreach (var pool in pools) cached += pool.CachedCount;
        sheet.Count("pools", pools.Count);
        sheet.Count("pooled instances", cached);
        var listed = 0;
        foreach (var pool in pools)
        {
            // The old value of listed is compared before it is incremented: with eight pools,
            // indexes 0 to 5 get rows and the seventh pool ends the loop.
            if (listed++ == ListedPools) break;
            sheet.Count(pool.AssetName, pool.CachedCount);
        }
    }

    internal static void WriteDownload(FigureSheet sheet)
    {
        // Without a started download the section gets no rows.
        if (ResourceDownloaderOperation.LastStarted is not { } d) return;
        sheet.Progress(d.PackageName, d.CurrentDownloadBytes, d.TotalDownloadBytes);
        // Derived from the file counts, not the bytes: 10 files in total with 4 counted as
        // downloaded gives 6.
        sheet.Count("files left", d.TotalDownloadCount - d.CurrentDownloadCount);
    }
}
