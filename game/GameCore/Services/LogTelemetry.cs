using GameCommon;

namespace GameCore.Services;

/// <summary>Event tracking through the tracking manager, and report steps through the SDK's report utility.</summary>
public sealed class LogTelemetry : ITelemetry
{
    /// <inheritdoc/>
    public void Event(CLogEventDefine code, string text) => LogEventManager.Instance.LogEvent(code, text);

    /// <inheritdoc/>
    public void Event(CLogEventDefine code, IReadOnlyDictionary<string, object?> properties) => LogEventManager.Instance.LogEvent(code, properties);

    /// <inheritdoc/>
    public void Event(string name, IReadOnlyDictionary<string, object?> properties) => LogEventManager.Instance.LogNamedEvent(name, properties);

    /// <inheritdoc/>
    public void Step(SdkReportStep step) => SDKReportUtil.ReportStepGameEvent(step);
}
