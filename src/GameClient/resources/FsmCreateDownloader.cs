namespace GameCommon;

/// <summary>Creates the package's downloader and waits here until the package's turn to download comes.</summary>
public class FsmCreateDownloader : PatchState
{
    public bool IsFinish { get; private set; }

    public override void OnEnter()
    {
        IsFinish = false;
        SendStepText("CreatePackageDownloader_");
        var downloader = Package.CreateResourceDownloader(GameConfig.GetStringValue("BuildinTag", null), 10, 3, 60);
        _machine.SetBlackboardValue("Downloader", downloader);
        IsFinish = true;
    }
}
