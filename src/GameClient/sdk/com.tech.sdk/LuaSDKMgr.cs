using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using OrbelSDK;

namespace com.tech.sdk;

/// <summary>
/// The session manager for scripts: requests arrive as JSON texts and results go back as the record's JSON text.
/// -1 answers input that cannot be converted; otherwise the session manager's codes pass through.
/// </summary>
public static class LuaSDKMgr
{
    private const int ConversionError = (int)SDKError.ERROR;

    /// <summary>Switches the SDK's log lines on or off (<see cref="SDKLogger.Enable"/>).</summary>
    /// <param name="enable">True to write every kind of line, false to write none.</param>
    public static void EnableLog(bool enable) => SDKLogger.Enable(enable);

    /// <summary>Initialises the SDK from a JSON text.</summary>
    /// <param name="initJson">
    /// An object with "appId", "appSecretKey" and "islandscape"; the secret is left out of the log line.
    /// </param>
    /// <param name="cb">Called with the first result's JSON text.</param>
    /// <returns>
    /// 0, or −1 when the text is not such an object (logged as "&lt;AndroidOrbelSDK&gt; sdkInit error:").
    /// </returns>
    public static int InitSDK(string initJson, LuaSDKCallback cb)
    {
        // Goes through WithoutSecret because the init text carries appSecretKey. This runs outside
        // the try, and also when logging is off, since the argument is built before the level is
        // checked.
        SDKLogger.LogInfo("[LuaSDK]:InitSDK->" + SDKUtil.WithoutSecret(initJson));
        try
        {
            // Valid JSON that is not an object, such as an array, also throws here; the script
            // then gets -1 and cb is not called.
            var o = JSON.Parse(initJson) as JsonObject ?? throw new FormatException("init text is not a JSON object");
            var config = new SDKInitConfig
            {
                appId = Required(o, "appId"),
                appSecretKey = Required(o, "appSecretKey"),
                islandscape = JsonRead.BoolOf(o["islandscape"] ?? throw new FormatException("islandscape is missing")),
            };
            // The session manager keeps a failed initialisation pending for a later success; the script hears
            // only the first answer of its call.
            var answered = false;
            return SDKManager.Inst.InitSDK(config, ret =>
            {
                if (answered) return;
                // Set before cb runs, so a further answer is dropped even if it arrives while cb
                // is running or after cb has thrown.
                answered = true;
                SDKLogger.Log("[LuaSDK]:InitSDK Result ->" + ret.GetType().FullName);
                cb(ret.toJson());
            });
        }
        catch (Exception e)
        {
            // Not just for bad input: an exception from the session manager, or from cb if it is
            // answered during the call, also ends here as -1.
            SDKLogger.LogError("<AndroidOrbelSDK> sdkInit error:" + e.Message);
            return ConversionError;
        }
    }

    /// <summary>Asks the SDK to exit; see <see cref="SDKManager.ExitSDK"/>.</summary>
    /// <param name="cb">Called with the result's JSON text.</param>
    public static void ExitSDK(LuaSDKCallback cb)
    {
        SDKLogger.LogInfo("[LuaSDK]:ExitSDK->");
        SDKManager.Inst.ExitSDK(ret => cb(ret.toJson()));
    }

    /// <summary>Shows the login; see <see cref="SDKManager.Login"/>.</summary>
    /// <param name="cb">Called with the result's JSON text.</param>
    /// <returns>0, or −4 while another request is under way.</returns>
    public static int Login(LuaSDKCallback cb)
    {
        SDKLogger.LogInfo("[LuaSDK]:Login->");
        return SDKManager.Inst.Login(WithResultLine("[LuaSDK]:Login Result->", cb));
    }

    /// <summary>Logs the account out; see <see cref="SDKManager.Logout"/>.</summary>
    /// <param name="cb">Called with the result's JSON text.</param>
    /// <returns>0, −3 without a login, or −4 while another request is under way.</returns>
    public static int Logout(LuaSDKCallback cb)
    {
        SDKLogger.LogInfo("[LuaSDK]:Logout->");
        return SDKManager.Inst.Logout(WithResultLine("[LuaSDK]:Logout Result->", cb));
    }

