using System.Globalization;
using System.Text.Json.Nodes;
using DevBackend.Files;
using DevBackend.GameApi;
using DevBackend.GameServers;
using DevBackend.Hosting;
using DevBackend.Tracking;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using System.Data.Common;

namespace DevBackend.Console;

/// <summary>
/// The developer console at "/console": packages on the served folder, incoming events and error reports, and the
/// game servers' rooms and connections, kept current by a server-sent event stream ("/console/stream"). It only
/// reads what the other modules hold. Settings section "console": "token", required when the backend listens on any
/// address that is not loopback (see <see cref="ConsoleAccess"/>). Published as the address "console".
/// </summary>
public sealed class ConsoleModule : IBackendModule
{
    public const string Root = "/console";

    /// <summary>Events the live view starts with, and at most per update.</summary>
    public const int BacklogEvents = 200;

    /// <summary>The most events one export holds.</summary>
    public const int ExportEvents = 100_000;

    private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(250);
    private const int TicksPerFigures = 4;
    private const int ChartMinutes = 30;

    private readonly IReadOnlyList<IBackendModule> _modules;
    private readonly TimeProvider _time;
    private readonly bool? _requireToken;
    private ConsoleAccess _access = new("", tokenRequired: true); // until the addresses are known, nothing is open
    private string _token = "";
    private WebApplication? _app;
    private CancellationToken _stopping;
    private PackageShelf? _packages;
    private EventReader? _events;
    private GameApiModule? _gameApi;
    private GameServersModule? _gameServers;

    /// <param name="modules">The backend's modules; the console reads the game API, file, tracking and game-server ones among them.</param>
    /// <param name="time">The clock of the per-minute chart (tests pass their own).</param>
    /// <param name="requireToken">Overrides the bind rule (tests); null decides from the addresses listened on.</param>
    public ConsoleModule(IReadOnlyList<IBackendModule> modules, TimeProvider? time = null, bool? requireToken = null)
    {
        _modules = modules;
        _time = time ?? TimeProvider.System;
        _requireToken = requireToken;
    }

    public ConsoleAccess Access => _access;

