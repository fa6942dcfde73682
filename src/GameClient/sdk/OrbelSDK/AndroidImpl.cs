using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Hosting;
using Engine.Phone.Bridge;
using GameCommon;

namespace OrbelSDK;

/// <summary>
/// Sends each request to the publisher's SDK on the Java side: a method name and a JSON payload through the current
/// activity's "engine2Android" (answered later by message), or one of the value queries (answered at once).
/// </summary>
public class AndroidImpl : OrbelSDKImpl
{
    static AndroidImpl() => ProcessState.Register(() => _instance = null);

    private static AndroidImpl? _instance;

    /// <summary>
    /// The current activity, which carries the SDK's bridge methods; null when the player class has none.
    /// </summary>
    private readonly JavaObject? _ao;

    /// <summary>
    /// Looks up the current activity through the engine's player class; without one, requests log and send nothing.
    /// </summary>
    protected AndroidImpl()
    {
        try
        {
            var player = new JavaClass(AndroidConstants.PlayerJavaClass);
            _ao = player.GetStatic<JavaObject>(AndroidConstants.CurrentActivity);
        }
        catch (JavaException e)
        {
            // Without an activity nothing can reach the SDK; requests then log and send nothing.
            GameLogger.Error("AndroidImpl: current activity unavailable: " + e.Message);
        }
        GameLogger.Log("SdkImpl: AndroidImpl");
    }

    /// <summary>The single instance, created on first call (which looks up the current activity).</summary>
    public static AndroidImpl GetInstance()
    {
        if (_instance == null)
        {
            _instance = new AndroidImpl();
        }
        return _instance;
    }

    /// <inheritdoc/>
    public override void SetListener(OrbelSDKListener listener)
    {
        if (listener == null)
        {
            GameLogger.Error("set OrbelSDKListener error, listener is null");
            return;
        }
        var name = listener.SceneObject.Name;
        GameLogger.Log("listener object is " + name);
        if (_ao == null)
        {
            GameLogger.Error("setListener error, current activity is null");
            return;
        }
        Call(AndroidConstants.SetEngineObjectName, name);
    }

    /// <inheritdoc/>
    public override void Init(InitConfig cfg) => Send(AndroidConstants.Init, cfg.toJson());

    /// <inheritdoc/>
    public override void Login() => Send(AndroidConstants.Login, "");

    /// <inheritdoc/>
    public override void Pay(OrderInfo info) => Send(AndroidConstants.Pay, info.toJson());

    /// <inheritdoc/>
    public override void ReportGameInfo(GameInfo info) => Send(AndroidConstants.ReportGameInfo, info.toJson());

    /// <inheritdoc/>
    public override void ReportBDCustomEvent(string eventName, string jsonParams) => SendEvent(AndroidConstants.ReportBDCustomEvent, eventName, jsonParams);

    /// <inheritdoc/>
    public override void IsSwitchAccountSupported() => Send(AndroidConstants.IsSwitchAccountSupported, "");

    /// <inheritdoc/>
    public override void Logout() => Send(AndroidConstants.Logout, "");

    /// <inheritdoc/>
    public override void IsUserCenterSupported() => Send(AndroidConstants.IsUserCenterSupported, "");

    /// <inheritdoc/>
    public override void EnterUserCenter(RoleInfo info) => Send(AndroidConstants.EnterUserCenter, info.toJson());

    /// <inheritdoc/>
    public override void Exit() => Send(AndroidConstants.Exit, "");

    /// <inheritdoc/>
    public override void ReleaseSDK() => Send(AndroidConstants.ReleaseSDK, "");

    /// <inheritdoc/>
    public override void Share(ShareConfig config) => Send(AndroidConstants.Share, config.toJson());

    /// <inheritdoc/>
    public override void EnterCustomerServices(CustomerServicesInfo info) => Send(AndroidConstants.EnterCustomerServices, info.toJson());

    /// <inheritdoc/>
    public override void GetProductList(List<string> ids)
    {
        // The ids travel as one JSON array, since the bridge takes a single payload text; an empty
        // list sends an empty array, not nothing.
        var arr = new JsonArray();
        foreach (var id in ids) arr.Add(id);
        Send(AndroidConstants.GetProductList, JsonText.Write(arr));
    }

