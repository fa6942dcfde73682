namespace Engine.Assets.Download;

/// <summary>Progress of a downloader, delivered on the main thread.</summary>
public readonly record struct DownloadUpdateData(
    string PackageName,
    float Progress,
    int TotalDownloadCount,
    int CurrentDownloadCount,
    long TotalDownloadBytes,
    long CurrentDownloadBytes);
