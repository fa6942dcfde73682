using Engine.Logging;
using Engine.Phone.Publisher;
using OrbelSDK;

namespace GameClient.Tests.Sdk;

public class AndroidImplTests
{
    /// <summary>
    /// Rows hold a key, the expected method name and the expected payload. The key only selects a
    /// call in the test's switch, so a new row needs an arm there or it ends in the
    /// ArgumentException. Payloads are compared as text, so member order and spacing count.
    /// </summary>
    public static TheoryData<string, string, string> Payloads() => new()
    {
        { "products-empty", "getProductList", "[]" },
        { "products", "getProductList", """["p1","p2"]""" },
        { "facebook-null", "logFacebookEvent", """{"eventName":"buy"}""" },
        { "facebook-object", "logFacebookEvent", """{"eventName":"buy","params":{"k":1,"s":"金币"}}""" },
        { "event-string", "logEvent", """{"eventName":"e","params":"just text"}""" },
        { "bd-null", "reportBDCustomEvent", """{"eventName":"level"}""" },
        { "firebase-array", "logFireBaseEvent", """{"eventName":"f","params":[1,2]}""" },
        { "language", "changeLanguage", """{"language":3}""" },
        { "bind", "bindAccount", """{"platformType":2}""" },
        { "params-null", "logParams", "{}" },
        { "params-object", "logParams", """{"params":{"a":[1]}}""" },
        { "login", "login", "" },
        { "message", "logMessage", "raw \"text\"" },
        { "prereg", "requestPreRegistrationReward",
            """{"orderInfo":{"amount":"6","orderNo":"o1","productId":"","productName":"","productCount":0,"sign":"","extend":"","roleInfo":null,"currency":"","taskNum":0,"extstr":"","localPrice":"","localCurrency":""},"showLoading":true}""" },
        { "init", "init", """{"appId":"a1","appSecretKey":"k","islandscape":true}""" },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void EachRequestSendsItsMethodNameAndExactPayload(string request, string method, string payload)
    {
        using var world = new SdkWorld();
        var impl = AndroidImpl.GetInstance();
        Action send = request switch
        {
            "products-empty" => () => impl.GetProductList(new List<string>()),
            "products" => () => impl.GetProductList(new List<string> { "p1", "p2" }),
            "facebook-null" => () => impl.LogFacebookEvent("buy", "null"),
            "facebook-object" => () => impl.LogFacebookEvent("buy", """{ "k": 1, "s": "金币" }"""),
            "event-string" => () => impl.LogEvent("e", "\"just text\""),
            "bd-null" => () => impl.ReportBDCustomEvent("level", "null"),
            "firebase-array" => () => impl.LogFireBaseEvent("f", "[1, 2]"),
            "language" => () => impl.ChangeLanguage(SDK_LANGUAGE_TYPE.TRADITIONAL_CHINESE),
            "bind" => () => impl.BindAccount(BIND_PLATFORM_TYPE.GOOGLE),
            "params-null" => () => impl.LogParams("null"),
            "params-object" => () => impl.LogParams("""{"a":[1]}"""),
            "login" => impl.Login,
            "message" => () => impl.LogMessage("raw \"text\""),
            "prereg" => () => impl.RequestPreRegistrationReward(new OrderInfo { amount = "6", orderNo = "o1" }, true),
            "init" => () => impl.Init(new InitConfig { appId = "a1", appSecretKey = "k", islandscape = true }),
            _ => throw new ArgumentException(request),
        };

        send();

        Assert.Equal((method, payload), Assert.Single(world.Requests));
    }

    [Fact]
    public void UnsupportedOperationsAndUnreadableParametersSendNothing()
    {
        using var world = new SdkWorld();
        var impl = AndroidImpl.GetInstance();

        impl.OpenUrl("https://x", true);
        Assert.False(impl.CanIUse("share"));
        Assert.Equal("", impl.GetLaunchOptions()!.scene);
        impl.LogTikTokEvent("t", "{\"unbalanced");

        Assert.Empty(world.Requests);
        Assert.Equal(3, world.Logs.Count(l => l.Type == LogType.Log && l.Text == "该平台暂不支持此接口实现"));
        Assert.Contains(world.Logs, l => l.Type == LogType.Error && l.Text.StartsWith("logTikTokEvent: parameters are not JSON"));
    }

    [Theory]
    [InlineData("""{"a":"1","b":2,"c":{"x":1},"d":true,"e":[1],"f":null,"g":2.5}""", "a=1;b=2;c=;d=true;e=;f=null;g=2.5")]
    [InlineData("", "")]
    [InlineData("[1,2]", "")]
    [InlineData("{broken", "")]
    public void DeepLinkParamsAreTheAnswersTopLevelKeysAsText(string answer, string expected)
    {
        using var world = new SdkWorld(new PublisherScenario().Set("getDeepLinkParams", PublisherBehaviour.Answer(answer)));

        var map = AndroidImpl.GetInstance().GetDeeplinkParams();

        Assert.Equal(expected, string.Join(";", map.Select(kv => kv.Key + "=" + kv.Value)));
        Assert.Contains(world.Publisher!.Journal, c => c is { Bridge: "getStringValue", Method: "getDeepLinkParams", Payload: "" });
    }

    [Fact]
    public void ValueQueriesReturnThePublishersAnswer()
    {
        var scenario = new PublisherScenario()
            .Set("getPrivacyUrl", PublisherBehaviour.Answer("https://p"))
            .Set("getUserAgreementUrl", PublisherBehaviour.NoAnswer)
            .Set("getBindAccountStatus", PublisherBehaviour.Answer("true"));
        using var world = new SdkWorld(scenario);
        var impl = AndroidImpl.GetInstance();
        var facade = OrbelSDKManager.GetInstance();

        Assert.Equal("https://p", impl.GetPrivacyUrl());
        Assert.Null(impl.GetUserAgreementUrl());
        Assert.Equal("", facade.GetUserAgreementUrl()); // the facade maps a null URL to empty
        Assert.True(impl.GetBindAccountStatus());
        Assert.Equal("desktop-oaid-desktop-player-1", impl.GetOAID());
        Assert.Contains(world.Publisher!.Journal, c => c is { Bridge: "getBooleanValue", Method: "getBindAccountStatus" });
        Assert.Empty(world.Requests);
    }

    [Fact]
    public void SetListenerRegistersTheListenersObjectName()
    {
        using var world = new SdkWorld();
        var listener = RecordingListener.OnNewObject("SDKManager");

        AndroidImpl.GetInstance().SetListener(listener);
        AndroidImpl.GetInstance().SetListener(null!);

        Assert.Equal("SDKManager", world.Publisher!.ObjectName);
        Assert.Contains(world.Logs, l => l.Text == "listener object is SDKManager");
        Assert.Contains(world.Logs, l => l.Type == LogType.Error && l.Text == "set OrbelSDKListener error, listener is null");
    }

    [Fact]
    public void WithoutAnActivityRegistrationFailsAndRequestsAreDropped()
    {
        using var world = new SdkWorld(withActivity: false);
        var impl = AndroidImpl.GetInstance();

        impl.SetListener(RecordingListener.OnNewObject());
        impl.Login();
        Assert.Null(impl.GetPrivacyUrl());

        Assert.Contains(world.Logs, l => l.Type == LogType.Error && l.Text == "setListener error, current activity is null");
        Assert.Contains(world.Logs, l => l.Text == "SdkImpl: AndroidImpl");
    }

    [Fact]
    public void TheFacadeForwardsToTheAndroidImplementation()
    {
        using var world = new SdkWorld();
        var facade = OrbelSDKManager.GetInstance();

        facade.BindAccount(BIND_PLATFORM_TYPE.HONOR);
        facade.OpenChannelsLiveCollection(null);
        var launch = facade.GetLaunchOptions();

        Assert.Same(AndroidImpl.GetInstance(), OrbelSDKManager.GetObjectInstance());
        Assert.Equal(("bindAccount", """{"platformType":10}"""), Assert.Single(world.Requests));
        Assert.Equal("", launch.scene);
        Assert.Equal(2, world.Logs.Count(l => l.Text == "该平台暂不支持此接口实现"));
    }
}
