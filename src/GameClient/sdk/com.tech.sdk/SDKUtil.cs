using System.Text.Json.Nodes;
using OrbelSDK;

namespace com.tech.sdk;

/// <summary>
/// Reporting shortcuts over JSON texts, tolerant JSON readers, and the parsers of the request records.
/// </summary>
public static class SDKUtil
{
    /// <summary>Reports a custom game event from a JSON text; an error is logged and nothing is reported.</summary>
    /// <param name="eventName">The event's name.</param>
    /// <param name="mapJson">The properties as a JSON object of text values.</param>
    public static void ReportGameEvent(string eventName, string mapJson)
    {
        try
        {
            SDKLogger.LogInfo("[SDK:ReportGameEvent->[" + eventName + "=>" + mapJson + "]");
            // Text that is not a JSON object throws in ReadStringMap before the manager is
            // touched, so nothing is reported. The manager writes the map back to JSON for the
            // SDK, so the SDK does not get the caller's text itself.
            SDKManager.Inst.ReportGameEvent(eventName, ReadStringMap(mapJson));
        }
        catch (Exception e)
        {
            // Also catches what an observer or the SDK call throws, so a failed report does not
            // interrupt the caller.
            SDKLogger.LogError("SDK:ReportGameEvent" + e.Message);
        }
    }

    /// <summary>Reports a role event from a JSON role; an error is logged and nothing is reported.</summary>
    /// <param name="evntType">A <see cref="GameInfoEventType"/> number.</param>
    /// <param name="roleJson">The role as a JSON object.</param>
    /// <param name="extend">Free text sent with the event.</param>
    public static void ReportGameInfo(int evntType, string roleJson, string extend)
    {
        try
        {
            SDKLogger.LogInfo("[SDK:ReportGameInfo->" + roleJson);
            var role = ParseSDKRoleInfo(roleJson);
            // An empty or unreadable role gives null, and then nothing is sent.
            // SDKManager.ReportGameInfo itself would accept a null role.
            if (role != null) SDKManager.Inst.ReportGameInfo(evntType, role, extend);
        }
        catch (Exception e)
        {
            SDKLogger.LogError("SDK:ReportGameInfo sdkInit error:" + e.Message);
        }
    }

    /// <summary>
    /// Sends the step to the SDK as the event "checkpoint"; nothing when the session manager does not exist.
    /// </summary>
    public static void ReportStepGameEvent(SdkReportStep step)
    {
        // Asked first because Inst would create the manager and attach its listener just to report
        // a step.
        if (!SDKManager.HasInstance) return;
        SDKLogger.LogInfo("[SDK:ReportStepGameEvent->" + SdkReportSteps.Describe((int)step));
        SDKManager.Inst.ReportGameEvent("checkpoint", SdkReportSteps.CheckpointMap((int)step));
    }

    /// <summary>The value under a key, tolerating a missing object or key.</summary>
    /// <param name="jData">The object; may be null.</param>
    /// <param name="key">The key.</param>
    /// <param name="defaultValue">What to answer when there is no value.</param>
    /// <returns>The value, or <paramref name="defaultValue"/>.</returns>
    public static JsonNode? FixJsonData(JsonObject? jData, string key, JsonNode? defaultValue)
    {
        try
        {
            // The default stands in only for a missing object or key. A key that is present with a
            // JSON null returns null, so callers have to handle null even when they pass a
            // default.
            return jData != null && jData.TryGetPropertyValue(key, out var value) ? value : defaultValue;
        }
        catch (InvalidOperationException)
        {
            return defaultValue;
        }
    }

    /// <summary>The value under a key as a 32-bit integer, tolerating a missing object, key or number.</summary>
    /// <param name="jData">The object; may be null.</param>
    /// <param name="key">The key.</param>
    /// <param name="defaultValue">What to answer when there is no integer.</param>
    /// <returns>The integer, or <paramref name="defaultValue"/>.</returns>
    public static int FixJsonDataToInt(JsonObject? jData, string key, int defaultValue)
    {
        var value = FixJsonData(jData, key, null);
        // A missing key, a JSON null, an object and an array all end here with the default. Below,
        // the text "42" gives 42, while "1.5" and "3000000000", which is too large for an int,
        // give the default.
        if (value is not JsonValue) return defaultValue;
        return int.TryParse(JsonRead.TextOf(value), System.Globalization.NumberStyles.Integer,
            System.Globalization.CultureInfo.InvariantCulture, out var i) ? i : defaultValue;
    }

