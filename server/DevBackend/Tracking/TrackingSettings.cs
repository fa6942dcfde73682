using System.Text.Json.Nodes;
using DevBackend.Hosting;

namespace DevBackend.Tracking;

/// <summary>The "Tracking" section of backend.json: routes, the configuration handed out and the checks applied.</summary>
public sealed class TrackingSettings
{
    public const string SectionName = "Tracking";

    /// <summary>Root of the service's routes, published as the address {logevent}.</summary>
    public string Route { get; init; } = "/logevent/";

    /// <summary>The configuration endpoint's segment after "client/"; the client carries the same constant.</summary>
    public string ConfigSegment { get; init; } = "event_cfg";

    /// <summary>Payload version handed out; the event routes end with it.</summary>
    public string Version { get; init; } = "v1";

    public int IntervalTime { get; init; } = 300;

    /// <summary>Handed out as "key"; the pair cut from it signs and encrypts. Empty: the reply carries no key.</summary>
    public string KeyText { get; init; } = "";

    public bool Encipher { get; init; }

    public bool Encrypted { get; init; }

    public int TimestampWindowSeconds { get; init; } = 300;

    /// <summary>Games whose events are accepted.</summary>
    public IReadOnlyList<string> GameIds { get; init; } = new[] { "16" };

    public static TrackingSettings From(BackendContext context)
    {
        var s = context.Section(SectionName);
        var route = "/" + Text(s, "Route", "/logevent/").Trim('/') + "/";
        var settings = new TrackingSettings
        {
            Route = route == "//" ? "/" : route,
            ConfigSegment = Text(s, "ConfigSegment", "event_cfg"),
            Version = Text(s, "Version", "v1"),
            IntervalTime = Int(s, "IntervalTime", 300),
            KeyText = Text(s, "KeyText", ""),
            Encipher = s["Encipher"] is JsonValue e && e.TryGetValue<bool>(out var eb) && eb,
            Encrypted = s["Encrypted"] is JsonValue c && c.TryGetValue<bool>(out var cb) && cb,
            TimestampWindowSeconds = Int(s, "TimestampWindowSeconds", 300),
            GameIds = s["GameIds"] is JsonArray ids
                ? ids.OfType<JsonValue>().Select(v => v.ToString()).ToArray()
                : new[] { "16" },
        };
        if (settings.ConfigSegment.Length == 0 || settings.ConfigSegment.Contains('/'))
            throw new InvalidDataException($"backend settings: {SectionName}.ConfigSegment must be one path segment");
        if (settings.KeyText.Length is > 0 and < 20)
            throw new InvalidDataException($"backend settings: {SectionName}.KeyText needs at least 20 characters");
        return settings;
    }

    private static string Text(JsonObject s, string key, string fallback) =>
        s[key] is JsonValue v && v.TryGetValue<string>(out var t) ? t : fallback;

    private static int Int(JsonObject s, string key, int fallback) =>
        s[key] is JsonValue v && v.TryGetValue<int>(out var i) ? i : fallback;
}
