/*
 * Covers the helpers around the SDK: the result record's JSON, step reports, the parsers for role,
 * payment and reward video texts, and the readers that fall back to a default. The last test runs
 * the facade without a publisher and shows which calls still answer. These tests need no frames,
 * as everything checked here happens within the calls.
 */
using com.tech.sdk;
using Engine.Logging;
using GameCommon;
using TestSupport;

namespace GameClient.Tests.Sdk;

public class SdkUtilTests : TestWorld
{
    /// <summary>
    /// The data is escaped as a string and not embedded as an object, and null stays null instead
    /// of turning into "".
    /// </summary>
    [Theory]
    [InlineData(0, "登录成功", """{"openId":"a"}""", """{"code":0,"msg":"登录成功","data":"{\"openId\":\"a\"}"}""")]
    [InlineData(-4, null, null, """{"code":-4,"msg":null,"data":null}""")]
    [InlineData(92, "7:a\"b\\c\n", "{}", """{"code":92,"msg":"7:a\"b\\c\n","data":"{}"}""")]
    public void ResultRecordJson(int code, string? msg, string? data, string json) =>
        Assert.Equal(json, new SDKRetInfo(code, msg, data).toJson());

    [Fact]
    public void StepsAreCheckpointsAndReachTheSdkOnlyWhenItIsUsed()
    {
        // The tracker must be on, or the steps would not be queued for the check below.
        LogEventManager.Instance.IsEnabled = true;

        SDKReportUtil.ReportStepGameEvent(GameCommon.SdkReportStep.RunApp);
        // A value without a known description falls back to its number as text, so 1234 gives both
        // step and description "1234".
        SDKReportUtil.ReportStepGameEvent((GameCommon.SdkReportStep)1234);

        var seen = LogEventManager.Instance.QueuedEvents.Where(e => e.event_name == CLogEventDefine.checkpoint).Select(e => e.properties).ToList();
        Assert.Equal(new[] { "1000 应用启动 _GAMES_", "1234 1234 _GAMES_" }, seen.Select(p => p["step"] + " " + p["desc"] + " " + p["logtype"]));
        Assert.DoesNotContain(Logs, l => l.Text.StartsWith("[SDKReportUtil-Android]", StringComparison.Ordinal));
        // Reporting a step must not create the session manager as a side effect when no SDK is in
        // use.
        Assert.False(com.tech.sdk.SDKManager.HasInstance);
    }

    [Fact]
    public void ParsersReadMissingKeysAsEmptyAndRefuseBadTexts()
    {
        SDKLogger.Enable(true);
        // The number 7 is read as the text "7", and the missing roleLevel and serverId as empty
        // strings.
        var role = SDKUtil.ParseSDKRoleInfo("""{"roleId":7,"roleName":"n"}""")!;
        Assert.Equal(("7", "n", "", ""), (role.roleId, role.roleName, role.roleLevel, role.serverId));

        // An absent value follows its member's type: amount is text and gives "", productCount is
        // a number and gives 0.
        var order = SDKUtil.ParseSDKPayInfo("""{"productId":"p","taskNum":"2","roleInfo":{"roleId":"r"}}""")!;
        Assert.Equal(("p", "", 2, 0, "r"), (order.productId, order.amount, order.taskNum, order.productCount, order.roleInfo!.roleId));

        // Empty text gives null quietly, unlike the bad texts below, which log an error. The check
        // for no errors has to stand before those calls, because the log keeps growing.
        Assert.Null(SDKUtil.ParseSDKRoleInfo(""));
        Assert.DoesNotContain(Logs, l => l.Type == LogType.Error);
        // A payment without roleInfo is refused as a whole, although a role or an order may lack
        // other keys.
        Assert.Null(SDKUtil.ParseSDKPayInfo("""{"productId":"p"}"""));
        Assert.Null(SDKUtil.ParseSDKRewardVideoInfo("[]"));
        Assert.Contains(Logs, l => l is { Type: LogType.Error } && l.Text.StartsWith("[TamsaSDK:ParseSDKPayInfo Fail:", StringComparison.Ordinal));
        Assert.Equal(3, SDKUtil.ParseSDKRewardVideoInfo("""{"adType":"3"}""")!.adType);
    }

    [Fact]
    public void TolerantReaders()
    {
        var o = (System.Text.Json.Nodes.JsonObject)System.Text.Json.Nodes.JsonNode.Parse("""{"n":"12","f":"x","s":5,"z":null}""")!;
        // The fallback 9 is returned for text that is no number, for a missing key and for a JSON
        // null alike.
        Assert.Equal((12, 9, 9, 9), (SDKUtil.FixJsonDataToInt(o, "n", 9), SDKUtil.FixJsonDataToInt(o, "f", 9), SDKUtil.FixJsonDataToInt(o, "missing", 9), SDKUtil.FixJsonDataToInt(o, "z", 9)));
        Assert.Equal(("5", "d", "d"), (SDKUtil.FixJsonDataToString(o, "s", "d"), SDKUtil.FixJsonDataToString(o, "missing", "d"), SDKUtil.FixJsonDataToString(o, "z", "d")));
    }

    [Fact]
    public void TheDefaultSdkAnswersNeutrally()
    {
        GameConfig.SetConfigForTests(new System.Text.Json.Nodes.JsonObject());
        // The facade is used before Initialize here, so these calls must cope without an sdk
        // object having been set up.
        GameCommon.SDKManager.QuitApp();
        Assert.Empty(Logs);
        Assert.Equal(("", ""), (GameCommon.SDKManager.AppId(), GameCommon.SDKManager.GetDeviceId()));

        var init = GameCommon.SDKManager.Initialize();
        // The routine is stepped by hand with no frames running, so it must reach its end without
        // waiting for anything.
        while (init.MoveNext()) { }
        var sdk = GameCommon.SDKManager.sdk!;
        var calls = new List<string>();
        GameCommon.SDKManager.Login(_ => calls.Add("login"));
        GameCommon.SDKManager.ExitSDK(v => calls.Add("exit " + v));
        GameCommon.SDKManager.SwitchAccount((ok, m) => calls.Add("switch " + ok + " [" + m + "]"));
        GameCommon.SDKManager.QuitApp();

        // Login never calls back in this implementation, so a caller must not wait for it. Exit
        // answers with an empty value, and the account switch reports success at once.
        Assert.Equal(new[] { "exit ", "switch True []" }, calls);
        Assert.Equal(SDKState.SwitchAccount, sdk.State);
        Assert.Equal((-1, 0, false), (sdk.SdkPay(null, null), sdk.GetLanguage(), sdk.GetBindAccountStatus()));
        // Mc returns "" where the channel is null, so the comparison turns "" back into null
        // first.
        Assert.Equal(sdk.ChannelID, GameCommon.SDKManager.Mc() is "" ? null : GameCommon.SDKManager.Mc());
    }
}
