/*
 * Tests how the event tracking manager copes with unusual replies to its configuration request.
 * Two tests queue a crafted reply in the fixture, log one event, let the manager settle, and then
 * read its step and the captured log lines. The interval parsing is checked directly on the
 * response class, without a fixture.
 */
using Engine.Logging;
using GameCommon;

namespace GameClient.Tests.Tracking;

public class TrackingReplyFormTests
{
    [Theory]
    [InlineData("""{"code":200,"msg":"ok","data":{"interval_time":300.0}}""")]
    [InlineData("""{"code":200,"msg":"ok","data":{"interval_time":"300"}}""")]
    [InlineData("""{"code":200,"msg":"ok","data":{"interval_time":"soon"}}""")]
    [InlineData("""{"code":500,"msg":"no","code":200,"msg":"ok","data":{"version":"v1","version":"v7"}}""")]
    public async Task AnUnusedIntervalInAnyFormAndRepeatedKeysPassTheConfigurationStep(string reply)
    {
        await using var f = await TrackingFixture.StartAsync();
        var m = f.Manager();
        f.Requests.ReplaceNextConfigReplies(reply, 1);
        m.LogEvent(CLogEventDefine.eCSharpRun, "");
        f.Settle(m);
        // In the last reply code 500 is followed by code 200, so getting to eInit shows that the
        // later duplicate counts.
        Assert.Equal(ELogEventApiStep.eInit, m.ApiStep);
        Assert.DoesNotContain(f.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void TheIntervalReadsTheNearestIntegerOrTheDefault()
    {
        // Unreadable text, an array and a number beyond the int range give the default of 300; 42
        // proves that a usable value is really read.
        foreach (var (text, expected) in new[] { ("300.4", 300), ("\"299.6\"", 300), ("\"soon\"", 300), ("1e300", 300), ("[5]", 300), ("42", 42) })
            Assert.Equal(expected, new LogEventConfigResponse(Engine.Json.JsonInput.Parse("{\"interval_time\":" + text + "}")).IntervalTime);
    }

    [Fact]
    public async Task AnOverSizeReplyIsRefusedAndTheStepRetried()
    {
        await using var f = await TrackingFixture.StartAsync();
        var m = f.Manager();
        // Leading blanks are legal JSON, so only the 2 MiB size can cause the refusal.
        f.Requests.ReplaceNextConfigReplies(new string(' ', 2 * 1024 * 1024) + """{"code":200,"msg":"ok","data":{}}""", 1);
        m.LogEvent(CLogEventDefine.eCSharpRun, "");
        f.Settle(m);
        Assert.Equal(ELogEventApiStep.eConfig, m.ApiStep);
        Assert.Single(f.Lines, l => l.Type == LogType.Warning && l.Text.StartsWith("埋点事件JSON请求失败: ", StringComparison.Ordinal) && l.Text.Contains("reply larger than 1048576 bytes refused", StringComparison.Ordinal));
        f.RunTo(m, 3, 0.05);
        Assert.NotEqual(ELogEventApiStep.eConfig, m.ApiStep); // the retry got the service's own reply
    }
}