    public void Map(WebApplication app, BackendContext context)
    {
        _app = app;
        _token = context.Read("console").Text("token", "");
        _gameApi = _modules.OfType<GameApiModule>().FirstOrDefault();
        _gameServers = _modules.OfType<GameServersModule>().FirstOrDefault();
        var catalog = PackageCatalog.From(context);
        _packages = new PackageShelf(catalog.Root, catalog.Platform,
            () => _gameApi?.Service?.PackageVersions() ?? Array.Empty<(string, string)>());

        var group = app.MapGroup(Root).AddEndpointFilter(async (invocation, next) =>
            _access.Check(invocation.HttpContext) ?? await next(invocation).ConfigureAwait(false));
        group.MapGet("", () => Asset("index.html"));
        group.MapGet("/assets/{name}", (string name) => Asset(name));
        group.MapGet("/api/packages", () => Results.Json(_packages.List()));
        group.MapGet("/api/packages/diff", (HttpContext http) =>
        {
            var q = http.Request.Query;
            var diff = _packages.Diff(q["package"].ToString(), q["build"].ToString(), q["from"].ToString(), q["to"].ToString());
            return diff == null ? Results.NotFound() : Results.Json(diff);
        });
        group.MapGet("/api/events", (HttpContext http) =>
        {
            var limit = int.TryParse(http.Request.Query["limit"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var l) && l > 0
                ? Math.Min(l, 5000)
                : BacklogEvents;
            return Results.Json(Events()?.Events(EventFilter.From(http.Request.Query), 0, limit) ?? new JsonArray());
        });
        group.MapGet("/api/events/export", async (HttpContext http) =>
        {
            // The live view's filter, every match up to the cap, newest first: one JSON object a line.
            var events = Events()?.Events(EventFilter.From(http.Request.Query), 0, ExportEvents) ?? new JsonArray();
            http.Response.ContentType = "application/x-ndjson; charset=utf-8";
            http.Response.Headers.ContentDisposition = "attachment; filename=\"events.jsonl\"";
            foreach (var e in events) await http.Response.WriteAsync(e!.ToJsonString() + "\n", http.RequestAborted).ConfigureAwait(false);
        });
        group.MapGet("/api/minutes", (HttpContext http) => Results.Json(Minutes(EventFilter.From(http.Request.Query))));
        group.MapGet("/api/errors", () => Results.Json(Errors()));
        group.MapGet("/api/servers", () => Results.Json(new ServerSampler().Sample(Connections(), _time.GetUtcNow())));
        group.MapGet("/stream", Stream);
    }

    public Task StartAsync(BackendContext context, CancellationToken token)
    {
        _stopping = token;
        var addresses = _app!.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? Array.Empty<string>();
        _access = new ConsoleAccess(_token, _requireToken ?? !ConsoleAccess.IsLoopbackOnly(addresses));
        context.Addresses["console"] = context.PublicUrl + Root.TrimStart('/');
        return Task.CompletedTask;
    }

    private static IResult Asset(string name) =>
        ConsoleAssets.TryGet(name, out var bytes, out var type) ? Results.Bytes(bytes, type) : Results.NotFound();

    // The tracking module opens its store when mapped, which may come after the console in a custom module list.
    private EventReader? Events()
    {
        if (_events != null) return _events;
        var db = _modules.OfType<TrackingModule>().FirstOrDefault()?.Service?.Store.Database;
        return db == null ? null : _events = new EventReader(db);
    }

    private JsonObject Minutes(EventFilter filter)
    {
        try
        {
            var reader = Events();
            if (reader != null) return reader.PerMinute(_time.GetUtcNow(), ChartMinutes, filter.Name);
        }
        catch (DbException)
        {
            // busy or being replaced: an empty chart this once
        }
        return EventReader.NoMinutes(_time.GetUtcNow(), ChartMinutes);
    }

    private JsonObject Errors() => ErrorSummary.Of(_gameApi?.Service?.Reports.All() ?? new JsonArray());

    private IReadOnlyList<ConnectionFigures> Connections() => _gameServers?.Figures() ?? Array.Empty<ConnectionFigures>();

    /// <summary>
    /// The live stream: the newest matching events first, then every quarter second the events that arrived, and every
    /// second the game servers, the chart, the error reports and (when anything was published) the packages.
    /// It ends when the viewer leaves or the backend stops.
    /// </summary>
    private async Task Stream(HttpContext http)
    {
        var filter = EventFilter.From(http.Request.Query);
        http.Response.ContentType = "text/event-stream";
        http.Response.Headers.CacheControl = "no-cache";
        http.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, _stopping, _app!.Lifetime.ApplicationStopping);
        var token = cts.Token;
        var sampler = new ServerSampler();
        var cursor = new EventCursor();
        string? packagesStamp = null;
        try
        {
            await http.Response.WriteAsync("retry: 1000\n\n", token).ConfigureAwait(false);
            for (var tick = 0; !token.IsCancellationRequested; tick++)
            {
                var now = _time.GetUtcNow();
                // Once a second the last seconds are read again, for rows that committed after a higher id was sent.
                var fresh = cursor.Take(ReadEvents(filter, cursor.After, tick == 0 || tick % TicksPerFigures != 0 ? null : EventCursor.Since(now)), now);
                if (tick == 0 || fresh.Count > 0)
                {
                    await Send(http, "events", new JsonObject { ["reset"] = tick == 0, ["events"] = fresh }, token).ConfigureAwait(false);
                }
                if (tick % TicksPerFigures == 0)
                {
                    await Send(http, "servers", sampler.Sample(Connections(), _time.GetUtcNow()), token).ConfigureAwait(false);
                    await Send(http, "minutes", Minutes(filter), token).ConfigureAwait(false);
                    await Send(http, "errors", Errors(), token).ConfigureAwait(false);
                    var stamp = _packages!.Stamp();
                    if (stamp != packagesStamp)
                    {
                        packagesStamp = stamp;
                        await Send(http, "packages", _packages.List(), token).ConfigureAwait(false);
                    }
                }
                await Task.Delay(Tick, _time, token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            // the viewer left or the backend is stopping
        }
    }

    private JsonArray ReadEvents(EventFilter filter, long afterId, string? receivedSince)
    {
        try
        {
            return Events()?.Events(filter, afterId, BacklogEvents, receivedSince) ?? new JsonArray();
        }
        catch (DbException)
        {
            return new JsonArray(); // the store is busy or being replaced; the next tick reads again
        }
    }

    private static async Task Send(HttpContext http, string name, JsonNode data, CancellationToken token)
    {
        await http.Response.WriteAsync("event: " + name + "\ndata: " + data.ToJsonString() + "\n\n", token).ConfigureAwait(false);
        await http.Response.Body.FlushAsync(token).ConfigureAwait(false);
    }
}
