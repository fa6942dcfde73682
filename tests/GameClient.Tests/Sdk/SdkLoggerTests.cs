/*
 * Checks which levels the SDK logger writes when it is untouched, switched on or switched off,
 * which engine log type each level gets, and the tag before the text.
 */
using com.tech.sdk;
using Engine.Logging;
using TestSupport;

namespace GameClient.Tests.Sdk;

public class SdkLoggerTests : TestWorld
{
    [Theory]
    [InlineData(null, "debug info")]
    [InlineData(true, "debug info warn error")]
    [InlineData(false, "")]
    public void LevelRules(bool? enable, string written)
    {
        // Null skips the call, so that row shows the default: debug and info are written, while
        // warnings and errors appear only after Enable(true).
        if (enable is { } on) SDKLogger.Enable(on);
        SDKLogger.Log("debug");
        SDKLogger.LogInfo("info");
        SDKLogger.LogWarn("warn");
        SDKLogger.LogError("error");

        Assert.Equal(written, string.Join(" ", Logs.Select(l => l.Text["[TamsaSDK:".Length..])));
        var types = new Dictionary<string, LogType> { ["debug"] = LogType.Log, ["info"] = LogType.Log, ["warn"] = LogType.Warning, ["error"] = LogType.Error };
        Assert.All(Logs, l => Assert.Equal(types[l.Text["[TamsaSDK:".Length..]], l.Type));
        Assert.Equal(enable != false, SDKLogger.IsLogEnabled(LogLevel.Info));
    }

    [Fact]
    public void ALineCarriesTheTagWithoutAClosingBracket()
    {
        SDKLogger.LogInfo("x");
        Assert.Equal((LogType.Log, "[TamsaSDK:x"), Assert.Single(Logs));
    }
}
