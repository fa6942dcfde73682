/*
 * Gives SDK implementations a common lifecycle and a default store for account properties. A
 * lifecycle operation logs a line, sets _sdkState if it has a state of its own, and then calls the
 * matching protected hook, where the platform work is done. SDKManager holds the chosen
 * implementation and forwards the game's calls to it. Results come back through the callbacks or
 * through the enumerators, and operations with no shared steps are left abstract.
 */
using System.Collections;

namespace GameCommon;

/// <summary>
/// Base of every SDK implementation. The lifecycle operations log, record the state and hand over to a hook; the
/// account and application properties are kept here unless an implementation keeps its own.
/// </summary>
public abstract class SDKBase : ISDK
{
    private string? _appId;
    private string? _areaId;
    private string? _channelId;
    private string _privacyUrl = "";
    private string _userAgreementUrl = "";
    private int _auditType;
    private int _userIPArea;
    private string _uid = "";
    private string _token = "";
    private string _sign = "";
    private long _timestamp;
    private bool _isAuth;
    private int _gender;

    /// <summary>
    /// The base class sets neither this nor IsLoginSuccess; that is left to the implementation.
    /// State being Init says that initialisation was started, not that it succeeded.
    /// </summary>
    public bool IsInitSuccess { get; protected set; }

    public bool IsLoginSuccess { get; protected set; }

    /// <summary>Free for game code; nothing here reads or writes it.</summary>
    public int nKeyboardHeight;

    protected SDKState _sdkState = SDKState.None;

    public SDKState State => _sdkState;

    /// <summary>
    /// An iterator method: the log line, the state change and OnInit run when the enumerator is
    /// first advanced, not when Initialize is called. OnInit's enumerator is yielded as one nested
    /// item, so whatever drives this must step into nested enumerators.
    /// </summary>
    public IEnumerator Initialize()
    {
        GameLogger.Warning("----------SDK Initialize");
        _sdkState = SDKState.Init;
        yield return OnInit();
    }

    public void ExitSDK(Action<object?>? exitCallback)
    {
        GameLogger.Warning("----------ExitSDK");
        // Set before the hook runs, so the hook already sees Exit, and the state stays Exit if the
        // hook throws. The other operations keep the same order.
        _sdkState = SDKState.Exit;
        OnExitSDK(exitCallback);
    }

    public IEnumerator LoginSDKEnumerator()
    {
        GameLogger.Warning("----------LoginSDK");
        _sdkState = SDKState.Login;
        yield return OnLoginSDKEnumerator();
    }

    /// <summary>
    /// Runs at once and answers through the callback, whereas LoginSDKEnumerator does nothing until
    /// it is advanced.
    /// </summary>
    public void LoginSDK(Action<object?>? loginCallback)
    {
        GameLogger.Warning("----------LoginSDK");
        _sdkState = SDKState.Login;
        OnLoginSDK(loginCallback);
    }

    public void Logout()
    {
        GameLogger.Warning("----------Logout");
        _sdkState = SDKState.Logout;
        OnLogout();
    }

    public void SwitchAccount(Action<bool, string>? callback)
    {
        GameLogger.Warning("----------SwitchAccount");
        _sdkState = SDKState.SwitchAccount;
        OnSwitchAccount(callback);
    }

    /// <summary>
    /// Leaves the state as it was, since SDKState has no value for quitting.
    /// </summary>
    public void QuitApp()
    {
        GameLogger.Warning("----------QuitApp");
        OnQuitApp();
    }

    /// <summary>
    /// Null until it is set; SDKManager.AppId turns that null into "".
    /// </summary>
    public virtual string? APPID { get => _appId; internal set => _appId = value; }

    public virtual string? AreaID { get => _areaId; internal set => _areaId = value; }

    public virtual string? ChannelID { get => _channelId; internal set => _channelId = value; }

    /// <summary>
    /// Assigning null stores "", so this getter does not return null although its type allows it.
    /// UserAgreementUrl, UID, Token and Sign do the same, unlike APPID, AreaID and ChannelID, which
    /// keep the null.
    /// </summary>
    public virtual string? PrivacyURL { get => _privacyUrl; internal set => _privacyUrl = value ?? ""; }

    public virtual string? UserAgreementUrl { get => _userAgreementUrl; internal set => _userAgreementUrl = value ?? ""; }

    public virtual int AuditType { get => _auditType; internal set => _auditType = value; }

    public virtual int UserIPArea { get => _userIPArea; internal set => _userIPArea = value; }

    public virtual string? UID { get => _uid; internal set => _uid = value ?? ""; }

    public virtual string? Token { get => _token; internal set => _token = value ?? ""; }

    public virtual string? Sign { get => _sign; internal set => _sign = value ?? ""; }

    public virtual long Timestamp { get => _timestamp; internal set => _timestamp = value; }

    public virtual bool IsAuth { get => _isAuth; internal set => _isAuth = value; }

    public virtual int Gender { get => _gender; internal set => _gender = value; }

    public virtual string GetBiz() => "";

    public virtual string GetSc() => "";

    public virtual string GetExtc() => "";

    public virtual string GetDeviceId() => "";

    /// <summary>
    /// Goes through the virtual property, so an override of ChannelID shows here too.
    /// </summary>
    public string? GetMc() => ChannelID;

    protected abstract IEnumerator OnInit();

    protected abstract void OnExitSDK(Action<object?>? exitCallback);

    protected abstract void OnLoginSDK(Action<object?>? loginCallback);

    protected abstract IEnumerator OnLoginSDKEnumerator();

    protected abstract void OnLogout();

    protected abstract void OnSwitchAccount(Action<bool, string>? callback);

    protected abstract void OnQuitApp();

    public abstract void GetDataInfo(Action<object?>? callback);

    public abstract void GetSDKBindInfo(Action<object?>? callback);

    public abstract void ChangeLanguage(int language, Action<object?>? callback);

    public abstract int GetLanguage();

    public abstract void ReportGameEvent(string eventName, Dictionary<string, string> map);

    public abstract void ReportGameInfo(int eventType, object? roleInfo, string extend);

    public abstract bool GetBindAccountStatus();

    public abstract void SetEventCallBack(Action<int, object?>? callback);

    public abstract int SdkPay(object? order, Action<object?>? callback);

    public abstract int GetSdkPayInfo(List<string> productIds, Action<object?>? callback);

    public abstract int LoadRewardedAd(object? info, Action<object?>? callback);

    public abstract int ShowRewardedAd(object? info, Action<object?>? callback);

    public abstract void Enable(bool enabled);
}
