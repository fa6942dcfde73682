using Engine.Assets.Download;
using Engine.Assets.FileSystems;
using Engine.Assets.Manifest;
using Engine.Logging;

namespace Engine.Assets.Delta;

/// <summary>Decides whether a bundle download tries the delta path: the bundle has a chunk index and the cache holds
/// an earlier version of it, or a partial file to resume.</summary>
internal static class DeltaPlanner
{
    public static DeltaDownload? For(PackageFileSystem fs, BundleInfo bundle, string bundleUrl, string partPath, Func<string, string> url, TransferSlots slots, int attempt)
    {
        if (bundle.ChunkIndex == null) return null;
        if (fs.DeltaPlans.TryGetValue(bundle.FileName, out var plan))
            return new DeltaDownload(bundle, bundleUrl, url, null, slots, plan);
        var earlier = fs.EarlierVersionOf(bundle);
        if (earlier == null && !File.Exists(partPath))
        {
            if (attempt == 0) Log.Info($"{bundle.FileName}: downloading the whole file: no earlier version of {bundle.Name} in the cache");
            return null;
        }
        return new DeltaDownload(bundle, bundleUrl, url, earlier, slots);
    }

    /// <summary>Keeps the chunk index of a bundle that has one beside its cached file.</summary>
    public static ChunkIndexKeeper? KeeperFor(PackageFileSystem fs, BundleInfo bundle, Func<string, string> url) =>
        bundle.ChunkIndex != null && fs.BundleCacheDirectory is { } folder ? new ChunkIndexKeeper(bundle, url(bundle.ChunkIndex.FileName), folder) : null;

    /// <summary>
    /// Plans the delta updates of a manifest that just became active, for every bundle still to download that has a
    /// chunk index and an earlier local version. A bundle that cannot be planned is left to its download, which tries
    /// again and falls back as usual.
    /// </summary>
    public static async Task PrepareAsync(PackageFileSystem fs, PackageManifest manifest, CancellationToken token)
    {
        fs.DeltaPlans.Clear();
        if (fs.Remote is not { } remote) return;
        var candidates = manifest.Bundles.Where(b => b.ChunkIndex != null && fs.NeedsDownload(b))
            .Select(b => (Bundle: b, Earlier: fs.EarlierVersionOf(b))).Where(c => c.Earlier != null).ToList();
        await Parallel.ForEachAsync(candidates, new ParallelOptions { MaxDegreeOfParallelism = 4, CancellationToken = token }, async (c, t) =>
        {
            try
            {
                fs.DeltaPlans[c.Bundle.FileName] = await DeltaPlan.MakeAsync(c.Bundle, remote.GetRemoteMainURL, c.Earlier!, t).ConfigureAwait(false);
            }
            catch (DeltaFallbackException e)
            {
                Log.Info($"{c.Bundle.FileName}: no delta plan yet: {e.Message}");
            }
        }).ConfigureAwait(false);
    }
}
