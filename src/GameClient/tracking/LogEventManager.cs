using System.Collections;
using System.Globalization;
using Engine.Assets.Operations;
using Engine.Hosting;
using Engine.Platform;
using Engine.Scene;
using Engine.Timing;

namespace GameCommon;

/// <summary>
/// Queues telemetry events from the first moment on and delivers them in batches: one configuration request, one
/// initialisation request, then report requests, 1 second apart during the first minute and 10 seconds apart after.
/// A failed request puts its events back in front of the queue and is retried 2 seconds later.
/// </summary>
public class LogEventManager : Component
{
    static LogEventManager() => ProcessState.Register(static () =>
    {
        _instance = null;
        LogList.Clear();
    });

    /// <summary>Seconds after start during which the queue is sent every <see cref="INIT_REPORT_INTERVAL"/>.</summary>
    public const float INIT_PHASE_DURATION = 60;
    /// <summary>Seconds between sends during the first <see cref="INIT_PHASE_DURATION"/> seconds.</summary>
    public const float INIT_REPORT_INTERVAL = 1;
    /// <summary>Seconds between sends afterwards.</summary>
    public const float STABLE_REPORT_INTERVAL = 10;
    /// <summary>Seconds before a failed request is tried again.</summary>
    public const float RETRY_INTERVAL = 2.0f;

    /// <summary>The longest the quit waits for the event service, in seconds of real time (the quit is never held longer).</summary>
    public const double QUIT_FLUSH_SECONDS = 1.0;

    /// <summary>The longest name of a named event (<see cref="LogNamedEvent"/>).</summary>
    public const int MaxEventNameLength = 64;

    private static LogEventManager? _instance;

    /// <summary>Events not yet handed to a request.</summary>
    private static readonly List<LogEventInfo> LogList = new();

    /// <summary>Whether events are recorded and sent; on when the configuration names a tracking address.</summary>
    public bool IsEnabled { get; set; }
    /// <summary>The tracking service's address, from the configuration's "LogEventUrl".</summary>
    public string DomainUrl { get; private set; } = "";
    /// <summary>The payload version from the configuration reply; null until it arrived.</summary>
    public string? Version { get; set; }
    private LogEventRequestProcessor _requestProcessor = null!;
    private string _account = "";
    private string? _decrpytKey;
    private bool _encipher;
    /// <summary>Whether the events' "data" is sent encrypted, from the configuration reply.</summary>
    public bool Encrypted { get; set; }
    private float _startTime;
    private float _nextReportTime;
    private bool _isReporting;
    private readonly List<LogEventInfo> _reportingList = new();
    private ELogEventApiStep _logEventApiStep = ELogEventApiStep.eConfig;
    private LogEventProperties _cachedProperties = new();
    private LogEventRoleInfo _cachedRoleInfo = new();
    private LogEventReqOperation? _inFlight;
    private Action? _concludeInFlight;
    private double? _quitEnd;
    private int _unconfirmedAtQuit;

    /// <summary>The one manager; made on first use on an object of its own that survives scene changes.</summary>
    public static LogEventManager Instance
    {
        get
        {
            if (EngineObject.Live(_instance)) return _instance!;
            var so = new SceneObject("LogEventManager");
            var created = so.AddComponent<LogEventManager>();
            so.KeepAcrossScenes = true;
            // Awake normally fills _instance while the component is being added; the local
            // reference covers the case where it has not.
            return _instance ?? created;
        }
    }

    /// <summary>The configuration request's address.</summary>
    public string SDKLogUrl => DomainUrl + "client/" + LogEventConstants.CONFIG_SEGMENT;

    /// <summary>The initialisation request's address; null until <see cref="Version"/> is known.</summary>
    public string? SDKLogInitUrl => Version == null ? null : DomainUrl + "client/event_init/" + Version;

    /// <summary>The report request's address; null until <see cref="Version"/> is known.</summary>
    public string? SDKLogReportUrl => Version == null ? null : DomainUrl + "client/event_data/" + Version;

    /// <summary>The next server step; read by tests and diagnostics.</summary>
    public ELogEventApiStep ApiStep => _logEventApiStep;

    /// <summary>Raised when a request goes out, with its step; a diagnostic hook.</summary>
    internal event Action<ELogEventApiStep>? RequestStarted;

    internal bool IsReporting => _isReporting;

    internal IReadOnlyList<LogEventInfo> QueuedEvents => LogList;

    /// <summary>Events recorded but not confirmed by the service: the queue plus a request in flight.</summary>
    public int UndeliveredCount => LogList.Count + _reportingList.Count;