    /// <inheritdoc/>
    public override void EnterStoreReview() => Send(AndroidConstants.EnterStoreReview, "");

    /// <inheritdoc/>
    public override void EnterCommunity(CommunityInfo info) => Send(AndroidConstants.EnterCommunity, info.toJson());

    /// <inheritdoc/>
    public override void GetBindInfo() => Send(AndroidConstants.GetBindInfo, "");

    /// <inheritdoc/>
    public override void ChangeLanguage(SDK_LANGUAGE_TYPE language) =>
        Send(AndroidConstants.ChangeLanguage, JsonText.Write(new JsonObject { ["language"] = (int)language }));

    /// <inheritdoc/>
    public override string? GetPrivacyUrl() => Query<string>(AndroidConstants.GetStringValue, AndroidConstants.GetPrivacyUrl);

    /// <inheritdoc/>
    public override void ShowPrivacyContent() => Send(AndroidConstants.ShowPrivacyContent, "");

    /// <inheritdoc/>
    public override string? GetUserAgreementUrl() => Query<string>(AndroidConstants.GetStringValue, AndroidConstants.GetUserAgreementUrl);

    /// <inheritdoc/>
    public override void ShowUserAgreementContent() => Send(AndroidConstants.ShowUserAgreementContent, "");

    /// <inheritdoc/>
    public override bool GetBindAccountStatus() => Query<bool>(AndroidConstants.GetBooleanValue, AndroidConstants.GetBindAccountStatus);

    /// <inheritdoc/>
    public override void GetDataInfo() => Send(AndroidConstants.GetDataInfo, "");

    /// <inheritdoc/>
    public override void LoadRewardedAd(RewardVideoInfo info) => Send(AndroidConstants.LoadRewardedAd, info.toJson());

    /// <inheritdoc/>
    public override void ShowRewardedAd(RewardVideoInfo info) => Send(AndroidConstants.ShowRewardedAd, info.toJson());

    /// <inheritdoc/>
    public override void LogAppsFlyerEvent(string eventName, string jsonParams) => SendEvent(AndroidConstants.LogAppsFlyerEvent, eventName, jsonParams);

    /// <inheritdoc/>
    public override void LogFacebookEvent(string eventName, string jsonParams) => SendEvent(AndroidConstants.LogFacebookEvent, eventName, jsonParams);

    /// <inheritdoc/>
    public override void LogFireBaseEvent(string eventName, string jsonParams) => SendEvent(AndroidConstants.LogFireBaseEvent, eventName, jsonParams);

    /// <inheritdoc/>
    public override void LogTikTokEvent(string eventName, string jsonParams) => SendEvent(AndroidConstants.LogTikTokEvent, eventName, jsonParams);

    /// <inheritdoc/>
    public override void LogEvent(string eventName, string jsonParams) => SendEvent(AndroidConstants.LogEvent, eventName, jsonParams);

    /// <inheritdoc/>
    public override void LoadSurveyPage(RoleInfo role) => Send(AndroidConstants.LoadSurveyPage, role.toJson());

    /// <inheritdoc/>
    public override void ShowSurveyPage(RoleInfo role) => Send(AndroidConstants.ShowSurveyPage, role.toJson());

    /// <inheritdoc/>
    public override void RequestPreRegistrationReward(OrderInfo order, bool showLoading) =>
        Send(AndroidConstants.RequestPreRegistrationReward, JsonText.Write(new JsonObject
        {
            ["orderInfo"] = order.toObj(),
            ["showLoading"] = showLoading,
        }));

    /// <inheritdoc/>
    public override string? GetOAID() => Query<string>(AndroidConstants.GetStringValue, AndroidConstants.GetOAID);

    /// <inheritdoc/>
    public override void BindAccount(BIND_PLATFORM_TYPE type) =>
        Send(AndroidConstants.BindAccount, JsonText.Write(new JsonObject { ["platformType"] = (int)type }));

    /// <inheritdoc/>
    public override string? GetFirebaseToken() => Query<string>(AndroidConstants.GetStringValue, AndroidConstants.GetFirebaseToken);

