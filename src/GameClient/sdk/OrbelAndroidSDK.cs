using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using com.tech.sdk;
using OrbelSDK;
using Session = com.tech.sdk.SDKManager;

namespace GameCommon;

/// <summary>
/// The implementation over the publisher's SDK: the facade's hooks become session-manager requests, and the JSON
/// texts of the results fill the account and application properties. Result code 0 means success throughout.
/// </summary>
public partial class OrbelAndroidSDK : SDKBase
{
    /// <summary>The configuration key of the publisher-assigned application id, sent at initialisation.</summary>
    public const string AppIdKey = "SDKAppId";

    /// <summary>
    /// The configuration key of the publisher-issued application secret; it is passed on unread and never logged.
    /// </summary>
    public const string AppSecretKeyKey = "SDKAppSecretKey";

    private string? _appId;
    private string? _areaId;
    private string? _channelId;
    private string? _privacyUrl;
    private string? _userAgreementUrl;
    private int _auditType;
    private int _userIPArea;
    private string? _uid = "";
    private string? _token;
    private long _timestamp;
    private string? _sign;
    private bool _isAuth;
    /// <summary>
    /// Starts at -1, so a gender that was never set differs from a reported 0.
    /// </summary>
    private int _gender = -1;

    /// <summary>
    /// The application's information, filled right after a successful initialisation and again at each
    /// <see cref="GetDataInfo"/>; null before, or when the last answer could not be read.
    /// </summary>
    public AppInfoData? DataInfo { get; private set; }

    /// <summary>The area (region) id of the current login; null when no account is logged in.</summary>
    public string? LoginAreaId { get; private set; }

    /// <summary>The account's birthday as the SDK sent it; null when no account is logged in.</summary>
    public string? Birthday { get; private set; }

    /// <summary>The country code where the account was registered; null when no account is logged in.</summary>
    public string? RegCountryCode { get; private set; }

    /// <summary>The country code the current login came from; null when no account is logged in.</summary>
    public string? LoginCountryCode { get; private set; }

    /// <summary>
    /// The account's profile from the login answer; null when no account is logged in or the answer had none.
    /// </summary>
    public UserInfoData? UserInfo { get; private set; }

    /// <inheritdoc/>
    public override string? APPID { get => _appId; internal set => _appId = value; }

    /// <inheritdoc/>
    public override string? AreaID { get => _areaId; internal set => _areaId = value; }

    /// <inheritdoc/>
    public override string? ChannelID { get => _channelId; internal set => _channelId = value; }

    /// <inheritdoc/>
    public override string? PrivacyURL { get => _privacyUrl; internal set => _privacyUrl = value; }

    /// <inheritdoc/>
    public override string? UserAgreementUrl { get => _userAgreementUrl; internal set => _userAgreementUrl = value; }

    /// <inheritdoc/>
    public override int AuditType { get => _auditType; internal set => _auditType = value; }

    /// <inheritdoc/>
    public override int UserIPArea { get => _userIPArea; internal set => _userIPArea = value; }

    /// <inheritdoc/>
    public override string? UID { get => _uid; internal set => _uid = value; }

    /// <inheritdoc/>
    public override string? Token { get => _token; internal set => _token = value; }

    /// <inheritdoc/>
    public override long Timestamp { get => _timestamp; internal set => _timestamp = value; }

    /// <inheritdoc/>
    public override string? Sign { get => _sign; internal set => _sign = value; }

    /// <inheritdoc/>
    public override bool IsAuth { get => _isAuth; internal set => _isAuth = value; }

    /// <inheritdoc/>
    public override int Gender { get => _gender; internal set => _gender = value; }

    /// <inheritdoc/>
    public override string GetBiz() => DataInfo?.BIZ ?? "";

    /// <inheritdoc/>
    public override string GetSc() => DataInfo?.SC ?? "";

    /// <inheritdoc/>
    public override string GetExtc() => DataInfo?.EXTC ?? "";

    /// <inheritdoc/>
    public override string GetDeviceId() => DataInfo?.DID ?? "";

    /// <summary>
    /// Inside this class the name Session means this property, so calls go to the current Inst,
    /// fetched anew on each use; as a type name it is still the alias declared above.
    /// </summary>
    private static Session Session => Session.Inst;

    // ---- Initialisation and application information

    /// <inheritdoc/>
    protected override IEnumerator OnInit()
    {
        IsInitSuccess = false;
        var config = new SDKInitConfig
        {
            appId = GameConfig.GetStringValue(AppIdKey, ""),
            appSecretKey = GameConfig.GetStringValue(AppSecretKeyKey, ""),
            islandscape = false,
        };
        Session.InitSDK(config, OnInitResult);
        // No time-out and no retry: start-up waits here until the SDK reports a usable initialisation.
        yield return new Engine.Routines.WaitUntil(() => IsInitSuccess);
    }

