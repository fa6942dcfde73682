using Engine.Assets.Bundles;
using Engine.Assets.Manifest;

namespace Engine.Assets.Loading;

/// <summary>An opened (or opening) bundle of a package, counted by the asset loads that use it.</summary>
internal sealed class LoadedBundle(BundleInfo info)
{
    public BundleInfo Info { get; } = info;

    public int RefCount { get; set; }

    public BundleReader? Reader { get; set; }

    public string? Error { get; set; }

    /// <summary>The asynchronous open (and download, when needed) in progress, if any.</summary>
    public BundleLoadOperation? Loading { get; set; }

    public float Progress => Reader != null ? 1f : Loading?.Progress ?? 0f;

    public bool IsReady => Reader != null;

    public bool IsFailed => Reader == null && Error != null;

    public void Close()
    {
        Loading?.Abort();
        Loading = null;
        Reader?.Dispose();
        Reader = null;
    }
}
