/*
 * Stands in for the game's telemetry and appends each report to one of two lists, which a test
 * reads afterwards; coded events are stored under the code's name, beside those reported by plain
 * name.
 */
using GameCommon;

namespace Game.Tests;

/// <summary>Keeps every event and step the game code reports, in order.</summary>
internal sealed class RecordedTelemetry : GameCore.Services.ITelemetry
{
    public List<(string Name, IReadOnlyDictionary<string, object?>? Properties)> Events { get; } = new();
    public List<SdkReportStep> Steps { get; } = new();

    /// <summary>
    /// The text is dropped, and null properties mark this form.
    /// </summary>
    public void Event(CLogEventDefine code, string text) => Events.Add((code.ToString(), null));
    public void Event(CLogEventDefine code, IReadOnlyDictionary<string, object?> properties) => Events.Add((code.ToString(), properties));
    public void Event(string name, IReadOnlyDictionary<string, object?> properties) => Events.Add((name, properties));
    public void Step(SdkReportStep step) => Steps.Add(step);
}
