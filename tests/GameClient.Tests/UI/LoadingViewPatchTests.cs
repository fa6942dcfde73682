/*
 * Drives the loading screen through the patch events the updater sends and checks what UIManager
 * then shows. Each test creates a UIWorld first, sends PatchEventDefine messages, and reads the
 * bar, texts and dialogs from the UIManager instance. Button clicks are checked through the user
 * events recorded by UIWorld.RecordUserEvents or through the application's quit request. Progress
 * totals and the message box live in UIManager and carry over from one message to the next, so the
 * order of messages within a test matters.
 */
using Engine.Events;
using Engine.Platform;
using Engine.UI;
using GameCommon;

namespace GameClient.Tests.UI;

public class LoadingViewPatchTests
{
    /// <summary>
    /// Fetched on each access, so no test holds an instance obtained before its UIWorld was
    /// created.
    /// </summary>
    private static UIManager Ui => UIManager.GetInstance();

    [Fact]
    public void DownloadProgressAccumulatesFinishedPackages()
    {
        using var world = new UIWorld();
        const long mb = 1048576;
        // Sets the overall totals, 100 files and 100 MB, against which the per-package numbers are
        // measured.
        PatchEventDefine.UpdateLoadingProgress.SendEventMessage(100, 100 * mb);

        // First package: 30 files, 30 MB; its final event makes its files and bytes count as done.
        PatchEventDefine.DownloadUpdate.SendEventMessage(30, 15, 30 * mb, 15 * mb);
        // The bar follows files, 15 of 100, while the text follows bytes.
        Assert.Equal(0.15, Ui.loadingBar!.TargetValue, 6);
        Assert.Equal("15.0MB/100.0MB", Ui.loadingProgresMsg!.Text);
        PatchEventDefine.DownloadUpdate.SendEventMessage(30, 30, 30 * mb, 30 * mb);
        // Current equal to total closes the package, and its 30 files become the base for the next
        // one.
        Assert.Equal(30, Ui.CurrentDownloadCount);
        Assert.Equal("30.0MB/100.0MB", Ui.loadingProgresMsg.Text);

        // Second package: 10 of 70 files.
        PatchEventDefine.DownloadUpdate.SendEventMessage(70, 10, 70 * mb, 7 * mb);
        // Files give (30 + 10) / 100 = 0.40 and bytes 30 + 7 = 37 MB. The two differ on purpose
        // here: a bar driven by bytes would stand at 0.37.
        Assert.Equal(0.40, Ui.loadingBar.TargetValue, 6);
        Assert.Equal("37.0MB/100.0MB", Ui.loadingProgresMsg.Text);
        PatchEventDefine.DownloadUpdate.SendEventMessage(70, 70, 70 * mb, 70 * mb);
        Assert.Equal("100.0MB/100.0MB", Ui.loadingProgresMsg.Text);
        Assert.Equal(1.0, Ui.loadingBar.TargetValue, 6);
    }

    [Fact]
    public void WithoutTotalsTheBarIsFullAndByteLessEventsShowAPercentage()
    {
        using var world = new UIWorld();
        var host = world.Host;
        // No totals have been announced yet, so there is nothing to divide by; the bar is expected
        // to go to full.
        PatchEventDefine.DownloadUpdate.SendEventMessage(0, 0, 0, 0);
        Assert.Equal(1.0, Ui.loadingBar!.TargetValue);
        Assert.Equal("", Ui.loadingProgresMsg!.Text); // a zero total count leaves the text alone

        // The resource manager's start-up: total 10, then 1, 2, 3 without bytes.
        PatchEventDefine.UpdateLoadingProgress.SendEventMessage(10, 0);
        // The texts are collected after each message because the next one overwrites them.
        var shown = new List<string>();
        foreach (var current in new[] { 1, 2, 3 })
        {
            PatchEventDefine.DownloadUpdate.SendEventMessage(10, current, 0, 0);
            shown.Add(Ui.loadingProgresMsg.Text);
        }
        // With no byte total the text is the file share, 1 / 10 = 10.0%. No count reaches 10, so
        // no package is closed and nothing accumulates between the steps.
        Assert.Equal(new[] { "10.0%", "20.0%", "30.0%" }, shown);

        // The bar tweens there in 0.1 s.
        host.RunFrames(4, 0.03);
        // Four frames of 0.03 s make 0.12 s, just past the tween. Value is what is displayed,
        // whereas TargetValue changes as soon as the message arrives.
        Assert.Equal(0.3, Ui.loadingBar.Value, 6);
    }

