using GameCommon;

namespace GameCore.Services;

/// <summary>Event tracking for a build without the tracking service: the events go to the log only.</summary>
public sealed class LogTelemetry : ITelemetry
{
    public void Event(int code, string text) => GameLogger.Log($"[Telemetry] event {code} {text}");

    public void Checkpoint(string step, string desc) => GameLogger.Log($"[Telemetry] checkpoint {step} {desc}");
}