    /// <summary>Switches accounts; see <see cref="SDKManager.SwitchAccount"/>.</summary>
    /// <param name="cb">Called with the result's JSON text.</param>
    /// <returns>0, −3, −4, or 42 when the SDK cannot switch accounts.</returns>
    public static int SwitchAccount(LuaSDKCallback cb)
    {
        SDKLogger.LogInfo("[LuaSDK]:SwitchAccount->");
        return SDKManager.Inst.SwitchAccount(WithResultLine("[LuaSDK]:SwitchAccount Result->", cb));
    }

    /// <summary>Opens the SDK's user centre; nothing happens when the role text cannot be read.</summary>
    /// <param name="roleJson">The role as a JSON object (the <see cref="OrbelSDK.RoleInfo"/> keys).</param>
    public static void SdkUserCenter(string roleJson)
    {
        SDKLogger.LogInfo("[LuaSDK]:SdkUserCenter->" + roleJson);
        var role = SDKUtil.ParseSDKRoleInfo(roleJson);
        // A text that gives no role is ignored, and the script gets no sign of it.
        if (role != null) SDKManager.Inst.SdkUserCenter(role);
    }

    /// <summary>Opens the publisher's customer service; nothing happens when the role text cannot be read.</summary>
    /// <param name="roleJson">The role as a JSON object.</param>
    /// <param name="sessionKey">The customer-service session key, or empty.</param>
    public static void SdkCustomer(string roleJson, string sessionKey)
    {
        SDKLogger.LogInfo("[SDK:SdkCustomer->" + roleJson);
        var role = SDKUtil.ParseSDKRoleInfo(roleJson);
        if (role != null) SDKManager.Inst.SdkCustomer(role, sessionKey);
    }

    /// <summary>Starts a payment from a JSON order; see <see cref="SDKManager.SdkPay"/>.</summary>
    /// <param name="orderJson">
    /// The order as a JSON object (the <see cref="OrbelSDK.OrderInfo"/> keys, "roleInfo" required).
    /// </param>
    /// <param name="cb">Called with the result's JSON text.</param>
    /// <returns>The session manager's code, or −1 when the order cannot be read.</returns>
    public static int SdkPay(string orderJson, LuaSDKCallback cb)
    {
        SDKLogger.LogInfo("[LuaSDK]:SdkPay->" + orderJson);
        var order = SDKUtil.ParseSDKPayInfo(orderJson);
        // The order is refused before the session manager sees it, so cb is not called and the
        // return value is the sole answer.
        if (order == null) return ConversionError;
        return SDKManager.Inst.SdkPay(order, WithResultLine("[LuaSDK]:SdkPay Result->", cb));
    }

    /// <summary>Binds the account to a platform account; see <see cref="SDKManager.BindAccount"/>.</summary>
    /// <param name="bindType">An <see cref="AccountBindConfig"/> number.</param>
    /// <param name="cb">Called with the result's JSON text.</param>
    /// <returns>0, −3 without a login, or −4 while another request is under way.</returns>
    public static int BindAccount(int bindType, LuaSDKCallback cb)
    {
        SDKLogger.LogInfo(string.Format(CultureInfo.InvariantCulture, "[LuaSDK]:BindAccount-> bindType = {0}", bindType));
        // The cast does not check the number; a value outside AccountBindConfig reaches the
        // session manager unchanged.
        return SDKManager.Inst.BindAccount((AccountBindConfig)bindType, ret => cb(ret.toJson()));
    }

    /// <summary>Asks which platforms the account is bound to; see <see cref="SDKManager.GetSDKBindInfo"/>.</summary>
    /// <param name="cb">Called with the result's JSON text.</param>
    /// <returns>0, −3 without a login, or −4 while another request is under way.</returns>
    public static int GetSDKBindInfo(LuaSDKCallback cb) => SDKManager.Inst.GetSDKBindInfo(ret => cb(ret.toJson()));

    /// <summary>Asks the store for products; see <see cref="SDKManager.GetSdkPayInfo"/>.</summary>
    /// <param name="productIdList">The product ids.</param>
    /// <param name="cb">Called with the result's JSON text.</param>
    /// <returns>The session manager's code, or −1 for a missing or empty list.</returns>
    public static int GetSdkPayInfo(List<string>? productIdList, LuaSDKCallback cb)
    {
        // Null and empty lists are both refused with -1, without calling cb; the loop below relies
        // on the list not being null.
        if (productIdList == null || productIdList.Count == 0)
        {
            SDKLogger.LogInfo("[SDK:GetSdkPayInfo-> productIdList null");
            return ConversionError;
        }
        var sb = new StringBuilder("[SDK:GetSdkPayInfo-> productIdList\n");
        foreach (var id in productIdList) sb.Append(id).Append('\n');
        SDKLogger.LogInfo(sb.ToString());
        return SDKManager.Inst.GetSdkPayInfo(productIdList, ret =>
        {
            // Converted once, so the log line and the script get the same text.
            var json = ret.toJson();
            SDKLogger.LogInfo("[SDK:GetSdkPayInfo-> callBack :" + json);
            cb(json);
        });
    }

