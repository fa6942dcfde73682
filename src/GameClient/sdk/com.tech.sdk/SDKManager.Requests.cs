using OrbelSDK;

namespace com.tech.sdk;

// Requests: check, keep the callback, forward. Refusals are answered by the return code and never reach a callback.
public partial class SDKManager
{
    /// <summary>
    /// Uses whatever is already in the public sdkImpl field and fetches the Android one only when
    /// it is null. This path does not register a listener; CreateSDK does that.
    /// </summary>
    private OrbelSDKImpl Impl => sdkImpl ??= AndroidImpl.GetInstance();

    /// <summary>Initialises the SDK with the application's credentials.</summary>
    /// <param name="initInfo">The credentials; the secret is left out of the log line.</param>
    /// <param name="cb">
    /// Called with (0, "初始化成功", the init data as JSON) on success, or with code 11 on each failure while it stays
    /// pending; may be null.
    /// </param>
    /// <returns>Always 0.</returns>
    public virtual int InitSDK(SDKInitConfig initInfo, Action<SDKRetInfo>? cb)
    {
        Entry("InitSDK", () => SDKUtil.WithoutSecret(initInfo));
        _onInitCallback = cb;
        Impl.Init(initInfo);
        return (int)SDKError.SUCCESS;
    }

    /// <summary>Asks the SDK to exit.</summary>
    /// <param name="cb">
    /// Called with code 0 when the player confirmed (the application then quits), or with 121 when the game is to show
    /// its own exit dialog; may be null.
    /// </param>
    public virtual void ExitSDK(Action<SDKRetInfo>? cb)
    {
        Entry("ExitSDK");
        _onExitCallback = cb;
        Impl.Exit();
    }

    /// <summary>Shows the login; opens the busy window.</summary>
    /// <param name="cb">
    /// Called with the outcome: 0 and the account as JSON, 21 cancelled, 22 failed; may be null. A later account switch
    /// completes it too.
    /// </param>
    /// <returns>0, or −4 while another request is under way (the callback is then not kept).</returns>
    public virtual int Login(Action<SDKRetInfo>? cb)
    {
        Entry("Login");
        if (!StartRecordTime()) return (int)SDKError.CALL_BUSY;
        _onLoginCallback = cb;
        Impl.Login();
        return (int)SDKError.SUCCESS;
    }

    /// <summary>Logs the account out; needs a login.</summary>
    /// <param name="cb">Called with (0, "登出成功", "{}"); may be null.</param>
    /// <returns>0, −3 without a login, or −4 while another request is under way.</returns>
    public virtual int Logout(Action<SDKRetInfo>? cb)
    {
        Entry("Logout");
        var code = IsLoginedAndStartRecord();
        if (code != 0) return code;
        _onLogoutCallback = cb;
        Impl.Logout();
        return code;
    }

    /// <summary>Switches accounts: logs out so the player can log in with another account; needs a login.</summary>
    /// <param name="cb">Called with (0, "切换账号成功", the new account as JSON); may be null.</param>
    /// <returns>
    /// 0, −3 without a login, −4 while busy, or 42 when the SDK cannot switch accounts (the busy window is still
    /// opened).
    /// </returns>
    public virtual int SwitchAccount(Action<SDKRetInfo>? cb)
    {
        Entry("SwitchAccount");
        var code = IsLoginedAndStartRecord();
        if (code != 0) return code;
        // The window stays open even when the feature is missing: a refusal here still keeps others out.
        if (!isSupportSwitchAccount) return (int)SDKError.SWITCH_ACCOUNT_NOT_SUPPORT;
        _onSwitchCallback = cb;
        Impl.Logout();
        return code;
    }

    /// <summary>Starts a payment; needs a login.</summary>
    /// <param name="order">The order to pay.</param>
    /// <param name="cb">Called with the outcome: 0 paid, 91 cancelled, 92 failed; may be null.</param>
    /// <returns>0, −1 for a null order, −3 without a login, or −4 while another request is under way.</returns>
    public virtual int SdkPay(SDKOrderInfo? order, Action<SDKRetInfo>? cb)
    {
        Entry("SdkPay", () => order?.toJson() ?? "null");
        if (order == null)
        {
            // Nothing to pay for; the SDK would fail on it.
            SDKLogger.LogError("[SDKManager]:SdkPay-> order is null");
            return (int)SDKError.ERROR;
        }
        var code = IsLoginedAndStartRecord();
        if (code != 0) return code;
        _onPayCallback = cb;
        Impl.Pay(order);
        return code;
    }

    /// <summary>
    /// Asks the store for products, on the next frame; needs a login, and closes the busy window at once.
    /// </summary>
    /// <param name="ids">The product ids.</param>
    /// <param name="cb">
    /// Called with 0 and the products as JSON, 101 when none was found, or 102 when the query failed; may be null.
    /// </param>
    /// <returns>0, −3 without a login, or −4 while another request is under way.</returns>
    public virtual int GetSdkPayInfo(List<string> ids, Action<SDKRetInfo>? cb)
    {
        var code = IsLoginedAndStartRecord();
        if (code != 0) return code;
        Enqueue(() =>
        {
            _onGetPayCallback = cb;
            Impl.GetProductList(ids);
        });
        ResetRecordTime();
        return code;
    }