    /// <summary>
    /// The deep link's top-level keys in the answer's order, each value as text (empty for containers).
    /// </summary>
    public override Dictionary<string, string> GetDeeplinkParams()
    {
        // Created first so that each way out returns a map: no activity, a failed call, unreadable
        // text and an answer without an object all give an empty one, not null.
        var map = new Dictionary<string, string>();
        var answer = Query<string>(AndroidConstants.GetStringValue, AndroidConstants.GetDeepLinkParams);
        JsonObject? obj;
        try
        {
            obj = JsonRead.Object(answer);
        }
        catch (JsonException e)
        {
            GameLogger.Error("getDeepLinkParams: answer is not JSON: " + e.Message);
            return map;
        }
        if (obj == null) return map;
        foreach (var (key, value) in obj) map[key] = JsonRead.TextOf(value);
        return map;
    }

    /// <inheritdoc/>
    public override void SelectImage(SelectImageConfig config) => Send(AndroidConstants.SelectImage, config.toJson());

    /// <inheritdoc/>
    public override void SubmitCustomerServiceOrder(CustomerServiceOrderConfig config) => Send(AndroidConstants.SubmitCustomerServiceOrder, config.toJson());

    /// <inheritdoc/>
    public override void StartCustomerServiceMsgHeartbeat(CustomerServiceMsgConfig config) => Send(AndroidConstants.StartCustomerServiceMsgHeartbeat, config.toJson());

    /// <inheritdoc/>
    public override void StopCustomerServiceMsgHeartbeat() => Send(AndroidConstants.StopCustomerServiceMsgHeartbeat, "");

    /// <inheritdoc/>
    public override void LogMessage(string message) => Send(AndroidConstants.LogMessage, message);

    /// <inheritdoc/>
    public override void LogParams(string jsonParams)
    {
        var obj = new JsonObject();
        if (!TryParseParams(AndroidConstants.LogParams, jsonParams, out var value)) return;
        // A JSON null leaves the key out, so the payload is then an empty object and the request
        // is still sent.
        if (value != null) obj["params"] = value;
        Send(AndroidConstants.LogParams, JsonText.Write(obj));
    }

    /// <summary>"eventName", then "params" when the parameters text gives a JSON value other than null.</summary>
    private void SendEvent(string method, string eventName, string jsonParams)
    {
        // Parsing comes before the payload is built, so unreadable parameters send no event at
        // all, not one without its parameters.
        if (!TryParseParams(method, jsonParams, out var value)) return;
        var obj = new JsonObject { ["eventName"] = eventName };
        // The parsed node is nested, not its text: event "buy" with {"n":1} gives
        // {"eventName":"buy","params":{"n":1}}, and with the text null gives {"eventName":"buy"}.
        if (value != null) obj["params"] = value;
        Send(method, JsonText.Write(obj));
    }

    /// <summary>
    /// The return value and the out value say different things: false means the text was unreadable
    /// and the request must stop, while true with a null value means there are no parameters and
    /// the request goes on.
    /// </summary>
    private static bool TryParseParams(string method, string jsonParams, out JsonNode? value)
    {
        try
        {
            value = JSON.Parse(jsonParams);
            return true;
        }
        catch (JsonException e)
        {
            // An unreadable parameters text ends the request before anything is sent.
            GameLogger.Error(method + ": parameters are not JSON: " + e.Message);
            // An out parameter has to be assigned on each return path; callers ignore this value
            // when the result is false.
            value = null;
            return false;
        }
    }

    private void Send(string method, string payload) => Call(AndroidConstants.Engine2Android, method, payload);

    private void Call(string bridgeMethod, params object?[] args)
    {
        if (_ao == null)
        {
            GameLogger.Warning(bridgeMethod + " " + args[0] + ": current activity is null");
            return;
        }
        try
        {
            _ao.Call(bridgeMethod, args);
        }
        catch (JavaException e)
        {
            GameLogger.Error(bridgeMethod + " " + args[0] + " failed: " + e.Message);
        }
    }

    private T? Query<T>(string bridgeMethod, string method)
    {
        if (_ao == null)
        {
            GameLogger.Warning(bridgeMethod + " " + method + ": current activity is null");
            return default;
        }
        try
        {
            return _ao.Call<T>(bridgeMethod, method, "");
        }
        catch (JavaException e)
        {
            GameLogger.Error(bridgeMethod + " " + method + " failed: " + e.Message);
            return default;
        }
    }
}
