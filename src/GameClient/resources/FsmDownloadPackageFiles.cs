using System.Collections;
using Engine.Assets.Download;
using Engine.Assets.Operations;

namespace GameCommon;

/// <summary>Downloads the package's files, reporting progress and the file that failed.</summary>
public class FsmDownloadPackageFiles : PatchState
{
    public override void OnEnter()
    {
        var downloader = (ResourceDownloaderOperation)_machine.GetBlackboardValue("Downloader")!;
        if (downloader.TotalDownloadCount == 0)
        {
            _machine.ChangeState<FsmStartGame>();
            return;
        }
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
        downloader.BeginDownload();
        yield return downloader;
        if (downloader.Status == EOperationStatus.Succeed)
        {
            _machine.ChangeState<FsmDownloadPackageOver>();
        }
        else
        {
            GameLogger.Warning(string.Format("下载更新文件文件失败: {0}, {1}", downloader.Status.ToString(), downloader.Error));
            // A download stopped without a file error (cancelled) still waits for the player's retry, unless a retry
            // has already replaced this downloader.
            if (ReferenceEquals(_machine.GetBlackboardValue("Downloader"), downloader)) Owner.OnStepFailed<FsmDownloadPackageFiles>();
        }
    }
}
