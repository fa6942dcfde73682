/*
 * Builds the canned replies of a desktop publisher SDK, as callback names paired with JSON text. A
 * caller looks up a request's method name in the table, picks the callback for the outcome it
 * wants and, for a success, runs the entry's text function with the scenario and the request
 * payload. Those functions lead to the private builders below, which read the scenario's account
 * or parse the payload and serialise through one shared writer. Value queries and error texts have
 * their own entry points beside the table. Nothing here sends a reply or changes the scenario.
 */
using System.Text.Json.Nodes;
using Engine.Json;
using Engine.Text;
using Engine.Timing;

namespace Engine.Phone.Publisher;

/// <summary>
/// What the phone-side SDK answers to each request sent through "engine2Android": the entry point for a success (with
/// its default text), for a failure and for a cancel. Requests missing here (reports, event logs, pages the SDK only
/// shows) are never answered, as on the phone.
/// </summary>
internal static class PublisherAnswers
{
    /// <summary>
    /// A null callback name means the request has no such outcome: "logout" can only succeed, while
    /// "exit" can succeed or be cancelled but not fail. SuccessText receives the scenario and the
    /// raw payload, and is a function so that the text reflects the account and clock at the time
    /// of the request, not when the table was built.
    /// </summary>
    internal sealed record Answer(string? Success, Func<PublisherScenario, string, string?> SuccessText, string? Failure, string? Cancel);

    /// <summary>
    /// Must stay declared above Table: static fields initialise in textual order, and the entries
    /// copy this delegate's value, so moving it below would store null in them. It returns null,
    /// meaning no default text, which differs from an empty string or "{}".
    /// </summary>
    private static readonly Func<PublisherScenario, string, string?> NoText = (_, _) => null;

    /// <summary>
    /// Keys match by exact case, so "Login" finds nothing. A lookup can miss, since unanswered
    /// requests have no entry.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Answer> Table = new Dictionary<string, Answer>(StringComparer.Ordinal)
    {
        ["init"] = new("CallbackOnInitSuccess", (s, _) => InitData(s), "CallbackOnInitFailed", null),
        ["login"] = new("CallbackOnLoginSuccess", (s, _) => UserData(s), "CallbackOnLoginFailed", "CallbackOnLoginCanceled"),
        ["pay"] = new("CallbackOnPaymentCompleted", (_, _) => "{}", "CallbackOnPaymentFailed", "CallbackOnPaymentCanceled"),
        ["isSwitchAccountSupported"] = new("CallbackOnIsSwitchAccountSupportedSuccess", (_, _) => "1", "CallbackOnIsSwitchAccountSupportedFail", null),
        ["isUserCenterSupported"] = new("CallbackOnIsUserCenterSupportedSuccess", (_, _) => "1", "CallbackOnIsUserCenterSupportedFail", null),
        ["logout"] = new("CallbackOnLogout", NoText, null, null),
        // Cancelling the exit means the SDK leaves the exit dialog to the game.
        ["exit"] = new("CallbackOnExitGame", NoText, null, "CallbackOnShowExitDialog"),
        ["share"] = new("CallbackOnShareSuccess", NoText, "CallbackOnShareFailed", "CallbackOnShareCanceled"),
        ["getProductList"] = new("CallbackOnQuerySuccess", (_, p) => Products(p), "CallbackOnQueryFailed", null),
        ["enterStoreReview"] = new("CallbackOnClickReview", NoText, "CallbackOnClickRefused", "CallbackOnClickNextTime"),
        ["getBindInfo"] = new("CallbackOnGetBindInfoSuccess", (_, _) => BindInfo(), "CallbackOnGetBindInfoFailed", null),
        ["changeLanguage"] = new("CallbackOnChangeLanguageSuccess", NoText, "CallbackOnChangeLanguageFailed", null),
        ["getDataInfo"] = new("CallbackOnGetDataInfoSuccess", (s, _) => DataInfo(s), "CallbackOnGetDataInfoFailed", null),
        ["loadRewardedAd"] = new("CallbackOnRewardedAdLoaded", NoText, "CallbackOnRewardedAdLoadFailed", null),
        ["showRewardedAd"] = new("CallbackOnRewardedAdPlayFinished", (_, p) => RewardVideo(p), "CallbackOnRewardedAdPlayFailed", "CallbackOnRewardedAdSkipped"),
        ["loadSurveyPage"] = new("CallbackOnSurveyLoadSuccess", (_, _) => """{"hasSurvey":false,"surveyList":[]}""", "CallbackOnSurveyLoadFailed", null),
        ["requestPreRegistrationReward"] = new("CallbackOnRequestPreRegistrationRewardSuccess", NoText, "CallbackOnRequestPreRegistrationRewardFailed", null),
        ["bindAccount"] = new("CallbackOnBindAccountSuccess", (_, p) => BindAccount(p), "CallbackOnBindAccountFailed", null),
        ["selectImage"] = new("CallbackOnSelectImageSuccess", (_, _) => """{"image":"","url":""}""", "CallbackOnSelectImageFailed", null),
        ["submitCustomerServiceOrder"] = new("CallbackOnSubmitCustomerServiceOrderSuccess", NoText, "CallbackOnSubmitCustomerServiceOrderFailed", null),
        ["startCustomerServiceMsgHeartbeat"] = new("CallbackOnRegisterCustomerServiceMsgCallback", (s, _) => Write(new JsonObject
        {
            ["openId"] = s.Account.OpenId,
            ["hasUnreadMsg"] = false,
        }), null, null),
    };

