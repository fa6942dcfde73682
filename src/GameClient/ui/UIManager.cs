using System.Globalization;
using Engine.Events;
using Engine.Platform;
using Engine.Scene;
using Engine.UI;

namespace GameCommon;

/// <summary>
/// Prepares the UI toolkit for the game: portrait screen, logical resolution from the design size, safe-area and
/// capsule offsets in logical units, and the loading view with its dialogs, which react to the patch flow's events.
/// </summary>
public partial class UIManager : Singleton<UIManager>
{
    /// <summary>The built-in UI package of the loading view.</summary>
    public const string LoadingUIPackageName = "UI/Loading";
    /// <summary>Name of the loading view's UI package once added.</summary>
    public const string LoadingPackageName = "Loading";
    /// <summary>The UI toolkit's default font name.</summary>
    public const string DefaultFontName = "font";

    /// <summary>The loading view; null once closed.</summary>
    public UIPanel? loadingUIPanel;
    /// <summary>The loading view's step text.</summary>
    public UIText? loadingMsg;
    /// <summary>The loading view's progress text.</summary>
    public UIText? loadingProgresMsg;
    /// <summary>The loading view's progress bar.</summary>
    public UIProgressBar? loadingBar;
    /// <summary>The loading view's version text.</summary>
    public UIText? versionMsg;

    /// <summary>The error dialog, once shown.</summary>
    public UIPanel? errorMsgView;
    /// <summary>The error dialog's cancel button.</summary>
    public UIButton? errorMsgViewBtnCancel;
    /// <summary>The error dialog's OK button.</summary>
    public UIButton? errorMsgViewBtnOk;
    /// <summary>The error dialog's text.</summary>
    public UIText? errorMsgViewText;

    /// <summary>The update dialog, once shown.</summary>
    public UIPanel? updateMsgView;
    /// <summary>The update dialog's cancel button.</summary>
    public UIButton? updateBtnCancel;
    /// <summary>The update dialog's OK button.</summary>
    public UIButton? updateBtnOk;
    /// <summary>The update dialog's text.</summary>
    public UIText? updateMsgText;

    private readonly EventGroup _eventGroup = new();
    private int _designWidth = 750;
    private int _designHeight = 1334;
    private Action? _onStageReSizeCallBack;
    private int _safeInsetTop;
    private bool _isSafeInsetTopDirty = true;
    private int _capsuleTop;
    private bool _isCapsuleTopDirty = true;
    private bool _initialized;

    /// <summary>Files to download, from the last patch message.</summary>
    public long TotalCount;
    /// <summary>Files downloaded so far.</summary>
    public long CurrentDownloadCount;
    /// <summary>Bytes to download.</summary>
    public long TotalSizeBytes;
    /// <summary>Bytes downloaded so far.</summary>
    public long CurrentDownloadSizeBytes;

    /// <summary>The UI's design width, in pixels.</summary>
    public int DesignWidth => _designWidth;

    /// <summary>The UI's design height, in pixels.</summary>
    public int DesignHeight => _designHeight;

    /// <summary>
    /// Sets the design size, the UI toolkit's loader and font, the stage resolution, and shows the loading view; the
    /// boot calls it once (a second call is logged and ignored).
    /// </summary>
    public void Initialize(int designWidth, int designHeight)
    {
        if (_initialized)
        {
            GameLogger.Warning("UIManager already initialised");
            return;
        }
        // Set before the work starts, so a repeated call stops at the guard even if this one
        // throws halfway. That keeps the Resized handler and the event listeners from being added
        // twice.
        _initialized = true;
        GameLogger.Log("Init UIManager start!");
        _designWidth = designWidth;
        _designHeight = designHeight;
        UISettings.SetLoaderExtension<UIExtLoader>();
        UISettings.DefaultFont = DefaultFontName;
        // The package has to be registered before CreateLoadingUI asks for an object from it.
        UIPackages.AddPackage(LoadingUIPackageName);
        // The logical resolution first: the view is laid out for it in the frame it is created in.
        SetupResolution();
        CreateLoadingUI();
        // Without a stage camera in the scene the clip planes are left alone and initialisation
        // goes on.
        var camera = SceneObject.Find(StageCamera.ObjectName)?.GetComponent<StageCamera>();
        if (camera != null)
        {
            camera.NearClipPlane = -100000;
            camera.FarClipPlane = 100000;
        }
        // Subscribed after CreateLoadingUI, so an event that arrives finds the widget fields
        // already filled.
        _eventGroup.AddListener<PatchEventDefine.InitializeFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.PatchStepsChange>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.FoundUpdateFiles>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.UpdateLoadingProgress>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.DownloadUpdate>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.PackageVersionRequestFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.PackageManifestUpdateFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.WebFileDownloadFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.HotUpdateCodeFailed>(OnHandleEventMessage);
        _eventGroup.AddListener<PatchEventDefine.CloseLoadingUIEventMessage>(OnHandleEventMessage);
        GameLogger.Log("Init UIManager end!");
    }

