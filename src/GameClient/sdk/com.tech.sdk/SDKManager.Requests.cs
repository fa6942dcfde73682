using OrbelSDK;

namespace com.tech.sdk;

// Requests: check, keep the callback, forward. Refusals are answered by the return code and never reach a callback.
public partial class SDKManager
{
    private OrbelSDKImpl Impl => sdkImpl ??= AndroidImpl.GetInstance();

    public virtual int InitSDK(SDKInitConfig initInfo, Action<SDKRetInfo>? cb)
    {
        Entry("InitSDK", () => SDKUtil.WithoutSecret(initInfo));
        _onInitCallback = cb;
        Impl.Init(initInfo);
        return (int)SDKError.SUCCESS;
    }

    public virtual void ExitSDK(Action<SDKRetInfo>? cb)
    {
        Entry("ExitSDK");
        _onExitCallback = cb;
        Impl.Exit();
    }

    public virtual int Login(Action<SDKRetInfo>? cb)
    {
        Entry("Login");
        if (!StartRecordTime()) return (int)SDKError.CALL_BUSY;
        _onLoginCallback = cb;
        Impl.Login();
        return (int)SDKError.SUCCESS;
    }

    public virtual int Logout(Action<SDKRetInfo>? cb)
    {
        Entry("Logout");
        var code = IsLoginedAndStartRecord();
        if (code != 0) return code;
        _onLogoutCallback = cb;
        Impl.Logout();
        return code;
    }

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

    public virtual void GetDataInfo(Action<SDKRetInfo>? cb)
    {
        Entry("GetDataInfo");
        _onGetDataInfoCallback = cb;
        Impl.GetDataInfo();
    }

    public virtual GameSDKLanguage GetLanguage() => gameSDKLanguage;

    public virtual void ChangeLanguage(GameSDKLanguage lang, Action<SDKRetInfo>? cb)
    {
        _onLanguageCallback = cb;
        gameSDKLanguage = lang;
        if (Enum.IsDefined(lang)) Impl.ChangeLanguage((SDK_LANGUAGE_TYPE)(int)lang);
    }

    public virtual int BindAccount(AccountBindConfig bindType, Action<SDKRetInfo>? cb)
    {
        var code = IsLoginedAndStartRecord();
        if (code != 0) return code;
        _onBindAccountBack = cb;
        if (Enum.IsDefined(bindType)) Impl.BindAccount((BIND_PLATFORM_TYPE)(int)bindType);
        return (int)SDKError.SUCCESS;
    }

    public virtual int GetSDKBindInfo(Action<SDKRetInfo>? cb)
    {
        var code = IsLoginedAndStartRecord();
        if (code != 0) return code;
        _onGetBindInfoCallback = cb;
        Impl.GetBindInfo();
        return code;
    }

    public virtual int SdkUserCenter(SDKRoleInfo roleInfo)
    {
        Entry("SdkUserCenter", () => roleInfo.toJson());
        if (!isSupportUserCenter) return (int)SDKError.USER_CENTER_NOT_SUPPORT;
        Impl.EnterUserCenter(roleInfo);
        return (int)SDKError.SUCCESS;
    }

    public virtual void SdkCustomer(SDKRoleInfo roleInfo, string sessionKey) =>
        Impl.EnterCustomerServices(new CustomerServicesInfo { sessionKey = sessionKey, roleInfo = roleInfo });

    public virtual void ReportGameInfo(int eventType, SDKRoleInfo? roleInfo, string extend)
    {
        Entry("ReportGameInfo", () => roleInfo?.toJson() ?? "null");
        var observers = OnGameInfoReported;
        observers?.Invoke(new Dictionary<string, string>
        {
            ["eventType"] = GameInfoEventName(eventType),
            ["roleInfo"] = roleInfo?.toJson() ?? "null",
            ["extra"] = extend,
        });
        Impl.ReportGameInfo(new GameInfo { eventType = eventType, extend = extend, roleInfo = roleInfo });
    }

    public virtual void ReportGameEvent(string eventName, Dictionary<string, string> map)
    {
        var json = SDKUtil.MapToJson(map);
        Entry("ReportGameEvent", () => eventName + "," + json);
        var observers = OnGameEventReported;
        observers?.Invoke(eventName, map);
        Impl.ReportBDCustomEvent(eventName, json);
    }

    public virtual int LoadSurveyPage(SDKRoleInfo roleInfo, Action<SDKRetInfo>? cb)
    {
        var code = IsLoginedAndStartRecord();
        if (code != 0) return code;
        _onLoadSurveyCallback = cb;
        Impl.LoadSurveyPage(roleInfo);
        return code;
    }

    public virtual int ShowSurveyPage(SDKRoleInfo roleInfo)
    {
        var code = IsLoginedAndStartRecord();
        if (code != 0) return code;
        Impl.ShowSurveyPage(roleInfo);
        return code;
    }

    public virtual bool GetBindAccountStatus()
    {
        if (IsLoginedAndStartRecord() != 0) return false;
        var status = Impl.GetBindAccountStatus();
        ResetRecordTime();
        return status;
    }

    public virtual int LoadRewardedAd(SDKRewardVideoInfo? info, Action<SDKRetInfo>? cb)
    {
        Entry("LoadRewardedAd", () => info?.toJson() ?? "null");
        _onLoadRewardVideoCallback = cb;
        Impl.LoadRewardedAd(info ?? new SDKRewardVideoInfo());
        return (int)SDKError.SUCCESS;
    }

    public virtual int ShowRewardedAd(SDKRewardVideoInfo? info, Action<SDKRetInfo>? cb)
    {
        Entry("ShowRewardedAd", () => info?.toJson() ?? "null");
        _onShowRewardVideoCallback = cb;
        Impl.ShowRewardedAd(info ?? new SDKRewardVideoInfo());
        return (int)SDKError.SUCCESS;
    }

    public virtual void SetEventCallBack(Action<SDKEvent, SDKRetInfo>? cb)
    {
        Entry("SetEventCallBack");
        _onGlobalCallback = cb;
    }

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
