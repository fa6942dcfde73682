/*
 * Checks when LogEventManager sends its events and what becomes of them after a failure or at
 * quit. Requests pass through three steps, configuration, initialisation and report; the
 * initialisation already carries queued events. The tests drive time by hand through the fixture:
 * RunTo advances frames to a given second, Settle lets the request in flight finish, Started lists
 * each attempt with its step and time, and StoredNames shows what the service received. Attempts
 * keep to slots, one second apart at first, ten after the first minute, and two after a failure.
 */
using Engine.Logging;
using GameCommon;

namespace GameClient.Tests.Tracking;

public class LogEventDeliveryTests
{
    /// <summary>
    /// Length of a simulated frame in seconds, and also how late AssertSlot lets an attempt be.
    /// </summary>
    private const double Frame = 0.05;

    // The manager keeps its times in single precision; an attempt falls in the first frame at or after its slot.
    private static void AssertSlot(double slot, double at) => Assert.InRange(at, slot - 1e-4, slot + Frame + 1e-4);

    [Fact]
    public async Task TheScheduleFollowsTheFirstEventThenOneSecondThenTenSeconds()
    {
        await using var f = await TrackingFixture.StartAsync();
        var m = f.Manager();
        Assert.Empty(f.Started); // Start has not run yet: the first event starts the configuration at once
        m.LogEvent(CLogEventDefine.eCSharpRun, "");
        Assert.Equal(new[] { (ELogEventApiStep.eConfig, 0.0) }, f.Started);
        m.LogEvent(CLogEventDefine.eBeforeInitResVersion, "");
        // The configuration reply moves the step on to eInit but delivers no event; both are still
        // queued.
        f.Settle(m);
        Assert.Equal(ELogEventApiStep.eInit, m.ApiStep);

        // Both events wait for the per-frame step one second after the first attempt, and go out together.
        f.RunTo(m, 1.5, Frame);
        Assert.Equal(ELogEventApiStep.eInit, f.Started[1].Step);
        AssertSlot(1.0, f.Started[1].At);
        Assert.Equal(new[] { "eCSharpRun", "eBeforeInitResVersion" }, f.StoredNames());

        // An event recorded before the next slot waits for it; the slot after it is free again.
        m.LogEvent(CLogEventDefine.eInitResVersion, "");
        // The clock stands at 1.5 and the next slot is at 2.0, so no third request has started.
        Assert.Equal(2, f.Started.Count);
        f.RunTo(m, 3.5, Frame);
        Assert.Equal(ELogEventApiStep.eReport, f.Started[2].Step);
        AssertSlot(2.0, f.Started[2].At);
        // The run to 3.5 also passed the slot at 3.0, but with an empty queue nothing is sent.
        Assert.Equal(3, f.Started.Count);

        // With the slot passed, an event goes out at once.
        m.LogEvent(CLogEventDefine.eResManagerStart, "");
        // The time is exact, without a frame's tolerance, because the request starts inside
        // LogEvent and not in a later frame.
        Assert.Equal(3.5, f.Started[3].At, 6);
        f.Settle(m);

        // After the first minute the slots are 10 seconds apart.
        f.RunTo(m, 61, 1);
        m.LogEvent(CLogEventDefine.eClickLogin, "");
        Assert.Equal(61, f.Started[4].At, 6);
        f.Settle(m);
        m.LogEvent(CLogEventDefine.eEnterServer, "");
        f.RunTo(m, 75, Frame);
        // Six attempts in total: one configuration, one initialisation and four reports. The last
        // waited from 61 to the slot at 71.
        Assert.Equal(6, f.Started.Count);
        AssertSlot(71, f.Started[5].At);
        Assert.Equal(new[] { "eCSharpRun", "eBeforeInitResVersion", "eInitResVersion", "eResManagerStart", "eClickLogin", "eEnterServer" },
            f.StoredNames());
        Assert.Equal(0, m.UndeliveredCount);
        f.Host.Shutdown();
        Assert.DoesNotContain(f.Lines.Of(LogType.Warning), l => l.Contains("not delivered before quit", StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheFirstFrameRequestsTheConfigurationAndStepsCalledOutOfOrderOrTwiceAreRefused()
    {
        await using var f = await TrackingFixture.StartAsync();
        var m = f.Manager();
        Assert.Equal(new[] { "LogEvent: 埋点功能已启用,域名:" + f.ServiceRoot }, f.LinesOf(LogType.Log, "LogEvent: 埋点功能"));
        Assert.Equal((null, null), (m.SDKLogInitUrl, m.SDKLogReportUrl)); // no version before the configuration
        // Both calls come before the configuration and are refused with a warning, so neither
        // shows up in Started.
        m.LogEventInitRequest();
        m.LogEventReportRequest();

        // The frame has zero length: the manager's start runs while the clock stays where it is.
        f.Host.RunFrames(1, 0); // no event yet: the manager's start asks for the configuration
        Assert.Equal(new[] { ELogEventApiStep.eConfig }, f.Started.Select(s => s.Step));
        m.LogEvent(CLogEventDefine.eCSharpRun, ""); // waits for the configuration in flight
        f.Settle(m);
        m.LogEventConfigRequest();
        m.LogEventReportRequest(); // refused although an event waits
        m.LogEventInitRequest();
        m.LogEventInitRequest(); // the first is in flight

        Assert.Equal(new[] { ELogEventApiStep.eConfig, ELogEventApiStep.eInit }, f.Started.Select(s => s.Step));
        // Five calls were refused but only four left a warning; the second initialisation, made
        // while the first was in flight, is dropped silently.
        Assert.Equal(new[] { "LogEvent: 请先完成配置请求", "LogEvent: 请先完成初始化请求", "LogEvent: 配置请求已执行 " + m.SDKLogUrl, "LogEvent: 请先完成初始化请求" },
            f.LinesOf(LogType.Warning, "LogEvent: "));
        f.Settle(m);
        Assert.Equal(ELogEventApiStep.eReport, m.ApiStep);

        // Without an account or a role, a report names none.
        m.LogEvent(CLogEventDefine.eEnterServer, "");
        f.RunTo(m, 1.5, Frame);
        // The "data" field is JSON text inside JSON, so it is parsed a second time. Both Single
        // calls matter: there is one report with one event in it, since eCSharpRun already went
        // out with the initialisation.
        var sent = System.Text.Json.Nodes.JsonNode.Parse(f.Requests.BodiesOf("/event_data/").Single()["data"]!.GetValue<string>())!.AsArray().Single()!;
        Assert.Equal(("", "", ""), (sent["account_id"]!.GetValue<string>(), sent["properties"]!["role_name"]!.GetValue<string>(), sent["properties"]!["server_name"]!.GetValue<string>()));
    }

    [Fact]
    public async Task AFailedReportIsRetriedTwoSecondsLaterWithItsEventsFirstInOrder()
    {
        await using var f = await TrackingFixture.StartAsync();
        var m = f.Manager();
        m.LogEvent(CLogEventDefine.eCSharpRun, "");
        f.Settle(m);
        f.RunTo(m, 1.2, Frame); // initialisation done
        // Runs well past the next slot, so the events below do not have to wait for one.
        f.RunTo(m, 5, Frame);

        f.Requests.FailNextReports(1);
        m.LogEvent(CLogEventDefine.eEnterServer, "a");
        m.LogEvent(CLogEventDefine.eRoleData, "b");
        f.RunTo(m, 5.1, Frame);
        var failedAt = f.Started[^1].At;
        Assert.Equal(ELogEventApiStep.eReport, f.Started[^1].Step);
        Assert.Single(f.LinesOf(LogType.Warning, "LogEvent request failed, url: " + m.SDKLogReportUrl + ", error: HTTP/1.1 500"));
        Assert.Single(f.LinesOf(LogType.Warning, "LogEvent: 请求失败，未收到有效响应 " + m.SDKLogReportUrl));
        Assert.Empty(f.LinesOf(LogType.Warning, "LogEvent: 埋点上报请求失败")); // that names a reply read as nothing
        Assert.Single(f.LinesOf(LogType.Log, "logEvent重试请求: eReport, 下次重试时间: "));
        // A failed report delivers nothing, so both of its events still count as undelivered.
        Assert.Equal(2, m.UndeliveredCount);

        m.LogEvent(CLogEventDefine.ROLE_LOGIN, "c"); // recorded while the retry waits
        f.RunTo(m, 9, Frame);
        // The two seconds are counted from the start of the failed attempt.
        AssertSlot(failedAt + 2, f.Started[^1].At);
        Assert.Equal(new[] { "eCSharpRun", "eEnterServer", "eRoleData", "ROLE_LOGIN" }, f.StoredNames());
        // The failed request and its retry carried the same first two events.
        var reports = f.Requests.BodiesOf("/event_data/").Select(b => b["data"]!.GetValue<string>()).ToList();
        Assert.Equal(2, reports.Count);
        // Removing the closing bracket turns "[a,b]" into "[a,b", which must open the retry's
        // "[a,b,c]". This proves that the old events come first, unchanged, with the new one
        // appended.
        Assert.StartsWith(reports[0].TrimEnd(']'), reports[1], StringComparison.Ordinal);
    }

    [Fact]
    public async Task AnEventRecordedPastItsSlotWhileAReportIsInFlightWaitsAndAFailureLosesNothing()
    {
        await using var f = await TrackingFixture.StartAsync();
        var m = f.Manager();
        m.LogEvent(CLogEventDefine.eCSharpRun, "");
        f.Settle(m);
        f.RunTo(m, 5, Frame); // initialisation done, the next slot passed

        f.Requests.FailNextReports(1);
        m.LogEvent(CLogEventDefine.eEnterServer, "a");
        // Read after LogEvent has started the report, so the count includes the request now in
        // flight.
        var reports = f.Started.Count;
        f.Host.RunFrames(1, 1.5); // the request goes out; its slot and the next one pass before it ends
        Assert.True(m.IsReporting);
        m.LogEvent(CLogEventDefine.eRoleData, "b");

        Assert.Equal(reports, f.Started.Count); // no second request while one is in flight
        f.Settle(m);
        // The event of the failed report and the one recorded meanwhile are both still held.
        Assert.Equal(2, m.UndeliveredCount);
        f.RunTo(m, 12, Frame);
        Assert.Equal(new[] { "eCSharpRun", "eEnterServer", "eRoleData" }, f.StoredNames());
        Assert.Equal(0, m.UndeliveredCount);
    }

    [Fact]
    public async Task WithoutAKeyEveryInitialisationAttemptIsRefusedLocallyEveryTwoSeconds()
    {
        await using var f = await TrackingFixture.StartAsync(keyText: "");
        var m = f.Manager();
        m.LogEvent(CLogEventDefine.eCSharpRun, "");
        f.Settle(m);
        // The configuration succeeds without a key; the initialisation is the first step that
        // needs one.
        Assert.Equal(ELogEventApiStep.eInit, m.ApiStep);
        f.RunTo(m, 9.5, Frame);

        var attempts = f.Started.Where(s => s.Step == ELogEventApiStep.eInit).Select(s => s.At).ToList();
        Assert.Equal(5, attempts.Count); // 1, 3, 5, 7, 9
        AssertSlot(1.0, attempts[0]);
        // Pairs each attempt with the next, so the gaps are checked one by one and a late frame
        // does not add up over the series.
        foreach (var (a, b) in attempts.Zip(attempts.Skip(1))) AssertSlot(2.0, b - a);
        Assert.Equal(5, f.LinesOf(LogType.Warning, "埋点密钥未设置，请先调用SetKeys").Count);
        Assert.Equal(5, f.LinesOf(LogType.Warning, "LogEvent: 请求失败，未收到有效响应 ").Count);
        // Started records the attempts although the service saw none: the refusal comes before
        // anything is sent.
        Assert.Empty(f.Requests.BodiesOf("/event_init/"));
        // Five refusals have not dropped the event; it is still queued.
        Assert.Equal(1, m.UndeliveredCount);
    }

    [Fact]
    public async Task WithoutAServiceAddressNothingIsLoggedQueuedOrSent()
    {
        await using var f = await TrackingFixture.StartAsync();
        var m = f.Manager(enabled: false);
        // Tries each way of recording, with text, a checkpoint, a dictionary and a free name, and
        // then a direct request; none may have an effect while the manager is disabled.
        m.LogEvent(CLogEventDefine.eCSharpRun, "x");
        m.LogEventCheckPoint(CLogEventDefine.checkpoint, new() { ["step"] = "1000", ["desc"] = "d" });
        m.LogEvent(CLogEventDefine.eEnterServer, new Dictionary<string, object?> { ["scene"] = "x" });
        m.LogNamedEvent("quest_claimed", new Dictionary<string, object?>());
        m.LogEventRequest();
        // Forty frames make two seconds, enough for the manager's start and the first slots to
        // pass.
        f.Host.RunFrames(40, Frame);
        Assert.Empty(f.Started);
        Assert.False(m.IsEnabled);
        Assert.Empty(f.LinesOf(LogType.Log, "LogEvent"));
        Assert.Equal(0, m.UndeliveredCount);
        Assert.Empty(f.Requests.Seen);
    }

    [Fact]
    public async Task AGameEventNameOfOneTo64CharactersIsQueuedAndAnotherIsRefusedWithAWarning()
    {
        await using var f = await TrackingFixture.StartAsync();
        var m = f.Manager();
        var none = new Dictionary<string, object?>();
        // The lengths are 0, 65, 1 and 64, so each limit is tried from both sides.
        foreach (var name in new[] { "", new string('n', LogEventManager.MaxEventNameLength + 1), "q", new string('n', LogEventManager.MaxEventNameLength) })
            m.LogNamedEvent(name, none);

        Assert.Equal(2, m.UndeliveredCount);
        // The expected text spells out 64 and 65, so changing MaxEventNameLength makes this fail
        // until the message is looked at too.
        Assert.Equal(new[] { "LogEvent: 事件名无效（1 到 64 个字符）: \"\"", $"LogEvent: 事件名无效（1 到 64 个字符）: \"{new string('n', 65)}\"" },
            f.LinesOf(LogType.Warning, "LogEvent: 事件名无效"));
    }

    [Fact]
    public async Task TheManagerAndItsScheduleSurviveASceneChange()
    {
        await using var f = await TrackingFixture.StartAsync();
        var m = f.Manager();
        m.LogEvent(CLogEventDefine.eCSharpRun, "");
        f.Settle(m);

        // Neither scene contains the manager, so it has to outlive both loads by itself.
        f.Host.LoadSceneJson("""{ "objects": [] }""");
        f.Host.LoadSceneJson("""{ "objects": [ { "name": "Next" } ] }""");

        Assert.Same(m, LogEventManager.Instance);
        Assert.Same(m, Engine.Scene.SceneObject.Find("LogEventManager")!.GetComponent<LogEventManager>());
        Assert.True(Engine.Scene.EngineObject.Live(m));
        f.RunTo(m, 1.5, Frame);
        // The event was queued before the scene changes and still goes out in the slot at one
        // second.
        Assert.Equal(new[] { "eCSharpRun" }, f.StoredNames());
    }

    [Fact]
    public async Task AtQuitTheEventsNotDeliveredAreCountedInAWarning()
    {
        await using var f = await TrackingFixture.StartAsync();
        var m = f.Manager();
        m.LogEvent(CLogEventDefine.eCSharpRun, "");
        f.Settle(m);
        // Far more failures than the test can use up, so an attempt made during the quit fails as
        // well.
        f.Requests.FailNextReports(100);
        // The initialisation at one second still succeeds, as only reports fail, and it takes
        // eCSharpRun out of the count.
        f.RunTo(m, 1.5, Frame);
        m.LogEvent(CLogEventDefine.eEnterServer, "");
        m.LogEvent(CLogEventDefine.eRoleData, "");
        f.RunTo(m, 2.1, Frame); // a report has failed; the two events wait for the retry
        m.LogEvent(CLogEventDefine.ROLE_LOGIN, "");
        f.Host.Shutdown();
        // Two events returned by the failed report and one recorded afterwards make three.
        Assert.Equal(new[] { "LogEvent: 3 queued events were not delivered before quit" },
            f.LinesOf(LogType.Warning, "LogEvent: 3 queued"));
    }

    [Fact]
    public async Task AtQuitTheRequestInFlightIsAwaitedAndTheQueueIsSentSoNothingIsLost()
    {
        await using var f = await TrackingFixture.StartAsync();
        var m = f.Manager();
        m.LogEvent(CLogEventDefine.eCSharpRun, "");
        f.Settle(m);
        // The initialisation went out at about 1 and the slot at about 2 has passed, so the next
        // event can start a report at once.
        f.RunTo(m, 2.5, Frame);
        // A report goes out at once (the slot has passed) and is in flight; two events after it wait for the next slot.
        m.LogEvent(CLogEventDefine.eEnterServer, new Dictionary<string, object?> { ["room"] = "星夜一号" });
        Assert.True(m.IsReporting);
        m.LogEvent(CLogEventDefine.ROLE_LOGIN, "");
        m.LogNamedEvent("quit_soon", new Dictionary<string, object?> { ["after"] = 2 });
        f.Host.Shutdown();

        // Shutdown first lets the running report end, then sends the two waiting events without
        // regard to their slot, keeping the recorded order.
        Assert.Equal(new[] { "eCSharpRun", "eEnterServer", "ROLE_LOGIN", "quit_soon" }, f.StoredNames());
        Assert.Empty(f.LinesOf(LogType.Warning, "LogEvent: "));
    }

    // The steps still due at quit run in turn: after a refused configuration, the configuration and then the
    // initialisation; without a key the initialisation cannot be sent, and its events are counted as lost.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AtQuitTheStepsStillDueRunOneAfterAnother(bool withKey)
    {
        await using var f = await TrackingFixture.StartAsync(keyText: withKey ? TrackingFixture.TestKeyText : "");
        var m = f.Manager();
        // The refused configuration leaves the manager at its first step, so the quit has to
        // repeat that step before it can initialise.
        if (withKey) f.Requests.ReplaceNextConfigReplies("""{"code":4002,"msg":"later","data":{}}""", 1);
        m.LogEvent(CLogEventDefine.eCSharpRun, "");
        f.Settle(m);
        m.LogEvent(CLogEventDefine.eEnterServer, ""); // waits for the next slot
        f.Host.Shutdown();

        Assert.Equal(withKey ? new[] { "eCSharpRun", "eEnterServer" } : Array.Empty<string>(), f.StoredNames());
        // With a key nothing is lost. Without one the initialisation cannot go out, and both
        // events are counted in one warning.
        Assert.Equal(withKey ? 0 : 1, f.LinesOf(LogType.Warning, "LogEvent: 2 queued events were not delivered before quit").Count);
        Assert.DoesNotContain(f.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public async Task EventsSentAtQuitWithoutAReplyInTimeAreCountedApartFromLostOnes()
    {
        await using var f = await TrackingFixture.StartAsync();
        var m = f.Manager();
        m.LogEvent(CLogEventDefine.eCSharpRun, "");
        f.Settle(m);
        f.RunTo(m, 1.5, Frame);
        // The next report is received but left without an answer.
        f.Requests.HoldNextReports(1);
        m.LogEvent(CLogEventDefine.eEnterServer, "");
        m.LogEvent(CLogEventDefine.eRoleData, "");
        f.Host.Shutdown(); // the report carrying both gets no reply within the quit's bound

        // The whole list of warnings is compared, so the two events may not also appear as "not
        // delivered": the manager cannot know whether the service stored them.
        Assert.Equal(new[] { "LogEvent: 2 events were sent at quit without a reply in time; the service may have stored them" },
            f.LinesOf(LogType.Warning, "LogEvent: "));
    }

    [Theory]
    [InlineData("<html>busy</html>", LogType.Warning, "埋点事件JSON请求失败: ")]
    [InlineData("{\"msg\":\"no code\"}", LogType.Error, "LogEvent: 解析响应数据异常: URL, ")]
    [InlineData("{\"code\":4002,\"msg\":\"later\",\"data\":{}}", LogType.Warning, "LogEvent: 解析响应数据失败 URL")]
    [InlineData("{\"code\":200,\"msg\":\"ok\",\"data\":\"none\"}", LogType.Error, "LogEvent: 解析响应数据异常: URL, ")]
    public async Task ABadConfigurationReplyKeepsTheStepAndIsRetried(string reply, LogType type, string logged)
    {
        await using var f = await TrackingFixture.StartAsync();
        var m = f.Manager();
        // Two bad replies in a row, so the retry is itself refused once before a good reply
        // arrives.
        f.Requests.ReplaceNextConfigReplies(reply, 2);
        m.LogEvent(CLogEventDefine.eCSharpRun, "");
        f.Settle(m);
        Assert.Equal(ELogEventApiStep.eConfig, m.ApiStep);
        // The test data can hold only constants, so "URL" stands in the expected text until the
        // manager's address is known.
        Assert.Single(f.LinesOf(type, logged.Replace("URL", m.SDKLogUrl, StringComparison.Ordinal)));
        f.RunTo(m, 5, Frame);

        // Attempts fall at 0, 2 and 4: the two bad replies each cost two seconds and the third
        // attempt succeeds. Rounding to a tenth hides small delays from the frame length.
        Assert.Equal(new[] { 0.0, 2.0, 4.0 }, f.Started.Where(s => s.Step == ELogEventApiStep.eConfig).Select(s => Math.Round(s.At, 1)));
        Assert.Equal(ELogEventApiStep.eReport, m.ApiStep); // the third reply was the service's own
        Assert.Equal(new[] { "eCSharpRun" }, f.StoredNames());
    }

    // A reply read as nothing (here a refusal code) is named for its step; the step keeps its events and is tried again
    // 2 seconds later.
    [Theory]
    [InlineData(ELogEventApiStep.eConfig, "LogEvent: 埋点配置请求失败 - 响应为空")]
    [InlineData(ELogEventApiStep.eInit, "LogEvent: 埋点初始化请求失败")]
    [InlineData(ELogEventApiStep.eReport, "LogEvent: 埋点上报请求失败")]
    public async Task ARefusedReplyIsNamedForItsStepWhichIsRetriedTwoSecondsLaterWithItsEvents(ELogEventApiStep step, string logged)
    {
        await using var f = await TrackingFixture.StartAsync();
        var m = f.Manager();
        var path = step switch
        {
            ELogEventApiStep.eConfig => TrackingFixture.Recorder.ConfigPath,
            ELogEventApiStep.eInit => "/event_init/",
            _ => "/event_data/",
        };
        // Only one reply on this step's path is replaced, so the other steps and the retry get the
        // service's normal answers.
        f.Requests.ReplaceNextReplies(path, """{"code":4002,"msg":"later","data":{}}""", 1);
        m.LogEvent(CLogEventDefine.eCSharpRun, "");
        f.RunTo(m, 4, Frame);
        // The first event leaves with the initialisation, so the report step needs a second one to
        // send. In the eReport case it goes out at about 4, is refused, and is sent again at about
        // 6, well before the run ends at 10.
        m.LogEvent(CLogEventDefine.eEnterServer, "");
        f.RunTo(m, 10, Frame);

        // Read after the run, because the initialisation and report addresses are null until the
        // configuration has arrived.
        var url = step switch
        {
            ELogEventApiStep.eConfig => m.SDKLogUrl,
            ELogEventApiStep.eInit => m.SDKLogInitUrl,
            _ => m.SDKLogReportUrl,
        };
        // Exactly two warnings are allowed: the general one with the address and the one that
        // names the step.
        Assert.Equal(new[] { "LogEvent: 解析响应数据失败 " + url, logged }, f.LinesOf(LogType.Warning, "LogEvent: "));
        Assert.Single(f.LinesOf(LogType.Log, $"logEvent重试请求: {step}, 下次重试时间: "));
        var tries = f.Started.Where(s => s.Step == step).Select(s => s.At).ToList();
        Assert.Equal(2, tries.Count);
        AssertSlot(tries[0] + 2, tries[1]);
        Assert.Equal(new[] { "eCSharpRun", "eEnterServer" }, f.StoredNames());
        Assert.Equal(ELogEventApiStep.eReport, m.ApiStep);
    }
}
