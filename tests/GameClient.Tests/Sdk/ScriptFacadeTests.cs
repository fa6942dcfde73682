/*
 * Drives the static LuaSDKMgr entry points as a script would and checks what goes each way: the
 * return code, the JSON text given to the callback, and the payload that reaches the publisher. A
 * return of 0 means the request was taken and the answer comes some frames later, so the tests run
 * frames until the callback has added its text. Negative codes mean a refusal on the spot, with no
 * callback. Account events and game reports take separate paths and have their own tests.
 */
using com.tech.sdk;
using Engine.Phone.Publisher;

namespace GameClient.Tests.Sdk;

public class ScriptFacadeTests
{
    private const string Role = """{"serverId":"s1","roleId":"r1","roleName":"阿明"}""";

    /// <summary>
    /// Each name picks one call in the test's switch, and a name without an arm there ends in an
    /// ArgumentException.
    /// </summary>
    public static TheoryData<string> Unconvertible() => new()
    {
        "pay-not-json", "pay-no-role", "products-empty", "products-null", "init-only-appid", "init-array",
        "survey-load-bad", "survey-show-bad", "video-load-bad", "video-show-bad",
    };

    [Theory]
    [MemberData(nameof(Unconvertible))]
    public void InputThatCannotBeConvertedAnswersMinusOneAndSendsNothing(string request)
    {
        using var s = new SdkSession();
        s.InitAndLogIn();
        // Taken after initialisation and login, so that only requests caused by the bad input
        // would change the count.
        var sentBefore = s.Requests.Count;
        LuaSDKMgr.EnableLog(true);
        // The caller learns of a conversion error from the return code alone; a callback on top of
        // it would answer the script twice.
        LuaSDKCallback never = _ => Assert.Fail("no callback for a conversion error");

        var code = request switch
        {
            "pay-not-json" => LuaSDKMgr.SdkPay("not json", never),
            "pay-no-role" => LuaSDKMgr.SdkPay("""{"productId":"gem"}""", never),
            "products-empty" => LuaSDKMgr.GetSdkPayInfo(new List<string>(), never),
            "products-null" => LuaSDKMgr.GetSdkPayInfo(null, never),
            "init-only-appid" => LuaSDKMgr.InitSDK("""{"appId":"1"}""", never),
            "init-array" => LuaSDKMgr.InitSDK("[1]", never),
            "survey-load-bad" => LuaSDKMgr.LoadSurveyPage("{oops", never),
            "survey-show-bad" => LuaSDKMgr.ShowSurveyPage(""),
            "video-load-bad" => LuaSDKMgr.LoadRewardedAd("nope", never),
            "video-show-bad" => LuaSDKMgr.ShowRewardedAd("", never),
            _ => throw new ArgumentException(request),
        };
        // Callbacks and requests may come some frames late, so time passes before the absence of
        // both is checked.
        s.Host.RunFrames(10);

        Assert.Equal(-1, code);
        Assert.Equal(sentBefore, s.Requests.Count);
        if (request.StartsWith("products", StringComparison.Ordinal)) Assert.True(s.Logged("[TamsaSDK:[SDK:GetSdkPayInfo-> productIdList null"));
        if (request.StartsWith("init", StringComparison.Ordinal))
            Assert.Contains(s.Lines, l => l.StartsWith("[TamsaSDK:<AndroidOrbelSDK> sdkInit error:", StringComparison.Ordinal));
    }

