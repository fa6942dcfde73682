/*
 * Drives a PatchWindow through the event hub and checks what it shows. Make creates a UIWorld
 * without the UI manager, instantiates the window from its built-in template and hands back both
 * window and root. Each test then sends PatchEventDefine messages and asserts right after the
 * send, so it relies on the window handling them synchronously. The world sits in a field so that
 * Dispose tears it down even when an assert fails.
 */
using Engine.Assets.Download;
using Engine.Content;
using Engine.Events;
using Engine.Scene;
using Engine.UI;
using GameCommon;

namespace GameClient.Tests.UI;

public sealed class PatchWindowTests : IDisposable
{
    private UIWorld? _world;

    public void Dispose() => _world?.Dispose();

    private (PatchWindow Window, SceneObject Root) Make()
    {
        // The world has to come first: its constructor sets the built-in resource root that
        // LoadTemplate reads and initialises the event hub.
        _world = new UIWorld(initializeUI: false);
        var root = BuiltinResources.LoadTemplate("UI/PatchWindow")!.Instantiate();
        return (root.GetComponent<PatchWindow>()!, root);
    }

    [Fact]
    public void StepsAndDownloadProgressShowOnTheSliderAndTips()
    {
        var (w, _) = Make();
        Assert.Equal("Initializing the game world !", w.Tips!.text);

        PatchEventDefine.PatchStepsChange.SendEventMessage("Downloading");
        Assert.Equal("Downloading", w.Tips.text);
        PatchEventDefine.DownloadUpdate.SendEventMessage(40, 10, 4 * 1048576, 1048576 + 524288);
        // The slider follows the file count, not the bytes: 10 of 40 files gives 0.25, while 1.5
        // of 4 MB would give 0.375.
        Assert.Equal(0.25f, w.Slider!.value);
        Assert.Equal("10/40 1.5MB/4.0MB", w.Tips.text);

        // The downloader's own progress record, as the patch flow sends it.
        PatchEventDefine.DownloadUpdate.SendEventMessage(new DownloadUpdateData("DefaultPackage", 0.5f, 40, 20, 4 * 1048576, 2 * 1048576));
        Assert.Equal(0.5f, w.Slider.value);
        Assert.Equal("20/40 2.0MB/4.0MB", w.Tips.text);
    }

    [Fact]
    public void MessageBoxesArePooledClonesOfTheHiddenTemplateAndOkRunsTheActionThenHides()
    {
        var (w, root) = Make();
        var sent = UIWorld.RecordUserEvents();
        var template = root.FindChild("UIWindow/MessgeBox")!;
        Assert.False(template.ActiveSelf);

        PatchEventDefine.InitializeFailed.SendEventMessage();
        PatchEventDefine.WebFileDownloadFailed.SendEventMessage(new DownloadErrorData("DefaultPackage", "b.bundle", "404"));
        Assert.Equal(2, w.MessageBoxes.Count);              // the first is still open: a second clone
        Assert.Equal("Failed to initialize package !", w.MessageBoxes[0].Content);
        Assert.Equal("Failed to download file : b.bundle", w.MessageBoxes[1].Content);
        Assert.All(w.MessageBoxes, b => Assert.Same(template.Parent, b.Instance!.Parent));
        Assert.Same(w.MessageBoxes[1].Instance, template.Parent!.Children[^1]); // in front of its siblings

        // OK sends the user event, hides the box and clears its text, but the box stays in
        // MessageBoxes, which lets the next failure take it over.
        w.MessageBoxes[0].OkButton!.Click();
        Assert.Equal(new[] { "UserTryInitialize" }, sent);
        Assert.False(w.MessageBoxes[0].ActiveSelf);
        Assert.Equal("", w.MessageBoxes[0].Content);

        PatchEventDefine.PackageVersionRequestFailed.SendEventMessage();
        Assert.Equal(2, w.MessageBoxes.Count);              // the hidden one is reused
        Assert.Equal("Failed to request package version, please check the network status.", w.MessageBoxes[0].Content);

        // The pointer reaches the box's OK button through the stage.
        var ok = (UIButton)w.MessageBoxes[0].OkButton!.Element;
        var r = ok.GlobalRect;
        UIStage.Click(r.X + r.Width / 2, r.Y + r.Height / 2);
        // The list still holds the event of the first click, so only the last entry is compared.
        Assert.Equal("UserTryRequestPackageVersion", sent[^1]);
    }

    [Fact]
    public void FoundFilesAnnouncesAtLeastATenthOfAMegabyteOnlyWithTheSizeTipsFlag()
    {
        var (w, _) = Make();
        PatchEventDefine.FoundUpdateFiles.SendEventMessage(2, 1000);
        Assert.Empty(w.MessageBoxes);

        GameSettingManager.GetInstance().IsShowSizeTips = true;
        // 1000 bytes are about 0.001 MB and would print as 0.0MB, so the expected 0.1MB shows the
        // lower bound at work.
        PatchEventDefine.FoundUpdateFiles.SendEventMessage(2, 1000);
        Assert.Equal("Found update patch files, Total count 2 Total szie 0.1MB", w.MessageBoxes[0].Content);
    }

    [Fact]
    public void DestroyingTheWindowDropsItsRegistrationsAndUnknownMessagesThrow()
    {
        var (w, root) = Make();
        // The handler is called directly, with a message type it has no case for.
        Assert.Throws<NotImplementedException>(() => w.OnHandleEventMessage(new PatchEventDefine.CloseLoadingUIEventMessage()));

        EngineObject.DestroyImmediate(root);
        // No frame is run in between: the listeners must be gone as soon as DestroyImmediate
        // returns.
        Assert.Equal(0, EventHub.ListenerCount(typeof(PatchEventDefine.DownloadUpdate)));
        PatchEventDefine.InitializeFailed.SendEventMessage(); // nobody listens; nothing breaks
    }
}
