using System.Globalization;
using System.Text.Json.Nodes;
using DevBackend.Files;
using DevBackend.GameServers;
using DevBackend.Hosting;
using DevBackend.Tracking;
using Engine.Json;

namespace GameClient.Desktop;

/// <summary>
/// <c>--backend URL</c>: the backend runs on its own (<c>dotnet run --project server/DevBackend</c>) at URL. The
/// client asks the backend itself what it listens on (<see cref="ClientSetup"/>, at URL + "backend/client"), so a
/// backend started on chosen ports (<c>--port</c>, <c>--tcp-port</c>, ...) needs nothing copied to the client, and
/// points its configuration at those addresses the way the embedded run does, written to "standalone-config.json" in
/// the data folder. With <c>--backend-settings FILE</c> the addresses are worked out from that settings file instead,
/// without asking the backend.
/// </summary>
public static class StandaloneBackend
{
    public const string ConfigFileName = "standalone-config.json";

    /// <summary>How long the client waits for the backend's description.</summary>
    public static readonly TimeSpan AskTimeout = TimeSpan.FromSeconds(10);

    /// <summary>False, with the reason on <paramref name="output"/>, when the backend does not answer or its settings cannot be read.</summary>
    public static bool PointConfigAt(string url, string? settingsFile, string dataDirectory, TextWriter output)
    {
        var setup = settingsFile == null ? Ask(url, output) : FromSettings(url, settingsFile, dataDirectory, output);
        if (setup == null) return false;
        foreach (var (name, address) in setup["addresses"] as JsonObject ?? new JsonObject()) output.WriteLine($"backend {name}: {address}");
        EmbeddedBackend.PointConfigAt(setup, Path.Combine(dataDirectory, ConfigFileName), output);
        return true;
    }

    private static JsonObject? Ask(string url, TextWriter output)
    {
        var address = url.TrimEnd('/') + "/" + ClientSetup.Path;
        try
        {
            using var http = new HttpClient { Timeout = AskTimeout };
            if (JsonInput.Parse(http.GetStringAsync(address).GetAwaiter().GetResult()) is JsonObject setup && setup["addresses"] is JsonObject)
                return setup;
            output.WriteLine($"the standalone backend at {url} did not describe itself: {address} is not its description");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
        {
            output.WriteLine($"the standalone backend at {url} did not answer: {e.Message}");
        }
        return null;
    }

    private static JsonObject? FromSettings(string url, string settingsFile, string dataDirectory, TextWriter output)
    {
        try
        {
            var settings = BackendHost.LoadSettings(Path.GetFullPath(settingsFile));
            var context = new BackendContext(settings, Path.Combine(dataDirectory, "backend"), standalone: true);
            foreach (var (name, address) in Addresses(url, context)) context.Addresses[name] = address;
            return ClientSetup.Describe(context);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or SettingsException)
        {
            output.WriteLine("the standalone backend's settings cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The addresses a standalone backend at <paramref name="url"/> publishes under its settings, read the way the backend
    /// reads them (the same sections, keys and defaults, fixed game-server ports included).
    /// </summary>
    public static Dictionary<string, string> Addresses(string url, BackendContext context)
    {
        var root = url.TrimEnd('/') + "/";
        var host = new Uri(root).Host;
        var files = root + context.Read(FileServerModule.SectionName).Text("requestPath", "/files").Trim('/');
        var servers = GameServerSettings.From(context);
        return new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["http"] = root,
            ["files"] = files,
            ["resources"] = files,
            ["logevent"] = root + TrackingSettings.From(context).Route.TrimStart('/'),
            ["tcp"] = string.Create(CultureInfo.InvariantCulture, $"{host}:{servers.TcpPort}"),
            ["tcp-codec"] = string.Create(CultureInfo.InvariantCulture, $"{host}:{servers.CodecPort}"),
            ["ws"] = string.Create(CultureInfo.InvariantCulture, $"ws://{host}:{servers.WebSocketPort}"),
        };
    }
}
