using System.Text.Json.Nodes;

namespace DevBackend.Hosting;

/// <summary>What every module shares: the settings document, the data folder and the addresses once listening.</summary>
public sealed class BackendContext
{
    public BackendContext(JsonObject settings, string dataDirectory)
    {
        Settings = settings;
        DataDirectory = dataDirectory;
        Directory.CreateDirectory(dataDirectory);
    }

    public JsonObject Settings { get; }

    public string DataDirectory { get; }

    /// <summary>The HTTP base address, for example "http://127.0.0.1:5123/".</summary>
    public string BaseUrl { get; internal set; } = "";

    /// <summary>Addresses that modules publish (for example "tcp" → "127.0.0.1:6000"), printed on start.</summary>
    public Dictionary<string, string> Addresses { get; } = new(StringComparer.Ordinal);

    public string Setting(string key, string fallback = "") =>
        Settings[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : fallback;

    public JsonObject Section(string key) => Settings[key] as JsonObject ?? new JsonObject();
}
