/*
 * Turns the session manager's login, logout and switch results into the account properties of the
 * class. A successful login or switch goes through ReadLoginData, which fills the properties from
 * the JSON in ret.data and raises IsLoginSuccess as its last step; a logout goes through
 * ClearLogin, which empties them. The login routine waits on that same flag, so the handlers are
 * what let it end. Account changes the SDK reports by itself arrive through the handler given to
 * SetEventCallBack and use the same helpers.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using com.tech.sdk;
using Session = com.tech.sdk.SDKManager;

namespace GameCommon;

// Login, logout, account switch and the global account events.
public partial class OrbelAndroidSDK
{
    /// <inheritdoc/>
    protected override void OnLoginSDK(Action<object?>? loginCallback)
    {
        // Lowered before the request goes out, so an earlier login can't pass for this one. UID,
        // Token and the rest keep their earlier values until ReadLoginData or ClearLogin writes
        // them, so check the flag before using them.
        IsLoginSuccess = false;
        // A refused request (busy) runs no handler; its code is not looked at.
        Session.Login(ret =>
        {
            if (ret.code != 0)
            {
                SDKLogger.LogInfo(string.Format(CultureInfo.InvariantCulture, "----------登录失败:code:{0} msg:{1}", ret.code, ret.msg));
                IsLoginSuccess = false;
            }
            else
            {
                SDKLogger.LogInfo("----------登录成功:data:" + WithoutCredentials(ret.data));
                ReadLoginData(ret);
            }
            // Runs after the properties are updated, on failure too, so the caller can read UID or
            // IsLoginSuccess inside its callback.
            loginCallback?.Invoke(ret);
        });
    }

    /// <inheritdoc/>
    protected override IEnumerator OnLoginSDKEnumerator()
    {
        IsLoginSuccess = false;
        OnLoginSDK(null);
        // A failed login leaves the flag false and the routine waiting; a later login or account
        // switch that succeeds also ends it.
        yield return new Engine.Routines.WaitUntil(() => IsLoginSuccess);
    }

    /// <inheritdoc/>
    protected override void OnLogout() => Session.Logout(ret =>
    {
        // A failed logout changes nothing: the account and IsLoginSuccess stay as they were.
        if (ret.code != 0)
        {
            SDKLogger.LogInfo(string.Format(CultureInfo.InvariantCulture, "----------登出失败:code:{0} msg:{1}", ret.code, ret.msg));
            return;
        }
        SDKLogger.LogInfo("----------登出成功");
        ClearLogin();
    });

    /// <inheritdoc/>
    protected override void OnSwitchAccount(Action<bool, string>? callback) => Session.SwitchAccount(ret =>
    {
        ApplySwitchResult(ret);
        callback?.Invoke(ret.code == 0, ret.msg ?? "");
    });

    /// <inheritdoc/>
    protected override void OnQuitApp()
    {
    }

    /// <inheritdoc/>
    public override void SetEventCallBack(Action<int, object?>? callback) => Session.SetEventCallBack((evt, ret) =>
    {
        SDKLogger.LogInfo("----------收到全局事件回调了~");
        switch (evt)
        {
            case SDKEvent.SWITCH_ACCOUNT:
                // Clearing first means a failed switch event leaves no account data behind,
                // whereas a failed OnSwitchAccount request only lowers IsLoginSuccess.
                ClearLogin();
                ApplySwitchResult(ret);
                if (ret.code == 0)
                    SDKLogger.LogInfo(GameCommon.SDKManager.IsDebug
                        ? "----------切换后的账号信息为:" + WithoutCredentials(ret.data)
                        : "----------切换后的账号信息为");
                break;
            case SDKEvent.LOGOUT_ACCOUNT:
                SDKLogger.LogInfo("----------退出账号");
                ClearLogin();
                break;
            case SDKEvent.EXIT_CUSTOM:
                SDKLogger.LogInfo("----------游戏方自定义退出窗口");
                break;
        }
        // Each event is forwarded, including those without a case above, and after the account
        // properties were updated.
        callback?.Invoke((int)evt, ret);
    });

    private void ApplySwitchResult(SDKRetInfo ret)
    {
        IsLoginSuccess = false;
        if (ret.code != 0)
        {
            SDKLogger.LogInfo(string.Format(CultureInfo.InvariantCulture, "----------OnSwitchAccount 登出失败:code:{0} msg:{1}", ret.code, ret.msg));
            return;
        }
        SDKLogger.LogInfo("----------OnSwitchAccount 登出成功");
        ReadLoginData(ret);
    }

    private void ReadLoginData(SDKRetInfo ret)
    {
        var o = ReadObject(ret.data);
        if (o == null)
        {
            SDKLogger.LogInfo("----------登录返回数据读取失败 data:" + ret.data);
            IsLoginSuccess = false;
            return;
        }
        UID = Text(o, "openId");
        Token = Text(o, "token");
        Sign = Text(o, "sign");
        LoginAreaId = Text(o, "areaId");
        Birthday = Text(o, "birthday");
        RegCountryCode = Text(o, "regCountryCode");
        LoginCountryCode = Text(o, "loginCountryCode");
        // Only a plain integer text counts: "1700000000" is read as that number, while "1.5" gives
        // 0.
        Timestamp = Long(o, "timestamp");
        Gender = Int(o, "gender");
        IsAuth = Bool(o, "isAuth");
        UserInfo = UserInfoObject(o) is { } u ? ReadUserInfo(u) : null;
        SDKLogger.LogInfo(string.Format(CultureInfo.InvariantCulture, "----------openId:{0} areaId:{1} isAuth:{2} gender:{3} loginCountry:{4}",
            UID, LoginAreaId, IsAuth, Gender, LoginCountryCode));
        // Raised last, so whoever waits on the flag finds all the properties filled.
        IsLoginSuccess = true;
    }

    /// <summary>
    /// The profile as an object, or as the JSON text of one (the session manager's login data nests it so).
    /// </summary>
    private static JsonObject? UserInfoObject(JsonObject o) => o["userInfo"] switch
    {
        JsonObject u => u,
        JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.String => ReadObject(v.GetValue<string>()),
        _ => null,
    };

    private static UserInfoData ReadUserInfo(JsonObject u) => new()
    {
        ChannelUid = Text(u, "channelUid"),
        AvatarUrl = Text(u, "avatarUrl"),
        AvatarUrlBig = Text(u, "avatarUrlBig"),
        NickName = Text(u, "nickName"),
        IsAuthoriza = Bool(u, "isAuthoriza"),
        PlayerLevel = Int(u, "playerLevel"),
        ShareId = Text(u, "shareId"),
        SharePosition = Text(u, "sharePosition"),
        ShareServerId = Text(u, "shareServerId"),
        ShareRoleId = Text(u, "shareRoleId"),
        UserType = Int(u, "userType"),
        VisitBackStatus = Int(u, "visitBackStatus"),
        PhoneNum = Text(u, "phoneNum"),
        BandPhoneFlag = Bool(u, "bandPhoneFlag"),
        Location = Text(u, "location"),
    };

    private void ClearLogin()
    {
        UID = null;
        Token = null;
        Sign = null;
        LoginAreaId = null;
        Birthday = null;
        RegCountryCode = null;
        LoginCountryCode = null;
        Timestamp = 0;
        // Matches the field's starting value and differs from the 0 that Int returns when a
        // login's gender is no integer.
        Gender = -1;
        IsAuth = false;
        UserInfo = null;
        IsLoginSuccess = false;
    }
}
