using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;

namespace DevBackend.Hosting;

/// <summary>What every module shares: the settings document, the data folder, the log and the addresses once listening.</summary>
public sealed class BackendContext
{
    public BackendContext(JsonObject settings, string dataDirectory, bool standalone = false, ILoggerFactory? logs = null)
    {
        Settings = settings;
        DataDirectory = dataDirectory;
        Standalone = standalone;
        Logs = logs ?? NullLoggerFactory.Instance;
        Directory.CreateDirectory(dataDirectory);
    }

    public JsonObject Settings { get; }

    public string DataDirectory { get; }

    /// <summary>Run on its own (Program): listeners take fixed default ports instead of free ones.</summary>
    public bool Standalone { get; }

    public ILoggerFactory Logs { get; }

    /// <summary>The connection caps the open-files limit allows, read as connections come.</summary>
    public DescriptorBudget Descriptors { get; internal set; } = new(128, 1000);

    /// <summary>The HTTP base address, for example "http://127.0.0.1:5123/".</summary>
    public string BaseUrl { get; internal set; } = "";

    /// <summary>The HTTP base address given out to clients: "http.publicUrl" (a load balancer in front of several
    /// instances), else <see cref="BaseUrl"/>. The published HTTP addresses ({http}, {logevent}, {resources}) start with it.</summary>
    public string PublicUrl { get; internal set; } = "";

    /// <summary>Addresses that modules publish (for example "tcp" → "127.0.0.1:6000"), printed on start.</summary>
    public Dictionary<string, string> Addresses { get; } = new(StringComparer.Ordinal);

    /// <summary>The raw section (any letter case of its name), for callers that copy it as it is.</summary>
    public JsonObject Section(string key) => Read(key).Node;

    /// <summary>Typed reads of a section; a section that is not an object is a settings error.</summary>
    public SettingsSection Read(string section)
    {
        var node = SettingsSection.Find(Settings, "settings", section);
        if (node != null && node is not JsonObject) throw new SettingsException($"{section} must be an object");
        return new SettingsSection(section, node as JsonObject ?? new JsonObject());
    }
}