    [Fact]
    public void ResultsReachTheScriptAsJsonTexts()
    {
        // Only the payment is set to cancel; the other requests in this test succeed.
        using var s = new SdkSession(new PublisherScenario().Set("pay", PublisherBehaviour.Cancel));
        var texts = new List<string>();

        Assert.Equal(0, LuaSDKMgr.InitSDK("""{"appId":"42","appSecretKey":"top-secret","islandscape":"true"}""", texts.Add));
        s.RunUntil(() => texts.Count == 1);
        // The data member is itself JSON text inside a string, so a script has to parse twice. The
        // appId in it comes from the publisher's answer, not from the 42 that was passed in.
        Assert.StartsWith("""{"code":0,"msg":"初始化成功","data":"{\"appId\":\"desktop-app\",""", texts[0]);
        // The text "true" is converted to a boolean on its way to the publisher, while the log
        // line keeps the script's own text with the secret blanked.
        Assert.Equal("""{"appId":"42","appSecretKey":"top-secret","islandscape":true}""", s.Publisher.CallsOf("init").Single().Payload);
        Assert.True(s.Logged("""[TamsaSDK:[LuaSDK]:InitSDK->{"appId":"42","appSecretKey":"","islandscape":"true"}"""));
        Assert.DoesNotContain(s.Lines, l => l.Contains("top-secret", StringComparison.Ordinal));

        Assert.Equal(0, LuaSDKMgr.Login(texts.Add));
        // The first login has not been answered yet, so a second is refused with -4 and its
        // callback is dropped.
        Assert.Equal(-4, LuaSDKMgr.Login(_ => Assert.Fail("a refused login calls nothing")));
        s.RunUntil(() => texts.Count == 2);
        Assert.True(s.Logged("[TamsaSDK:[LuaSDK]:Login Result->0"));

        Assert.Equal(0, LuaSDKMgr.SdkPay("""{"productId":"gem","productCount":"3","roleInfo":""" + Role + "}", texts.Add));
        s.RunUntil(() => texts.Count == 3);
        Assert.Equal("""{"code":91,"msg":"支付取消","data":"{}"}""", texts[2]);
        var order = s.Publisher.CallsOf("pay").Single().Payload;
        // The count "3" arrives as the number 3, and role fields the script left out, such as
        // serverName, are sent as empty strings.
        Assert.Contains("\"productCount\":3,", order, StringComparison.Ordinal);
        Assert.Contains("\"roleInfo\":{\"serverId\":\"s1\",\"serverName\":\"\",\"roleId\":\"r1\",\"roleName\":\"阿明\",\"roleLevel\":\"\"", order, StringComparison.Ordinal);

        Assert.Equal(0, LuaSDKMgr.GetSdkPayInfo(new List<string> { "a", "b" }, texts.Add));
        Assert.True(s.Logged("[TamsaSDK:[SDK:GetSdkPayInfo-> productIdList\na\nb\n"));
        s.RunUntil(() => texts.Count == 4);
        Assert.StartsWith("""{"code":0,"msg":"获取商品信息成功","data":"{\"productList\":[{\"productId\":\"a\",""", texts[3]);
    }

    [Fact]
    public void AccountEventsReachTheScriptsGlobalCallback()
    {
        using var s = new SdkSession();
        s.InitAndLogIn();
        var events = new List<(int, string)>();
        LuaSDKMgr.SetEventCallBack((evt, json) => events.Add((evt, json)));

        // The callback passed to Logout is ignored here; what counts is that the global callback
        // gets the event, number 2, exactly once.
        Assert.Equal(0, LuaSDKMgr.Logout(_ => { }));
        s.RunUntil(() => events.Count > 0);

        Assert.Equal((2, """{"code":0,"msg":"登出成功","data":"{}"}"""), Assert.Single(events));
    }

    [Fact]
    public void ReportsForwardTheirMapsAndRolesToTheSdk()
    {
        using var s = new SdkSession();
        var seen = new List<Dictionary<string, string>>();
        SdkSession.Session.OnGameInfoReported += seen.Add;

        // Two of these four reports are dropped: "[1]" is not an object and "not json" does not
        // parse. In the first, the number 4 is turned into the text "4", because the parameters
        // are a map of strings.
        LuaSDKMgr.ReportGameEvent("level", """{"n":"3","k":4}""");
        LuaSDKMgr.ReportGameEvent("bad", "[1]");
        LuaSDKMgr.ReportGameInfo(3, Role, "ext");
        LuaSDKMgr.ReportGameInfo(2, "not json", "ext");

        Assert.Equal(new[] { """{"eventName":"level","params":{"n":"3","k":"4"}}""" }, s.Publisher.CallsOf("reportBDCustomEvent").Select(c => c.Payload));
        var info = Assert.Single(s.Publisher.CallsOf("reportGameInfo")).Payload;
        // The publisher gets the event type as the number 3, whereas subscribers in the game get
        // its name.
        Assert.StartsWith("""{"eventType":3,"extend":"ext","roleInfo":{"serverId":"s1",""", info);
        Assert.Equal("EVENT_TYPE_ROLE_LEVEL_UP", Assert.Single(seen)["eventType"]);
    }
}