    private static float Now => (float)Time.RealtimeSinceStartup;

    /// <summary>Reads the tracking address and switches tracking on or off.</summary>
    protected override void Awake()
    {
        if (!EngineObject.Live(_instance))
        {
            _instance = this;
        }
        // The processor gets a function instead of a value because Encrypted is only known after
        // the configuration reply; the same processor then sees the new setting.
        _requestProcessor = new LogEventRequestProcessor(() => Encrypted);
        _startTime = Now;
        _nextReportTime = 0;
        _isReporting = false;
        _reportingList.Clear();
        _logEventApiStep = ELogEventApiStep.eConfig;

        var url = GameSettingManager.GetInstance().GetLogEventUrl();
        // Without a configured address the feature stays off: LogEvent and LogEventCheckPoint
        // return before queuing anything, and no request is made.
        if (string.IsNullOrEmpty(url))
        {
            IsEnabled = false;
            return;
        }
        DomainUrl = url;
        IsEnabled = true;
        GameLogger.Log("LogEvent: 埋点功能已启用,域名:" + url);
    }

    /// <summary>Sends the first request (the configuration) when tracking is on.</summary>
    protected override void Start()
    {
        // Asks for the configuration even when nothing is queued. If an event recorded earlier
        // already began that request, _isReporting makes this call return without effect.
        if (IsEnabled) LogEventRequest();
    }

    /// <summary>Sends the queue when its interval has passed and no request is in flight.</summary>
    protected override void Update()
    {
        if (!IsEnabled || LogList.Count == 0 || _isReporting) return;
        var now = Now;
        if (now >= _nextReportTime) Dispatch(now);
    }

