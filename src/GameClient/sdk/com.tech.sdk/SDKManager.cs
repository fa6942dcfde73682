using System.Collections.Concurrent;
using Engine.Hosting;
using Engine.Scene;
using Engine.Timing;
using OrbelSDK;
using GameCommon;

namespace com.tech.sdk;

/// <summary>
/// The one way game code reaches the publisher's SDK. Each request is checked (login known, no other request in its
/// busy window, feature supported), its callback kept in the slot of its kind and the request forwarded; the SDK's
/// answer arrives at a listener hook, which completes the slot's callback once. Account events go to one global
/// callback through the main-thread execution queue, drained every frame.
/// </summary>
public partial class SDKManager : OrbelSDKListener
{
    static SDKManager() => ProcessState.Register(static () => _instance = null);

    /// <summary>Seconds a request may keep others out before its window expires by itself.</summary>
    public const float BusySeconds = 5.0f;

    private static SDKManager? _instance;

    /// <summary>The platform implementation requests go to; set by <see cref="CreateSDK"/>.</summary>
    public OrbelSDKImpl? sdkImpl;
    /// <summary>
    /// The last language asked for with <see cref="ChangeLanguage"/>; traditional Chinese until then.
    /// </summary>
    public GameSDKLanguage gameSDKLanguage = GameSDKLanguage.TRADITIONAL_CHINESE;
    private bool _isSupportUserCenter = true;
    private bool _isSupportSwitchAccount = true;

    /// <summary>The data of the last successful initialisation; null before one.</summary>
    public InitData? SDKInitRet { get; private set; }

    /// <summary>
    /// The account of the last successful login; null before one. A logout does not clear it, so once a login
    /// succeeded, requests that need one pass for the rest of the run.
    /// </summary>
    public UserData? SDKLoginRet { get; private set; }

    /// <summary>Observers of every custom event report (event name, parameters).</summary>
    public event Action<string, Dictionary<string, string>>? OnGameEventReported;

    /// <summary>Observers of every role report ("eventType", "roleInfo", "extra").</summary>
    public event Action<Dictionary<string, string>>? OnGameInfoReported;

    /// <summary>Start of the current busy window in real seconds since start-up.</summary>
    private float _operationTime;

    // A window opened at the very first instant of the run (time 0) must count as open, so openness is kept apart
    // from the start time rather than read from a zero time.
    private bool _windowOpen;

    private Action<SDKRetInfo>? _onInitCallback;
    private Action<SDKRetInfo>? _onLoginCallback;
    private Action<SDKRetInfo>? _onPayCallback;
    private Action<SDKRetInfo>? _onGetPayCallback;
    private Action<SDKRetInfo>? _onBindAccountBack;
    private Action<SDKRetInfo>? _onGetDataInfoCallback;
    private Action<SDKRetInfo>? _onExitCallback;
    private Action<SDKRetInfo>? _onLogoutCallback;
    private Action<SDKRetInfo>? _onSwitchCallback;
    private Action<SDKRetInfo>? _onLanguageCallback;
    private Action<SDKRetInfo>? _onLoadRewardVideoCallback;
    private Action<SDKRetInfo>? _onShowRewardVideoCallback;
    private Action<SDKRetInfo>? _onGetBindInfoCallback;
    private Action<SDKRetInfo>? _onLoadSurveyCallback;
    private Action<SDKEvent, SDKRetInfo>? _onGlobalCallback;

    private readonly ConcurrentQueue<Action> _executionQueue = new();

    /// <summary>The instance, made on first use (and again after the engine destroyed it).</summary>
    public static SDKManager Inst
    {
        get
        {
            if (!EngineObject.Live(_instance)) CreateSDK();
            return _instance!;
        }
    }

    /// <summary>True while a live instance exists; asking does not create one.</summary>
    internal static bool HasInstance => EngineObject.Live(_instance);