    /// <summary>Asks for the application's information; see <see cref="SDKManager.GetDataInfo"/>.</summary>
    /// <param name="cb">Called with the result's JSON text.</param>
    public static void GetDataInfo(LuaSDKCallback cb)
    {
        SDKLogger.LogInfo("[LuaSDK]:GetDataInfo->");
        SDKManager.Inst.GetDataInfo(ret => cb(ret.toJson()));
    }

    /// <summary>Whether the account is bound to a third-party platform; false without a login.</summary>
    public static bool GetBindAccountStatus() => SDKManager.Inst.GetBindAccountStatus();

    /// <summary>The last language asked for, as a <see cref="GameSDKLanguage"/> number.</summary>
    public static int GetLanguage() => (int)SDKManager.Inst.GetLanguage();

    /// <summary>Changes the SDK's language; see <see cref="SDKManager.ChangeLanguage"/>.</summary>
    /// <param name="langType">A <see cref="GameSDKLanguage"/> number.</param>
    /// <param name="cb">Called with the result's JSON text.</param>
    public static void ChangeLanguage(int langType, LuaSDKCallback cb) =>
        SDKManager.Inst.ChangeLanguage((GameSDKLanguage)langType, ret => cb(ret.toJson()));

    /// <summary>Reports a role event; nothing is reported when the role text cannot be read.</summary>
    /// <param name="evntType">A <see cref="GameInfoEventType"/> number.</param>
    /// <param name="roleJson">The role as a JSON object.</param>
    /// <param name="extend">Free text sent with the event.</param>
    public static void ReportGameInfo(int evntType, string roleJson, string extend)
    {
        SDKLogger.LogInfo(string.Format(CultureInfo.InvariantCulture,
            "[LuaSDK]:ReportGameInfo-> evntType = {0}, roleJson = {1}, extend = {2}", evntType, roleJson, extend));
        var role = SDKUtil.ParseSDKRoleInfo(roleJson);
        // evntType stays a plain number, so values outside GameInfoEventType are passed on too.
        if (role != null) SDKManager.Inst.ReportGameInfo(evntType, role, extend);
    }

    /// <summary>
    /// Reports a custom game event; a text that is not a JSON object of texts is logged and nothing is reported.
    /// </summary>
    /// <param name="eventName">The event's name.</param>
    /// <param name="mapJson">The properties as a JSON object of text values.</param>
    public static void ReportGameEvent(string eventName, string mapJson)
    {
        SDKLogger.LogInfo("[LuaSDK]:ReportGameEvent->eventName = " + eventName + ", mapJson = " + mapJson);
        try
        {
            // The map is read before the call is made, so a map text that fails to parse sends no
            // event and leaves just the error line.
            SDKManager.Inst.ReportGameEvent(eventName, SDKUtil.ReadStringMap(mapJson));
        }
        catch (Exception e)
        {
            SDKLogger.LogError("SDK:ReportGameEvent" + e.Message);
        }
    }

    /// <summary>Does nothing on this platform.</summary>
    public static void GetUserQuestInfo()
    {
    }

    /// <summary>Asks whether a survey waits for the role; see <see cref="SDKManager.LoadSurveyPage"/>.</summary>
    /// <param name="jsonData">The role as a JSON object.</param>
    /// <param name="cb">Called with the result's JSON text.</param>
    /// <returns>The session manager's code, or −1 when the role cannot be read.</returns>
    public static int LoadSurveyPage(string jsonData, LuaSDKCallback cb)
    {
        SDKLogger.LogInfo("[LuaSDK]:LoadSurveyPage->" + jsonData);
        try
        {
            // Throwing sends a null role down the same path as an exception from the session
            // manager: both are logged and give -1.
            var role = SDKUtil.ParseSDKRoleInfo(jsonData) ?? throw new FormatException("not a role");
            return SDKManager.Inst.LoadSurveyPage(role, ret => cb(ret.toJson()));
        }
        catch (Exception e)
        {
            SDKLogger.LogError("[LuaSDK]:LoadSurveyPage->" + e.Message);
            return ConversionError;
        }
    }

