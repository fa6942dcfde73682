using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using DevBackend.Hosting;
using DevBackend.Tracking;
using Engine.Logging;
using Engine.Timing;
using GameCommon;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using TestSupport;

namespace GameClient.Tests.Tracking;

/// <summary>
/// The real event-tracking service on loopback (with the test's key and switches), a recorder in front of it that
/// can fail requests, and a fresh headless world on a manual clock set to the real date. While a request is out the
/// fixture runs frames of zero length, so the schedule is measured in manual seconds only.
/// </summary>
public sealed class TrackingFixture : TestWorld, IAsyncDisposable
{
    public const string TestKeyText = "0123456789abcdefFEDCBA9876543210";

    private readonly TestBackend _backend;

    private TrackingFixture(JsonObject settings) : base("tracking-tests-", () => new ManualClock(DateTime.UtcNow))
    {
        _backend = With(new TestBackend(settings, Tracking, Requests));
    }

    public BackendHost Backend => _backend.Host;
    public TrackingModule Tracking { get; } = new();
    public Recorder Requests { get; } = new();
    public LogCapture Lines => Logs;

    /// <summary>(step, manual seconds) of every request the manager started.</summary>
    public List<(ELogEventApiStep Step, double At)> Started { get; } = new();

    public string ServiceRoot => Backend.Context.Addresses["logevent"];

    public static double Now => Time.RealtimeSinceStartup;

    public static Task<TrackingFixture> StartAsync(string keyText = TestKeyText, bool encrypted = false, bool encipher = false)
    {
        var settings = new JsonObject
        {
            ["Tracking"] = new JsonObject
            {
                ["KeyText"] = keyText,
                ["Encrypted"] = encrypted,
                ["Encipher"] = encipher,
                ["Version"] = "v7",
            },
        };
        var fixture = new TrackingFixture(settings);
        _ = fixture.Backend;
        return Task.FromResult(fixture);
    }

    /// <summary>Configures the client for this service (or for none) and creates the manager.</summary>
    public LogEventManager Manager(bool enabled = true)
    {
        GameConfig.SetConfigForTests(new JsonObject { ["LogEventUrl"] = enabled ? ServiceRoot : "" });
        var manager = LogEventManager.Instance;
        manager.RequestStarted += step => Started.Add((step, Now));
        return manager;
    }

    /// <summary>Zero-length frames until the request in flight has its outcome (real HTTP; about 10 s at most).</summary>
    public void Settle(LogEventManager manager)
    {
        Log.BindMainThread();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (manager.IsReporting)
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for the event service");
            Host.RunFrames(1, 0);
            Thread.Sleep(1);
        }
        Host.RunFrames(1, 0);
    }

    /// <summary>Frames of <paramref name="step"/> seconds up to manual time <paramref name="until"/>, settling every request.</summary>
    public void RunTo(LogEventManager manager, double until, double step = 0.05)
    {
        while (Now + 1e-9 < until)
        {
            Host.RunFrames(1, Math.Min(step, until - Now));
            Settle(manager);
        }
    }

    public List<string> LinesOf(LogType type, string start) => Logs.Of(type, start);

    /// <summary>Names of the stored events, oldest first.</summary>
    public List<string> StoredNames() => Tracking.Service!.Store.List(null, 1000).Select(e => e.EventName).ToList();

    public ValueTask DisposeAsync()
    {
        Requests.Release();
        GameConfig.SetConfigForTests(null);
        Dispose();
        return ValueTask.CompletedTask;
    }

    /// <summary>Sees every request to the service before it does, keeps its body, and fails the next ones on demand.</summary>
    public sealed class Recorder : IBackendModule
    {
        private readonly TaskCompletionSource _released = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _failReports;
        private int _holdReports;
        private int _replaced;
        private string _replacedPath = "";
        private string _replacement = "";

        public ConcurrentQueue<(string Path, string Body)> Seen { get; } = new();

        public void FailNextReports(int count) => Interlocked.Exchange(ref _failReports, count);

        /// <summary>The next <paramref name="count"/> reports get no reply until <see cref="Release"/> (then they are stored).</summary>
        public void HoldNextReports(int count) => Interlocked.Exchange(ref _holdReports, count);

        public void Release() => _released.TrySetResult();

        /// <summary>The next <paramref name="count"/> configuration requests get <paramref name="reply"/> instead.</summary>
        public void ReplaceNextConfigReplies(string reply, int count) => ReplaceNextReplies(ConfigPath, reply, count);

        /// <summary>The next <paramref name="count"/> requests whose path contains <paramref name="pathPart"/> get <paramref name="reply"/> instead.</summary>
        public void ReplaceNextReplies(string pathPart, string reply, int count)
        {
            _replacedPath = pathPart;
            _replacement = reply;
            Interlocked.Exchange(ref _replaced, count);
        }

        public static string ConfigPath => "/client/" + LogEventConstants.CONFIG_SEGMENT;

        public List<JsonObject> BodiesOf(string pathPart) =>
            Seen.Where(s => s.Path.Contains(pathPart, StringComparison.Ordinal)).Select(s => JsonNode.Parse(s.Body)!.AsObject()).ToList();

        public void Map(WebApplication app, BackendContext context) => app.Use(async (http, next) =>
        {
            http.Request.EnableBuffering();
            using var reader = new StreamReader(http.Request.Body, leaveOpen: true);
            var body = await reader.ReadToEndAsync();
            http.Request.Body.Position = 0;
            var path = http.Request.Path.Value ?? "";
            Seen.Enqueue((path, body));
            if (path.Contains("/event_data/", StringComparison.Ordinal) && Interlocked.Decrement(ref _failReports) >= 0)
            {
                http.Response.StatusCode = 500;
                await http.Response.WriteAsync("scripted failure");
                return;
            }
            if (path.Contains("/event_data/", StringComparison.Ordinal) && Interlocked.Decrement(ref _holdReports) >= 0)
                await _released.Task;
            if (path.Contains(_replacedPath, StringComparison.Ordinal) && Interlocked.Decrement(ref _replaced) >= 0)
            {
                await http.Response.WriteAsync(_replacement);
                return;
            }
            await next(http);
        });
    }
}
