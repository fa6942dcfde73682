/*
 * Checks how OtherTools picks a platform variant and carries JSON requests from the game to the
 * phone's native service and messages back. Most phone tests begin with InstallPhoneTools, which
 * puts the service in place and forces the Android variant. They then read the result from three
 * places: the Java calls in the bridge's journal, the state of the service object, and the log
 * lines. Messages from the native side are looked for after a frame has run.
 */
using System.Text.Json;
using Engine.Logging;
using Engine.Phone.Bridge;
using Engine.Phone.NativeTools;
using Engine.Phone.StandIns;
using Engine.Platform;
using GameCommon;

namespace GameClient.Tests.Shell;

public sealed class OtherToolsTests : ShellWorld
{
    /// <summary>
    /// Order matters here: the service and the forced variant must be in place before Init, which
    /// builds the tools and hands the activity to the service. The journal is switched on first, so
    /// calls made during Init are recorded too.
    /// </summary>
    private CommonApiService InstallPhoneTools()
    {
        var service = CommonApiService.Install();
        JavaBridge.Journal.Enabled = true;
        OtherTools.ForcedVariant = typeof(AndroidTools);
        OtherTools.Init();
        return service;
    }

    /// <summary>
    /// Takes a snapshot of the journal, so later calls do not change a list already returned.
    /// Set-up calls such as InitContext are in it, and callers filter them out by method name.
    /// </summary>
    private static List<JavaCall> ServiceCalls() =>
        JavaBridge.Journal.Where(c => c.Target == CommonApiService.ClassName + "#").ToList();

    [Theory]
    [InlineData(RuntimePlatform.Android, typeof(AndroidTools))]
    [InlineData(RuntimePlatform.WebGLPlayer, typeof(WebglTools))]
    [InlineData(RuntimePlatform.MiniGame, typeof(WebglTools))]
    [InlineData(RuntimePlatform.LinuxPlayer, typeof(DefaultTools))]
    [InlineData(RuntimePlatform.WindowsPlayer, typeof(DefaultTools))]
    public void TheVariantFollowsThePlatform(RuntimePlatform platform, Type expected) =>
        Assert.Equal(expected, OtherTools.VariantFor(platform));

    [Fact]
    public void PhoneToolsInitialiseTheServiceWithTheActivity()
    {
        var service = InstallPhoneTools();
        Assert.IsType<AndroidTools>(OtherTools.Inst);
        Assert.Same(PlayerActivity.Activity, service.Context);
        Assert.Equal(OtherTools.ObjectName, OtherTools.Inst.SceneObject.Name);
        Assert.True(Logged(LogType.Log, "OtherTools  AndroidTools  ToolsObj"));
    }

    [Fact]
    public void CallFuncSendsNoArgumentForFuncAloneAndTheWholeTextOtherwise()
    {
        InstallPhoneTools();
        OtherTools.CallFunc("{\"func\":\"X\"}");
        OtherTools.CallFunc("{\"func\":\"X\",\"a\":1,\"name\":\"玩家\"}");
        var calls = ServiceCalls().Where(c => c.Method == "X").ToList();
        Assert.Equal(2, calls.Count);
        // With "func" as the sole key, the Java method X is called with an empty argument list.
        Assert.Empty(calls[0].Args);
        // The whole request, "func" included, with the Chinese text unescaped.
        Assert.Equal(new object?[] { "{\"func\":\"X\",\"a\":1,\"name\":\"玩家\"}" }, calls[1].Args);
        Assert.True(Logged(LogType.Log, "Tips: OtherTools.CallFunc strJsonParam:{\"func\":\"X\"}"));
        Assert.True(Logged(LogType.Log, "Tips: AndroidTools.OnCallFunc  Contains"));
    }

    [Fact]
    public void CallFuncReturnGivesTheNativeAnswer()
    {
        var service = InstallPhoneTools();
        // Answers is keyed by the name given in "func"; a name with no entry, such as Unknown
        // below, comes back as null.
        service.Answers["GetChannel"] = "official";
        Assert.Equal("official", OtherTools.CallFuncReturn("{\"func\":\"GetChannel\",\"k\":\"v\"}"));
        Assert.Null(OtherTools.CallFuncReturn("{\"func\":\"Unknown\"}"));
        // The safe area is made 44 lower than the screen, and GetSafeAreaHeight answers with that
        // difference as text, not with the height of the safe area itself.
        Screen.SafeArea = new Engine.Graphics.Rect(0, 0, Screen.Width, Screen.Height - 44);
        Assert.Equal("44", OtherTools.CallFuncReturn("{\"func\":\"GetSafeAreaHeight\"}"));
    }

