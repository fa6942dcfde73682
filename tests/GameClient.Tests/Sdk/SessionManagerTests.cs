/*
 * Tests the session manager behind the SDK facade: its shared busy window, login checks, callback
 * slots, global events, exit handling and execution queue. Each test builds its own SdkSession
 * with a scripted publisher, gets the session, makes requests, and then either runs frames until
 * the publisher answers or plays the answer itself with Deliver. Scenarios set to NoAnswer keep a
 * request pending, so the test alone decides what ends it. Return codes are usually checked
 * together with the publisher's recorded calls, because a refused request must not reach the
 * publisher.
 */
using com.tech.sdk;
using Engine.Phone.Publisher;
using Engine.Platform;
using Facade = GameCommon.SDKManager;

namespace GameClient.Tests.Sdk;

public class SessionManagerTests
{
    private static SDKOrderInfo Order(string id) => new() { productId = id, roleInfo = new SDKRoleInfo { roleId = "r1" } };

    /// <summary>
    /// The first three rows sit on both sides of the limit: 4.9 seconds is still refused with -4,
    /// 5.1 is accepted. The last two rows come well inside it, so their 0 can only mean that the
    /// window was closed early.
    /// </summary>
    public static TheoryData<string, double, int> BusyCases() => new()
    {
        // After the first payment: what happens, how many seconds later the second one comes, what it answers.
        { "nothing", 2.0, -4 },
        { "nothing", 4.9, -4 },
        { "nothing", 5.1, 0 },
        { "payment result", 2.0, 0 },
        { "reset", 0.5, 0 },
    };

    [Theory]
    [MemberData(nameof(BusyCases))]
    public void PaymentsShareOneFiveSecondBusyWindow(string between, double seconds, int second)
    {
        // The publisher stays silent, so nothing but the step under test or the passing of time
        // can end the first payment.
        using var s = new SdkSession(new PublisherScenario().Set("pay", PublisherBehaviour.NoAnswer));
        s.InitAndLogIn();
        var session = SdkSession.Session;
        var paid = new List<SDKRetInfo>();

        Assert.Equal(0, session.SdkPay(Order("gem1"), paid.Add));
        if (between == "payment result") s.Deliver("CallbackOnPaymentCompleted", "{}");
        if (between == "reset") session.ResetRecordTime();
        // Frames last 0.1 s, so 4.9 s is 49 frames and 5.1 s is 51. Rounding comes before the cast
        // because the cast would truncate a product lying just below a whole number.
        s.Host.RunFrames((int)Math.Round(seconds * 10), 0.1);

        Assert.Equal(second, session.SdkPay(Order("gem2"), paid.Add));
        Assert.Equal(second == 0 ? 2 : 1, s.Publisher.CallsOf("pay").Count());
        Assert.Equal(second == -4, s.Logged("[TamsaSDK:call is busy"));
        // An empty payload is enough for a success result. Expiry and reset merely let the next
        // payment through: neither calls the callback of the one still pending.
        if (between == "payment result") Assert.Equal((0, "支付成功"), (paid[0].code, paid[0].msg));
        else Assert.Empty(paid);
    }

    [Fact]
    public void ALoginResultClosesTheWindowAtOnce()
    {
        // The delay keeps the first login unanswered while the second is tried.
        using var s = new SdkSession(new PublisherScenario { DelaySeconds = 0.5 });
        var init = s.StartFacade();
        s.RunUntil(() => init.IsDone);
        var session = SdkSession.Session;
        var logins = new List<SDKRetInfo>();

        Assert.Equal(0, session.Login(logins.Add));
        Assert.Equal(-4, session.Login(logins.Add));
        s.RunUntil(() => logins.Count == 1);
        // Half a second of delay is far below the five-second limit, so this 0 shows that the
        // result itself closed the window.
        Assert.Equal(0, session.Login(logins.Add));
        // Three attempts but two requests: the refused one was stopped before the publisher.
        Assert.Equal(2, s.Publisher.CallsOf("login").Count());
    }

    [Fact]
    public void RequestsNeedingALoginAreRefusedBeforeOne()
    {
        using var s = new SdkSession();
        // Initialises without logging in, unlike InitAndLogIn.
        var init = s.StartFacade();
        s.RunUntil(() => init.IsDone);
        var session = SdkSession.Session;

        // A refusal is told by the return value alone, so a callback that runs here fails the
        // test.
        Assert.Equal(-3, session.Logout(_ => Assert.Fail("refusals call nothing")));
        Assert.True(s.Logged("[TamsaSDK:call fail->sdk is not login"));
        Assert.Equal(-3, Facade.sdk!.SdkPay(Order("gem"), null));
        Assert.True(s.Logged("[TamsaSDK:----------未登录无法调起支付!"));
        Assert.Empty(s.Publisher.CallsOf("logout").Concat(s.Publisher.CallsOf("pay")));
        // The facade takes any object and casts it. Nobody is logged in, yet this throws instead
        // of answering -3, so the cast comes before the login check.
        Assert.Throws<InvalidCastException>(() => Facade.sdk.SdkPay("not an order", null));
    }

