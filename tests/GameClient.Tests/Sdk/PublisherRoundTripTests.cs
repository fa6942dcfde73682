/*
 * Follows requests from AndroidImpl to a scripted publisher and back to the hooks of a listener.
 * The order matters: an SdkWorld is created, Listen registers the listener, a request is sent, and
 * frames are run, because answers come with frame time and not inside the call. Outgoing traffic
 * is read from world.Requests and the publisher's journal, incoming answers from the listener's
 * record. Two tests depart from this path, one by letting a dialog decide the login and one by
 * leaving the listener unregistered.
 */
using Engine.Logging;
using Engine.Phone.Publisher;
using OrbelSDK;

namespace GameClient.Tests.Sdk;

public class PublisherRoundTripTests
{
    /// <summary>
    /// Call this after the SdkWorld exists. SetListener is the step that matters: it makes the
    /// publisher learn the object's name, and without it answers are dropped.
    /// </summary>
    private static (RecordingListener Listener, AndroidImpl Impl) Listen()
    {
        var listener = RecordingListener.OnNewObject("SDKManager");
        var impl = AndroidImpl.GetInstance();
        impl.SetListener(listener);
        return (listener, impl);
    }

    [Fact]
    public void LoginAnswerArrivesAfterTheDelayAtTheLoginHook()
    {
        // At 30 frames a second, 14 frames make about 0.47 s, just short of the 0.5 s delay, so an
        // answer already present by then would have come too early.
        using var world = new SdkWorld(new PublisherScenario { DelaySeconds = 0.5, Account = { OpenId = "p-42", NickName = "玩家" } });
        var (listener, impl) = Listen();

        impl.Login();
        world.Host.RunFrames(14); // 0.47 s
        Assert.Empty(listener.Calls);
        world.Host.RunUntil(() => listener.Calls.Count > 0, 10);

        var user = listener.Arg<UserData>("OnLoginSuccess");
        Assert.Equal(("p-42", "玩家", true), (user.openId, user.userInfo!.nickName, user.isAuth));
        Assert.Equal(("login", ""), Assert.Single(world.Requests));
        // The object name travels as a bridge call: it appears in the journal but not among the
        // requests, where login stands alone.
        Assert.Contains(world.Publisher!.Journal, c => c is { Bridge: "setEngineObjectName", Payload: "SDKManager" });
    }

