using System.Text.Json.Nodes;
using DevBackend.Hosting;

namespace DevBackend.GameApi;

/// <summary>The "gameApi" section of backend.json: keys, routes, package versions and the addresses handed out.</summary>
public sealed class GameApiSettings
{
    public const string SectionName = "gameApi";

    public string VersionRoute { get; init; } = "/api/resource_version";
    public string ErrorLogRoute { get; init; } = "/api/client_error_log";

    /// <summary>Encrypts the resource-version reply; the client ships the same text.</summary>
    public string DefaultAesKey { get; init; } = "";

    /// <summary>Handed out as "decrpytKey"; the pair cut from it protects the other API calls.</summary>
    public string ApiKeyText { get; init; } = "";

    public int TimestampWindowSeconds { get; init; } = 300;

    /// <summary>The packages, in the order the client names them ("CdnPackageNames").</summary>
    public List<PackageEntry> Packages { get; init; } = new();

    /// <summary>Members of the reply's "data"; texts may name published addresses as {http}, {tcp}, ...</summary>
    public JsonObject Reply { get; init; } = new();

    /// <summary>Largest error report accepted, in bytes of its decrypted JSON.</summary>
    public int MaxReportBytes { get; init; } = 64 * 1024;

    public static GameApiSettings From(BackendContext context)
    {
        var s = context.Read(SectionName);
        var packages = new List<PackageEntry>();
        var list = s.Array("packages");
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not JsonObject o) throw new SettingsException($"{SectionName}.packages[{i}] must be an object");
            var p = s.Nested($".packages[{i}]", o);
            var name = p.Text("name", "");
            if (name.Length == 0) throw new SettingsException($"{SectionName}.packages[{i}].name must be a non-empty text");
            packages.Add(new(name, p.Text("version", "") is { Length: > 0 } v ? v : null, p.Text("buildVersion", "1")));
        }
        var settings = new GameApiSettings
        {
            VersionRoute = s.Text("versionRoute", "/api/resource_version"),
            ErrorLogRoute = s.Text("errorLogRoute", "/api/client_error_log"),
            DefaultAesKey = s.Text("defaultAesKey", ""),
            ApiKeyText = s.Text("apiKeyText", ""),
            TimestampWindowSeconds = s.Int("timestampWindowSeconds", 300, 1, 86400),
            MaxReportBytes = s.Int("maxReportBytes", 64 * 1024, 256, 8 * 1024 * 1024),
            Packages = packages,
            Reply = (JsonObject)s.Object("reply").DeepClone(),
        };
        if (settings.DefaultAesKey.Length == 0) throw new SettingsException($"{SectionName}.defaultAesKey is missing");
        if (settings.ApiKeyText.Length < 20) throw new SettingsException($"{SectionName}.apiKeyText needs at least 20 characters");
        return settings;
    }
}