    /// <summary>Default answers of the value queries ("getStringValue", "getBooleanValue", "getIntValue").</summary>
    public static string? DefaultValue(PublisherScenario s, string method) => method switch
    {
        "getPrivacyUrl" => "desktop://publisher/privacy",
        "getUserAgreementUrl" => "desktop://publisher/agreement",
        "getOAID" => "desktop-oaid-" + s.Account.OpenId,
        "getFirebaseToken" => "desktop-push-token-" + s.Account.OpenId,
        "getDeepLinkParams" => "",
        "getBindAccountStatus" => "false",
        _ => null,
    };

    /// <summary>
    /// Serialising, rather than joining strings, escapes quotes and line breaks in the text. Code 5
    /// with "no" gives {"errorCode":5,"errorMsg":"no"}.
    /// </summary>
    public static string Error(int code, string text) => Write(new JsonObject { ["errorCode"] = code, ["errorMsg"] = text });

    /// <summary>
    /// Both page addresses come from DefaultValue, so the init data and the separate value queries
    /// give the same answer.
    /// </summary>
    private static string InitData(PublisherScenario s) => Write(new JsonObject
    {
        ["appId"] = s.Account.AppId,
        ["areaId"] = s.Account.AreaId,
        ["channelId"] = s.Account.ChannelId,
        ["gameUrl"] = "",
        ["auditType"] = 0,
        ["userIPArea"] = 0,
        ["privacyUrl"] = DefaultValue(s, "getPrivacyUrl"),
        ["userAgreementUrl"] = DefaultValue(s, "getUserAgreementUrl"),
    });

    private static string UserData(PublisherScenario s)
    {
        var a = s.Account;
        // Read once, so that the token's ending and the timestamp field agree. At second
        // 1700000000 the default account gets the token
        // "desktop-token-desktop-player-1-1700000000"; a login in a later second gets a different
        // one.
        var timestamp = Time.UnixTimeSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Write(new JsonObject
        {
            ["openId"] = a.OpenId,
            ["token"] = "desktop-token-" + a.OpenId + "-" + timestamp,
            ["timestamp"] = timestamp,
            ["sign"] = "desktop-sign",
            ["areaId"] = a.AreaId,
            ["isAuth"] = true,
            ["birthday"] = "",
            ["gender"] = 0,
            ["userInfo"] = new JsonObject
            {
                ["channelUid"] = a.OpenId,
                ["avatarUrl"] = "",
                ["avatarUrlBig"] = "",
                ["nickName"] = a.NickName,
                ["isAuthoriza"] = true,
                ["playerLevel"] = 1,
                ["userType"] = 0,
                ["visitBackStatus"] = 0,
                ["phoneNum"] = "",
                ["bandPhoneFlag"] = false,
                ["location"] = "",
            },
            ["regCountryCode"] = a.CountryCode,
            ["loginCountryCode"] = a.CountryCode,
        });
    }