    /// <summary>
    /// The value under a key as text (an object or array as its JSON text), tolerating a missing object or key.
    /// </summary>
    /// <param name="jData">The object; may be null.</param>
    /// <param name="key">The key.</param>
    /// <param name="defaultValue">What to answer when there is no value.</param>
    /// <returns>The text, or <paramref name="defaultValue"/>.</returns>
    public static string FixJsonDataToString(JsonObject? jData, string key, string defaultValue)
    {
        var value = FixJsonData(jData, key, null);
        if (value == null) return defaultValue;
        // Objects and arrays come back as their JSON text, so {"a":1} is returned as that text and
        // not as the default. A JSON null has already become the default above.
        return value is JsonValue ? JsonRead.TextOf(value) : value.ToJsonString();
    }

    /// <summary>
    /// Reads a role from a JSON object; a missing key gives the empty text (not the record's initial "0").
    /// </summary>
    /// <param name="jsonStr">The JSON text.</param>
    /// <returns>
    /// The role; null for a null or empty text, or (with an error line) one that is not a JSON object.
    /// </returns>
    public static SDKRoleInfo? ParseSDKRoleInfo(string? jsonStr)
    {
        // Empty input is treated as "no role" and returns null without a log line; malformed input
        // also returns null, but is logged in the catch below.
        if (string.IsNullOrEmpty(jsonStr)) return null;
        try
        {
            var o = RequireObject(jsonStr);
            return new SDKRoleInfo
            {
                serverId = JsonRead.Text(o, "serverId"),
                serverName = JsonRead.Text(o, "serverName"),
                roleId = JsonRead.Text(o, "roleId"),
                roleName = JsonRead.Text(o, "roleName"),
                roleLevel = JsonRead.Text(o, "roleLevel"),
                roleVipLevel = JsonRead.Text(o, "roleVipLevel"),
                roleCreateTime = JsonRead.Text(o, "roleCreateTime"),
                properties = JsonRead.Text(o, "properties"),
                combatValue = JsonRead.Text(o, "combatValue"),
                gameResVersion = JsonRead.Text(o, "gameResVersion"),
            };
        }
        catch (Exception e)
        {
            SDKLogger.LogError("ParseSDKRoleInfo Fail:" + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Reads an order from a JSON object, with its required "roleInfo"; a missing key gives the empty text or 0.
    /// </summary>
    /// <param name="jsonStr">The JSON text.</param>
    /// <returns>
    /// The order; null for a null or empty text, or (with an error line) one that is not a JSON object or lacks a role.
    /// </returns>
    public static SDKOrderInfo? ParseSDKPayInfo(string? jsonStr)
    {
        // Null is the answer for empty, malformed and role-less input alike. SDKManager.SdkPay
        // accepts such a null and returns ERROR without calling the SDK.
        if (string.IsNullOrEmpty(jsonStr)) return null;
        try
        {
            var o = RequireObject(jsonStr);
            // The role is required: an order without one cannot be paid for.
            var roleNode = JsonRead.Node(o, "roleInfo") ?? throw new FormatException("roleInfo is missing");
            // The node is turned back into text so that orders and role reports share one list of
            // role fields. With "roleInfo": 5 the inner parser logs and returns null, this line
            // throws, and the catch below logs again and returns null.
            var role = ParseSDKRoleInfo(roleNode.ToJsonString()) ?? throw new FormatException("roleInfo is not a role");
            return new SDKOrderInfo
            {
                amount = JsonRead.Text(o, "amount"),
                orderNo = JsonRead.Text(o, "orderNo"),
                productId = JsonRead.Text(o, "productId"),
                productName = JsonRead.Text(o, "productName"),
                productCount = JsonRead.Int(o, "productCount"),
                sign = JsonRead.Text(o, "sign"),
                extend = JsonRead.Text(o, "extend"),
                currency = JsonRead.Text(o, "currency"),
                taskNum = JsonRead.Int(o, "taskNum"),
                extstr = JsonRead.Text(o, "extstr"),
                localPrice = JsonRead.Text(o, "localPrice"),
                localCurrency = JsonRead.Text(o, "localCurrency"),
                roleInfo = role,
            };
        }
        catch (Exception e)
        {
            SDKLogger.LogError("ParseSDKPayInfo Fail:" + e.Message);
            return null;
        }
    }

    /// <summary>Reads a rewarded video from a JSON object ("adType", "adUnitId", "adSceneTag").</summary>
    /// <param name="jsonStr">The JSON text.</param>
    /// <returns>
    /// The video; null for a null or empty text, or (with an error line) one that is not a JSON object.
    /// </returns>
    public static SDKRewardVideoInfo? ParseSDKRewardVideoInfo(string? jsonStr)
    {
        // SDKManager replaces a null record with a new SDKRewardVideoInfo, so passing this null on
        // to LoadRewardedAd or ShowRewardedAd still sends a request.
        if (string.IsNullOrEmpty(jsonStr)) return null;
        try
        {
            var o = RequireObject(jsonStr);
            return new SDKRewardVideoInfo
            {
                adType = JsonRead.Int(o, "adType"),
                adUnitId = JsonRead.Text(o, "adUnitId"),
                adSceneTag = JsonRead.Text(o, "adSceneTag"),
            };
        }
        catch (Exception e)
        {
            SDKLogger.LogError("ParseSDKRewardVideoInfo Fail:" + e.Message);
            return null;
        }
    }

    /// <summary>A JSON object of string values as a map; anything else raises an error.</summary>
    internal static Dictionary<string, string> ReadStringMap(string mapJson)
    {
        // Throws instead of returning an empty map, so that ReportGameEvent can tell bad text from
        // an event without parameters, for which "{}" gives an empty map.
        var o = RequireObject(mapJson);
        var map = new Dictionary<string, string>();
        foreach (var (key, value) in o) map[key] = JsonRead.TextOf(value);
        return map;
    }

    internal static string MapToJson(Dictionary<string, string> map)
    {
        var o = new JsonObject();
        // A null value is stored as a JSON null and its key is kept. A null map throws here, which
        // in SDKManager.ReportGameEvent is before anything is logged or reported.
        foreach (var (key, value) in map) o[key] = value;
        return JsonText.Write(o);
    }

    /// <summary>The init record's JSON with the secret's value left out: the secret never reaches a log line.</summary>
    internal static string WithoutSecret(InitConfig config) =>
        JsonText.Write(new JsonObject { ["appId"] = config.appId, ["appSecretKey"] = "", ["islandscape"] = config.islandscape });

    /// <summary>
    /// A script's init text with the secret's value left out; the empty text when it is not a JSON object.
    /// </summary>
    internal static string WithoutSecret(string? initJson)
    {
        try
        {
            if (JSON.Parse(initJson) is not JsonObject o) return "";
            // Overwritten only when present, so the logged text does not show a key that the
            // script did not send.
            if (o.ContainsKey("appSecretKey")) o["appSecretKey"] = "";
            return JsonText.Write(o);
        }
        catch (System.Text.Json.JsonException)
        {
            // The raw text is not returned on a parse error, since it could still contain the
            // secret.
            return "";
        }
    }

    internal static string BindInfoToJson(UserBindInfo b)
    {
        var types = new JsonArray();
        // The list must not be null, because it is walked without a check; an empty one is written
        // as an empty array.
        foreach (var t in b.enabledTypeList) types.Add(t);
        return JsonText.Write(new JsonObject
        {
            ["boundFacebook"] = b.boundFacebook,
            ["boundGoogle"] = b.boundGoogle,
            ["boundTwitter"] = b.boundTwitter,
            ["boundLINE"] = b.boundLINE,
            ["boundNaver"] = b.boundNaver,
            ["boundApple"] = b.boundApple,
            ["boundOneStore"] = b.boundOneStore,
            ["boundPlatAccount"] = b.boundPlatAccount,
            ["boundHuaWei"] = b.boundHuaWei,
            ["boundHonor"] = b.boundHonor,
            ["enabledTypeList"] = types,
        });
    }

    internal static string ProductsToJson(List<ProductInfo> products)
    {
        // The array is wrapped in an object under "productList", so the data text is an object
        // here just as NoData is. OnQuerySuccess handles an empty list itself and does not call
        // this for one.
        var list = new JsonArray();
        foreach (var p in products)
            list.Add(new JsonObject
            {
                ["productId"] = p.productId,
                ["price"] = p.price,
                ["currency"] = p.currency,
                ["displayPrice"] = p.displayPrice,
                ["localPrice"] = p.localPrice,
                ["localCurrency"] = p.localCurrency,
                ["goodsDescription"] = p.goodsDescription,
            });
        return JsonText.Write(new JsonObject { ["productList"] = list });
    }

    internal static string SurveyToJson(SurveyData s)
    {
        var list = new JsonArray();
        // A null list is written as an empty array, so readers find surveyList in either case and
        // can rely on hasSurvey for the rest.
        foreach (var item in s.surveyList ?? new List<string>()) list.Add(item);
        return JsonText.Write(new JsonObject { ["hasSurvey"] = s.hasSurvey, ["surveyList"] = list });
    }

    /// <summary>
    /// Valid JSON of another kind, such as [1], fails the cast and raises the FormatException. An
    /// error thrown by the parser itself passes through unchanged, which is why the public callers
    /// catch Exception.
    /// </summary>
    private static JsonObject RequireObject(string? text) =>
        JSON.Parse(text) as JsonObject ?? throw new FormatException("not a JSON object");
}