    private void OnInitResult(SDKRetInfo ret)
    {
        if (ret.code != 0)
        {
            SDKLogger.LogInfo(string.Format(CultureInfo.InvariantCulture, "----------初始化失败 code:{0} msg:{1}", ret.code, ret.msg));
            IsInitSuccess = false;
            // Records why start-up is held, since OnInit goes on yielding after a failure; an
            // answer with code 0 clears the text.
            StartUpOutcome.SetWaitingOn(string.Format(CultureInfo.InvariantCulture, "the publisher SDK did not initialise (code {0}: {1})", ret.code, ret.msg));
            return;
        }
        StartUpOutcome.SetWaitingOn(null);
        SDKLogger.LogInfo(GameCommon.SDKManager.IsDebug ? "初始化成功 data:" + ret.data : "初始化sdk成功");
        var o = ReadObject(ret.data);
        if (o == null)
        {
            SDKLogger.LogInfo("----------InitAccountInfo SDK初始化返回数据读取失败 data:" + ret.data);
            // A success code without a readable object does not count as initialised, so OnInit
            // keeps waiting.
            IsInitSuccess = false;
            return;
        }
        APPID = Text(o, "appId");
        AreaID = Text(o, "areaId");
        ChannelID = Text(o, "channelId");
        PrivacyURL = Text(o, "privacyUrl");
        UserAgreementUrl = Text(o, "userAgreementUrl");
        AuditType = Int(o, "auditType");
        UserIPArea = Int(o, "userIPArea");
        // Set after the properties above, so whoever continues once OnInit ends finds them filled.
        IsInitSuccess = true;
        // OnInit does not wait for this answer: DataInfo can still be null, and its getters empty,
        // when start-up moves on.
        GetDataInfo(null);
        GameLogger.Warning("-----SetSDKInfoInfo: AreaID " + AreaID + ", ChannelID " + ChannelID);
    }

    /// <inheritdoc/>
    public override void GetDataInfo(Action<object?>? callback) => Session.GetDataInfo(ret =>
    {
        if (ret.code != 0)
        {
            SDKLogger.LogInfo(string.Format(CultureInfo.InvariantCulture, "----------获取App信息失败 code:{0} msg:{1}", ret.code, ret.msg));
            return;
        }
        SDKLogger.LogInfo(GameCommon.SDKManager.IsDebug ? "----------获取App信息成功:" + ret.data : "----------获取App信息成功");
        var o = ReadObject(ret.data);
        if (o == null)
        {
            SDKLogger.LogInfo("----------GetDataInfo返回数据读取失败 data:" + ret.data);
            DataInfo = null;
        }
        else
        {
            DataInfo = new AppInfoData
            {
                AppId = Text(o, "appId"),
                ChannelId = Text(o, "channelId"),
                SC = Text(o, "sc"),
                EXTC = Text(o, "extc"),
                BIZ = Text(o, "biz"),
                DID = Text(o, "did"),
                UaPlatType = Text(o, "uaPlatType"),
            };
            SDKLogger.LogInfo("----------appId:" + DataInfo.AppId + " channelId:" + DataInfo.ChannelId + " sc:" + DataInfo.SC
                + " did:" + DataInfo.DID + " biz:" + DataInfo.BIZ);
        }
        callback?.Invoke(ret.data);
    });

    // ---- Reading rules for the SDK's JSON texts

    /// <summary>The text as a JSON object, or null when it gives none (unreadable JSON included).</summary>
    internal static JsonObject? ReadObject(string? text)
    {
        try
        {
            // The cast turns valid JSON of another kind into null as well: "[1,2]" parses, yet
            // gives the same result as broken text.
            return JSON.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    internal static string Text(JsonObject o, string key) => JsonRead.Text(o, key);

    /// <summary>The value's text as a plain decimal integer; 0 when it is not one.</summary>
    internal static int Int(JsonObject o, string key) =>
        int.TryParse(Text(o, key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i) ? i : 0;

    /// <summary>
    /// Takes digits with an optional leading sign: "-42" gives -42, while "4.5", " 42" with its
    /// space, and a number beyond the range of long give 0. Int applies the same rule within the
    /// range of int.
    /// </summary>
    internal static long Long(JsonObject o, string key) =>
        long.TryParse(Text(o, key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l) ? l : 0;

    internal static bool Bool(JsonObject o, string key) => JsonRead.Bool(o, key);

    /// <summary>Login data for a log line: the token and the signature are left out.</summary>
    internal static string WithoutCredentials(string? data)
    {
        var o = ReadObject(data);
        if (o == null) return data ?? "";
        // Blanked only where present, so the log line shows whether the SDK sent the field:
        // {"uid":"7","token":"abc"} becomes {"uid":"7","token":""}, and no "sign" appears. The
        // change is made on a parsed copy, so the caller's text keeps its values.
        if (o.ContainsKey("token")) o["token"] = "";
        if (o.ContainsKey("sign")) o["sign"] = "";
        return JSON.Stringify(o);
    }
}
