using System.Text.Json.Nodes;
using DevBackend.Hosting;

namespace DevBackend.GameApi;

/// <summary>The "GameApi" section of backend.json: keys, routes, package versions and the addresses handed out.</summary>
public sealed class GameApiSettings
{
    public const string SectionName = "GameApi";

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

    public static GameApiSettings From(BackendContext context)
    {
        var s = context.Section(SectionName);
        var packages = new List<PackageEntry>();
        if (s["Packages"] is JsonArray list)
        {
            foreach (var p in list)
            {
                if (p is JsonObject o && o["name"] is JsonValue n)
                    packages.Add(new(n.GetValue<string>(), Text(o, "version", "") is { Length: > 0 } v ? v : null, Text(o, "buildVersion", "1")));
            }
        }
        var settings = new GameApiSettings
        {
            VersionRoute = Text(s, "VersionRoute", "/api/resource_version"),
            ErrorLogRoute = Text(s, "ErrorLogRoute", "/api/client_error_log"),
            DefaultAesKey = Text(s, "DefaultAesKey", ""),
            ApiKeyText = Text(s, "ApiKeyText", ""),
            TimestampWindowSeconds = s["TimestampWindowSeconds"] is JsonValue w ? w.GetValue<int>() : 300,
            Packages = packages,
            Reply = s["Reply"] is JsonObject r ? (JsonObject)r.DeepClone() : new JsonObject(),
        };
        if (settings.DefaultAesKey.Length == 0) throw new InvalidDataException($"backend settings: {SectionName}.DefaultAesKey is missing");
        if (settings.ApiKeyText.Length < 20) throw new InvalidDataException($"backend settings: {SectionName}.ApiKeyText needs at least 20 characters");
        return settings;
    }

    private static string Text(JsonObject s, string key, string fallback) =>
        s[key] is JsonValue v && v.TryGetValue<string>(out var t) ? t : fallback;
}
