using DevBackend.Hosting;

namespace DevBackend.GameApi;

/// <summary>
/// The game's HTTP API: the encrypted resource-version call (POST) and the older plain query (GET) on one route,
/// the client error log, and a read-out of the stored reports. Settings come from the "GameApi" section.
/// </summary>
public sealed class GameApiModule : IBackendModule
{
    private readonly TimeProvider _time;

    public GameApiModule(TimeProvider? time = null) => _time = time ?? TimeProvider.System;

    /// <summary>Set once mapped; tests and other modules reach the service through it.</summary>
    public GameApiService? Service { get; private set; }

    public void Map(WebApplication app, BackendContext context)
    {
        var settings = GameApiSettings.From(context);
        var service = new GameApiService(settings, context, _time, new ErrorReportStore(Path.Combine(context.DataDirectory, "gameapi")));
        Service = service;

        app.MapPost(settings.VersionRoute, (HttpContext http) => Handle(http, service.ResourceVersion));
        app.MapGet(settings.VersionRoute, (HttpContext http) => Write(http, service.GameInfo(http.Request.Query["spid"].ToString())));
        app.MapPost(settings.ErrorLogRoute, (HttpContext http) => Handle(http, service.ErrorLog));
        app.MapGet(settings.ErrorLogRoute + "/reports", () => Results.Json(service.ReportList()));
    }

    /// <summary>Reads the URL-encoded form and answers what <paramref name="handler"/> decides; a body that is no form is refused.</summary>
    public static async Task Handle(HttpContext http, Func<IReadOnlyDictionary<string, string>, ApiResult> handler)
    {
        if (!http.Request.HasFormContentType)
        {
            await Write(http, ApiResult.Refused(ApiErrorCode.MalformedRequest, "expected a URL-encoded form")).ConfigureAwait(false);
            return;
        }
        IFormCollection form;
        try
        {
            form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            await Write(http, ApiResult.Refused(ApiErrorCode.MalformedRequest, "unreadable form")).ConfigureAwait(false);
            return;
        }
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in form) fields[key] = value.ToString();
        await Write(http, handler(fields)).ConfigureAwait(false);
    }

    public static Task Write(HttpContext http, ApiResult result)
    {
        http.Response.StatusCode = result.Status;
        http.Response.ContentType = result.ContentType;
        return http.Response.WriteAsync(result.Body);
    }
}
