using Engine.Timing;
using GameCommon;
using TestSupport;

namespace DevBackend.Console.Tests;

/// <summary>
/// The game client's own event-tracking manager in a headless world on a manual clock, pointed at the backend's
/// service: events reach the store by the configuration, initialisation and report requests a game would send.
/// </summary>
public sealed class TrackingClient : TestWorld
{
    // The service checks time stamps against its own clock: the manual clock starts at the real date.
    public TrackingClient(string serviceRoot) : base("console-client-", () => new ManualClock(DateTime.UtcNow))
    {
        GameConfig.SetConfigForTests(new System.Text.Json.Nodes.JsonObject { ["LogEventUrl"] = serviceRoot });
        Manager = LogEventManager.Instance;
    }

    public LogEventManager Manager { get; }

    /// <summary>Records the events and runs frames (50 ms of manual time each) until the service has them all.</summary>
    public void Deliver(params (CLogEventDefine Code, string Text)[] events)
    {
        foreach (var (code, text) in events) Manager.LogEvent(code, text);
        RunUntil(() => Manager.UndeliveredCount == 0, "the client's events to be delivered", 0.05);
    }

    public override void Dispose()
    {
        base.Dispose();
        GameConfig.SetConfigForTests(null);
    }
}