    /// <summary>
    /// The queue goes out before the process ends: the request in flight is waited for and what is still queued is
    /// sent, all within <see cref="QUIT_FLUSH_SECONDS"/>. Nothing is kept across runs; the warnings count only events
    /// the service did not store, and apart from them those sent without a reply in time.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (IsEnabled && UndeliveredCount > 0) FlushAtQuit();
        var lost = LogList.Count;
        if (lost > 0) GameLogger.Warning($"LogEvent: {lost} queued events were not delivered before quit");
        if (_unconfirmedAtQuit > 0)
            GameLogger.Warning($"LogEvent: {_unconfirmedAtQuit} events were sent at quit without a reply in time; the service may have stored them");
    }

    private double QuitTimeLeft => Math.Max(0, _quitEnd!.Value - Time.Clock.RealSeconds);

    // No frame runs any more: each request runs on this thread (StartApiRequest), so the steps follow one another as
    // they do frame by frame, until the queue is empty, a step fails or the time is up.
    private void FlushAtQuit()
    {
        _quitEnd = Time.Clock.RealSeconds + QUIT_FLUSH_SECONDS;
        if (_isReporting && _inFlight is { } op && _concludeInFlight is { } conclude)
        {
            if (!op.CompleteWithin(TimeSpan.FromSeconds(QuitTimeLeft)))
            {
                _unconfirmedAtQuit = _reportingList.Count;
                return;
            }
            conclude();
        }
        while (LogList.Count > 0 && !_isReporting && QuitTimeLeft > 0 && _unconfirmedAtQuit == 0)
        {
            var (step, queued) = (_logEventApiStep, LogList.Count);
            LogEventRequest();
            if (_logEventApiStep == step && LogList.Count == queued) break; // the step failed; its retry would wait
        }
    }

    // The next slot is booked before the step runs, so that a step failing at once keeps its 2-second retry.
    private void Dispatch(float now)
    {
        // With a start at 5 s, a dispatch at 40 s is 35 s in and books 41 s; one at 70 s is 65 s
        // in and books 80 s.
        _nextReportTime = now + (now - _startTime < INIT_PHASE_DURATION ? INIT_REPORT_INTERVAL : STABLE_REPORT_INTERVAL);
        LogEventRequest();
    }

    /// <summary>Runs the next server step.</summary>
    public void LogEventRequest()
    {
        if (!IsEnabled) return;
        switch (_logEventApiStep)
        {
            case ELogEventApiStep.eConfig:
                LogEventConfigRequest();
                break;
            case ELogEventApiStep.eInit:
                LogEventInitRequest();
                break;
            case ELogEventApiStep.eReport:
                LogEventReportRequest();
                break;
        }
    }

    /// <summary>
    /// Records an event with the session's device and role properties. The text <paramref name="eventValue"/> only
    /// goes to the log; it is not sent. To send what happened, use <see cref="LogEvent(CLogEventDefine, IReadOnlyDictionary{string, object})"/>.
    /// </summary>
    public void LogEvent(CLogEventDefine eventId, string eventValue)
    {
        if (!IsEnabled) return;
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "LogEvent: 埋点上报 - 事件ID: {0},{1}", NameOf(eventId), eventValue));
        Record(eventId, null, _cachedProperties.ToMap());
    }

    /// <summary>
    /// Records a coded event that carries <paramref name="properties"/> beside the session's device and role
    /// properties (a property of the same name replaces the session's). Values are texts, numbers, booleans or null;
    /// anything else is sent as its text. Batched, signed, encrypted and stored as every event is.
    /// </summary>
    public void LogEvent(CLogEventDefine eventId, IReadOnlyDictionary<string, object?> properties) =>
        RecordWith(eventId, null, NameOf(eventId), properties);

    /// <summary>
    /// Records an event of the game's own naming (<paramref name="eventName"/>, up to <see cref="MaxEventNameLength"/>
    /// characters, sent as "event_name") with <paramref name="properties"/>, as
    /// <see cref="LogEvent(CLogEventDefine, IReadOnlyDictionary{string, object})"/> does. An empty or longer name is
    /// refused with a warning.
    /// </summary>
    public void LogNamedEvent(string eventName, IReadOnlyDictionary<string, object?> properties)
    {
        if (!IsEnabled) return;
        if (string.IsNullOrEmpty(eventName) || eventName.Length > MaxEventNameLength)
        {
            GameLogger.Warning($"LogEvent: 事件名无效（1 到 {MaxEventNameLength} 个字符）: \"{eventName}\"");
            return;
        }
        RecordWith(0, eventName, eventName, properties);
    }

    private void RecordWith(CLogEventDefine eventId, string? name, string shownName, IReadOnlyDictionary<string, object?> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (!IsEnabled) return;
        var map = _cachedProperties.ToMap();
        foreach (var (key, value) in properties) map[key] = value;
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "LogEvent: 埋点上报 - 事件ID: {0},{1}", shownName, LogEventJson.Properties(properties)));
        Record(eventId, name, map);
    }

    /// <summary>Records a checkpoint whose "properties" are <paramref name="eventValue"/> ("step" and "desc" at least).</summary>
    public void LogEventCheckPoint(CLogEventDefine eventId, Dictionary<string, string> eventValue)
    {
        if (!IsEnabled) return;
        eventValue.TryGetValue("step", out var step);
        eventValue.TryGetValue("desc", out var desc);
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "LogEvent: 埋点上报 - 事件ID: {0},eventValue: {1}:{2}", NameOf(eventId), step, desc));
        var properties = new OrderedDictionary<string, object?>();
        foreach (var (key, value) in eventValue) properties[key] = value;
        Record(eventId, null, properties);
    }

    private void Record(CLogEventDefine eventId, string? name, OrderedDictionary<string, object?> properties)
    {
        var now = (int)Time.UnixTimeSeconds;
        var visitor = LogEventUtils.GetOrCreateVisitorId();
        var r = Random.Shared.Next(1, LogEventConstants.MaxRandomNumber);
        var eventKey = string.Concat(LogEventConstants.GAME_ID_S, now.ToString(CultureInfo.InvariantCulture), "1", visitor, _account,
            r.ToString(CultureInfo.InvariantCulture));
        var deviceId = LogEventSdkSource.DeviceId();
        var channel = LogEventSdkSource.ChannelId();
        LogList.Add(new LogEventInfo
        {
            event_id = MD5Utils.CalculateMD5(eventKey),
            event_time = now,
            event_type = ELogEventType.eDebug,
            event_name = eventId,
            name_text = name,
            game_id = LogEventConstants.GAME_ID_S,
            visitor_id = visitor,
            account_id = _account,
            did = _encipher ? MD5Utils.CalculateMD5(deviceId) : deviceId,
            role_id = _cachedRoleInfo.role_id,
            create_time = _cachedRoleInfo.role_create_time,
            cp_channel = _encipher ? MD5Utils.CalculateMD5(channel) : channel,
            region_id = LogEventConstants.REGION_ID,
            server_id = _cachedRoleInfo.server_id,
            server_opentime = _cachedRoleInfo.server_opentime,
            area_id = GameSettingManager.GetInstance().AreaId,
            properties = properties,
        });

        var t = Now;
        if (t >= _nextReportTime) Dispatch(t);
    }

    /// <summary>Sets the account id sent with later events; null is "".</summary>
    public void UpdateAccountInfo(string account) => _account = account ?? "";

    /// <summary>
    /// Sets the role of later events and copies its name, server name and login time into the events' properties.
    /// </summary>
    public void UpdateRoleInfo(LogEventRoleInfo roleInfo)
    {
        _cachedRoleInfo = roleInfo;
        // These three fields travel inside the properties of later LogEvent calls, whereas Record
        // reads the role and server ids from _cachedRoleInfo.
        _cachedProperties.role_name = roleInfo.role_name;
        _cachedProperties.server_name = roleInfo.server_name;
        _cachedProperties.role_login_time = roleInfo.role_login_time;
    }

    /// <summary>
    /// Sends the configuration request, unless it was already done or a request is in flight; a failure is retried
    /// after <see cref="RETRY_INTERVAL"/> seconds.
    /// </summary>
    public void LogEventConfigRequest()
    {
        if (_logEventApiStep != ELogEventApiStep.eConfig)
        {
            GameLogger.Warning("LogEvent: 配置请求已执行 " + SDKLogUrl);
            return;
        }
        if (_isReporting) return;
        _isReporting = true;
        RequestStarted?.Invoke(ELogEventApiStep.eConfig);
        StartApiRequest<LogEventConfigResponse>(new GameCommon.LogEventConfigRequest(), OnConfig, RetryRequest, ConfigTexts);
    }

    private void OnConfig(LogEventConfigResponse response)
    {
        _isReporting = false;
        Version = response.Version;
        _decrpytKey = response.DecrpytKey;
        _encipher = response.Encipher;
        Encrypted = response.Encrypted;
        var (signKey, aesKey) = EncryptionUtils.GenerateKeys(_decrpytKey);
        _requestProcessor.SetKeys(signKey, aesKey);
        _cachedRoleInfo = new LogEventRoleInfo();
        InitProperties();
        _logEventApiStep = ELogEventApiStep.eInit;
    }

    /// <summary>
    /// Sends the queue in the initialisation request, once the configuration is done and no request is in flight.
    /// </summary>
    public void LogEventInitRequest()
    {
        if (_logEventApiStep != ELogEventApiStep.eInit)
        {
            GameLogger.Warning("LogEvent: 请先完成配置请求");
            return;
        }
        if (_isReporting) return;
        SendEvents(new GameCommon.LogEventInitRequest(), ELogEventApiStep.eReport, InitTexts);
    }

    /// <summary>
    /// Sends the queue in a report request, once initialisation is done, when the queue is not empty and no request is
    /// in flight.
    /// </summary>
    public void LogEventReportRequest()
    {
        if (_logEventApiStep != ELogEventApiStep.eReport)
        {
            GameLogger.Warning("LogEvent: 请先完成初始化请求");
            return;
        }
        if (_isReporting || LogList.Count == 0) return;
        SendEvents(new GameCommon.LogEventReportRequest(), ELogEventApiStep.eReport, ReportTexts);
    }

    // The request drains the queue into its "data"; the copy comes back to the head of the queue if it fails.
    private void SendEvents(BaseApiRequest request, ELogEventApiStep next, ApiReplyTexts texts)
    {
        _isReporting = true;
        _reportingList.Clear();
        _reportingList.AddRange(LogList);
        RequestStarted?.Invoke(_logEventApiStep);
        StartApiRequest<LogEventResponseEmpty>(request, _ =>
        {
            _reportingList.Clear();
            _logEventApiStep = next;
            _isReporting = false;
        }, Restore, texts);
    }

    private void Restore()
    {
        LogList.InsertRange(0, _reportingList);
        _reportingList.Clear();
        RetryRequest();
    }

    private void RetryRequest()
    {
        _isReporting = false;
        // Replaces the slot Dispatch booked, so a failure in the stable phase waits 2 seconds
        // instead of 10. Update makes the retry only when the queue holds an event; otherwise the
        // next recorded one triggers it.
        _nextReportTime = Now + RETRY_INTERVAL;
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "logEvent重试请求: {0}, 下次重试时间: {1}", _logEventApiStep, _nextReportTime));
    }

    // A reply that parses to nothing (a refusal code, a reply of another type) also names its step: that step is
    // retried like any failure, with its events back in front of the queue.
    private static readonly ApiReplyTexts ConfigTexts = TextsOf("LogEvent: 埋点配置请求失败 - 响应为空");
    private static readonly ApiReplyTexts InitTexts = TextsOf("LogEvent: 埋点初始化请求失败");
    private static readonly ApiReplyTexts ReportTexts = TextsOf("LogEvent: 埋点上报请求失败");

    private static ApiReplyTexts TextsOf(string noResponse) => new(
        static request => GameLogger.Warning("LogEvent: 请求失败，未收到有效响应 " + request.GetUrl()),
        request =>
        {
            GameLogger.Warning("LogEvent: 解析响应数据失败 " + request.GetUrl());
            GameLogger.Warning(noResponse);
        },
        static (request, _, e) => GameLogger.Error("LogEvent: 解析响应数据异常: " + request.GetUrl() + ", " + e.Message));

    private void StartApiRequest<T>(IApiRequest request, Action<T> onSuccess, Action onFail, ApiReplyTexts texts) where T : class
    {
        if (_quitEnd == null)
        {
            StartRoutine(SendRequest(request, onSuccess, onFail, texts));
            return;
        }
        // At quit: the attempt runs here and now, within what is left of the quit's time.
        var operation = _requestProcessor.Prepare(request, null);
        if (operation != null && !operation.CompleteWithin(TimeSpan.FromSeconds(QuitTimeLeft)))
        {
            _unconfirmedAtQuit = _reportingList.Count;
            return;
        }
        ApiReplyStep.Conclude(operation == null ? null : LogEventRequestProcessor.ReplyOf(operation), request, onSuccess, onFail, texts);
    }

    private IEnumerator SendRequest<T>(IApiRequest request, Action<T> onSuccess, Action onFail, ApiReplyTexts texts) where T : class
    {
        var operation = _requestProcessor.Prepare(request, null);
        if (operation != null)
        {
            _inFlight = operation;
            _concludeInFlight = () => ApiReplyStep.Conclude(LogEventRequestProcessor.ReplyOf(operation), request, onSuccess, onFail, texts);
            OperationScheduler.StartOperation(operation);
            yield return operation;
            _inFlight = null;
            _concludeInFlight = null;
            if (_quitEnd != null) yield break; // the quit has concluded it already
        }
        ApiReplyStep.Conclude(operation == null ? null : LogEventRequestProcessor.ReplyOf(operation), request, onSuccess, onFail, texts);
    }

    /// <summary>Drains the queue into the initialisation request's event array.</summary>
    public string GetInitReportData() => LogEventJson.EventArray(GetAllLogEvents(), withAccount: false);

    /// <summary>Drains the queue into a report request's event array.</summary>
    public string GetLogReportData() => LogEventJson.EventArray(GetAllLogEvents(), withAccount: true);

    /// <summary>A copy of the queue; the queue is emptied.</summary>
    public List<LogEventInfo> GetAllLogEvents()
    {
        var all = new List<LogEventInfo>(LogList);
        LogList.Clear();
        return all;
    }

    /// <summary>
    /// Fills the device properties, at the one configuration reply. A role set before it (<see cref="UpdateRoleInfo"/>)
    /// keeps its fields; the device fields are added around them.
    /// </summary>
    private void InitProperties()
    {
        var role = _cachedProperties;
        var p = new LogEventProperties
        {
            sdk_version = "1.0.0",
            screen_width = Screen.Width.ToString(CultureInfo.InvariantCulture),
            scree_height = Screen.Height.ToString(CultureInfo.InvariantCulture),
            network_type = LogEventUtils.GetNetworkType(),
            os_type = LogEventUtils.GetOSType(),
            bundle_id = Application.Identifier,
            device_model = Device.Model,
            manufacturer = Device.Name,
            os_version = Device.OperatingSystem,
            system_language = Application.SystemLanguage.ToString(),
            install_time = LogEventUtils.GetInstallTime(),
            app_version = Application.Version,
            role_name = role.role_name ?? "",
            server_name = role.server_name ?? "",
            role_login_time = role.role_login_time,
        };
        if (_encipher)
        {
            p.screen_width = MD5Utils.CalculateMD5(p.screen_width);
            p.scree_height = MD5Utils.CalculateMD5(p.scree_height);
            p.device_model = MD5Utils.CalculateMD5(p.device_model);
            p.manufacturer = MD5Utils.CalculateMD5(p.manufacturer);
            p.os_version = MD5Utils.CalculateMD5(p.os_version);
        }
        _cachedProperties = p;
    }

    /// <summary>The member name of a code, or its decimal text for a code outside the table.</summary>
    internal static string NameOf(CLogEventDefine code) => code.ToString();
}
