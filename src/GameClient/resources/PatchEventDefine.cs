using Engine.Assets.Download;
using Engine.Events;

namespace GameCommon;

/// <summary>
/// The patch flow's messages to the player's side (the loading view, the patch window). Each message's
/// <c>SendEventMessage</c> builds it and delivers it at once to every listener of its class.
/// </summary>
public class PatchEventDefine
{
    /// <summary>A package could not be initialised.</summary>
    public class InitializeFailed : IEventMessage
    {
        /// <summary>Delivers the message at once to every listener.</summary>
        public static void SendEventMessage() => EventHub.Send(new InitializeFailed());
    }

    /// <summary>A visible step starts; <see cref="Tips"/> is its text (null when the configuration has none).</summary>
    public class PatchStepsChange : IEventMessage
    {
        /// <summary>The step's text.</summary>
        public string? Tips;

        /// <summary>Delivers the step text <paramref name="tips"/> at once to every listener.</summary>
        public static void SendEventMessage(string? tips) => EventHub.Send(new PatchStepsChange { Tips = tips });
    }

    /// <summary>All packages are prepared and something must be downloaded.</summary>
    public class FoundUpdateFiles : IEventMessage
    {
        /// <summary>Files to download, over all packages.</summary>
        public int TotalCount;
        /// <summary>Bytes to download, over all packages.</summary>
        public long TotalSizeBytes;

        /// <summary>Delivers the totals at once to every listener.</summary>
        public static void SendEventMessage(int totalCount, long totalSizeBytes) =>
            EventHub.Send(new FoundUpdateFiles { TotalCount = totalCount, TotalSizeBytes = totalSizeBytes });
    }

    /// <summary>New totals for the progress shown while loading (resets the accumulated progress).</summary>
    public class UpdateLoadingProgress : IEventMessage
    {
        /// <summary>The new total of steps.</summary>
        public int TotalCount;
        /// <summary>The new total size, in bytes.</summary>
        public long TotalSizeBytes;

        /// <summary>Delivers the new totals at once to every listener.</summary>
        public static void SendEventMessage(int totalCount, long totalSizeBytes) =>
            EventHub.Send(new UpdateLoadingProgress { TotalCount = totalCount, TotalSizeBytes = totalSizeBytes });
    }

    /// <summary>Download progress of one package.</summary>
    public class DownloadUpdate : IEventMessage
    {
        /// <summary>Files the package downloads.</summary>
        public int TotalDownloadCount;
        /// <summary>Files downloaded so far.</summary>
        public int CurrentDownloadCount;
        /// <summary>Bytes the package downloads.</summary>
        public long TotalDownloadSizeBytes;
        /// <summary>Bytes downloaded so far.</summary>
        public long CurrentDownloadSizeBytes;

        /// <summary>Delivers the progress at once to every listener.</summary>
        public static void SendEventMessage(int totalDownloadCount, int currentDownloadCount, long totalDownloadSizeBytes, long currentDownloadSizeBytes) =>
            EventHub.Send(new DownloadUpdate
            {
                TotalDownloadCount = totalDownloadCount,
                CurrentDownloadCount = currentDownloadCount,
                TotalDownloadSizeBytes = totalDownloadSizeBytes,
                CurrentDownloadSizeBytes = currentDownloadSizeBytes,
            });

        /// <summary>Sends the downloader's progress record: its counts and sizes are copied.</summary>
        public static void SendEventMessage(DownloadUpdateData updateData) =>
            SendEventMessage(updateData.TotalDownloadCount, updateData.CurrentDownloadCount, updateData.TotalDownloadBytes, updateData.CurrentDownloadBytes);
    }

    /// <summary>The latest package version could not be requested.</summary>
    public class PackageVersionRequestFailed : IEventMessage
    {
        /// <summary>Delivers the message at once to every listener.</summary>
        public static void SendEventMessage() => EventHub.Send(new PackageVersionRequestFailed());
    }

    /// <summary>The package manifest could not be updated.</summary>
    public class PackageManifestUpdateFailed : IEventMessage
    {
        /// <summary>Delivers the message at once to every listener.</summary>
        public static void SendEventMessage() => EventHub.Send(new PackageManifestUpdateFailed());
    }

    /// <summary>A file could not be downloaded (after the downloader's retries).</summary>
    public class WebFileDownloadFailed : IEventMessage
    {
        /// <summary>The file that failed.</summary>
        public string? FileName;
        /// <summary>Why it failed.</summary>
        public string? Error;

        /// <summary>Delivers the failure at once to every listener.</summary>
        public static void SendEventMessage(string? fileName, string? error) =>
            EventHub.Send(new WebFileDownloadFailed { FileName = fileName, Error = error });

        /// <summary>Sends the downloader's error record: its file name and error text are copied.</summary>
        public static void SendEventMessage(DownloadErrorData errorData) => SendEventMessage(errorData.FileName, errorData.ErrorInfo);
    }

    /// <summary>Start-up stops: hot-update code could not be loaded; <see cref="Error"/> says which and why.</summary>
    public class HotUpdateCodeFailed : IEventMessage
    {
        /// <summary>Which code failed to load and why.</summary>
        public string? Error;

        /// <summary>Delivers the failure at once to every listener.</summary>
        public static void SendEventMessage(string? error) => EventHub.Send(new HotUpdateCodeFailed { Error = error });
    }

    /// <summary>The game code closes the loading view.</summary>
    public class CloseLoadingUIEventMessage : IEventMessage
    {
        /// <summary>Delivers the message at once to every listener.</summary>
        public static void SendEventMessage() => EventHub.Send(new CloseLoadingUIEventMessage());
    }
}
