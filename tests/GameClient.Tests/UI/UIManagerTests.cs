/*
 * Tests UIManager against simulated screens: the logical resolution, the loading view, resizes,
 * the insets at the top of the screen and closing. Each test opens its own UIWorld, which sets the
 * screen size and by default initialises the manager for a 750 × 1334 design. Tests that fake the
 * native side pass initializeUI: false, install the service and force AndroidTools, and only then
 * call Initialize. The inset getters cache their result, yet the safe area tests expect different
 * values, so a cached value must not outlive its world.
 */
using Engine.Logging;
using Engine.Phone.Bridge;
using Engine.Phone.NativeTools;
using Engine.Platform;
using Engine.UI;
using GameCommon;

namespace GameClient.Tests.UI;

public class UIManagerTests
{
    /// <summary>
    /// The screen is divided by the smaller of its two ratios to the design and the result is cut
    /// to whole units. For 1080 × 2400 the ratios are 1.44 and 1.80, giving 750 × 1666.7, so 1666.
    /// For 640 × 960 they are 0.853 and 0.720, giving 889.3 × 1334, so 889.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 750, 1666)]
    [InlineData(640, 960, 889, 1334)]
    [InlineData(720, 1280, 750, 1334)]
    [InlineData(750, 1334, 750, 1334)]
    public void LogicalResolutionKeepsTheScreenAspectAndContainsTheDesign(int sw, int sh, int w, int h)
    {
        Assert.Equal((w, h), UIManager.ComputeLogicalResolution(sw, sh, 750, 1334));

        using var world = new UIWorld(sw, sh);
        Assert.Equal(w, UIStage.DesignResolutionX);
        Assert.Equal(h, UIStage.DesignResolutionY);
        // The root is not cut to whole units: at 1080 × 2400 its height is about 1666.7 where the
        // design resolution says 1666.
        Assert.InRange(UIStage.Root.Height, h, h + 1); // the root keeps the screen's exact aspect
        // The loading view fills the root.
        var view = UIManager.GetInstance().loadingUIPanel!;
        Assert.Equal((UIStage.Root.Width, UIStage.Root.Height), (view.Width, view.Height));
    }

    [Fact]
    public void InitializeBuildsTheLoadingViewFromTheShippedPackage()
    {
        using var world = new UIWorld();
        var ui = UIManager.GetInstance();

        Assert.NotNull(ui.loadingUIPanel);
        Assert.Equal("", ui.loadingMsg!.Text);
        Assert.Equal("", ui.loadingProgresMsg!.Text);
        // The bar runs from 0 to 1, so progress is given as a fraction.
        Assert.Equal((1.0, 0.0), (ui.loadingBar!.Max, ui.loadingBar.Value));
        Assert.Equal("AppVer:" + Application.Version, ui.versionMsg!.Text);
        Assert.NotNull(ui.loadingUIPanel!.GetChild("n21"));
        Assert.IsType<UIGroup>(ui.loadingUIPanel.GetChild("Info"));
        Assert.Equal("font", UISettings.DefaultFont);
        Assert.Equal(typeof(UIExtLoader), UISettings.LoaderType);
        Assert.Equal(-100000, Engine.Scene.SceneObject.Find(StageCamera.ObjectName)!.GetComponent<StageCamera>()!.NearClipPlane);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.True(Screen.AutorotateToPortraitUpsideDown);
        Assert.False(Screen.AutorotateToLandscapeLeft || Screen.AutorotateToLandscapeRight);
    }

    [Fact]
    public void AResizeRecomputesTheResolutionAndAFailingCallbackIsLogged()
    {
        using var world = new UIWorld(1080, 2400);
        var logs = world.Logs;
        var calls = 0;
        UIManager.GetInstance().SetStageReSizeCallBack(() =>
        {
            // Counted before the throw, so the count proves the callback ran even though it fails.
            calls++;
            throw new InvalidOperationException("layout broke");
        });

        // The resize is handled inside SetSize, and the callback's exception must not escape from
        // it.
        Screen.SetSize(640, 960);

        Assert.Equal(1, calls);
        Assert.Equal((889, 1334), (UIStage.DesignResolutionX, UIStage.DesignResolutionY));
        Assert.Equal(1334, UIManager.GetInstance().loadingUIPanel!.Height, 0);
        Assert.Single(logs.Of(LogType.Error), e => e.StartsWith("UIManager onStageReSizeCallBack error: layout broke, ", StringComparison.Ordinal));
    }