    /// <summary>Shows the waiting survey; see <see cref="SDKManager.ShowSurveyPage"/>.</summary>
    /// <param name="jsonData">The role as a JSON object.</param>
    /// <returns>The session manager's code, or −1 when the role cannot be read.</returns>
    public static int ShowSurveyPage(string jsonData)
    {
        SDKLogger.LogInfo("[LuaSDK]:ShowSurveyPage->" + jsonData);
        try
        {
            var role = SDKUtil.ParseSDKRoleInfo(jsonData) ?? throw new FormatException("not a role");
            // There is no callback here, so this code is the script's whole answer.
            return SDKManager.Inst.ShowSurveyPage(role);
        }
        catch (Exception e)
        {
            SDKLogger.LogError("[LuaSDK]:ShowSurveyPage->" + e.Message);
            return ConversionError;
        }
    }

    /// <summary>Loads a rewarded video; see <see cref="SDKManager.LoadRewardedAd"/>.</summary>
    /// <param name="rewardVideoJson">The video as a JSON object ("adType", "adUnitId", "adSceneTag").</param>
    /// <param name="cb">Called with the result's JSON text.</param>
    /// <returns>0, or −1 when the text cannot be read.</returns>
    public static int LoadRewardedAd(string rewardVideoJson, LuaSDKCallback cb)
    {
        SDKLogger.LogInfo("[LuaSDK]:LoadRewardedAd->" + rewardVideoJson);
        var info = SDKUtil.ParseSDKRewardVideoInfo(rewardVideoJson);
        // As in SdkPay, a text that gives no record returns -1 and cb stays uncalled.
        if (info == null) return ConversionError;
        return SDKManager.Inst.LoadRewardedAd(info, ret => cb(ret.toJson()));
    }

    /// <summary>Shows a rewarded video; see <see cref="SDKManager.ShowRewardedAd"/>.</summary>
    /// <param name="rewardVideoJson">The video as a JSON object ("adType", "adUnitId", "adSceneTag").</param>
    /// <param name="cb">Called with the result's JSON text.</param>
    /// <returns>0, or −1 when the text cannot be read.</returns>
    public static int ShowRewardedAd(string rewardVideoJson, LuaSDKCallback cb)
    {
        SDKLogger.LogInfo("[LuaSDK]:ShowRewardedAd->" + rewardVideoJson);
        var info = SDKUtil.ParseSDKRewardVideoInfo(rewardVideoJson);
        if (info == null) return ConversionError;
        return SDKManager.Inst.ShowRewardedAd(info, ret => cb(ret.toJson()));
    }

    /// <summary>Registers the one callback for account events; see <see cref="SDKManager.SetEventCallBack"/>.</summary>
    /// <param name="callback">Called with the <see cref="SDKEvent"/> number and the record's JSON text.</param>
    public static void SetEventCallBack(LuaSDKGlobalCallback callback)
    {
        SDKLogger.LogInfo("[LuaSDK]:SetEventCallBack->");
        try
        {
            // The script gets the event as its SDKEvent number; LOGOUT_ACCOUNT, for example,
            // arrives as 2.
            SDKManager.Inst.SetEventCallBack((evt, ret) => callback((int)evt, ret.toJson()));
        }
        catch (Exception e)
        {
            SDKLogger.LogInfo("[LuaSDK]:SetEventCallBack->" + e.Message);
        }
    }

    /// <summary>
    /// Wraps the script's callback so that the numeric code is logged before the script runs. The
    /// rest of the record, which goes to cb in full, is not put in this line.
    /// </summary>
    private static Action<SDKRetInfo> WithResultLine(string prefix, LuaSDKCallback cb) => ret =>
    {
        SDKLogger.LogInfo(prefix + ret.code.ToString(CultureInfo.InvariantCulture));
        cb(ret.toJson());
    };

    /// <summary>
    /// Tests for the key, not its value: a key holding null passes and is left to JsonRead.Text,
    /// while an absent key throws and makes InitSDK return -1.
    /// </summary>
    private static string Required(JsonObject o, string key) =>
        o.ContainsKey(key) ? JsonRead.Text(o, key) : throw new FormatException(key + " is missing");
}
