/*
 * Lets scripts drive the SDK through JSON text. Typically a call is logged, its JSON is parsed
 * into a typed record, and the request goes to SDKManager.Inst, which is the session manager and
 * not GameCommon.SDKManager. The answer is turned into text with toJson and given to the script's
 * callback, while an int result is the immediate code of the request. Input that does not parse
 * gives ConversionError where a method returns a code and is dropped where it returns nothing.
 */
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

    /// <summary>
    /// True sets the level to Error, which lets every kind of line through; false sets None. At the
    /// initial Info level the LogError lines of this class are not written.
    /// </summary>
    public static void EnableLog(bool enable) => SDKLogger.Enable(enable);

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

    public static void ExitSDK(LuaSDKCallback cb)
    {
        SDKLogger.LogInfo("[LuaSDK]:ExitSDK->");
        SDKManager.Inst.ExitSDK(ret => cb(ret.toJson()));
    }

    public static int Login(LuaSDKCallback cb)
    {
        SDKLogger.LogInfo("[LuaSDK]:Login->");
        return SDKManager.Inst.Login(WithResultLine("[LuaSDK]:Login Result->", cb));
    }

    public static int Logout(LuaSDKCallback cb)
    {
        SDKLogger.LogInfo("[LuaSDK]:Logout->");
        return SDKManager.Inst.Logout(WithResultLine("[LuaSDK]:Logout Result->", cb));
    }

    public static int SwitchAccount(LuaSDKCallback cb)
    {
        SDKLogger.LogInfo("[LuaSDK]:SwitchAccount->");
        return SDKManager.Inst.SwitchAccount(WithResultLine("[LuaSDK]:SwitchAccount Result->", cb));
    }

    public static void SdkUserCenter(string roleJson)
    {
        SDKLogger.LogInfo("[LuaSDK]:SdkUserCenter->" + roleJson);
        var role = SDKUtil.ParseSDKRoleInfo(roleJson);
        // A text that gives no role is ignored, and the script gets no sign of it.
        if (role != null) SDKManager.Inst.SdkUserCenter(role);
    }

    public static void SdkCustomer(string roleJson, string sessionKey)
    {
        SDKLogger.LogInfo("[SDK:SdkCustomer->" + roleJson);
        var role = SDKUtil.ParseSDKRoleInfo(roleJson);
        if (role != null) SDKManager.Inst.SdkCustomer(role, sessionKey);
    }

    public static int SdkPay(string orderJson, LuaSDKCallback cb)
    {
        SDKLogger.LogInfo("[LuaSDK]:SdkPay->" + orderJson);
        var order = SDKUtil.ParseSDKPayInfo(orderJson);
        // The order is refused before the session manager sees it, so cb is not called and the
        // return value is the sole answer.
        if (order == null) return ConversionError;
        return SDKManager.Inst.SdkPay(order, WithResultLine("[LuaSDK]:SdkPay Result->", cb));
    }

    public static int BindAccount(int bindType, LuaSDKCallback cb)
    {
        SDKLogger.LogInfo(string.Format(CultureInfo.InvariantCulture, "[LuaSDK]:BindAccount-> bindType = {0}", bindType));
        // The cast does not check the number; a value outside AccountBindConfig reaches the
        // session manager unchanged.
        return SDKManager.Inst.BindAccount((AccountBindConfig)bindType, ret => cb(ret.toJson()));
    }

    public static int GetSDKBindInfo(LuaSDKCallback cb) => SDKManager.Inst.GetSDKBindInfo(ret => cb(ret.toJson()));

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

    public static void GetDataInfo(LuaSDKCallback cb)
    {
        SDKLogger.LogInfo("[LuaSDK]:GetDataInfo->");
        SDKManager.Inst.GetDataInfo(ret => cb(ret.toJson()));
    }

    public static bool GetBindAccountStatus() => SDKManager.Inst.GetBindAccountStatus();

    public static int GetLanguage() => (int)SDKManager.Inst.GetLanguage();

    public static void ChangeLanguage(int langType, LuaSDKCallback cb) =>
        SDKManager.Inst.ChangeLanguage((GameSDKLanguage)langType, ret => cb(ret.toJson()));

    public static void ReportGameInfo(int evntType, string roleJson, string extend)
    {
        SDKLogger.LogInfo(string.Format(CultureInfo.InvariantCulture,
            "[LuaSDK]:ReportGameInfo-> evntType = {0}, roleJson = {1}, extend = {2}", evntType, roleJson, extend));
        var role = SDKUtil.ParseSDKRoleInfo(roleJson);
        // evntType stays a plain number, so values outside GameInfoEventType are passed on too.
        if (role != null) SDKManager.Inst.ReportGameInfo(evntType, role, extend);
    }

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

    public static void GetUserQuestInfo()
    {
    }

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

    public static int LoadRewardedAd(string rewardVideoJson, LuaSDKCallback cb)
    {
        SDKLogger.LogInfo("[LuaSDK]:LoadRewardedAd->" + rewardVideoJson);
        var info = SDKUtil.ParseSDKRewardVideoInfo(rewardVideoJson);
        // As in SdkPay, a text that gives no record returns -1 and cb stays uncalled.
        if (info == null) return ConversionError;
        return SDKManager.Inst.LoadRewardedAd(info, ret => cb(ret.toJson()));
    }

    public static int ShowRewardedAd(string rewardVideoJson, LuaSDKCallback cb)
    {
        SDKLogger.LogInfo("[LuaSDK]:ShowRewardedAd->" + rewardVideoJson);
        var info = SDKUtil.ParseSDKRewardVideoInfo(rewardVideoJson);
        if (info == null) return ConversionError;
        return SDKManager.Inst.ShowRewardedAd(info, ret => cb(ret.toJson()));
    }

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
