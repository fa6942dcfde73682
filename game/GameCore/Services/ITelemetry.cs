using GameCommon;

namespace GameCore.Services;

/// <summary>
/// Event tracking as the game uses it: coded events, events of the game's own naming with properties, and the
/// session's report steps. Every event goes the same way: queued, batched, signed (and encrypted where the service
/// asks), stored by the event service and shown in the backend console.
/// </summary>
public interface ITelemetry
{
    /// <summary>A coded event; <paramref name="text"/> goes to the log only, it is not sent.</summary>
    void Event(CLogEventDefine code, string text);

    /// <summary>A coded event that carries what happened as properties (texts, numbers, booleans).</summary>
    void Event(CLogEventDefine code, IReadOnlyDictionary<string, object?> properties);

    /// <summary>An event of the game's own naming (up to 64 characters) with properties.</summary>
    void Event(string name, IReadOnlyDictionary<string, object?> properties);

    /// <summary>A milestone of the session: a "checkpoint" of event tracking, and a report to the platform SDK.</summary>
    void Step(SdkReportStep step);
}
