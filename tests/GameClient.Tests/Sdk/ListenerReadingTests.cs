/*
 * Feeds texts into the listener's CallbackOn entry points and checks which hook runs and which
 * values it receives. The calls are made directly, by reflection or, in the last test, through
 * Messages.Deliver, so no publisher takes part. A RecordingListener stores the hook calls, and the
 * tests read them back by position, by hook name or as the single call. The theories pin down how
 * flags, booleans and integers are read; the facts cover nested objects, arrays, empty text, wrong
 * JSON kinds and text that is not valid JSON.
 */
using System.Reflection;
using System.Text.Json;
using Engine.Logging;
using Engine.Messaging;
using OrbelSDK;
using TestSupport;

namespace GameClient.Tests.Sdk;

public class ListenerReadingTests : TestWorld
{
    private readonly RecordingListener _l;

    /// <summary>
    /// xUnit constructs the class anew for each test case, so a theory row starts with an empty
    /// record and call positions count from 0.
    /// </summary>
    public ListenerReadingTests()
    {
        _l = RecordingListener.OnNewObject();
    }

    /// <summary>Entry points whose hook is not named after them, or that call nothing.</summary>
    private static readonly Dictionary<string, string?> Exceptions = new()
    {
        ["CallbackOnReceiveCustomerServiceMessage"] = "OnStartCustomerServiceMsgHeartbeatSuccess",
        ["CallbackOnGetDataInfoFailed"] = null,
        ["CallbackOnSwitchAccountFail"] = null,
        ["CallbackOnDeepLink"] = "OnDeepLink",
    };

    [Fact]
    public void EveryEntryPointCallsItsOwnHookExactlyOnce()
    {
        // Finds the entry points by their name prefix, so a newly added one is tested without
        // being listed here.
        var entryPoints = typeof(OrbelSDKListener).GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name.StartsWith("CallbackOn", StringComparison.Ordinal)).ToList();
        // The fixed count makes an added, removed or renamed entry point fail here, and it keeps
        // the loop from passing on an empty list.
        Assert.Equal(102, entryPoints.Count);

