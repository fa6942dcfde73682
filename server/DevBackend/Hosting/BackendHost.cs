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
    private readonly WebApplication _app;
    private readonly List<IBackendModule> _modules;
    private readonly CancellationTokenSource _cts = new();

    private BackendHost(WebApplication app, BackendContext context, List<IBackendModule> modules)
    {
        _app = app;
        Context = context;
        _modules = modules;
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
        modules.Add(new Console.ConsoleModule(modules.ToList())); // reads the others, so it comes last
        return modules;
    }

    public static async Task<BackendHost> StartAsync(BackendOptions options, IEnumerable<IBackendModule>? modules = null)
    {
        var settings = LoadSettings(options.SettingsFile);
        options.AdjustSettings?.Invoke(settings);
        var context = new BackendContext(settings, options.DataDirectory);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(options.Url);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 16 * 1024 * 1024);
        var app = builder.Build();
        var list = (modules ?? DefaultModules()).ToList();
        foreach (var m in list) m.Map(app, context);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        context.BaseUrl = address.TrimEnd('/') + "/";
        context.Addresses["http"] = context.BaseUrl;
        var host = new BackendHost(app, context, list);
        foreach (var m in list) await m.StartAsync(context, host._cts.Token).ConfigureAwait(false);
        return host;
    }

    public static JsonObject LoadSettings(string? file)
    {
        file ??= Path.Combine(AppContext.BaseDirectory, "backend.json");
        if (!File.Exists(file)) throw new FileNotFoundException($"backend settings file not found: {file}", file);
        return JsonNode.Parse(File.ReadAllText(file)) as JsonObject
               ?? throw new InvalidDataException($"backend settings file {file} is not a JSON object");
    }

    public async ValueTask DisposeAsync()
    {
        await _cts.CancelAsync().ConfigureAwait(false);
        foreach (var m in _modules) await m.StopAsync().ConfigureAwait(false);
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _cts.Dispose();
    }
}
