using System.Globalization;

namespace GameCommon;

/// <summary>
/// Reports start-up milestones: always as an event-tracking checkpoint, and to the publisher's SDK as well when it
/// is in use. Reporting never fails its caller.
/// </summary>
public static class SDKReportUtil
{
    /// <summary>The event-tracking code of a checkpoint.</summary>
    public const int CheckpointEventId = 63;

    /// <summary>
    /// Receives each checkpoint (event code, map of "step", "desc" and "logtype"). The event-tracking manager installs
    /// itself here; until it does, checkpoints are only logged.
    /// </summary>
    public static Action<int, Dictionary<string, string>>? CheckpointSink { get; set; }

    static SDKReportUtil() => CoreState.OnReset(Forget);

    public static void ReportStepGameEvent(SdkReportStep step)
    {
        LogEventCheckPointReport(step);
        if (SDKManager.IsSDK) ReportStepGameEventForAndroid(step);
    }

    public static void LogEventCheckPointReport(SdkReportStep step)
    {
        var map = com.tech.sdk.SdkReportSteps.CheckpointMap((int)step);
        var sink = CheckpointSink;
        if (sink != null) sink(CheckpointEventId, map);
        else GameLogger.Log("checkpoint " + map["step"] + " " + map["desc"]);
    }

    public static void ReportStepGameEventForAndroid(SdkReportStep step)
    {
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "[SDKReportUtil-Android] 上报事件: sdkStep:{0}", step));
        try
        {
            com.tech.sdk.SDKUtil.ReportStepGameEvent((com.tech.sdk.SdkReportStep)(int)step);
        }
        catch (Exception e)
        {
            GameLogger.Error(string.Format(CultureInfo.InvariantCulture, "[SDKReportUtil-Android] 上报失败: {0}, 错误: {1}", step, e.Message));
        }
    }

    public static void ReportStepGameEventForWX(SdkReportStep step) =>
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "[SDKReportUtil-WX] 微信小游戏打点: {0}", step));

    public static void ReportStepGameEventForDefault(SdkReportStep step)
    {
    }

    private static void Forget()
    {
        CheckpointSink = null;
        CoreState.OnReset(Forget);
    }
}