        foreach (var entry in entryPoints)
        {
            // The one listener serves the whole loop; without clearing, Assert.Single would fail
            // at the second entry point that calls a hook.
            _l.Calls.Clear();
            // An empty object is enough for most entry points. Bind phone needs a number, since
            // other text calls no hook, and deep link is given a function name.
            var text = entry.Name switch { "CallbackOnBindPhoneSuccess" => "1", "CallbackOnDeepLink" => """{"funcName":"f"}""", _ => "{}" };
            entry.Invoke(_l, entry.GetParameters().Length == 0 ? null : new object?[] { text });

            // CallbackOnLoginSuccess becomes "On" + "LoginSuccess". A name found in Exceptions
            // uses the hook stored there, and a stored null means that nothing may be called.
            var expected = Exceptions.TryGetValue(entry.Name, out var hook) ? hook : "On" + entry.Name["CallbackOn".Length..];
            if (expected == null) Assert.Empty(_l.Calls);
            else Assert.Equal(expected, Assert.Single(_l.Calls).Hook);
        }
    }

    /// <summary>
    /// Three rules are covered. The two "supported" answers are true for "1", while "true" and "0"
    /// give false. The feed answers are false for "0" but true for an empty text and even for
    /// "false". The shortcut and common-use answers read "exist" from an object, where "yes" and
    /// the number 0 are true, " FALSE " is false, and an array in place of the object gives false.
    /// </summary>
    [Theory]
    [InlineData("CallbackOnIsUserCenterSupportedSuccess", "1", true)]
    [InlineData("CallbackOnIsUserCenterSupportedSuccess", "true", false)]
    [InlineData("CallbackOnIsSwitchAccountSupportedSuccess", "1", true)]
    [InlineData("CallbackOnIsSwitchAccountSupportedSuccess", "0", false)]
    [InlineData("CallbackOnCheckFeedSubscribeSuccess", "", true)]
    [InlineData("CallbackOnCheckFeedSubscribeSuccess", "0", false)]
    [InlineData("CallbackOnRequestFeedSubscribeSuccess", "false", true)]
    [InlineData("CallbackOnRequestFeedSubscribeSuccess", "0", false)]
    [InlineData("CallbackOnCheckShortcutSuccess", """{"exist":"yes"}""", true)]
    [InlineData("CallbackOnCheckShortcutSuccess", "[true]", false)]
    [InlineData("CallbackOnCheckCommonUseSuccess", """{"exist":0}""", true)]
    [InlineData("CallbackOnCheckCommonUseSuccess", """{"exist":" FALSE "}""", false)]
    public void FlagTexts(string entryPoint, string text, bool expected)
    {
        typeof(OrbelSDKListener).GetMethod(entryPoint)!.Invoke(_l, new object?[] { text });

        // IsType also proves that the hook got a real bool and not the text it was read from.
        Assert.Equal(expected, Assert.IsType<bool>(_l.Single().Args[0]));
    }

    /// <summary>
    /// Numbers count as true, even 0. Text is false when empty or when it spells false, ignoring
    /// case and outer spaces, so "no" is true. Null and an object give false.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("0", true)]
    [InlineData("\"no\"", true)]
    [InlineData("\"True\"", true)]
    [InlineData("\" false \"", false)]
    [InlineData("\"\"", false)]
    [InlineData("null", false)]
    [InlineData("{}", false)]
    public void BooleanReadingRule(string json, bool expected)
    {
        // The row is spliced in as raw JSON, so quotes inside it matter: "\"no\"" produces
        // {"isAuth":"no"}, whereas "0" produces a number.
        _l.CallbackOnLoginSuccess("""{"isAuth":""" + json + "}");

        Assert.Equal(expected, _l.Arg<UserData>("OnLoginSuccess").isAuth);
    }

    /// <summary>
    /// Fractions are cut towards zero, so 2.9 gives 2 and -2.9 gives -2. Numeric text is accepted,
    /// including an exponent: "1e3" gives 1000. A boolean, null, an array or other text gives 0
    /// rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("2", 2)]
    [InlineData("\"7\"", 7)]
    [InlineData("2.9", 2)]
    [InlineData("-2.9", -2)]
    [InlineData("\"1e3\"", 1000)]
    [InlineData("true", 0)]
    [InlineData("\"x\"", 0)]
    [InlineData("null", 0)]
    [InlineData("[1]", 0)]
    public void IntegerReadingRule(string json, int expected)
    {
        _l.CallbackOnLoginSuccess("""{"gender":""" + json + "}");

        Assert.Equal(expected, _l.Arg<UserData>("OnLoginSuccess").gender);
    }

    [Fact]
    public void LoginReadsEveryFieldAndTextConversions()
    {
        // The sample mixes JSON kinds on purpose: string fields are given numbers, null, an object
        // and a boolean, and the nested playerLevel and bandPhoneFlag arrive as text.
        _l.CallbackOnLoginSuccess("""
            {"openId":"o1","token":"t","timestamp":1700000000,"sign":2.50,"areaId":null,"isAuth":true,"birthday":{"y":1},
             "gender":1,"userInfo":{"nickName":"小明","playerLevel":"12","bandPhoneFlag":"true"},"regCountryCode":"KR","loginCountryCode":false}
            """);

        var u = _l.Arg<UserData>("OnLoginSuccess");
        // Read as text, the number 2.50 loses its trailing zero and becomes "2.5", null becomes
        // the word "null", and the object in birthday becomes an empty string.
        Assert.Equal(("o1", "t", "1700000000", "2.5", "null", ""), (u.openId, u.token, u.timestamp, u.sign, u.areaId, u.birthday));
        Assert.Equal(("KR", "false"), (u.regCountryCode, u.loginCountryCode));
        // Inside userInfo the text "12" becomes the number 12 and "true" a bool; channelUid is
        // absent from the sample and comes out empty.
        Assert.Equal(("小明", 12, true, ""), (u.userInfo!.nickName, u.userInfo.playerLevel, u.userInfo.bandPhoneFlag, u.userInfo.channelUid));
    }

    /// <summary>
    /// Covers userInfo given as a string that itself holds JSON, userInfo left out, and a top level
    /// that is a string. The inner JSON string is not parsed, so nickName stays empty instead of
    /// "n".
    /// </summary>
    [Theory]
    [InlineData("""{"openId":"o","userInfo":"{\"nickName\":\"n\"}"}""")]
    [InlineData("""{"openId":"o"}""")]
    [InlineData("\"o\"")]
    public void UserInfoThatIsNotAnObjectGivesInitialValues(string text)
    {
        _l.CallbackOnSwitchAccountSuccess(text);

        var info = _l.Arg<UserData>("OnSwitchAccountSuccess").userInfo;
        Assert.NotNull(info);
        Assert.Equal("", info.nickName);
        // Comparing the serialised forms covers the other fields that toJson writes, without
        // naming them here.
        Assert.Equal(new UserInfo().toJson(), info.toJson());
    }

    [Fact]
    public void PaymentWithoutTextHasNoDetailsAndEmptyObjectHasEmptyStrings()
    {
        // An empty text yields a null PaymentInfo, whereas "{}" yields an object with empty
        // strings, so a hook must handle both.
        _l.CallbackOnPaymentCompleted("");
        _l.CallbackOnPaymentCompleted("{}");
        _l.CallbackOnPaymentCompleted("""{"webPayUrl":"https://pay"}""");

        Assert.Equal(3, _l.Calls.Count);
        Assert.Null(_l.Calls[0].Args[0]);
        var empty = Assert.IsType<PaymentInfo>(_l.Calls[1].Args[0]);
        Assert.Equal(("", "", "", ""), (empty.scanCodeUrl, empty.scanCodeImageUrl, empty.webPayUrl, empty.webPayImageUrl));
        Assert.Equal("https://pay", Assert.IsType<PaymentInfo>(_l.Calls[2].Args[0]).webPayUrl);
    }

    [Fact]
    public void BuyProductOutsideAnObjectKeepsInitialValues()
    {
        // An empty object and an array differ. "{}" is read field by field, giving payType 0 and a
        // data object with amount 0; "[]" is not read at all, so payType keeps its initial 1 and
        // data stays null.
        _l.CallbackOnBuyProduct("{}");
        _l.CallbackOnBuyProduct("[]");
        _l.CallbackOnBuyProduct("""{"payType":"2","data":{"amount":"30","giftId":9}}""");

        var values = _l.Calls.Select(c => (BuyProductInfo)c.Args[0]!).ToList();
        Assert.Equal((0, 0), (values[0].payType, values[0].data!.amount));
        Assert.Equal((1, null), (values[1].payType, values[1].data));
        Assert.Equal((2, 30, "9"), (values[2].payType, values[2].data!.amount, values[2].data!.giftId));
    }

    [Fact]
    public void ProductListsBindInfoAndSurveysReadTheirArrays()
    {
        // The entry "junk" is not dropped: it becomes a product with empty fields, so the list has
        // two items. A text in place of the object gives an empty list.
        _l.CallbackOnQuerySuccess("""{"productList":[{"productId":"gem.1"},"junk"]}""");
        _l.CallbackOnQuerySuccess("\"nothing\"");
        _l.CallbackOnGetBindInfoSuccess("""{"boundGoogle":true,"enabledTypeList":[1,7]}""");
        _l.CallbackOnGetBindInfoSuccess("{}");
        _l.CallbackOnSurveyLoadSuccess("""{"hasSurvey":1,"surveyList":["s1",2]}""");
        _l.CallbackOnSurveyLoadSuccess("{}");
        _l.CallbackOnSurveyLoadSuccess("");

        var products = (List<ProductInfo>)_l.Calls[0].Args[0]!;
        Assert.Equal(2, products.Count);
        Assert.Equal(("gem.1", "", "", ""), (products[0].productId, products[0].price, products[0].displayPrice, products[0].goodsDescription));
        Assert.Equal("", products[1].productId);
        Assert.Empty((List<ProductInfo>)_l.Calls[1].Args[0]!);
        var bind = (UserBindInfo)_l.Calls[2].Args[0]!;
        Assert.True(bind.boundGoogle);
        Assert.Equal(new[] { 1, 7 }, bind.enabledTypeList);
        Assert.Empty(((UserBindInfo)_l.Calls[3].Args[0]!).enabledTypeList);
        var survey = (SurveyData)_l.Calls[4].Args[0]!;
        Assert.True(survey.hasSurvey);
        Assert.Equal(new[] { "s1", "2" }, survey.surveyList);
        Assert.Empty(((SurveyData)_l.Calls[5].Args[0]!).surveyList!);
        // Empty text leaves surveyList null, while "{}" in the check before it gives an empty
        // list.
        Assert.Null(((SurveyData)_l.Calls[6].Args[0]!).surveyList);
    }

    [Fact]
    public void ErrorsAndMultiArgumentHooks()
    {
        // The checks below go by position, and two of these eleven calls record nothing: the deep
        // link with empty text and the bind phone result "three". That leaves nine records, with
        // the second deep link at 7 and bind phone "3" at 8.
        _l.CallbackOnLoginFailed("""{"errorCode":"1001","errorMsg":5}""");
        _l.CallbackOnPaymentFailed("null");
        _l.CallbackOnGetLocationSuccess("[]");
        _l.CallbackOnGetLocationSuccess("""{"latitude":31.2,"longitude":"121.5"}""");
        _l.CallbackOnRecorderStopSuccess("");
        _l.CallbackOnRecorderStopSuccess("""{"videoPath":"/v.mp4","time":"12.8"}""");
        _l.CallbackOnBindAccountSuccess("""{"platformType":2,"bindStatus":"true"}""");
        _l.CallbackOnDeepLink("");
        _l.CallbackOnDeepLink("""{"funcName":"open","params":{"id":1}}""");
        _l.CallbackOnBindPhoneSuccess("3");
        _l.CallbackOnBindPhoneSuccess("three");

        var e = (ErrorInfo)_l.Calls[0].Args[0]!;
        Assert.Equal((1001, "5"), (e.errorCode, e.errorMsg));
        var none = (ErrorInfo)_l.Calls[1].Args[0]!;
        Assert.Equal((0, ""), (none.errorCode, none.errorMsg));
        // Without an object to read, both coordinates fall back to the text "0"; with one, the
        // number 31.2 and the text "121.5" both arrive as text.
        Assert.Equal(new object?[] { "0", "0" }, _l.Calls[2].Args);
        Assert.Equal(new object?[] { "31.2", "121.5" }, _l.Calls[3].Args);
        Assert.Equal(new object?[] { "", 0 }, _l.Calls[4].Args);
        // The time follows the integer rule, so "12.8" is cut to 12.
        Assert.Equal(new object?[] { "/v.mp4", 12 }, _l.Calls[5].Args);
        var bind = (BindAccountResult)_l.Calls[6].Args[0]!;
        Assert.Equal((BIND_PLATFORM_TYPE.GOOGLE, true), (bind.platformType, bind.isSuccess));
        Assert.Equal("OnDeepLink", _l.Calls[7].Hook); // "" called nothing
        // The params value is an object, and reading it as text gives an empty string, as with
        // birthday at login.
        Assert.Equal(new object?[] { "open", "" }, _l.Calls[7].Args);
        Assert.Equal("OnBindPhoneSuccess", _l.Calls[8].Hook);
        Assert.Equal(new object?[] { 3 }, _l.Calls[8].Args);
        Assert.Equal(9, _l.Calls.Count); // "three" is no bind result
    }

    [Fact]
    public void ARejectedTextEndsTheEntryPointThroughMessageDelivery()
    {
        var logs = Logs;

        // The string in this text is never closed. Called directly, the entry point lets the
        // parser's exception out; ThrowsAny is used because it also accepts types derived from
        // JsonException.
        Assert.ThrowsAny<JsonException>(() => _l.CallbackOnInitSuccess("{\"appId\":\"a}"));
        // Delivered as a message, a similar failure does not reach the caller and ends up as one
        // exception log entry. In neither case does a hook run.
        Messages.Deliver(_l.SceneObject, "CallbackOnLoginFailed", "{\"errorMsg\":\"x");

        Assert.Empty(_l.Calls);
        Assert.Single(logs.Of(LogType.Exception));
    }
}
