namespace DevBackend.Hosting;

/// <summary>Where the backend listens and where it keeps its data.</summary>
public sealed class BackendOptions
{
    /// <summary>Loopback address; port 0 picks a free port.</summary>
    public string Url { get; set; } = "http://127.0.0.1:0";

    /// <summary>The backend's settings file (keys, addresses, package versions). Defaults to backend.json beside the program.</summary>
    public string? SettingsFile { get; set; }

    /// <summary>Changes the loaded settings before any module reads them (the embedded backend points "Files" at the
    /// application's packages this way).</summary>
    public Action<System.Text.Json.Nodes.JsonObject>? AdjustSettings { get; set; }

    /// <summary>Folder for stores (error reports, events) and served files.</summary>
    public string DataDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, ".data", "backend");
}
