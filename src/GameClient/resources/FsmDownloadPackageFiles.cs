using System.Globalization;
using Engine.Text;
using Engine.Timing;
using System.Collections;
using Engine.Assets.Download;
using Engine.Assets.Operations;

namespace GameCommon;

/// <summary>Downloads the package's files, reporting progress and the file that failed.</summary>
public class FsmDownloadPackageFiles : PatchState
{
    /// <summary>Starts the download; a failure reports the file and waits for the player's retry.</summary>
    public override void OnEnter()
    {
        var downloader = (ResourceDownloaderOperation)_machine.GetBlackboardValue("Downloader")!;
        if (downloader.TotalDownloadCount == 0)
        {
            GameLogger.Log(PackageName + ": up to date, nothing to download");
            _machine.ChangeState<FsmStartGame>();
            return;
        }
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "{0}: {1} to download, {2}",
            PackageName, Counted.Of(downloader.TotalDownloadCount, "bundle", "bundles"), Counted.Of(downloader.TotalDownloadBytes, "byte", "bytes")));
        StartRoutine(BeginDownload(downloader));
    }

    private IEnumerator BeginDownload(ResourceDownloaderOperation downloader)
    {
        SendStepText("DownloadPackageFiles_");
        downloader.DownloadErrorCallback = e =>
        {
            // Marked before the event goes out, so that a retry sent from inside a listener is taken.
            Owner.OnStepFailed<FsmDownloadPackageFiles>();
            PatchEventDefine.WebFileDownloadFailed.SendEventMessage(e);
        };
        downloader.DownloadUpdateCallback = PatchEventDefine.DownloadUpdate.SendEventMessage;
        var started = Time.RealtimeSinceStartup;
        downloader.BeginDownload();
        yield return downloader;
        if (downloader.Status == EOperationStatus.Succeed)
        {
            GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "{0}: fetched {1} ({2}, {3} resumed) from {4} in {5:0.00} s",
                PackageName, Counted.Of(downloader.TotalDownloadCount, "bundle", "bundles"), Counted.Of(downloader.TotalDownloadBytes, "byte", "bytes"),
                downloader.ResumedBytes, downloader.Servers.Count == 0 ? "the cache" : string.Join(", ", downloader.Servers),
                Time.RealtimeSinceStartup - started));
            _machine.ChangeState<FsmDownloadPackageOver>();
        }
        else
        {
            GameLogger.Warning(string.Format(CultureInfo.InvariantCulture, "下载更新文件文件失败: {0}, {1}", downloader.Status.ToString(), downloader.Error));
            // A download stopped without a file error (cancelled) still waits for the player's retry, unless a retry
            // has already replaced this downloader.
            if (ReferenceEquals(_machine.GetBlackboardValue("Downloader"), downloader)) Owner.OnStepFailed<FsmDownloadPackageFiles>();
        }
    }
}
