using DevBackend.Hosting;

namespace DevBackend.Tracking;

/// <summary>
/// The event-tracking service: the configuration endpoint, the initialisation and report endpoints, and a read-out of
/// the stored events (GET {root}events?event_name=NAME&amp;limit=N&amp;after=ID). Settings come from the "tracking" section;
/// the events are kept in SQLite under the data folder's "tracking", or in the "storage" section's PostgreSQL database.
/// </summary>
public sealed class TrackingModule : IBackendModule
{
    private const int MaxBodyBytes = 4 * 1024 * 1024;
    private readonly TimeProvider _time;
    private TrackingSettings? _settings;
    private ILogger _log = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    public TrackingModule(TimeProvider? time = null) => _time = time ?? TimeProvider.System;

    /// <summary>Set once mapped; tests reach the service and its store through it.</summary>
    public TrackingService? Service { get; private set; }

    public void Map(WebApplication app, BackendContext context)
    {
        var settings = TrackingSettings.From(context);
        _settings = settings;
        _log = context.Logs.CreateLogger("DevBackend.Tracking");
        var db = Storage.StoreDatabase.From(context, Path.Combine(context.DataDirectory, "tracking", "events.db"));
        var service = new TrackingService(settings, _time, new EventStore(db, Storage.RetentionSettings.From(context), _time));
        Service = service;
        var root = settings.Route;

        app.MapPost(root + "client/" + settings.ConfigSegment, (HttpContext http) => Write(http, service.Config(), _log));
        app.MapPost(root + "client/event_init/{version}", async (HttpContext http, string version) =>
            await Write(http, service.Events("init", version, await ReadBody(http).ConfigureAwait(false)), _log).ConfigureAwait(false));
        app.MapPost(root + "client/event_data/{version}", async (HttpContext http, string version) =>
            await Write(http, service.Events("report", version, await ReadBody(http).ConfigureAwait(false)), _log).ConfigureAwait(false));
        app.MapGet(root + "events", (HttpContext http) =>
        {
            var name = http.Request.Query["event_name"].ToString();
            var (after, limit) = GameApi.GameApiModule.Paging(http.Request.Query, 1000);
            return Results.Json(service.List(name.Length == 0 ? null : name, limit, http.Request.Query.ContainsKey("after") ? after : null));
        });
    }

    /// <summary>Publishes the service root as {logevent} for the client configuration and the game API's reply.</summary>
    public Task StartAsync(BackendContext context, CancellationToken token)
    {
        if (Service != null) _log.LogInformation("events kept in {Store}", Service.Store.Description);
        context.Addresses["logevent"] = context.PublicUrl + (_settings?.Route ?? "/logevent/").TrimStart('/');
        return Task.CompletedTask;
    }

    // A body that is too large or unreadable comes back empty and is refused as no JSON object.
    private static async Task<string> ReadBody(HttpContext http)
    {
        if (http.Request.ContentLength > MaxBodyBytes) return "";
        if (http.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = MaxBodyBytes;
        try
        {
            using var reader = new StreamReader(http.Request.Body, System.Text.Encoding.UTF8);
            return await reader.ReadToEndAsync(http.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or BadHttpRequestException)
        {
            return "";
        }
    }

    /// <summary>Sends the envelope; a refusal is logged with its route and code (never the body).</summary>
    private static Task Write(HttpContext http, TrackingReply reply, ILogger log)
    {
        if (reply.Code != TrackingResultCode.Success) log.LogInformation("refused {Path}: {Code}", http.Request.Path.Value, (int)reply.Code);
        http.Response.StatusCode = 200;
        http.Response.ContentType = "application/json; charset=utf-8";
        return http.Response.WriteAsync(reply.ToJson());
    }
}
