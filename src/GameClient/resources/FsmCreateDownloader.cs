namespace GameCommon;

/// <summary>Creates the package's downloader and waits here until the package's turn to download comes.</summary>
public class FsmCreateDownloader : PatchState
{
    /// <summary>Whether the downloader exists and the state waits for the package's turn to download.</summary>
    public bool IsFinish { get; private set; }

    /// <summary>Creates the downloader of every bundle not yet local.</summary>
    public override void OnEnter()
    {
        IsFinish = false;
        SendStepText("CreatePackageDownloader_");
        var downloader = Package.CreateResourceDownloader(GameConfig.GetStringValue("BuildinTag", null), 10, 3, 60);
        _machine.SetBlackboardValue("Downloader", downloader);
        IsFinish = true;
    }
}
