using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace DevBackend.Hosting;

/// <summary>
/// The game's services for local use, on Kestrel. Runs in-process (the application's embedded default, and tests)
/// or standalone through Program.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    /// <summary>The standalone backend's HTTP port when the settings name none.</summary>
    public const int StandaloneHttpPort = 5080;

    private static readonly JsonNodeOptions CaseInsensitive = new() { PropertyNameCaseInsensitive = true };

    private readonly WebApplication _app;
    private readonly List<IBackendModule> _modules;
    private readonly CancellationTokenSource _cts = new();
    private readonly ILoggerFactory? _ownedLogs;
    private IdleTrim? _trim;

    private BackendHost(WebApplication app, BackendContext context, List<IBackendModule> modules, ILoggerFactory? ownedLogs)
    {
        _app = app;
        Context = context;
        _modules = modules;
        _ownedLogs = ownedLogs;
    }

    public BackendContext Context { get; }

    public string BaseUrl => Context.BaseUrl;

    /// <summary>Every module of the backend, in start order. New services are added here.</summary>
    public static List<IBackendModule> DefaultModules()
    {
        var modules = new List<IBackendModule>
        {
            new GameApi.GameApiModule(),
            new Files.FileServerModule(),
            new GameServers.GameServersModule(),
            new Tracking.TrackingModule(),
        };
        // ToList hands the console a copy, so the list it reads does not come to contain the
        // console itself.
        modules.Add(new Console.ConsoleModule(modules.ToList())); // reads the others, so it comes last
        return modules;
    }

    /// <summary>Starts every module; a bad setting throws <see cref="SettingsException"/> before anything listens, a port
    /// held by another process <see cref="PortTakenException"/> (whatever had started is stopped again).</summary>
    public static async Task<BackendHost> StartAsync(BackendOptions options, IEnumerable<IBackendModule>? modules = null)
    {
        var settings = LoadSettings(options.SettingsFile);
        foreach (var (path, value) in options.Overrides) Override(settings, path, value);
        options.AdjustSettings?.Invoke(settings);

        var probe = new BackendContext(settings, options.DataDirectory, options.Standalone);
        var http = probe.Read("http");
        var level = http.Text("logLevel", "Information");
        if (!Enum.TryParse<LogLevel>(level, ignoreCase: true, out var minimum))
            throw new SettingsException("http.logLevel must be one of Trace, Debug, Information, Warning, Error, None");
        var ownedLogs = options.Logs == null ? ConsoleLogs(minimum) : null;
        var logs = options.Logs ?? ownedLogs!;
        var context = new BackendContext(settings, options.DataDirectory, options.Standalone, logs);
        var url = options.Url ?? "http://127.0.0.1:" + http.Int("port", options.Standalone ? StandaloneHttpPort : 0, 0, 65535);
        var publicUrl = PublicUrlOf(http);
        var reserve = probe.Read("gameServers").Int("descriptorReserve", 128, 0, 1_000_000);
        context.Descriptors = new DescriptorBudget(reserve, http.Int("maxConnections", 1000, 1, 1_000_000));
        var gate = new ConnectionGate(context.Descriptors.HttpCap);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton(logs);
        builder.WebHost.UseUrls(url);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = 16 * 1024 * 1024;
            gate.Install(k);
        });
        var app = builder.Build();
        var log = logs.CreateLogger("DevBackend.Http");
        app.Use(async (HttpContext h, RequestDelegate next) =>
        {
            try
            {
                await next(h).ConfigureAwait(false);
            }
            catch (Exception e) when (!h.RequestAborted.IsCancellationRequested)
            {
                log.LogError(e, "500 {Method} {Path}", h.Request.Method, h.Request.Path.Value);
                if (!h.Response.HasStarted) h.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
        });
        var list = (modules ?? DefaultModules()).ToList();
        foreach (var m in list) m.Map(app, context);
        ClientSetup.Map(app, context);
        await PortTakenException.ListenAsync(new Uri(url).Port, "http", () => app.StartAsync()).ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        context.BaseUrl = address.TrimEnd('/') + "/";
        context.PublicUrl = publicUrl ?? context.BaseUrl;
        context.Addresses["http"] = context.PublicUrl;
        var host = new BackendHost(app, context, list, ownedLogs);
        try
        {
            foreach (var m in list) await m.StartAsync(context, host._cts.Token).ConfigureAwait(false);
        }
        catch
        {
            await host.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        context.Descriptors.Started();
        var started = logs.CreateLogger("DevBackend");
        if (options.Standalone) host._trim = new IdleTrim(started);
        if (publicUrl != null) started.LogInformation("http: listening on {Local}, given out as {Public}", context.BaseUrl, publicUrl);
        foreach (var (name, a) in context.Addresses) started.LogInformation("listening: {Name} {Address}", name, a);
        return host;
    }

    // "http.publicUrl": empty, or an absolute http(s) address, kept with one trailing slash.
    private static string? PublicUrlOf(SettingsSection http)
    {
        var text = http.Text("publicUrl", "");
        if (text.Length == 0) return null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new SettingsException("http.publicUrl must be empty or an absolute http or https address, such as http://10.0.0.5:8080/");
        return text.TrimEnd('/') + "/";
    }

    /// <summary>The settings file as a JSON object whose keys match in any letter case. A repeated key, or one given
    /// in two casings, is a settings error.</summary>
    public static JsonObject LoadSettings(string? file)
    {
        file ??= Path.Combine(AppContext.BaseDirectory, "backend.json");
        if (!File.Exists(file)) throw new FileNotFoundException($"backend settings file not found: {file}", file);
        JsonObject? settings;
        try
        {
            settings = ReadSettingsText(File.ReadAllText(file)) as JsonObject;
        }
        catch (JsonException e)
        {
            throw new SettingsException($"{Path.GetFileName(file)} is not valid JSON (line {e.LineNumber + 1}): {e.Message.Split('.')[0]}");
        }
        catch (ArgumentException)
        {
            throw new SettingsException($"{Path.GetFileName(file)} gives a key twice in two letter cases");
        }
        return settings ?? throw new SettingsException($"{Path.GetFileName(file)} is not a JSON object");
    }

    // The one reader of settings text, the file's and a --set value's: keys in any letter case, comments and trailing
    // commas allowed, a repeated key refused (JsonException, or ArgumentException for two casings of one key).
    private static JsonNode? ReadSettingsText(string text)
    {
        var node = JsonNode.Parse(text, CaseInsensitive, SettingsText);
        if (node != null) Touch(node);
        return node;
    }

    private static readonly JsonDocumentOptions SettingsText = new()
    {
        AllowDuplicateProperties = false,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    // Objects build their key table on first use; building it here makes a case-duplicate fail at load.
    private static void Touch(JsonNode node)
    {
        if (node is JsonObject o)
        {
            foreach (var (_, v) in o)
                if (v != null) Touch(v);
        }
        else if (node is JsonArray a)
        {
            foreach (var v in a)
                if (v != null) Touch(v);
        }
    }

    /// <summary>Sets "section.key" to a command-line value: JSON literals (numbers, true, false) as such, anything else as text.</summary>
    public static void Override(JsonObject settings, string path, string value)
    {
        var dot = path.IndexOf('.', StringComparison.Ordinal);
        if (dot <= 0 || dot == path.Length - 1) throw new SettingsException($"--set {path}: expected section.key=value");
        var sectionName = path[..dot];
        var key = path[(dot + 1)..];
        var section = SettingsSection.Find(settings, "settings", sectionName);
        if (section is not JsonObject o)
        {
            if (section != null) throw new SettingsException($"{sectionName} must be an object");
            settings[sectionName] = o = new JsonObject();
        }
        JsonNode? parsed;
        try
        {
            parsed = ReadSettingsText(value);
        }
        catch (JsonException e) when (e.Message.Contains("duplicate", StringComparison.OrdinalIgnoreCase))
        {
            throw new SettingsException($"--set {path}: the value gives a key twice");
        }
        catch (JsonException)
        {
            parsed = JsonValue.Create(value);
        }
        catch (ArgumentException)
        {
            throw new SettingsException($"--set {path}: the value gives a key twice in two letter cases");
        }
        foreach (var existing in o.Select(p => p.Key).Where(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase)).ToList())
            o.Remove(existing);
        o[key] = parsed;
    }

    private static ILoggerFactory ConsoleLogs(LogLevel minimum) => LoggerFactory.Create(b => b
        .SetMinimumLevel(minimum)
        .AddFilter("Microsoft", LogLevel.Warning)
        // The generic host logs a failed start or stop with its stack, then throws it to us: we say it in one line.
        .AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None)
        .AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss ";
        }));

    public async ValueTask DisposeAsync()
    {
        await _cts.CancelAsync().ConfigureAwait(false);
        if (_trim != null) await _trim.DisposeAsync().ConfigureAwait(false);
        foreach (var m in _modules) await m.StopAsync().ConfigureAwait(false);
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _cts.Dispose();
        _ownedLogs?.Dispose();
    }
}
