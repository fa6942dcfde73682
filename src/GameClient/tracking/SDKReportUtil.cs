using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace GameCommon;

/// <summary>
/// Reports start-up milestones: always as an event-tracking checkpoint, and to the publisher's SDK as well when it
/// is in use. Reporting never fails its caller.
/// </summary>
public static class SDKReportUtil
{
    /// <summary>
    /// Reports a start-up step as a tracking checkpoint and, when the publisher's SDK is in use, to it.
    /// </summary>
    public static void ReportStepGameEvent(SdkReportStep step)
    {
        LogEventCheckPointReport(step);
        if (SDKManager.IsSDK) ReportStepGameEventForAndroid(step);
    }

    /// <summary>Records a start-up step as a tracking checkpoint (code 63) with the step's "step" and "desc".</summary>
    public static void LogEventCheckPointReport(SdkReportStep step)
    {
        LogEventManager.Instance.LogEventCheckPoint(CLogEventDefine.checkpoint, com.tech.sdk.SdkReportSteps.CheckpointMap((int)step));
    }

    /// <summary>Reports a start-up step to the publisher's SDK; a failure is logged.</summary>
    public static void ReportStepGameEventForAndroid(SdkReportStep step)
    {
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "[SDKReportUtil-Android] 上报事件: sdkStep:{0}", step));
        try
        {
            // The cast matches by number, not by name, and does not check that the SDK's enum
            // defines that value.
            com.tech.sdk.SDKUtil.ReportStepGameEvent((com.tech.sdk.SdkReportStep)(int)step);
        }
        catch (Exception e)
        {
            // An exception from the SDK ends here as a log entry, without a retry.
            GameLogger.Error(string.Format(CultureInfo.InvariantCulture, "[SDKReportUtil-Android] 上报失败: {0}, 错误: {1}", step, e.Message));
        }
    }

    /// <summary>Logs a start-up step as the mini-game build would report it.</summary>
    public static void ReportStepGameEventForWX(SdkReportStep step) =>
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "[SDKReportUtil-WX] 微信小游戏打点: {0}", step));

    /// <summary>Does nothing: builds without a publisher SDK report nowhere else.</summary>
    [SuppressMessage("Style", "IDE0060", Justification = "named by the contract")]
    public static void ReportStepGameEventForDefault(SdkReportStep step)
    {
    }
}
