/*
 * Sends game requests to a scripted publisher and checks the code, data and message their
 * callbacks receive. The theory takes its rows from Cases: a row scripts one publisher method, the
 * test logs in, issues the matching request and runs frames until the callback fires. The facts
 * call the adapter that InitAndLogIn returns, the facade or the session directly, and the
 * account-switch test pushes callback texts in with Deliver instead of waiting for scripted
 * answers. Each test creates its own SdkSession and disposes it at the end, so no scenario carries
 * over.
 */
using com.tech.sdk;
using Engine.Phone.Publisher;
using Facade = GameCommon.SDKManager;

namespace GameClient.Tests.Sdk;

/// <summary>The results the publisher SDK answers for language, binding, bind information, products, surveys,
/// account-switch failure and a loaded rewarded video complete their request's callback once.</summary>
public class CompletedResultTests
{
    /// <summary>
    /// Columns are the switch key of the test, the publisher method to script, its behaviour, the
    /// expected code and the expected data. Two keys share getProductList: "products" asks for p1
    /// and fails with 102, while "noProducts" asks for an empty list and ends in 101 although the
    /// publisher is set to succeed.
    /// </summary>
    public static TheoryData<string, string, PublisherBehaviour, int, string> Cases() => new()
    {
        { "language", "changeLanguage", PublisherBehaviour.Success, 0, "{}" },
        { "language", "changeLanguage", PublisherBehaviour.Fail(4, "x"), 81, "{}" },
        { "bind", "bindAccount", PublisherBehaviour.Success, 0, """{"platformType":2,"bindStatus":true}""" },
        { "bind", "bindAccount", PublisherBehaviour.Fail(4, "x"), 61, "{}" },
        { "bindInfo", "getBindInfo", PublisherBehaviour.Fail(4, "x"), 51, "{}" },
        { "products", "getProductList", PublisherBehaviour.Fail(4, "x"), 102, "{}" },
        { "noProducts", "getProductList", PublisherBehaviour.Success, 101, "{}" },
        { "survey", "loadSurveyPage", PublisherBehaviour.Success, 0, """{"hasSurvey":false,"surveyList":[]}""" },
        { "survey", "loadSurveyPage", PublisherBehaviour.Fail(4, "x"), 71, "{}" },
        { "video", "loadRewardedAd", PublisherBehaviour.Success, 0, "{}" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachResultCompletesItsCallbackOnce(string request, string method, PublisherBehaviour answer, int code, string data)
    {
        using var s = new SdkSession(new PublisherScenario().Set(method, answer));
        s.InitAndLogIn();
        var session = SdkSession.Session;
        var seen = new List<SDKRetInfo>();
        // A key without an arm throws, so a mistyped row fails instead of passing unnoticed.
        var returned = request switch
        {
            "language" => Run(() => session.ChangeLanguage(GameSDKLanguage.JAPANESE, seen.Add)),
            "bind" => session.BindAccount(AccountBindConfig.GOOGLE, seen.Add),
            "bindInfo" => session.GetSDKBindInfo(seen.Add),
            "products" => session.GetSdkPayInfo(new List<string> { "p1" }, seen.Add),
            "noProducts" => session.GetSdkPayInfo(new List<string>(), seen.Add),
            "survey" => session.LoadSurveyPage(new SDKRoleInfo(), seen.Add),
            "video" => session.LoadRewardedAd(new SDKRewardVideoInfo(), seen.Add),
            _ => throw new ArgumentException(request),
        };
        Assert.Equal(0, returned);
        s.RunUntil(() => seen.Count > 0);
        // Thirty more frames give a duplicate completion time to show up; stopping at the first
        // one would leave Assert.Single unable to notice it.
        s.Host.RunFrames(30);

        var ret = Assert.Single(seen);
        Assert.Equal((code, data), (ret.code, ret.data));
        // Failure messages join the publisher's code and text, so Fail(4, "x") reads "4:x"; 101
        // has a text of its own. Rows with code 0 leave the message unchecked.
        if (code > 0) Assert.Equal(code is 101 ? "没有查到商品" : "4:x", ret.msg);
        // Requests behind the login check no longer keep others out once answered.
        Assert.False(session.IsBusy);
    }

    [Fact]
    public void TheAdapterSuccessPathsNowReachTheGame()
    {
        using var s = new SdkSession();
        var sdk = s.InitAndLogIn();
        // Typed as object because some callbacks hand over a bare int and others an SDKRetInfo;
        // the checks below sort the four entries by type, not by arrival.
        var seen = new List<object?>();

        sdk.ChangeLanguage((int)GameSDKLanguage.KOREAN, seen.Add);
        // The product query closes its window at once; the bind query then opens one of its own.
        Assert.Equal(0, sdk.GetSdkPayInfo(new List<string> { "gem", "coin" }, seen.Add));
        sdk.GetSDKBindInfo(seen.Add);
        Assert.Equal(0, sdk.LoadRewardedAd(new SDKRewardVideoInfo { adUnitId = "u1" }, seen.Add));
        s.RunUntil(() => seen.Count == 4);

        Assert.Contains(0, seen.OfType<int>());
        Assert.Equal(2, seen.OfType<int>().Count());
        var records = seen.OfType<SDKRetInfo>().ToList();
        Assert.All(records, r => Assert.Equal(0, r.code));
        Assert.Contains(records, r => r.data!.Contains("\"productId\":\"coin\"", StringComparison.Ordinal));
        Assert.Equal((int)GameSDKLanguage.KOREAN, sdk.GetLanguage());
        Assert.Contains("""{"language":5}""", s.Publisher.CallsOf("changeLanguage").Select(c => c.Payload));
    }

    [Fact]
    public void AccountSwitchCompletesWithTheNewAccountAndIgnoresTheFailureAnswer()
    {
        // With logout left unanswered, the delivered texts alone decide how the switch ends.
        using var s = new SdkSession(new PublisherScenario().Set("logout", PublisherBehaviour.NoAnswer));
        var sdk = s.InitAndLogIn();
        var switched = new List<(bool, string)>();

        Facade.SwitchAccount((ok, msg) => switched.Add((ok, msg)));
        Assert.Single(s.Publisher.CallsOf("logout"));
        // Counted after the switch has started, so lines written by the request itself do not
        // disturb the comparison.
        var linesBefore = s.Lines.Count;
        // The failure answer is accepted and ignored, whatever its text: no completion, no line, no exception.
        s.Deliver("CallbackOnSwitchAccountFail", """{"errorCode":3,"errorMsg":"closed"}""");
        s.Deliver("CallbackOnSwitchAccountFail", "not json {");
        Assert.Empty(switched);
        Assert.Equal(linesBefore, s.Lines.Count);

        s.Deliver("CallbackOnSwitchAccountSuccess", """{"openId":"second","token":"t2"}""");
        // The first success has already completed the switch, so "third" adds no second entry to
        // the list and leaves the UID at "second".
        s.Deliver("CallbackOnSwitchAccountSuccess", """{"openId":"third"}""");
        Assert.Equal((true, "切换账号成功"), Assert.Single(switched));
        Assert.Equal("second", sdk.UID);
        Assert.True(sdk.IsLoginSuccess);
    }

    [Fact]
    public void ChangingToAnUnknownLanguageForwardsNothing()
    {
        using var s = new SdkSession();
        SdkSession.Session.ChangeLanguage((GameSDKLanguage)7, null);
        // The number 7 is still stored and read back; what is skipped is the call to the
        // publisher.
        Assert.Equal(7, (int)SdkSession.Session.GetLanguage());
        Assert.Empty(s.Publisher.CallsOf("changeLanguage"));
    }

    /// <summary>
    /// Lets ChangeLanguage, called here as a plain action, stand in a switch whose other arms yield
    /// an int; the 0 satisfies the return check.
    /// </summary>
    private static int Run(Action a)
    {
        a();
        return 0;
    }
}
