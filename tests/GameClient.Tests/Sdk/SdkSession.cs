using System.Text.Json.Nodes;
using Engine.Messaging;
using Engine.Phone.Publisher;
using Engine.Scene;
using GameCommon;
using Session = com.tech.sdk.SDKManager;

namespace GameClient.Tests.Sdk;

/// <summary>
/// A test world with the desktop publisher SDK, the SDK switched on in the configuration, and helpers to drive the
/// session manager and the facade frame by frame on the manual clock.
/// </summary>
public sealed class SdkSession : SdkWorld
{
    public const string Config = """{"IsSDK":"1","SDKAppId":"12345678","SDKAppSecretKey":"secret-xyz"}""";

    public SdkSession(PublisherScenario? scenario = null, string config = Config) : base(scenario)
    {
        GameConfig.SetConfigForTests((JsonObject)JsonNode.Parse(config)!);
    }

    public new DesktopPublisherSdk Publisher => base.Publisher!;

    public PublisherScenario Scenario => Publisher.Scenario;

    public static Session Session => Session.Inst;

    public List<string> Lines => Logs.Select(l => l.Text).ToList();

    public bool Logged(string text) => Logs.Any(l => l.Text == text);

    public void RunUntil(Func<bool> condition) => Assert.True(Host.RunUntil(condition, 300), "condition not reached");

    /// <summary>Calls an entry point of the session manager as the SDK's message would, right now.</summary>
    public void Deliver(string entryPoint, string? text = null) =>
        Assert.True(Messages.Deliver(SceneObject.Find("SDKManager")!, entryPoint, text));

    /// <summary>Runs the facade's initialisation as start-up does, until it ends.</summary>
    public Engine.Routines.Routine StartFacade()
    {
        var runner = new SceneObject("runner").AddComponent<RoutineRunner>();
        return runner.StartRoutine(GameCommon.SDKManager.Initialize());
    }

    /// <summary>Initialises and logs in through the facade with the scenario's answers.</summary>
    public OrbelAndroidSDK InitAndLogIn()
    {
        var init = StartFacade();
        RunUntil(() => init.IsDone);
        var sdk = (OrbelAndroidSDK)GameCommon.SDKManager.sdk!;
        GameCommon.SDKManager.Login(null);
        RunUntil(() => sdk.IsLoginSuccess);
        return sdk;
    }

    public sealed class RoutineRunner : Component
    {
    }
}
