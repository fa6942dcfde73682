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

    /// <summary>True once the SDK reported a usable initialisation; set only by the implementation.</summary>
    public bool IsInitSuccess { get; protected set; }

    /// <summary>True while a logged-in account is known; set and cleared only by the implementation.</summary>
    public bool IsLoginSuccess { get; protected set; }

    /// <summary>Free for game code; nothing here reads or writes it.</summary>
    public int nKeyboardHeight;

    /// <summary>
    /// The last lifecycle operation asked for; the lifecycle operations set it before calling their hook.
    /// </summary>
    protected SDKState _sdkState = SDKState.None;

    /// <summary>
    /// The last lifecycle operation asked for (a record only: nothing is refused or reordered by it).
    /// </summary>
    public SDKState State => _sdkState;

    /// <inheritdoc/>
    /// <remarks>
    /// Logs "----------SDK Initialize" and sets <see cref="State"/> to <see cref="SDKState.Init"/> when first advanced,
    /// then runs <see cref="OnInit"/>.
    /// </remarks>
    public IEnumerator Initialize()
    {
        GameLogger.Warning("----------SDK Initialize");
        _sdkState = SDKState.Init;
        yield return OnInit();
    }

    /// <inheritdoc/>
    /// <remarks>Sets <see cref="State"/> to <see cref="SDKState.Exit"/>, then calls <see cref="OnExitSDK"/>.</remarks>
    public void ExitSDK(Action<object?>? exitCallback)
    {
        GameLogger.Warning("----------ExitSDK");
        // Set before the hook runs, so the hook already sees Exit, and the state stays Exit if the
        // hook throws. The other operations keep the same order.
        _sdkState = SDKState.Exit;
        OnExitSDK(exitCallback);
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Sets <see cref="State"/> to <see cref="SDKState.Login"/> when first advanced, then runs
    /// <see cref="OnLoginSDKEnumerator"/>.
    /// </remarks>
    public IEnumerator LoginSDKEnumerator()
    {
        GameLogger.Warning("----------LoginSDK");
        _sdkState = SDKState.Login;
        yield return OnLoginSDKEnumerator();
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Sets <see cref="State"/> to <see cref="SDKState.Login"/> (even when the login then fails), then calls
    /// <see cref="OnLoginSDK"/>.
    /// </remarks>
    public void LoginSDK(Action<object?>? loginCallback)
    {
        GameLogger.Warning("----------LoginSDK");
        _sdkState = SDKState.Login;
        OnLoginSDK(loginCallback);
    }

    /// <inheritdoc/>
    /// <remarks>Sets <see cref="State"/> to <see cref="SDKState.Logout"/>, then calls <see cref="OnLogout"/>.</remarks>
    public void Logout()
    {
        GameLogger.Warning("----------Logout");
        _sdkState = SDKState.Logout;
        OnLogout();
    }

    /// <inheritdoc/>
    /// <remarks>
    /// Sets <see cref="State"/> to <see cref="SDKState.SwitchAccount"/>, then calls <see cref="OnSwitchAccount"/>.
    /// </remarks>
    public void SwitchAccount(Action<bool, string>? callback)
    {
        GameLogger.Warning("----------SwitchAccount");
        _sdkState = SDKState.SwitchAccount;
        OnSwitchAccount(callback);
    }

    /// <inheritdoc/>
    /// <remarks>Leaves <see cref="State"/> as it is and calls <see cref="OnQuitApp"/>.</remarks>
    public void QuitApp()
    {
        GameLogger.Warning("----------QuitApp");
        OnQuitApp();
    }

    /// <summary>The application id the SDK reported at initialisation; null before.</summary>
    public virtual string? APPID { get => _appId; internal set => _appId = value; }

    /// <summary>The publisher's area (region) id reported at initialisation; null before.</summary>
    public virtual string? AreaID { get => _areaId; internal set => _areaId = value; }

    /// <summary>The distribution channel's id reported at initialisation; null before.</summary>
    public virtual string? ChannelID { get => _channelId; internal set => _channelId = value; }

    /// <summary>
    /// The address of the privacy policy to show the player; empty (or null with the publisher's SDK) before
    /// initialisation.
    /// </summary>
    public virtual string? PrivacyURL { get => _privacyUrl; internal set => _privacyUrl = value ?? ""; }

    /// <summary>
    /// The address of the user agreement to show the player; empty (or null with the publisher's SDK) before
    /// initialisation.
    /// </summary>
    public virtual string? UserAgreementUrl { get => _userAgreementUrl; internal set => _userAgreementUrl = value ?? ""; }

    /// <summary>
    /// The publisher's audit mode for this build, as the publisher numbers it; 0 before initialisation.
    /// </summary>
    public virtual int AuditType { get => _auditType; internal set => _auditType = value; }

    /// <summary>
    /// The region of the player's network address, as the publisher numbers it; 0 before initialisation.
    /// </summary>
    public virtual int UserIPArea { get => _userIPArea; internal set => _userIPArea = value; }

    /// <summary>
    /// The logged-in account's id at the publisher (its "openId"); empty or null when none is logged in.
    /// </summary>
    public virtual string? UID { get => _uid; internal set => _uid = value ?? ""; }

    /// <summary>
    /// The login token for the game's servers to verify; never write it to a log. Empty or null when no account is
    /// logged in.
    /// </summary>
    public virtual string? Token { get => _token; internal set => _token = value ?? ""; }

    /// <summary>
    /// The publisher's signature over the login, for the game's servers; empty or null when none is logged in.
    /// </summary>
    public virtual string? Sign { get => _sign; internal set => _sign = value ?? ""; }

    /// <summary>
    /// The login's time as the SDK sent it, read as a number; 0 before a login or when it was not a number.
    /// </summary>
    public virtual long Timestamp { get => _timestamp; internal set => _timestamp = value; }

    /// <summary>Whether the account is authenticated, as the publisher reports it; false before a login.</summary>
    public virtual bool IsAuth { get => _isAuth; internal set => _isAuth = value; }

    /// <summary>
    /// The account's gender as the publisher numbers it; 0 when the login carried none, −1 with the publisher's SDK
    /// when no account is logged in.
    /// </summary>
    public virtual int Gender { get => _gender; internal set => _gender = value; }

    /// <summary>
    /// The publisher's "biz" value; the empty text until the application's information has arrived.
    /// </summary>
    public virtual string GetBiz() => "";

    /// <summary>
    /// The publisher's "sc" value; the empty text until the application's information has arrived.
    /// </summary>
    public virtual string GetSc() => "";

    /// <summary>
    /// The publisher's "extc" value; the empty text until the application's information has arrived.
    /// </summary>
    public virtual string GetExtc() => "";

    /// <summary>The publisher's device id; the empty text until the application's information has arrived.</summary>
    public virtual string GetDeviceId() => "";

    /// <summary>The distribution channel's id, the same as <see cref="ChannelID"/>.</summary>
    public string? GetMc() => ChannelID;

    /// <summary>Initialises the implementation; <see cref="Initialize"/> runs this routine to its end.</summary>
    protected abstract IEnumerator OnInit();

    /// <summary>Carries out <see cref="ExitSDK"/>.</summary>
    /// <param name="exitCallback">The game's callback; may be null.</param>
    protected abstract void OnExitSDK(Action<object?>? exitCallback);

    /// <summary>Carries out <see cref="LoginSDK"/>.</summary>
    /// <param name="loginCallback">The game's callback; may be null.</param>
    protected abstract void OnLoginSDK(Action<object?>? loginCallback);

    /// <summary>
    /// Carries out <see cref="LoginSDKEnumerator"/>; a routine that ends once an account is logged in.
    /// </summary>
    protected abstract IEnumerator OnLoginSDKEnumerator();

    /// <summary>Carries out <see cref="Logout"/>.</summary>
    protected abstract void OnLogout();

    /// <summary>Carries out <see cref="SwitchAccount"/>.</summary>
    /// <param name="callback">The game's callback; may be null.</param>
    protected abstract void OnSwitchAccount(Action<bool, string>? callback);

    /// <summary>Carries out <see cref="QuitApp"/>.</summary>
    protected abstract void OnQuitApp();

    /// <summary>
    /// Asks for the application's information (channel codes, the publisher's device id), which then fills
    /// <see cref="GetSc"/>, <see cref="GetDeviceId"/> and the like.
    /// </summary>
    /// <param name="callback">Called with the raw JSON text on success only; may be null.</param>
    public abstract void GetDataInfo(Action<object?>? callback);

    /// <summary>Asks which platforms the account is bound to; needs a login.</summary>
    /// <param name="callback">Called with the integer 0 on success only; may be null.</param>
    public abstract void GetSDKBindInfo(Action<object?>? callback);

    /// <summary>Changes the SDK's language.</summary>
    /// <param name="language">A <c>com.tech.sdk.GameSDKLanguage</c> number.</param>
    /// <param name="callback">Called with the integer 0 on success only; may be null.</param>
    public abstract void ChangeLanguage(int language, Action<object?>? callback);

    /// <summary>
    /// The SDK's language as a <c>com.tech.sdk.GameSDKLanguage</c> number: the last one asked for (3, traditional
    /// Chinese, until then); 0 without a publisher SDK.
    /// </summary>
    public abstract int GetLanguage();

    /// <summary>Reports a custom game event to the publisher's data service.</summary>
    /// <param name="eventName">The event's name.</param>
    /// <param name="map">The event's properties, sent as a JSON object of texts.</param>
    public abstract void ReportGameEvent(string eventName, Dictionary<string, string> map);

    /// <summary>Reports a role event (login, creation, level-up, ...) to the publisher.</summary>
    /// <param name="eventType">A <c>com.tech.sdk.GameInfoEventType</c> number.</param>
    /// <param name="roleInfo">
    /// The role, a <c>com.tech.sdk.SDKRoleInfo</c>; another type throws <see cref="InvalidCastException"/> with the
    /// publisher's SDK.
    /// </param>
    /// <param name="extend">Free text sent with the event.</param>
    public abstract void ReportGameInfo(int eventType, object? roleInfo, string extend);

    /// <summary>
    /// Whether the account is bound to a third-party platform; false before a login or without a publisher SDK.
    /// </summary>
    public abstract bool GetBindAccountStatus();

    /// <summary>Registers the one callback for account events raised by the SDK itself.</summary>
    /// <param name="callback">
    /// Called with the event (1 account switched, 2 logged out, 3 the game is to show its own exit dialog) and the
    /// SDK's result record, one frame after the event; the properties are already updated. Replaces an earlier
    /// callback.
    /// </param>
    public abstract void SetEventCallBack(Action<int, object?>? callback);

    /// <summary>Starts a payment; needs a login.</summary>
    /// <param name="order">
    /// The order, a <c>com.tech.sdk.SDKOrderInfo</c>; another type throws <see cref="InvalidCastException"/> with the
    /// publisher's SDK.
    /// </param>
    /// <param name="callback">
    /// Called with the result record, success or not (code 0 paid, 91 cancelled, 92 failed); may be null.
    /// </param>
    /// <returns>
    /// 0 when the request went out; −3 without a login, −4 while another request is under way (within 5 s); −1 without
    /// a publisher SDK.
    /// </returns>
    public abstract int SdkPay(object? order, Action<object?>? callback);

    /// <summary>Asks the store for products; needs a login.</summary>
    /// <param name="productIds">The product ids.</param>
    /// <param name="callback">Called with the result record; may be null.</param>
    /// <returns>0 when the request went out; −3 without a login, −4 while another request is under way.</returns>
    public abstract int GetSdkPayInfo(List<string> productIds, Action<object?>? callback);

    /// <summary>Loads a rewarded video ahead of showing it.</summary>
    /// <param name="info">
    /// The video, a <c>com.tech.sdk.SDKRewardVideoInfo</c>; another type throws <see cref="InvalidCastException"/> with
    /// the publisher's SDK.
    /// </param>
    /// <param name="callback">Called with the result record on success only; may be null.</param>
    /// <returns>0 when the request went out.</returns>
    public abstract int LoadRewardedAd(object? info, Action<object?>? callback);

    /// <summary>Shows a rewarded video.</summary>
    /// <param name="info">
    /// The video, a <c>com.tech.sdk.SDKRewardVideoInfo</c>; another type throws <see cref="InvalidCastException"/> with
    /// the publisher's SDK.
    /// </param>
    /// <param name="callback">
    /// Called with the result record when the video played to the end (grant the reward then); may be null.
    /// </param>
    /// <returns>0 when the request went out.</returns>
    public abstract int ShowRewardedAd(object? info, Action<object?>? callback);

    /// <summary>Switches the SDK's log lines on or off.</summary>
    /// <param name="enabled">True to write every kind of line, false to write none.</param>
    public abstract void Enable(bool enabled);
}