    /// <summary>
    /// The toolkit's logical resolution for a screen: the screen's aspect ratio, containing the whole design rectangle,
    /// at least the design size.
    /// </summary>
    public static (int Width, int Height) ComputeLogicalResolution(int screenWidth, int screenHeight, int designWidth, int designHeight)
    {
        // Floats avoid integer division. A k above 1 means the screen is smaller than the design
        // in at least one direction: 375x812 against 750x1334 gives k = max(2, 1.64) = 2 and a
        // result of 750x1624.
        float sw = screenWidth, sh = screenHeight, dw = designWidth, dh = designHeight;
        var k = Math.Max(dw / sw, dh / sh);
        float width, height;
        if (k > 1)
        {
            width = k * sw;
            height = k * sh;
        }
        else
        {
            // Here the screen covers the design in both directions and is scaled down until the
            // tighter side fits: 1080x2400 against 750x1334 gives j = min(1.44, 1.80) = 1.44 and
            // 750x1666, the cast cutting the fraction of 1666.67.
            var j = Math.Min(sw / dw, sh / dh);
            width = sw / j;
            height = sh / j;
        }
        return ((int)width, (int)height);
    }

    /// <summary>
    /// The top safe inset in design pixels, computed once: the native side's answer (the settings' <see
    /// cref="GameSettingManager.SafeInsetTop"/> when it is no number), or the screen's safe area when the native side
    /// has none.
    /// </summary>
    public int GetSafeAreaTop()
    {
        if (!_isSafeInsetTopDirty) return _safeInsetTop;
        var sh = Screen.Height;
        float inset;
        try
        {
            var reply = OtherTools.CallFuncReturn("{\"func\":\"GetSafeAreaHeight\"}");
            if (string.IsNullOrEmpty(reply))
            {
                inset = ScreenInsetTop(sh);
            }
            else
            {
                GameLogger.Warning("---------GetSafeAreaTop:" + reply);
                inset = float.TryParse(reply, NumberStyles.Float, CultureInfo.CurrentCulture, out var parsed)
                    ? parsed
                    : GameSettingManager.GetInstance().SafeInsetTop;
            }
        }
        catch (Exception e)
        {
            GameLogger.Warning(string.Format(CultureInfo.InvariantCulture, "GetSafeAreaHeight native call failed: {0}", e.Message));
            inset = ScreenInsetTop(sh);
        }
        var heightPer = HeightPer(sh);
        _safeInsetTop = (int)Math.Floor(inset * heightPer);
        _isSafeInsetTopDirty = false;
        GameLogger.Warning(string.Format(CultureInfo.InvariantCulture,
            "----------GetSafeAreaTop screenHeight:{0} safeInsetTop:{1} heightPer:{2} Screen.safeArea:{3}", sh, _safeInsetTop, heightPer, Screen.SafeArea));
        return _safeInsetTop;
    }

