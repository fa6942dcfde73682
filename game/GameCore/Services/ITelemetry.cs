namespace GameCore.Services;

/// <summary>Event tracking as the game uses it: coded events with a text, and named checkpoints.</summary>
public interface ITelemetry
{
    void Event(int code, string text);

    void Checkpoint(string step, string desc);
}