    /// <summary>Asks for the application's information.</summary>
    /// <param name="cb">Called with (0, "获取数据成功", the information as JSON); may be null.</param>
    public virtual void GetDataInfo(Action<SDKRetInfo>? cb)
    {
        Entry("GetDataInfo");
        _onGetDataInfoCallback = cb;
        Impl.GetDataInfo();
    }

    /// <summary>The last language asked for; <see cref="GameSDKLanguage.TRADITIONAL_CHINESE"/> until then.</summary>
    public virtual GameSDKLanguage GetLanguage() => gameSDKLanguage;

    /// <summary>Changes the SDK's language; an unknown number is kept as the language asked for but not sent.</summary>
    /// <param name="lang">The new language.</param>
    /// <param name="cb">Called with code 0 on success or 81 on failure; may be null.</param>
    public virtual void ChangeLanguage(GameSDKLanguage lang, Action<SDKRetInfo>? cb)
    {
        _onLanguageCallback = cb;
        gameSDKLanguage = lang;
        if (Enum.IsDefined(lang)) Impl.ChangeLanguage((SDK_LANGUAGE_TYPE)(int)lang);
    }

    /// <summary>Binds the account to a platform account; needs a login. An unknown platform is not sent.</summary>
    /// <param name="bindType">The platform.</param>
    /// <param name="cb">
    /// Called with code 0 and {"platformType","bindStatus"} on success, or 61 on failure; may be null.
    /// </param>
    /// <returns>0, −3 without a login, or −4 while another request is under way.</returns>
    public virtual int BindAccount(AccountBindConfig bindType, Action<SDKRetInfo>? cb)
    {
        var code = IsLoginedAndStartRecord();
        if (code != 0) return code;
        _onBindAccountBack = cb;
        if (Enum.IsDefined(bindType)) Impl.BindAccount((BIND_PLATFORM_TYPE)(int)bindType);
        return (int)SDKError.SUCCESS;
    }

    /// <summary>Asks which platforms the account is bound to; needs a login.</summary>
    /// <param name="cb">Called with code 0 and the bindings as JSON, or 51 on failure; may be null.</param>
    /// <returns>0, −3 without a login, or −4 while another request is under way.</returns>
    public virtual int GetSDKBindInfo(Action<SDKRetInfo>? cb)
    {
        var code = IsLoginedAndStartRecord();
        if (code != 0) return code;
        _onGetBindInfoCallback = cb;
        Impl.GetBindInfo();
        return code;
    }

    /// <summary>Opens the SDK's user centre.</summary>
    /// <param name="roleInfo">The role that opens it.</param>
    /// <returns>0, or 131 when the SDK has no user centre.</returns>
    public virtual int SdkUserCenter(SDKRoleInfo roleInfo)
    {
        Entry("SdkUserCenter", () => roleInfo.toJson());
        // The flag starts as true and is replaced by the SDK's answer to the question sent in
        // OnInitSuccess, so a call made before that answer is forwarded.
        if (!isSupportUserCenter) return (int)SDKError.USER_CENTER_NOT_SUPPORT;
        Impl.EnterUserCenter(roleInfo);
        return (int)SDKError.SUCCESS;
    }

    /// <summary>Opens the publisher's customer service.</summary>
    /// <param name="roleInfo">The role asking for help.</param>
    /// <param name="sessionKey">The customer-service session key, or empty.</param>
    public virtual void SdkCustomer(SDKRoleInfo roleInfo, string sessionKey) =>
        Impl.EnterCustomerServices(new CustomerServicesInfo { sessionKey = sessionKey, roleInfo = roleInfo });

    /// <summary>Reports a role event to the publisher and to the <see cref="OnGameInfoReported"/> observers.</summary>
    /// <param name="eventType">A <see cref="GameInfoEventType"/> number; any number is sent.</param>
    /// <param name="roleInfo">The role the event is about.</param>
    /// <param name="extend">Free text sent with the event.</param>
    public virtual void ReportGameInfo(int eventType, SDKRoleInfo? roleInfo, string extend)
    {
        Entry("ReportGameInfo", () => roleInfo?.toJson() ?? "null");
        var observers = OnGameInfoReported;
        // Observers run before the SDK call and get texts, the SDK gets the raw values: event 3
        // reaches them as EVENT_TYPE_ROLE_LEVEL_UP, and a missing role as the text "null".
        observers?.Invoke(new Dictionary<string, string>
        {
            ["eventType"] = GameInfoEventName(eventType),
            ["roleInfo"] = roleInfo?.toJson() ?? "null",
            ["extra"] = extend,
        });
        Impl.ReportGameInfo(new GameInfo { eventType = eventType, extend = extend, roleInfo = roleInfo });
    }

