using Engine.Hosting;
using Engine.Logging;
using Engine.Platform;
using Engine.Timing;
using GameCommon;

namespace DevBackend.Console.Tests;

/// <summary>
/// The game client's own event-tracking manager in a headless world on a manual clock, pointed at the backend's
/// service: events reach the store by the configuration, initialisation and report requests a game would send.
/// </summary>
public sealed class TrackingClient : IDisposable
{
    private readonly HeadlessHost _host;

    public TrackingClient(string serviceRoot, string dataFolder)
    {
        Application.PersistentDataPath = dataFolder;
        _host = new HeadlessHost(new ManualClock(DateTime.UtcNow));
        Log.Console = null;
        GameConfig.SetConfigForTests(new System.Text.Json.Nodes.JsonObject { ["LogEventUrl"] = serviceRoot });
        Manager = LogEventManager.Instance;
        Log.BindMainThread();
    }

    public LogEventManager Manager { get; }

    /// <summary>Records the events and runs frames (50 ms of manual time each) until the service has them all.</summary>
    public void Deliver(params (CLogEventDefine Code, string Text)[] events)
    {
        foreach (var (code, text) in events) Manager.LogEvent(code, text);
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (Manager.UndeliveredCount > 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the client did not deliver its events");
            _host.RunFrames(1, 0.05);
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        _host.Shutdown();
        Log.ClearHooks();
        Log.Console = System.Console.Out;
        ProcessState.ResetAll();
        GameConfig.SetConfigForTests(null);
    }
}
