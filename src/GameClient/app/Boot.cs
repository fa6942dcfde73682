using System.Collections;
using System.Globalization;
using Engine.Assets;
using Engine.Events;
using Engine.Hosting;
using Engine.Scene;
using Engine.Timing;
using Engine.Web;

namespace GameCommon;

/// <summary>
/// The component of the first scene. Waking brings up the shell services; the start-up routine shows the loading view,
/// then waits in turn for the SDK, the resource version and the resource manager, and finally instantiates the
/// code-root object.
/// </summary>
public class Boot : Component
{
    /// <summary>Resource mode handed to the resource manager's start.</summary>
    public EResMode PlayMode;

    /// <summary>UI design width handed to the UI manager.</summary>
    public int StandardWidth = 750;

    /// <summary>UI design height handed to the UI manager.</summary>
    public int StandardHeight = 1334;

    /// <summary>When true the per-frame step skips the resource manager. Nothing here sets it; game code may.</summary>
    public bool CloseUpdate { get; set; }

    // Set when waking found a configuration value it cannot read; the start-up routine then never runs.
    private bool _configurationFailed;

    /// <summary>
    /// Wakes the shell: log hooks, configuration, device id, native tools, game settings; a configuration it cannot
    /// read stops start-up here.
    /// </summary>
    protected override void Awake()
    {
        var startMs = Time.UnixTimeMilliseconds;
        // Until the code root's first frame, a frame runs as soon as work is ready: the start-up's steps wait frames, not time.
        FramePacing.BeginUnpaced();
        // What every boot needs later is prepared off the main thread meanwhile: the manifest key and the HTTP client,
        // whose first request (the package version) would otherwise wait for its set-up.
        AssetPackages.PreparePublicKey();
        Preconnect.Prepare();
        // The log files hang on the hook that brings every thread's messages to the main thread; it goes in before the
        // first line so that the wake line reaches the log file too.
        GameLogger.HookEngineLog(ErrorLog.RecordLog);
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "Boot Awake 游戏资源系统运行模式：{0},{1}", PlayMode.ToString(), startMs));
        SceneObject.AddComponent<ConsoleManager>();
        try
        {
            GameConfig.Initialize();
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // A value of a type the configuration cannot read: said once, naming the key and the type, and start-up
            // stops here rather than waiting on services that would read the same value.
            GameLogger.Error(e.Message);
            StartUpOutcome.MarkFailed(e.Message);
            _configurationFailed = true;
            return;
        }
        // The servers of the start-up's first requests: the version server and, when configured, the package server.
        // Their connections open on a worker while the rest of the start-up runs.
        Preconnect.Open(GameConfig.GetStringValue("VersionPath", ""));
        Preconnect.Open(GameConfig.GetStringValue("Resource", ""));
        DeviceUUIDManager.Initialize();
        OtherTools.Init();
        GameSettingManager.GetInstance().Initialize();
        LogEventManager.Instance.LogEvent(CLogEventDefine.eCSharpRun, "");
        SceneObject.KeepAcrossScenes = true;
    }

    /// <inheritdoc/>
    protected override void OnEnable() => GameManager.GetInstance().OnEnable();

    /// <inheritdoc/>
    protected override void OnDisable() => GameManager.GetInstance().OnDisable();

    /// <summary>Starts the start-up routine (SDK, game API, resources, hot-update code) unless waking failed.</summary>
    protected override void Start()
    {
        if (!_configurationFailed) StartRoutine(StartUp());
    }

    /// <summary>Each frame: the resource manager's per-frame step, unless <see cref="CloseUpdate"/> is set.</summary>
    protected override void Update()
    {
        if (CloseUpdate) return;
        ResManager.OnUpdate(); // from the first frame on, before ResManager.Initialize too
    }

    private IEnumerator StartUp()
    {
        // Step A: the SDK facade.
        GameLogger.Log("---------Boot start");
        GameManager.GetInstance().BootBehaviour = this;
        // The event hub and the loading view come first, so the first frame draws the view instead of a black window
        // while the SDK starts.
        EventHub.Initialize();
        UIManager.GetInstance().Initialize(StandardWidth, StandardHeight);
        yield return SDKManager.Initialize();

        // Step B: the resource manager, then the resource version.
        SDKReportUtil.ReportStepGameEvent(SdkReportStep.RunApp);
        ResManager.Initialize();
        LogEventManager.Instance.LogEvent(CLogEventDefine.eBeforeInitResVersion, "");
        yield return GameSettingManager.GetInstance().RequestEncryptedVersionWithOperation();

        // Step C: the resource manager's start (patch flow and hot-update code).
        LogEventManager.Instance.LogEvent(CLogEventDefine.eInitResVersion, "");
        yield return ResManager.OnStart(PlayMode);
        if (ResManager.StartUpError != null)
        {
            // No game code: the error is on screen, start-up stops.
            FramePacing.End();
            StartUpOutcome.MarkFailed(ResManager.StartUpError);
            yield break;
        }

        // Step D: the code root, loaded without waiting.
        LogEventManager.Instance.LogEvent(CLogEventDefine.eResManagerStart, "");
        var codeRoot = GameConfig.GetStringValue("CodeRootPrefab", null);
        if (string.IsNullOrEmpty(codeRoot))
        {
            GameLogger.Error("---------Boot: no CodeRootPrefab configured");
            StartUpOutcome.MarkFailed("the configuration names no CodeRootPrefab");
            FramePacing.End();
        }
        else
        {
            ResManager.LoadAssetAsync(codeRoot, OnCodeRootLoaded, 0, null);
        }
    }

    private static void OnCodeRootLoaded(IAsset asset)
    {
        try
        {
            // Only a template is instantiated: a failed load (or an object of another kind) ends start-up with its
            // reason, and the handle is released as after a success.
            if (asset.Status != EResOperationStatus.Succeed || asset.AssetObject is not Template)
            {
                var reason = asset.Status != EResOperationStatus.Succeed ? asset.ErrorMsg : "it is no template";
                GameLogger.Error("---------Boot: code root load failed: " + reason);
                StartUpOutcome.MarkFailed("the code root could not be loaded: " + reason);
                return;
            }
            HotReload.CodeRoot = InstantiateCodeRoot(asset.AssetObject);
            StartUpOutcome.MarkGameCodeStarted();
        }
        finally
        {
            asset.Release();
            // The code root's components start in the next frame; frames are paced again after it.
            FramePacing.EndAfterNextFrame();
        }
    }

    /// <summary>
    /// The code-root load's completion: a template is instantiated into the current scene and its components start the
    /// game code. Anything else fails as a missing object does.
    /// </summary>
    public static SceneObject InstantiateCodeRoot(object? assetObject)
    {
        if (assetObject is Template template) return template.Instantiate();
        throw new InvalidOperationException("The object you want to instantiate is null.");
    }
}