    /// <summary>
    /// 5,767,168 bytes are 5.5 MB but show as 5.00MB, because the fraction is dropped before
    /// formatting. One byte below a megabyte is 1023.999 KB, which rounds to 1024.00KB rather than
    /// switching unit.
    /// </summary>
    [Theory]
    [InlineData(512_000, "500.00KB")]
    [InlineData(5_767_168, "5.00MB")]
    [InlineData(1_048_575, "1024.00KB")]
    [InlineData(1_048_576, "1.00MB")]
    public void SizeTextsUseKilobytesBelowAMegabyteAndWholeMegabytesAbove(long bytes, string expected)
    {
        using var world = new UIWorld();
        Assert.Equal(expected, UIManager.FormatDownloadSize(bytes));
    }

    [Fact]
    public void FoundFilesAsksForConsentOnlyWithTheSizeTipsFlag()
    {
        using var world = new UIWorld();
        var sent = UIWorld.RecordUserEvents();
        // A non-zero start makes the reset to 0 visible in the assertion after the message.
        Ui.CurrentDownloadCount = 5;

        PatchEventDefine.FoundUpdateFiles.SendEventMessage(12, 512_000);
        Assert.Equal((12L, 0L, 512_000L, 0L), (Ui.TotalCount, Ui.CurrentDownloadCount, Ui.TotalSizeBytes, Ui.CurrentDownloadSizeBytes));
        // Without the flag the totals are still taken over, but no dialog is built.
        Assert.Null(Ui.updateMsgView);

        GameSettingManager.GetInstance().IsShowSizeTips = true;
        PatchEventDefine.FoundUpdateFiles.SendEventMessage(3, 5_767_168);
        Assert.NotNull(Ui.updateMsgView);
        Assert.True(Ui.updateMsgView!.Visible);
        Assert.Equal("需要下载 5.00MB，是否更新？", Ui.updateMsgText!.Text);
        Assert.Equal(("确定", "取消"), (Ui.updateBtnOk!.Title, Ui.updateBtnCancel!.Title));
        Assert.Equal("提示", Ui.updateMsgView.GetChild<UIText>("n19")!.Text);
        Assert.Same(Ui.updateMsgView, UIStage.Root.Children[^1]);

        Ui.updateBtnOk.PerformClick();
        // Exactly one entry: neither message began the download by itself, the click did.
        Assert.Equal(new[] { "UserBeginDownloadWebFiles" }, sent);
        Ui.updateBtnCancel.PerformClick();
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void TheMessageBoxIsReusedWithNewTextAndNewActions()
    {
        using var world = new UIWorld();
        var sent = UIWorld.RecordUserEvents();

        PatchEventDefine.InitializeFailed.SendEventMessage();
        // Kept so that later failures can be shown to reuse this very object.
        var box = Ui.errorMsgView!;
        Assert.Equal("资源初始化失败", Ui.errorMsgViewText!.Text);
        Assert.Equal(("重试", "取消"), (Ui.errorMsgViewBtnOk!.Title, Ui.errorMsgViewBtnCancel!.Title));
        Assert.Equal("更新提示", box.GetChild<UIText>("n22")!.Text);

        // Press OK with the pointer, as a player would.
        var ok = Ui.errorMsgViewBtnOk.GlobalRect;
        UIStage.Click(ok.X + ok.Width / 2, ok.Y + ok.Height / 2);
        Assert.Equal(new[] { "UserTryInitialize" }, sent);
        Assert.True(box.Visible); // the handlers do not hide the box

        PatchEventDefine.WebFileDownloadFailed.SendEventMessage("a.bundle", "timeout");
        Assert.Same(box, Ui.errorMsgView);
        Assert.Equal("下载 a.bundle 失败", Ui.errorMsgViewText.Text);
        Ui.errorMsgViewBtnOk.PerformClick();
        // The new action replaced the old one; had it been added to it, UserTryInitialize would
        // appear a second time.
        Assert.Equal(new[] { "UserTryInitialize", "UserTryDownloadWebFiles" }, sent);

        // The texts come from the configuration in the run's language; English stands in only for a missing key.
        PatchEventDefine.PackageVersionRequestFailed.SendEventMessage();
        Assert.Equal("获取资源版本失败", Ui.errorMsgViewText.Text);
        PatchEventDefine.PackageManifestUpdateFailed.SendEventMessage();
        Assert.Equal("Failed to update patch manifest, please check the network status.", Ui.errorMsgViewText.Text);
        Ui.errorMsgViewBtnOk.PerformClick();
        Assert.Equal("UserTryUpdatePackageManifest", sent[^1]);
        // Counts the boxes on the stage itself, which would reveal an extra one that UIManager no
        // longer refers to.
        Assert.Equal(1, UIStage.Root.Children.Count(c => c.SourceComponent() == "Loading/ErrorTips"));

        // An empty text keeps the previous message.
        Ui.ShowMessageBox("", null, null);
        Assert.Equal("Failed to update patch manifest, please check the network status.", Ui.errorMsgViewText.Text);

        // Null actions also replace the earlier ones, so this click must do nothing, not even
        // quit.
        Ui.errorMsgViewBtnCancel.PerformClick();
        Assert.False(Application.IsQuitRequested); // the last actions were null
    }

    /// <summary>
    /// The first string just labels the case in the test output. The download entry needs a lambda
    /// because its message takes arguments.
    /// </summary>
    public static TheoryData<string, Action, string> FailuresWithoutTheirKeys => new()
    {
        { "version", PatchEventDefine.PackageVersionRequestFailed.SendEventMessage, "Failed to update static version, please check the network status." },
        { "manifest", PatchEventDefine.PackageManifestUpdateFailed.SendEventMessage, "Failed to update patch manifest, please check the network status." },
        { "download", () => PatchEventDefine.WebFileDownloadFailed.SendEventMessage("a.bundle", "timeout"), "Failed to download file : a.bundle" },
    };

    [Theory]
    [MemberData(nameof(FailuresWithoutTheirKeys))]
    public void AConfigurationWithoutTheTextKeysShowsTheFixedEnglishTextsWordForWord(string _, Action fail, string expected)
    {
        // The UI is initialised by hand below, so that the empty configuration is in place before
        // any text is looked up.
        using var world = new UIWorld(initializeUI: false);
        GameConfig.SetConfigForTests(new System.Text.Json.Nodes.JsonObject());
        Ui.Initialize(750, 1334);
        Assert.Equal("AppVer:" + Application.Version, Ui.versionMsg!.Text);

        fail();

        Assert.Equal(expected, Ui.errorMsgViewText!.Text);
    }

    [Fact]
    public void StepTextsGoToTheProgressTextAndCloseDisposesTheView()
    {
        using var world = new UIWorld();
        PatchEventDefine.PatchStepsChange.SendEventMessage("正在初始化资源包……");
        Assert.Equal("正在初始化资源包……", Ui.loadingProgresMsg!.Text);
        // Null clears the progress text, whereas an empty text given to ShowMessageBox leaves the
        // old message standing.
        PatchEventDefine.PatchStepsChange.SendEventMessage(null);
        Assert.Equal("", Ui.loadingProgresMsg.Text);

        // Taken before closing, so disposal can be checked on the view itself whatever UIManager
        // keeps afterwards.
        var view = Ui.loadingUIPanel!;
        PatchEventDefine.CloseLoadingUIEventMessage.SendEventMessage();
        Assert.True(view.IsDisposed);

        // A failure after closing builds a new message box.
        PatchEventDefine.InitializeFailed.SendEventMessage();
        Assert.NotNull(Ui.errorMsgView);
        Assert.False(Ui.errorMsgView!.IsDisposed);
    }

    /// <summary>
    /// Unlike the error box, this dialog is not reused: two calls leave two panels on the stage,
    /// each with its own buttons.
    /// </summary>
    [Fact]
    public void TheCleanCacheDialogIsNewEachTimeAndCancelDisposesIt()
    {
        using var world = new UIWorld();
        Ui.ShowCleanCacheView();
        Ui.ShowCleanCacheView();
        var dialogs = UIStage.Root.Children.Where(c => c.SourceComponent() == "Loading/UpDateTips").Cast<UIPanel>().ToList();
        Assert.Equal(2, dialogs.Count);
        Assert.All(dialogs, d => Assert.Equal(10, d.SortingOrder));
        Assert.Equal("确定要清理吗？", dialogs[1].GetChild<UIText>("n8")!.Text);
        Assert.Equal(("清理", "不清理"), (dialogs[1].GetChild<UIButton>("n11")!.Title, dialogs[1].GetChild<UIButton>("n10")!.Title));

        dialogs[1].GetChild<UIButton>("n11")!.PerformClick(); // clearing does nothing
        Assert.False(dialogs[1].IsDisposed);
        dialogs[1].GetChild<UIButton>("n10")!.PerformClick();
        Assert.True(dialogs[1].IsDisposed);
        // Cancel closes the dialog it belongs to; the older one stays open.
        Assert.False(dialogs[0].IsDisposed);
    }

    [Fact]
    public void AnUnknownMessageTypeIsAProgrammingError()
    {
        using var world = new UIWorld();
        // The handler is called directly, so the exception reaches the assertion without going
        // through event dispatch.
        var e = Assert.Throws<NotImplementedException>(() => Ui.OnHandleEventMessage(new Stray()));
        Assert.Contains(nameof(Stray), e.Message);
    }

    /// <summary>
    /// Implements the message interface but is none of the types the handler knows, which leads to
    /// its rejecting branch.
    /// </summary>
    private sealed class Stray : IEventMessage
    {
    }
}

internal static class ElementExtensions
{
    /// <summary>
    /// Gives null for elements that are not panels, so mixed children of the root can be filtered
    /// by component path without a cast at each use.
    /// </summary>
    public static string? SourceComponent(this UIElement e) => (e as UIPanel)?.SourceComponent;
}
