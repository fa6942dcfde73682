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
    public const string LoadingUIPackageName = "UI/Loading";
    public const string LoadingPackageName = "Loading";
    public const string DefaultFontName = "font";

    public UIPanel? loadingUIPanel;
    public UIText? loadingMsg;
    public UIText? loadingProgresMsg;
    public UIProgressBar? loadingBar;
    public UIText? versionMsg;

    public UIPanel? errorMsgView;
    public UIButton? errorMsgViewBtnCancel;
    public UIButton? errorMsgViewBtnOk;
    public UIText? errorMsgViewText;

    public UIPanel? updateMsgView;
    public UIButton? updateBtnCancel;
    public UIButton? updateBtnOk;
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

    public long TotalCount;
    public long CurrentDownloadCount;
    public long TotalSizeBytes;
    public long CurrentDownloadSizeBytes;

    public int DesignWidth => _designWidth;

    public int DesignHeight => _designHeight;

    public void Initialize(int designWidth, int designHeight)
    {
        if (_initialized)
        {
            GameLogger.Warning("UIManager already initialised");
            return;
        }
        _initialized = true;
        GameLogger.Log("Init UIManager start!");
        _designWidth = designWidth;
        _designHeight = designHeight;
        UISettings.SetLoaderExtension<UIExtLoader>();
        UISettings.DefaultFont = DefaultFontName;
        UIPackages.AddPackage(LoadingUIPackageName);
        // The logical resolution first: the view is laid out for it in the frame it is created in.
        SetupResolution();
        CreateLoadingUI();
        var camera = SceneObject.Find(StageCamera.ObjectName)?.GetComponent<StageCamera>();
        if (camera != null)
        {
            camera.NearClipPlane = -100000;
            camera.FarClipPlane = 100000;
        }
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
            var j = Math.Min(sw / dw, sh / dh);
            width = sw / j;
            height = sh / j;
        }
        return ((int)width, (int)height);
    }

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

    public void SetStageReSizeCallBack(Action? callBack) => _onStageReSizeCallBack = callBack;

    public void SetLoadingTips(string tips)
    {
        if (IsLive(loadingMsg)) loadingMsg!.Text = tips ?? "";
    }

    public void SetLoadingProgressTips(string tips)
    {
        if (IsLive(loadingProgresMsg)) loadingProgresMsg!.Text = tips ?? "";
    }

    public void SetVersionTips(string tips)
    {
        if (IsLive(versionMsg)) versionMsg!.Text = tips ?? "";
    }

    /// <summary>Moves the bar to <paramref name="value"/> (0..1) over 0.1 seconds.</summary>
    public void SetLoadingProgress(double value)
    {
        if (IsLive(loadingBar)) loadingBar!.TweenValue(value, 0.1f);
    }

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
            loadingBar.Max = 1;
            loadingBar.Value = 0;
        }
        if (loadingMsg != null) loadingMsg.Text = "";
        if (loadingProgresMsg != null) loadingProgresMsg.Text = "";
        SetLoadingProgress(0);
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
        var safe = Screen.SafeArea;
        return sh - safe.Y - safe.Height;
    }

    private static float HeightPer(int sh) => sh <= 0 ? 0 : UIStage.Root.Height / sh;

    private static void FillScreen(UIElement view)
    {
        view.MakeFullScreen();
        view.AddRelation(UIStage.Root, RelationKind.Size);
    }

    private static bool IsLive(UIElement? e) => e is { IsDisposed: false };
}
