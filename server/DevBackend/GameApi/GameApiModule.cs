using System.Globalization;
using DevBackend.Hosting;
using DevBackend.Storage;
using Microsoft.AspNetCore.Http.Features;

namespace DevBackend.GameApi;

/// <summary>
/// The game's HTTP API: the encrypted resource-version call (POST) and the older plain query (GET) on one route,
/// the client error log, and a paged read-out of the stored reports. Settings come from the "gameApi" section.
/// </summary>
public sealed class GameApiModule : IBackendModule
{
    private readonly TimeProvider _time;
    private ILogger _log = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    public GameApiModule(TimeProvider? time = null) => _time = time ?? TimeProvider.System;

    /// <summary>Set once mapped; tests and other modules reach the service through it.</summary>
    public GameApiService? Service { get; private set; }

    public void Map(WebApplication app, BackendContext context)
    {
        var settings = GameApiSettings.From(context);
        _log = context.Logs.CreateLogger("DevBackend.GameApi");
        var db = StoreDatabase.From(context, Path.Combine(context.DataDirectory, "gameapi", "error_reports.db"));
        var service = new GameApiService(settings, context, _time, new ErrorReportStore(db, RetentionSettings.From(context), _time));
        Service = service;
        // Base64 and form encoding at most triple a report; anything longer is refused unread.
        var formLimit = 3L * settings.MaxReportBytes + 4096;

        app.MapPost(settings.VersionRoute, (HttpContext http) => Handle(http, service.ResourceVersion, formLimit, _log));
        app.MapGet(settings.VersionRoute, (HttpContext http) => Write(http, service.GameInfo(http.Request.Query["spid"].ToString()), _log));
        app.MapPost(settings.ErrorLogRoute, (HttpContext http) => Handle(http, service.ErrorLog, formLimit, _log));
        app.MapGet(settings.ErrorLogRoute + "/reports", (HttpContext http) =>
        {
            var (after, limit) = Paging(http.Request.Query, 100);
            return Results.Json(service.ReportList(after, limit));
        });
    }

    /// <summary>Logs where the packages come from and the versions announced now.</summary>
    public Task StartAsync(BackendContext context, CancellationToken token)
    {
        if (Service == null) return Task.CompletedTask;
        var versions = Service.PackageVersions().Select(p => $"{p.Name} {(p.Version.Length == 0 ? "(none published)" : p.Version)}");
        _log.LogInformation("packages served from {Folder}: {Versions}", Files.FileServerModule.RootOf(context), string.Join(", ", versions));
        _log.LogInformation("error reports kept in {Store}", Service.Reports.Description);
        return Task.CompletedTask;
    }

    /// <summary>"after" (an id, default 0) and "limit" (1 to 1000, default <paramref name="fallback"/>) of a read endpoint.</summary>
    public static (long After, int Limit) Paging(IQueryCollection query, int fallback)
    {
        var after = long.TryParse(query["after"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var a) ? a : 0;
        var limit = int.TryParse(query["limit"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var l) && l > 0 ? Math.Min(l, 1000) : fallback;
        return (after, limit);
    }

    /// <summary>The form call without a size limit of its own (Kestrel's applies) and without a log.</summary>
    public static Task Handle(HttpContext http, Func<IReadOnlyDictionary<string, string>, ApiResult> handler) =>
        Handle(http, handler, 16 * 1024 * 1024, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);

    /// <summary>Reads the URL-encoded form and answers what <paramref name="handler"/> decides; a body that is no form,
    /// too long, or gives a field twice is refused.</summary>
    public static async Task Handle(HttpContext http, Func<IReadOnlyDictionary<string, string>, ApiResult> handler, long maxBody, ILogger log)
    {
        if (!http.Request.HasFormContentType)
        {
            await Write(http, ApiResult.Refused(ApiErrorCode.MalformedRequest, "expected a URL-encoded form"), log).ConfigureAwait(false);
            return;
        }
        if (http.Request.ContentLength > maxBody)
        {
            await Write(http, ApiResult.Refused(ApiErrorCode.MalformedRequest, $"request too large (at most {maxBody} bytes)"), log).ConfigureAwait(false);
            return;
        }
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size) size.MaxRequestBodySize = maxBody;
        IFormCollection form;
        try
        {
            form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            await Write(http, ApiResult.Refused(ApiErrorCode.MalformedRequest, "unreadable or too large form"), log).ConfigureAwait(false);
            return;
        }
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in form)
        {
            if (value.Count > 1)
            {
                await Write(http, ApiResult.Refused(ApiErrorCode.MalformedRequest, "a form field is given more than once"), log).ConfigureAwait(false);
                return;
            }
            fields[key] = value.ToString();
        }
        await Write(http, handler(fields), log).ConfigureAwait(false);
    }

    /// <summary>Sends the result; a refusal is logged with its route and code (never the request's content).</summary>
    public static Task Write(HttpContext http, ApiResult result, ILogger log)
    {
        if (result.Code is { } code && code != (int)ApiErrorCode.Ok)
            log.LogInformation("refused {Method} {Path}: {Code}", http.Request.Method, http.Request.Path.Value, code);
        http.Response.StatusCode = result.Status;
        http.Response.ContentType = result.ContentType;
        return http.Response.WriteAsync(result.Body);
    }
}
