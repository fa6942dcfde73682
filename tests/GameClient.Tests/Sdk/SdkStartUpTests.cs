/*
 * Runs the game's real start-up component against the desktop publisher and checks that start-up
 * stops at the SDK step until initialisation succeeds. StartBoot sets up the configuration and
 * publisher and then loads a scene holding only Boot; from there the tests advance frames and read
 * the log, the tracker's queue and the publisher's journal. Passing the SDK step is recognised by
 * the resource manager's first log line. The last test leaves Boot out and checks which
 * implementation the IsSDK setting selects.
 */
using Engine.Phone.Publisher;
using Engine.Phone.StandIns;
using Facade = GameCommon.SDKManager;
using GameClient.Tests.Shell;
using GameCommon;

namespace GameClient.Tests.Sdk;

public sealed class SdkStartUpTests : ShellWorld
{
    private const string Scene = """{ "objects": [ { "name": "Boot", "components": [ { "type": "GameCommon.Boot" } ] } ] }""";

    private DesktopPublisherSdk StartBoot(PublisherScenario scenario)
    {
        // The scene is loaded last, so that Boot finds the configuration and the publisher in
        // place and the journal already records its first call.
        UseConfig(SdkSession.Config);
        PlayerActivity.Install();
        var publisher = DesktopPublisherSdk.Install(scenario);
        publisher.Journal.Enabled = true;
        Host.LoadSceneJson(Scene);
        return publisher;
    }

    // Start-up goes past the SDK step once the resource manager starts.
    private bool ResourcesStarted => Logs.Any(l => l.Text == "Init ResManager start!");

    [Fact]
    public void StartUpWaitsForASuccessfulInitialisationAndThenReportsRunApp()
    {
        var publisher = StartBoot(new PublisherScenario().Set("init", PublisherBehaviour.Fail(5, "no network")));
        // Without a service address the tracker is off; switched on, it queues what it is given.
        LogEventManager.Instance.IsEnabled = true;

        // Far more frames than an answer needs: the failure has been logged, yet start-up neither
        // goes on nor gives up.
        Host.RunFrames(90);
        Assert.Contains("[TamsaSDK:----------初始化失败 code:11 msg:5:no network", Logs.Select(l => l.Text));
        Assert.False(ResourcesStarted);
        Assert.False(Facade.sdk!.IsInitSuccess);

        // The SDK reports success later on its own; start-up goes on.
        Engine.Messaging.Messages.Post("SDKManager", "CallbackOnInitSuccess", """{"appId":"12345678","areaId":"7","channelId":"ch1","auditType":2,"userIPArea":1}""");
        // The message is posted rather than delivered directly, so frames must run before its
        // effect can be seen.
        Host.RunFrames(2);
        Assert.True(ResourcesStarted);
        // These values come from the posted success text, which shows that the late answer is read
        // in full and does more than release the wait.
        Assert.Equal(("12345678", "7", "ch1", 2, 1), (Facade.AppId(), Facade.sdk.AreaID, Facade.Mc(), Facade.sdk.AuditType, Facade.sdk.UserIPArea));

        var checkpoints = LogEventManager.Instance.QueuedEvents.Where(e => e.event_name == CLogEventDefine.checkpoint).ToList();
        // The same step goes two ways, into the tracker's queue here and to the publisher as a
        // custom event below, with equal properties.
        Assert.Equal(new Dictionary<string, object?> { ["step"] = "1000", ["desc"] = "应用启动", ["logtype"] = "_GAMES_" }, checkpoints[0].properties);
        // The resource manager's start follows with its own steps.
        Assert.Equal(new[] { "1000", "1100", "1700" }, checkpoints.Take(3).Select(c => (string?)c.properties["step"]));
        Assert.Contains("[SDKReportUtil-Android] 上报事件: sdkStep:RunApp", Logs.Select(l => l.Text));
        Assert.Contains(publisher.Journal, c => c.Method == "reportBDCustomEvent"
            && c.Payload == """{"eventName":"checkpoint","params":{"step":"1000","desc":"应用启动","logtype":"_GAMES_"}}""");

        // The credentials come from the settings; the secret goes to the SDK and into no log line.
        Assert.Equal("""{"appId":"12345678","appSecretKey":"secret-xyz","islandscape":false}""", publisher.CallsOf("init").First().Payload);
        Assert.DoesNotContain(Logs, l => l.Text.Contains("secret-xyz", StringComparison.Ordinal));
        Assert.Contains("""[TamsaSDK:[SDKManager]:InitSDK->{"appId":"12345678","appSecretKey":"","islandscape":false}""", Logs.Select(l => l.Text));
    }

    [Fact]
    public void TheDesktopStandInAnswersTheInitialisationAndAppInformation()
    {
        // The two answers come one after the other, each with its own half-second delay. After 14
        // frames there is none, after 18 the initialisation has been answered, and by frame 38 the
        // application information has arrived too, which is where the device id comes from.
        StartBoot(new PublisherScenario { DelaySeconds = 0.5 });
        Host.RunFrames(14);
        Assert.False(ResourcesStarted);
        Assert.Equal("", Facade.GetDeviceId());
        Host.RunFrames(4);
        Assert.True(ResourcesStarted);
        // Initialised, but the application information has not been answered yet: no device id.
        Assert.Equal("", Facade.GetDeviceId());
        Host.RunFrames(20);
        // The application information follows the initialisation by itself.
        Assert.Equal("desktop-device", Facade.GetDeviceId());
        var session = com.tech.sdk.SDKManager.Inst;
        Assert.True(session.HasInitSDK && session.isSupportSwitchAccount && session.isSupportUserCenter);
    }

    /// <summary>
    /// A missing key, an empty text and zero, as text or number, select the default implementation.
    /// Anything else selects the publisher, even "false" and false, so the setting cannot be turned
    /// off with a boolean.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("\"\"", false)]
    [InlineData("\"0\"", false)]
    [InlineData("0", false)]
    [InlineData("\"1\"", true)]
    [InlineData("\"true\"", true)]
    [InlineData("\"false\"", true)]
    [InlineData("false", true)]
    public void IsSdkSelectsTheImplementation(string? value, bool publisher)
    {
        // The value is pasted in as raw JSON, which is why the rows carry their own quotes; null
        // leaves the key out altogether.
        using var session = new SdkSession(config: value == null ? "{}" : "{\"IsSDK\":" + value + "}");
        var init = session.StartFacade();
        Assert.Equal(publisher, Facade.IsSDK);
        Assert.IsType(publisher ? typeof(OrbelAndroidSDK) : typeof(DefaultSDK), Facade.sdk);
        if (!publisher)
        {
            // The default implementation has nothing to wait for, so its initialisation ends
            // within one frame.
            session.Host.RunFrames(1);
            Assert.True(init.IsDone);
        }
    }
}