    /// <summary>Whether the SDK has a user centre; true until the SDK answers otherwise after initialisation.</summary>
    public bool isSupportUserCenter
    {
        get => _isSupportUserCenter;
        set => _isSupportUserCenter = value;
    }

    /// <summary>
    /// Whether the SDK can switch accounts; true until the SDK answers otherwise after initialisation.
    /// </summary>
    public bool isSupportSwitchAccount
    {
        get => _isSupportSwitchAccount;
        set => _isSupportSwitchAccount = value;
    }

    /// <summary>True once an initialisation succeeded.</summary>
    public bool HasInitSDK => SDKInitRet != null;

    /// <summary>True once a login succeeded (a logout does not clear it).</summary>
    public bool HasLogined => SDKLoginRet != null;

    /// <summary>
    /// Creates the instance when none lives: a scene object "SDKManager" kept across scenes, which the SDK sends its
    /// messages to; then connects it to the platform implementation.
    /// </summary>
    /// <returns>The instance; null when the component could not be added.</returns>
    public static SDKManager? CreateSDK()
    {
        if (!EngineObject.Live(_instance))
        {
            var so = new SceneObject("SDKManager") { KeepAcrossScenes = true };
            var created = so.AddComponent<SDKManager>();
            if (created == null) return null;
            _instance = created;
        }
        _instance!.sdkImpl = AndroidImpl.GetInstance();
        SDKLogger.Log("SDKManager: Android device, AndroidImpl");
        _instance.sdkImpl.SetListener(_instance);
        return _instance;
    }

    /// <summary>Queues work for the main thread; safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        _executionQueue.Enqueue(action);
        Engine.Hosting.FrameWake.Signal();
    }

    /// <summary>
    /// Runs the queued work, in order, until the queue is empty (work queued meanwhile runs in the same frame); an
    /// action that throws is logged and the rest still run.
    /// </summary>
    protected override void Update()
    {
        // Work queued while draining runs in this same frame.
        while (_executionQueue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                GameLogger.Exception(e);
            }
        }
    }

    /// <summary>0 and a new busy window when a login is known and no window is open; else -3 or -4.</summary>
    public int IsLoginedAndStartRecord()
    {
        if (SDKLoginRet == null)
        {
            SDKLogger.Log("call fail->sdk is not login");
            return (int)SDKError.NOT_LOGIN;
        }
        if (StartRecordTime()) return (int)SDKError.SUCCESS;
        SDKLogger.Log("call is busy");
        return (int)SDKError.CALL_BUSY;
    }

    /// <summary>Opens a busy window when none is open.</summary>
    public bool StartRecordTime()
    {
        if (IsBusy) return false;
        _operationTime = Now;
        _windowOpen = true;
        return true;
    }

    /// <summary>Closes the busy window, so the next request is not refused with −4.</summary>
    public void ResetRecordTime()
    {
        _operationTime = 0;
        _windowOpen = false;
    }

    /// <summary>A window is open until its result closes it or more than five real seconds have passed.</summary>
    internal bool IsBusy => _windowOpen && Now - _operationTime <= BusySeconds;

    private static float Now => (float)Time.RealtimeSinceStartup;

    /// <summary>Empties the slot, then calls what was in it.</summary>
    private static void Complete(ref Action<SDKRetInfo>? slot, SDKRetInfo ret)
    {
        var callback = slot;
        slot = null;
        callback?.Invoke(ret);
    }

    /// <summary>Broadcasts an account event at the next drain of the queue, after the caller's own callback.</summary>
    private void QueueGlobal(SDKEvent evt, SDKRetInfo ret) => Enqueue(() =>
    {
        var global = _onGlobalCallback;
        global?.Invoke(evt, ret);
    });

    private static void Entry(string name, Func<string>? detail = null) =>
        SDKLogger.LogInfo("[SDKManager]:" + name + "->" + (detail != null && SDKLogger.IsLogEnabled(LogLevel.Info) ? detail() : ""));
}
