using System.Globalization;
using System.Text.Json.Nodes;
using DevBackend.Hosting;

namespace GameClient.Desktop;

/// <summary>
/// <c>--backend URL</c>: the backend runs on its own (<c>dotnet run --project server/DevBackend</c>) at URL. The
/// client reads the backend's settings file (the backend.json beside the application, the one the standalone backend
/// reads by default, or <c>--backend-settings FILE</c>), works out the addresses the backend listens on from it, and
/// points its configuration at them the way the embedded run does, written to "standalone-config.json" in the data
/// folder.
/// </summary>
public static class StandaloneBackend
{
    public const string ConfigFileName = "standalone-config.json";

    /// <summary>False, with the reason on <paramref name="output"/>, when the settings cannot be read.</summary>
    public static bool PointConfigAt(string url, string? settingsFile, string dataDirectory, TextWriter output)
    {
        JsonObject settings;
        try
        {
            settings = BackendHost.LoadSettings(settingsFile is null ? null : Path.GetFullPath(settingsFile));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException)
        {
            output.WriteLine("the standalone backend's settings cannot be read: " + e.Message);
            return false;
        }
        var context = new BackendContext(settings, Path.Combine(dataDirectory, "backend"));
        foreach (var (name, address) in Addresses(url, settings, output)) context.Addresses[name] = address;
        foreach (var (name, address) in context.Addresses) output.WriteLine($"backend {name}: {address}");
        EmbeddedBackend.PointConfigAt(context, Path.Combine(dataDirectory, ConfigFileName), output);
        return true;
    }

    /// <summary>
    /// The addresses a backend at <paramref name="url"/> publishes under these settings. The game servers have an
    /// address only when the settings give them a fixed port (0 picks a free one at every start).
    /// </summary>
    public static Dictionary<string, string> Addresses(string url, JsonObject settings, TextWriter output)
    {
        var root = url.TrimEnd('/') + "/";
        var host = new Uri(root).Host;
        var files = root + (Text(settings["Files"]?["requestPath"]) ?? "/files").Trim('/');
        var addresses = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["http"] = root,
            ["files"] = files,
            ["resources"] = files,
            ["logevent"] = root + (Text(settings["Tracking"]?["Route"]) ?? "/logevent/").TrimStart('/'),
        };
        var servers = settings["gameServers"];
        foreach (var (name, key, format) in new[] { ("tcp", "tcpPort", "{0}:{1}"), ("tcp-codec", "codecPort", "{0}:{1}"), ("ws", "wsPort", "ws://{0}:{1}") })
        {
            var port = servers?[key] is JsonValue v && v.TryGetValue<int>(out var p) ? p : 0;
            if (port > 0) addresses[name] = string.Format(CultureInfo.InvariantCulture, format, host, port);
            else output.WriteLine($"warning: the backend settings give gameServers.{key} no fixed port; the game servers cannot be found");
        }
        return addresses;
    }

    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