    [Fact]
    public void SafeAreaTopAsksTheNativeSideOnceAndConvertsToLogicalUnits()
    {
        using var world = new UIWorld(1080, 2400, initializeUI: false);
        var service = CommonApiService.Install();
        OtherTools.ForcedVariant = typeof(AndroidTools);
        OtherTools.Init();
        UIManager.GetInstance().Initialize(750, 1334);
        service.Answers["GetSafeAreaHeight"] = "150";
        // Calls journaled during the setup are dropped, so the count below covers just the two
        // GetSafeAreaTop calls.
        JavaBridge.Journal.Clear();
        JavaBridge.Journal.Enabled = true;

        var first = UIManager.GetInstance().GetSafeAreaTop();
        var second = UIManager.GetInstance().GetSafeAreaTop();

        Assert.Equal(104, first);            // floor(150 px × 1666.7 / 2400)
        Assert.Equal(first, second);
        Assert.Single(JavaBridge.Journal, c => c.Method == "GetSafeAreaHeight");
    }

    /// <summary>
    /// Both rows scale by 1666.7 / 2400 and round down: 80 px gives 55.6, so 55, and 48 px gives
    /// 33.3, so 33. The safe rectangle leaves 80 px in the second row too, so 33 shows that a
    /// server value above zero wins over it.
    /// </summary>
    [Theory]
    [InlineData(null, 0, 55)]          // no answer: the screen's safe rectangle (80 px above it)
    [InlineData("garbage", 48, 33)]    // unparsable answer: the server's value
    public void SafeAreaTopFallsBackWhenTheNativeAnswerIsUnusable(string? answer, int serverInset, int expected)
    {
        using var world = new UIWorld(1080, 2400, initializeUI: false);
        var service = CommonApiService.Install();
        OtherTools.ForcedVariant = typeof(AndroidTools);
        OtherTools.Init();
        UIManager.GetInstance().Initialize(750, 1334);
        service.Answers["GetSafeAreaHeight"] = answer;
        // Setting this after Initialize still counts, because the inset is worked out on the first
        // GetSafeAreaTop call.
        Screen.SafeArea = new Engine.Graphics.Rect(0, 0, 1080, 2400 - 80);
        GameSettingManager.GetInstance().SafeInsetTop = serverInset;
        Assert.Equal(expected, UIManager.GetInstance().GetSafeAreaTop());
    }

    [Fact]
    public void CapsuleTopIsTheServerPixelValueInLogicalUnitsAndCached()
    {
        using var world = new UIWorld(1080, 2400);
        GameSettingManager.GetInstance().CapsuleTop = 96;
        Assert.Equal(66, UIManager.GetInstance().GetCapsuleTop()); // floor(96 × 1666.7 / 2400)
        // Without the cache this would give 138.
        GameSettingManager.GetInstance().CapsuleTop = 200;
        Assert.Equal(66, UIManager.GetInstance().GetCapsuleTop()); // cached for the process
    }

    [Fact]
    public void AfterClosingTheLoadingViewItsSettersDoNothing()
    {
        using var world = new UIWorld();
        var host = world.Host;
        var ui = UIManager.GetInstance();
        // The view, text and box are fetched before closing, since the manager drops its reference
        // to the panel when it closes.
        var view = ui.loadingUIPanel!;
        var tips = ui.loadingMsg!;
        ui.ShowMessageBox("x", null, null);
        var box = ui.errorMsgView!;

        ui.CloseLoadingUI();
        ui.SetLoadingTips("late");
        ui.SetLoadingProgressTips("late");
        ui.SetVersionTips("late");
        ui.SetLoadingProgress(0.5);
        // Runs a few frames so that anything the late setters had queued would show up in the
        // checks.
        host.RunFrames(5);

        Assert.True(view.IsDisposed);
        Assert.True(box.IsDisposed);
        Assert.Null(ui.loadingUIPanel);
        Assert.Equal("", tips.Text);
        Assert.DoesNotContain(view, UIStage.Root.Children);
    }
}
