using System.Globalization;
using System.Text.Json.Nodes;
using DevBackend.Files;
using DevBackend.GameServers;
using DevBackend.Hosting;
using DevBackend.Tracking;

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
        var context = new BackendContext(settings, Path.Combine(dataDirectory, "backend"), standalone: true);
        Dictionary<string, string> addresses;
        try
        {
            addresses = Addresses(url, context);
        }
        catch (SettingsException e)
        {
            output.WriteLine("the standalone backend's settings cannot be read: " + e.Message);
            return false;
        }
        foreach (var (name, address) in addresses) context.Addresses[name] = address;
        foreach (var (name, address) in context.Addresses) output.WriteLine($"backend {name}: {address}");
        EmbeddedBackend.PointConfigAt(context, Path.Combine(dataDirectory, ConfigFileName), output);
        return true;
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
