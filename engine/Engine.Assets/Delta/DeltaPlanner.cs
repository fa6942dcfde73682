using Engine.Assets.FileSystems;
using Engine.Assets.Manifest;
using Engine.Logging;

namespace Engine.Assets.Delta;

/// <summary>Decides whether a bundle download tries the delta path: the bundle has a chunk index and the cache holds
/// an earlier version of it, or a partial file to resume.</summary>
internal static class DeltaPlanner
{
    public static DeltaDownload? For(PackageFileSystem fs, BundleInfo bundle, string bundleUrl, string partPath, Func<string, string> url, int maxRanges, int attempt)
    {
        if (bundle.ChunkIndex == null) return null;
        var earlier = fs.EarlierVersionOf(bundle);
        if (earlier == null && !File.Exists(partPath))
        {
            if (attempt == 0) Log.Info($"{bundle.FileName}: downloading the whole file: no earlier version of {bundle.Name} in the cache");
            return null;
        }
        return new DeltaDownload(bundle, bundleUrl, url(bundle.ChunkIndex.FileName), earlier, maxRanges);
    }
}
