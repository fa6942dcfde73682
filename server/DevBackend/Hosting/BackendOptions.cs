namespace DevBackend.Hosting;

/// <summary>Where the backend listens and where it keeps its data.</summary>
public sealed class BackendOptions
{
    /// <summary>Loopback address; port 0 picks a free port. Null: the "http" section's "port" (5080 standalone, else free).</summary>
    public string? Url { get; set; }

    /// <summary>The backend's settings file (keys, addresses, package versions). Defaults to backend.json beside the program.</summary>
    public string? SettingsFile { get; set; }

    /// <summary>Changes the loaded settings before any module reads them (the embedded backend points "files" at the
    /// application's packages this way).</summary>
    public Action<System.Text.Json.Nodes.JsonObject>? AdjustSettings { get; set; }

    /// <summary>Folder for stores (error reports, events) and served files.</summary>
    public string DataDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, ".data", "backend");

    /// <summary>Run on its own: fixed default ports for every listener and the console log.</summary>
    public bool Standalone { get; set; }

    /// <summary>"section.key" = value pairs from the command line, applied over the settings file.</summary>
    public List<KeyValuePair<string, string>> Overrides { get; } = new();

    /// <summary>Where the log goes; null logs to the console at the "logging" section's level.</summary>
    public Microsoft.Extensions.Logging.ILoggerFactory? Logs { get; set; }
}