    [Fact]
    public void SwitchWithoutSupportIsRefusedButKeepsTheWindowOpen()
    {
        using var s = new SdkSession(new PublisherScenario().Set("isSwitchAccountSupported", PublisherBehaviour.Answer("0")));
        s.InitAndLogIn();
        var session = SdkSession.Session;
        Assert.False(session.isSupportSwitchAccount);

        Assert.Equal(42, session.SwitchAccount(null));
        // The login has already been answered, so it is the refused switch that occupies the
        // window and makes this payment busy.
        Assert.Equal(-4, session.SdkPay(Order("gem"), null));
        Assert.Empty(s.Publisher.CallsOf("logout"));
    }

    [Fact]
    public void GlobalEventsRunAFrameLaterAfterTheSlotCallbackWithTheLoginAlreadyCleared()
    {
        using var s = new SdkSession(new PublisherScenario().Set("logout", PublisherBehaviour.NoAnswer));
        var sdk = s.InitAndLogIn();
        var order = new List<string>();
        Facade.SetEventCallBack((evt, record) =>
        {
            // UID and login state are read when the event runs, not when it is raised, which is
            // how the test sees that both were cleared by then.
            order.Add("global " + evt + " " + ((SDKRetInfo)record!).toJson() + " uid=" + (sdk.UID ?? "null") + " " + sdk.IsLoginSuccess);
        });

        Assert.Equal(0, SdkSession.Session.Logout(r => order.Add("slot " + r.code)));
        s.Deliver("CallbackOnLogout");
        // The slot callback runs inside Deliver, while the global event waits in line for the next
        // frame.
        Assert.Equal(new[] { "slot 0" }, order);
        s.Host.RunFrames(1);
        Assert.Equal(new[] { "slot 0", """global 2 {"code":0,"msg":"登出成功","data":"{}"} uid=null False""" }, order);

        // With no global callback the event is dropped.
        SdkSession.Session.SetEventCallBack(null);
        s.Deliver("CallbackOnShowExitDialog");
        s.Host.RunFrames(1);
        Assert.Equal(2, order.Count);
    }

    [Fact]
    public void ExitGameCompletesTheExitReleasesTheSdkAndQuits()
    {
        using var s = new SdkSession();
        s.InitAndLogIn();
        var exits = new List<object?>();

        Facade.ExitSDK(exits.Add);
        // Nothing is delivered by hand here: the default scenario's own answer completes the exit.
        s.RunUntil(() => exits.Count > 0);

        Assert.Equal((0, "退出游戏"), (((SDKRetInfo)exits[0]!).code, ((SDKRetInfo)exits[0]!).msg));
        Assert.Single(s.Publisher.CallsOf("releaseSDK"));
        Assert.True(Application.IsQuitRequested);
        Assert.True(s.Host.Quitted);
    }

    [Fact]
    public void ExitGameWithoutAPendingExitStillQuits()
    {
        using var s = new SdkSession();
        // The value is dropped because only the access matters: a session has to exist before the
        // event is delivered.
        _ = SdkSession.Session;
        s.Deliver("CallbackOnExitGame");
        Assert.Single(s.Publisher.CallsOf("releaseSDK"));
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void ALoadFailureCompletesBothRewardedVideoSlots()
    {
        using var s = new SdkSession(new PublisherScenario().Set("loadRewardedAd", PublisherBehaviour.NoAnswer).Set("showRewardedAd", PublisherBehaviour.NoAnswer));
        var session = SdkSession.Session;
        var seen = new List<SDKRetInfo>();
        session.LoadRewardedAd(new SDKRewardVideoInfo(), seen.Add);
        session.ShowRewardedAd(new SDKRewardVideoInfo(), seen.Add);

        s.Deliver("CallbackOnRewardedAdLoadFailed", """{"errorCode":9,"errorMsg":"no fill"}""");
        // The first failure emptied both slots, so this repeat finds no callback and the count
        // below stays at 2.
        s.Deliver("CallbackOnRewardedAdLoadFailed", """{"errorCode":9,"errorMsg":"no fill"}""");

        Assert.Equal(2, seen.Count);
        // Both callbacks receive one shared result object, so a change made by one would be
        // visible to the other.
        Assert.Same(seen[0], seen[1]);
        Assert.Equal((111, "9:no fill"), (seen[0].code, seen[0].msg));
    }

    [Fact]
    public void TheExecutionQueueTakesWorkFromAnyThreadAndRunsItOnTheNextFrame()
    {
        using var s = new SdkSession();
        var session = SdkSession.Session;
        s.Host.RunFrames(1);
        var ran = 0;
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            // Counts only when run on the main thread. That also lets the plain increment do
            // without a lock.
            for (var i = 0; i < 500; i++) session.Enqueue(() => { if (Environment.CurrentManagedThreadId == mainThread) ran++; });
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // Work queued while draining runs in the same frame.
        session.Enqueue(() => session.Enqueue(() => ran += 1000));
        Assert.Equal(0, ran);

        s.Host.RunFrames(1);
        // 4 threads x 500 items give 2000, and the nested item adds 1000. A lost item or one run
        // on another thread would lower the sum.
        Assert.Equal(3000, ran);
    }
}