    /// <summary>
    /// Reports a custom game event to the publisher's data service and to the <see cref="OnGameEventReported"/>
    /// observers.
    /// </summary>
    /// <param name="eventName">The event's name.</param>
    /// <param name="map">The event's properties, sent as a JSON object of texts.</param>
    public virtual void ReportGameEvent(string eventName, Dictionary<string, string> map)
    {
        // Written once, before the observers run, so an observer that changes the map does not
        // change what the SDK receives.
        var json = SDKUtil.MapToJson(map);
        Entry("ReportGameEvent", () => eventName + "," + json);
        var observers = OnGameEventReported;
        observers?.Invoke(eventName, map);
        Impl.ReportBDCustomEvent(eventName, json);
    }

    /// <summary>Asks whether a survey waits for the role; needs a login.</summary>
    /// <param name="roleInfo">The role.</param>
    /// <param name="cb">Called with code 0 and the survey as JSON, or 71 on failure; may be null.</param>
    /// <returns>0, −3 without a login, or −4 while another request is under way.</returns>
    public virtual int LoadSurveyPage(SDKRoleInfo roleInfo, Action<SDKRetInfo>? cb)
    {
        var code = IsLoginedAndStartRecord();
        if (code != 0) return code;
        _onLoadSurveyCallback = cb;
        Impl.LoadSurveyPage(roleInfo);
        return code;
    }

    /// <summary>Shows the waiting survey; needs a login.</summary>
    /// <param name="roleInfo">The role.</param>
    /// <returns>0, −3 without a login, or −4 while another request is under way.</returns>
    public virtual int ShowSurveyPage(SDKRoleInfo roleInfo)
    {
        var code = IsLoginedAndStartRecord();
        if (code != 0) return code;
        // There is no callback here and the window is left open, so a second call within five
        // seconds gets CALL_BUSY unless some hook closes the window first.
        Impl.ShowSurveyPage(roleInfo);
        return code;
    }

    /// <summary>Whether the account is bound to a third-party platform; needs a login.</summary>
    /// <returns>The SDK's answer; false without a login or while another request is under way.</returns>
    public virtual bool GetBindAccountStatus()
    {
        // False can also mean "not logged in" or "busy", so it does not prove that the account is
        // unbound. The SDK answers directly, which is why the window is closed a few lines down.
        if (IsLoginedAndStartRecord() != 0) return false;
        var status = Impl.GetBindAccountStatus();
        ResetRecordTime();
        return status;
    }

    /// <summary>Loads a rewarded video ahead of showing it.</summary>
    /// <param name="info">The video; null sends a record with its initial values.</param>
    /// <param name="cb">Called with code 0 when loaded or 111 on failure; may be null.</param>
    /// <returns>Always 0.</returns>
    public virtual int LoadRewardedAd(SDKRewardVideoInfo? info, Action<SDKRetInfo>? cb)
    {
        Entry("LoadRewardedAd", () => info?.toJson() ?? "null");
        _onLoadRewardVideoCallback = cb;
        Impl.LoadRewardedAd(info ?? new SDKRewardVideoInfo());
        return (int)SDKError.SUCCESS;
    }

    /// <summary>Shows a rewarded video.</summary>
    /// <param name="info">The video; null sends a record with its initial values.</param>
    /// <param name="cb">
    /// Called with code 0 and the video as JSON when it played to the end (grant the reward then), 111 or 112 on
    /// failure, 113 when skipped; may be null.
    /// </param>
    /// <returns>Always 0.</returns>
    public virtual int ShowRewardedAd(SDKRewardVideoInfo? info, Action<SDKRetInfo>? cb)
    {
        Entry("ShowRewardedAd", () => info?.toJson() ?? "null");
        _onShowRewardVideoCallback = cb;
        Impl.ShowRewardedAd(info ?? new SDKRewardVideoInfo());
        return (int)SDKError.SUCCESS;
    }

    /// <summary>Registers the one callback for account events, replacing an earlier one.</summary>
    /// <param name="cb">
    /// Called on the main thread one frame after the event, after the request's own callback: switch account, logout,
    /// or the game's own exit dialog, with the SDK's record.
    /// </param>
    public virtual void SetEventCallBack(Action<SDKEvent, SDKRetInfo>? cb)
    {
        Entry("SetEventCallBack");
        _onGlobalCallback = cb;
    }

    /// <summary>
    /// Observers of OnGameInfoReported receive these texts exactly as spelled, so changing one
    /// changes what they have to match. A number without an arm, such as 10, gives "unknow" and
    /// does not throw.
    /// </summary>
    internal static string GameInfoEventName(int eventType) => eventType switch
    {
        1 => "EVENT_TYPE_ROLE_LOGIN",
        2 => "EVENT_TYPE_ROLE_CREATE",
        3 => "EVENT_TYPE_ROLE_LEVEL_UP",
        4 => "EVENT_TYPE_ROLE_EXIT",
        5 => "EVENT_TYPE_LOAD_COMPLETEED",
        6 => "EVENT_TYPE_ENTER_GAME",
        7 => "EVENT_TYPE_ACTIONCODE",
        8 => "EVENT_TYPE_GAME_REPORT",
        9 => "EVENT_TYPE_PAY_CALLBACK",
        99 => "EVENT_TYPE_ROLE_AUDIT",
        101 => "EVENT_TYPE_TUTORIAL_FINISHED",
        _ => "unknow",
    };
}