    /// <summary>
    /// Columns are the scripted method, its behaviour, the expected hook and the expected argument
    /// as text. Cancelling does not always mean a "Canceled" hook: for exit it asks the game to
    /// show its own dialog, and for a rewarded ad it reports a skip.
    /// </summary>
    public static TheoryData<string, PublisherBehaviour, string, string> Outcomes() => new()
    {
        { "login", PublisherBehaviour.Fail(1001, "密码错误"), "OnLoginFailed", "1001:密码错误" },
        { "login", PublisherBehaviour.Cancel, "OnLoginCanceled", "" },
        { "pay", PublisherBehaviour.Success, "OnPaymentCompleted", "" },
        { "pay", PublisherBehaviour.Cancel, "OnPaymentCanceled", "" },
        { "pay", PublisherBehaviour.Fail(7, "no money"), "OnPaymentFailed", "7:no money" },
        { "exit", PublisherBehaviour.Success, "OnExitGame", "" },
        { "exit", PublisherBehaviour.Cancel, "OnShowExitDialog", "" },
        { "init", PublisherBehaviour.Fail(3, "bad key"), "OnInitFailed", "3:bad key" },
        { "isSwitchAccountSupported", PublisherBehaviour.Answer("0"), "OnIsSwitchAccountSupportedSuccess", "False" },
        { "showRewardedAd", PublisherBehaviour.Cancel, "OnRewardedAdSkipped", "" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void ScenarioChoosesTheAnswer(string method, PublisherBehaviour behaviour, string hook, string detail)
    {
        using var world = new SdkWorld(new PublisherScenario().Set(method, behaviour));
        var (listener, impl) = Listen();
        Action request = method switch
        {
            "login" => impl.Login,
            "pay" => () => impl.Pay(new OrderInfo { productId = "gem" }),
            "exit" => impl.Exit,
            "init" => () => impl.Init(new InitConfig()),
            "isSwitchAccountSupported" => impl.IsSwitchAccountSupported,
            "showRewardedAd" => () => impl.ShowRewardedAd(new RewardVideoInfo()),
            _ => throw new ArgumentException(method),
        };

        request();
        world.Host.RunFrames(30);

        var (name, args) = listener.Single();
        Assert.Equal(hook, name);
        // Reduces the arguments to one comparable text: none or a PaymentInfo gives "", an
        // ErrorInfo gives code and message such as "7:no money", and anything else its ToString,
        // so a false flag reads "False".
        var actual = args.Length == 0 || args[0] is PaymentInfo ? "" : args[0] is ErrorInfo e ? e.errorCode + ":" + e.errorMsg : args[0]!.ToString();
        Assert.Equal(detail, actual);
    }

    [Fact]
    public void SuccessAnswersCarryWhatWasAskedFor()
    {
        using var world = new SdkWorld();
        var (listener, impl) = Listen();

        // Four requests go out before any frame runs. Their answers are looked up by hook name, so
        // the order of arrival does not matter.
        impl.GetProductList(new List<string> { "gem.1", "gem.2" });
        impl.ShowRewardedAd(new RewardVideoInfo { adUnitId = "unit", adSceneTag = "shop" });
        impl.BindAccount(BIND_PLATFORM_TYPE.LINE);
        impl.GetBindInfo();
        world.Host.RunFrames(30);

        Assert.Equal(new[] { "gem.1", "gem.2" }, listener.Arg<List<ProductInfo>>("OnQuerySuccess").Select(p => p.productId));
        var video = listener.Arg<RewardVideoData>("OnRewardedAdPlayFinished");
        Assert.Equal(("unit", "shop"), (video.adUnitId, video.adSceneTag));
        Assert.Equal(BIND_PLATFORM_TYPE.LINE, listener.Arg<BindAccountResult>("OnBindAccountSuccess").platformType);
        Assert.Contains(7, listener.Arg<UserBindInfo>("OnGetBindInfoSuccess").enabledTypeList);
    }

    [Fact]
    public void ReportsAndSilentMethodsAreJournaledButNeverAnswered()
    {
        // Login is silenced by the scenario. Logout is told to fail, but that method has no
        // failure answer, so a warning is logged and no hook runs.
        using var world = new SdkWorld(new PublisherScenario().Set("login", PublisherBehaviour.NoAnswer).Set("logout", PublisherBehaviour.Fail(1, "x")));
        var (listener, impl) = Listen();

        impl.Login();
        impl.Logout();
        impl.ReportGameInfo(new GameInfo { eventType = 1, roleInfo = new RoleInfo() });
        impl.LogEvent("e", "{}");
        world.Host.RunFrames(60);

        Assert.Empty(listener.Calls);
        Assert.Equal(new[] { "login", "logout", "reportGameInfo", "logEvent" }, world.Requests.Select(r => r.Method));
        // Nothing is left waiting, so the empty record means that no answer is due, not that one
        // is late.
        Assert.Equal(0, world.Publisher!.PendingCount);
        Assert.Contains(world.Logs, l => l.Type == LogType.Warning && l.Text.Contains("\"logout\" has no Failure answer"));
    }

    [Fact]
    public void ADialogDecidesLoginWhenTheWindowProvidesOne()
    {
        using var world = new SdkWorld();
        var (listener, impl) = Listen();
        var dialogs = new PendingDialogs();
        // Has to be set before Login, because the open dialog then takes the decision in place of
        // the scenario.
        world.Publisher!.Dialogs = dialogs;

        impl.Login();
        world.Host.RunFrames(30);
        Assert.Empty(listener.Calls); // waiting for the player
        // The field is filled by ShowLogin, so this call would throw if the publisher had not
        // opened the dialog.
        dialogs.Login!(PublisherBehaviour.Cancel);
        world.Host.RunFrames(2);

        Assert.Equal("OnLoginCanceled", listener.Single().Hook);
    }

    [Fact]
    public void AnswersWithoutARegisteredObjectAreDropped()
    {
        using var world = new SdkWorld();
        // The object exists under the usual name, yet that is not enough: the publisher answers to
        // the name it was told.
        var listener = RecordingListener.OnNewObject();

        AndroidImpl.GetInstance().Login(); // no SetListener: the SDK does not know where to answer
        world.Host.RunFrames(30);

        Assert.Empty(listener.Calls);
        Assert.Contains(world.Logs, l => l.Type == LogType.Warning && l.Text.Contains("no object registered"));
    }

    /// <summary>
    /// Holds the login decision back until the test calls the stored delegate. Payment is answered
    /// at once with success, since the interface asks for that method too.
    /// </summary>
    private sealed class PendingDialogs : IPublisherDialogs
    {
        public Action<PublisherBehaviour>? Login;

        public void ShowLogin(PublisherAccount account, Action<PublisherBehaviour> done) => Login = done;

        public void ShowPayment(string orderJson, Action<PublisherBehaviour> done) => done(PublisherBehaviour.Success);
    }
}
