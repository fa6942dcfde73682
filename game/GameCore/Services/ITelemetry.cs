using GameCommon;

namespace GameCore.Services;

/// <summary>Event tracking as the game uses it: coded events with a text, and the session's report steps.</summary>
public interface ITelemetry
{
    void Event(CLogEventDefine code, string text);

    /// <summary>A milestone of the session: a "checkpoint" of event tracking, and a report to the platform SDK.</summary>
    void Step(SdkReportStep step);
}