    [Fact]
    public void ARequestWithoutFuncOrWithoutTheServiceIsOnlyLogged()
    {
        InstallPhoneTools();
        OtherTools.CallFunc("{\"a\":1}");
        Assert.Null(OtherTools.CallFuncReturn("{\"a\":1}"));
        Assert.True(Logged(LogType.Error, "Error:OnCallFunc  func == null"));
        Assert.True(Logged(LogType.Error, "Error:CallNative  func == null"));
        // InitContext comes from the set-up; no other call may have reached the service.
        Assert.DoesNotContain(ServiceCalls(), c => c.Method != "InitContext");
        // Text that is no JSON at all is treated differently from a missing "func": the parser's
        // exception reaches the caller.
        Assert.ThrowsAny<JsonException>(() => OtherTools.CallFunc("not json"));
    }

    [Fact]
    public void WithoutTheServiceClassThePhoneToolsReportTheMissingObject()
    {
        // Only the activity is installed, so the Android tools have no Java object to call. Init
        // is not called either; the first request is enough to bring the tools up.
        PlayerActivity.Install();
        OtherTools.ForcedVariant = typeof(AndroidTools);
        OtherTools.CallFunc("{\"func\":\"X\"}");
        Assert.Null(OtherTools.CallFuncReturn("{\"func\":\"X\"}"));
        Assert.Equal("", OtherTools.Inst.GetCurDeviceLanguage());
        Assert.True(Logged(LogType.Error, "Error:OnCallFunc  _javaObject == null"));
        Assert.True(Logged(LogType.Error, "Error:CallNative  _javaObject == null"));
    }

    [Fact]
    public void LanguageAndVibration()
    {
        var service = InstallPhoneTools();
        service.DeviceLanguage = "zh-CN";
        Assert.Equal("zh-CN", OtherTools.Inst.GetCurDeviceLanguage());
        Assert.True(Logged(LogType.Log, "Tips: AndroidTools.GetCurDeviceLanguage :zh-CN"));
        OtherTools.Inst.PlayVibration(0.25f, 1f, 1f);
        // The duration is given in seconds and reaches the vibrator in milliseconds: 0.25 becomes
        // 250.
        Assert.Equal((250L, true), (service.Vibrator.LastMilliseconds, service.Vibrator.IsVibrating));
        OtherTools.Inst.StopVibration();
        Assert.False(service.Vibrator.IsVibrating);

        // A new world drops the forced variant, so the next use of Inst yields DefaultTools, which
        // answers with the name of the SystemLanguage value.
        NewWorld();
        var saved = Application.SystemLanguage;
        try
        {
            Application.SystemLanguage = SystemLanguage.ChineseSimplified;
            Assert.Equal("ChineseSimplified", OtherTools.Inst.GetCurDeviceLanguage());
            Assert.IsType<DefaultTools>(OtherTools.Inst);
        }
        finally
        {
            // SystemLanguage is static, so it is put back even when an assertion fails, or later
            // tests would read the changed language.
            Application.SystemLanguage = saved;
        }
    }

    [Fact]
    public void NativeMessagesReachTheGameCallbackOnceOneIsSet()
    {
        InstallPhoneTools();
        // No callback is set yet, so this message is only logged. It is not kept for later: the
        // list below holds the second message alone.
        CommonApiService.SendToGame("early");
        Host.RunFrames(1);
        Assert.True(Logged(LogType.Log, "Tips: OtherTools.ToolsCallUntiy param:early"));

        var heard = new List<string>();
        OtherTools.SetNativeCallBack(heard.Add);
        CommonApiService.SendToGame("{\"event\":\"paid\"}");
        Host.RunFrames(1);
        Assert.Equal(new[] { "{\"event\":\"paid\"}" }, heard);

        OtherTools.Clear();
        CommonApiService.SendToGame("late");
        Host.RunFrames(1);
        // After Clear the callback no longer hears anything, so the count stays at one, and the
        // late message causes no error.
        Assert.Single(heard);
        Assert.DoesNotContain(Logs, l => l.Type == LogType.Error);
    }
}