    /// <summary>The settings' <see cref="GameSettingManager.CapsuleTop"/> in design pixels; computed once.</summary>
    public int GetCapsuleTop()
    {
        if (!_isCapsuleTopDirty) return _capsuleTop;
        var sh = Screen.Height;
        var capsuleTop = GameSettingManager.GetInstance().CapsuleTop;
        var heightPer = HeightPer(sh);
        _capsuleTop = (int)Math.Floor(capsuleTop * heightPer);
        _isCapsuleTopDirty = false;
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture,
            "------------GetCapsuleTop _capsuleTop:{0} capsuleTop:{1} scaler.designResolutionY:{2} screenHeight:{3} heightPer:{4}",
            _capsuleTop, capsuleTop, UIStage.DesignResolutionY, sh, heightPer));
        return _capsuleTop;
    }

    /// <summary>Called after the stage follows a new window size; null removes it.</summary>
    public void SetStageReSizeCallBack(Action? callBack) => _onStageReSizeCallBack = callBack;

    /// <summary>Sets the loading view's step text, while the view is open.</summary>
    public void SetLoadingTips(string tips)
    {
        // A null text clears the label, and a missing or disposed label makes the call do nothing,
        // so callers need not check whether the loading view is still open.
        if (IsLive(loadingMsg)) loadingMsg!.Text = tips ?? "";
    }

    /// <summary>Sets the loading view's progress text, while the view is open.</summary>
    public void SetLoadingProgressTips(string tips)
    {
        if (IsLive(loadingProgresMsg)) loadingProgresMsg!.Text = tips ?? "";
    }

    /// <summary>Sets the loading view's version text, while the view is open.</summary>
    public void SetVersionTips(string tips)
    {
        if (IsLive(versionMsg)) versionMsg!.Text = tips ?? "";
    }

    /// <summary>Moves the bar to <paramref name="value"/> (0..1) over 0.1 seconds.</summary>
    public void SetLoadingProgress(double value)
    {
        if (IsLive(loadingBar)) loadingBar!.TweenValue(value, 0.1f);
    }

    /// <summary>Closes the loading view and forgets its parts.</summary>
    public void CloseLoadingUI()
    {
        loadingUIPanel?.Dispose();
        loadingUIPanel = null;
        loadingMsg = null;
        loadingProgresMsg = null;
        loadingBar = null;
        versionMsg = null;
        errorMsgView?.Dispose();
        errorMsgView = null;
        errorMsgViewBtnCancel = null;
        errorMsgViewBtnOk = null;
        errorMsgViewText = null;
        updateMsgView?.Dispose();
        updateMsgView = null;
        updateBtnCancel = null;
        updateBtnOk = null;
        updateMsgText = null;
    }

    private void CreateLoadingUI()
    {
        if (loadingUIPanel != null) return;
        loadingUIPanel = UIPackages.CreateObject(LoadingPackageName, "Loading");
        if (loadingUIPanel == null) return; // logged by the toolkit; the package ships with the application
        UIStage.Root.AddChild(loadingUIPanel);
        FillScreen(loadingUIPanel);
        loadingMsg = loadingUIPanel.GetChild<UIText>("loadingTips");
        loadingProgresMsg = loadingUIPanel.GetChild<UIText>("loadingProgressTips");
        loadingBar = loadingUIPanel.GetChild<UIProgressBar>("loadingProgress");
        versionMsg = loadingUIPanel.GetChild<UIText>("versionTips");
        if (loadingBar != null)
        {
            // With Max at 1 the bar takes fractions, which is the range SetLoadingProgress
            // expects.
            loadingBar.Max = 1;
            loadingBar.Value = 0;
        }
        if (loadingMsg != null) loadingMsg.Text = "";
        if (loadingProgresMsg != null) loadingProgresMsg.Text = "";
        SetLoadingProgress(0);
        // The looked-up text is itself the format and takes the version at {0}; a null lookup
        // falls back to the literal pattern.
        if (versionMsg != null) versionMsg.Text = string.Format(CultureInfo.InvariantCulture, GameConfig.GetLangText("AppVersion_") ?? "AppVer:{0}", GameManager.GetInstance().GetAPPVersion());
    }

    private void SetupResolution()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        Screen.AutorotateToLandscapeLeft = false;
        Screen.AutorotateToLandscapeRight = false;
        Screen.AutorotateToPortraitUpsideDown = true;
        ApplyLogicalResolution();
        UIStage.Resized += OnStageResized;
    }

    private void ApplyLogicalResolution()
    {
        var (w, h) = ComputeLogicalResolution(Screen.Width, Screen.Height, _designWidth, _designHeight);
        UIStage.SetContentScaleFactor(w, h);
    }

    private void OnStageResized()
    {
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "onStageResized,width:{0},height:{1}", Screen.Width, Screen.Height));
        ApplyLogicalResolution();
        if (_onStageReSizeCallBack == null) return;
        try
        {
            _onStageReSizeCallBack();
        }
        catch (Exception e)
        {
            GameLogger.Error("UIManager onStageReSizeCallBack error: " + e.Message + ", " + e.StackTrace);
        }
    }

    private static float ScreenInsetTop(int sh)
    {
        // The sum counts Y from the bottom edge, so what is left above the area is the top inset:
        // 2400 - 60 - 2240 = 100.
        var safe = Screen.SafeArea;
        return sh - safe.Y - safe.Height;
    }

    /// <summary>
    /// Logical units per screen pixel, measured vertically. A height of zero or less gives 0
    /// instead of a division by zero, and the offsets computed from it become 0.
    /// </summary>
    private static float HeightPer(int sh) => sh <= 0 ? 0 : UIStage.Root.Height / sh;

    private static void FillScreen(UIElement view)
    {
        view.MakeFullScreen();
        // The relation ties the view's size to the root, so the view follows later changes of the
        // logical resolution.
        view.AddRelation(UIStage.Root, RelationKind.Size);
    }

    /// <summary>
    /// False for null as well as for a disposed element, which is why the setters may use the
    /// null-forgiving operator after it.
    /// </summary>
    private static bool IsLive(UIElement? e) => e is { IsDisposed: false };
}
