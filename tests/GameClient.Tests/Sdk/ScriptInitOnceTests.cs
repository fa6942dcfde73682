using com.tech.sdk;
using Engine.Phone.Publisher;

namespace GameClient.Tests.Sdk;

public class ScriptInitOnceTests
{
    [Fact]
    public void TheScriptHearsOneAnswerPerInitialisationEvenWhenASuccessFollowsAFailure()
    {
        using var s = new SdkSession(new PublisherScenario().Set("init", PublisherBehaviour.Fail(3, "bad key")));
        var texts = new List<string>();

        Assert.Equal(0, LuaSDKMgr.InitSDK("""{"appId":"42","appSecretKey":"k","islandscape":true}""", texts.Add));
        s.RunUntil(() => texts.Count == 1);
        Assert.Contains("bad key", texts[0], StringComparison.Ordinal);

        // The SDK reports a success later; the session manager takes it, the script's callback is spent.
        s.Deliver("CallbackOnInitSuccess", """{"appId":"42"}""");
        s.Host.RunFrames(10);
        Assert.Single(texts);
        Assert.True(SDKManager.Inst.HasInitSDK);

        // A new call gets its own answer.
        s.Scenario.Set("init", PublisherBehaviour.Success);
        Assert.Equal(0, LuaSDKMgr.InitSDK("""{"appId":"42","appSecretKey":"k","islandscape":true}""", texts.Add));
        s.RunUntil(() => texts.Count == 2);
        Assert.StartsWith("""{"code":0,""", texts[1], StringComparison.Ordinal);
    }
}
