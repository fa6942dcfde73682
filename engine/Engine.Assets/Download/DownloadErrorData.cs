namespace Engine.Assets.Download;

/// <summary>A file that could not be downloaded after its retries, delivered on the main thread.</summary>
public readonly record struct DownloadErrorData(string PackageName, string FileName, string ErrorInfo);