    private static string DataInfo(PublisherScenario s) => Write(new JsonObject
    {
        ["appId"] = s.Account.AppId,
        ["channelId"] = s.Account.ChannelId,
        ["sc"] = "",
        ["extc"] = "",
        ["biz"] = "",
        ["did"] = "desktop-device",
        ["uaPlatType"] = "desktop",
        ["tdUrl"] = "",
    });

    /// <summary>One product per requested id, priced by its position so a test can tell them apart.</summary>
    private static string Products(string payload)
    {
        // Stays empty when the payload is not a JSON array, so the answer is then a success with
        // an empty product list.
        var list = new JsonArray();
        if (Parse(payload) is JsonArray ids)
        {
            var i = 0;
            foreach (var id in ids)
            {
                // Counts before pricing, so the first product costs 0.99 rather than 0.00.
                i++;
                // The third id costs 3 * 0.99 = "2.97". The invariant culture keeps the decimal
                // point on machines that write a comma.
                var price = (i * 0.99).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
                // A null id still yields a product, with an empty productId, and uses up a price
                // step. A repeated id is listed again at its new position's price.
                list.Add(new JsonObject
                {
                    ["productId"] = id?.ToString() ?? "",
                    ["price"] = price,
                    ["currency"] = "USD",
                    ["displayPrice"] = "$" + price,
                    ["localPrice"] = price,
                    ["localCurrency"] = "USD",
                    ["goodsDescription"] = "",
                });
            }
        }
        return Write(new JsonObject { ["productList"] = list });
    }

    /// <summary>
    /// Takes no scenario: the bindings are the same for every account, and an earlier "bindAccount"
    /// success does not alter them.
    /// </summary>
    private static string BindInfo() => Write(new JsonObject
    {
        ["boundFacebook"] = false,
        ["boundGoogle"] = false,
        ["boundTwitter"] = false,
        ["boundLINE"] = false,
        ["boundNaver"] = false,
        ["boundApple"] = false,
        ["boundOneStore"] = false,
        ["boundPlatAccount"] = true,
        ["boundHuaWei"] = false,
        ["boundHonor"] = false,
        ["enabledTypeList"] = new JsonArray(1, 2, 7),
    });

    private static string RewardVideo(string payload)
    {
        // Null when the payload is unreadable or not an object; both echoed fields then become
        // empty strings instead of failing.
        var request = Parse(payload) as JsonObject;
        return Write(new JsonObject
        {
            ["adUnitId"] = request?["adUnitId"]?.ToString() ?? "",
            ["adSceneTag"] = request?["adSceneTag"]?.ToString() ?? "",
        });
    }

    private static string BindAccount(string payload)
    {
        // Falls back to 0 when the payload is not an object or platformType does not read as a
        // 32-bit integer; the reply still reports the account as bound.
        var type = Parse(payload) is JsonObject o && JsonInput.TryGetInt32(o["platformType"], out var t) ? t : 0;
        return Write(new JsonObject { ["platformType"] = type, ["bindStatus"] = true });
    }

    /// <summary>
    /// Drops the parse error and returns null, so callers test the node's type and use their
    /// defaults for malformed and unexpected payloads alike.
    /// </summary>
    private static JsonNode? Parse(string payload) => JsonInput.TryParse(payload, out var node, out _) ? node : null;

    /// <summary>
    /// The builders share these serialiser options, so a change here alters all their replies; the
    /// literal JSON texts in Table bypass it.
    /// </summary>
    private static string Write(JsonNode node) => node.ToJsonString(RelaxedJson.Compact);
}
