using DevBackend.Hosting;

namespace DevBackend.Tracking;

/// <summary>The "tracking" section of backend.json: routes, the configuration handed out and the checks applied.</summary>
public sealed class TrackingSettings
{
    public const string SectionName = "tracking";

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

    /// <summary>Most events one initialisation or report request may carry.</summary>
    public int MaxEventsPerRequest { get; init; } = 500;

    /// <summary>Largest event accepted, in bytes of its compact JSON.</summary>
    public int MaxEventBytes { get; init; } = 8192;

    public static TrackingSettings From(BackendContext context)
    {
        var s = context.Read(SectionName);
        var route = "/" + s.Text("route", "/logevent/").Trim('/') + "/";
        var settings = new TrackingSettings
        {
            Route = route == "//" ? "/" : route,
            ConfigSegment = s.Text("configSegment", "event_cfg"),
            Version = s.Text("version", "v1"),
            IntervalTime = s.Int("intervalTime", 300, 0, int.MaxValue),
            KeyText = s.Text("keyText", ""),
            Encipher = s.Bool("encipher", false),
            Encrypted = s.Bool("encrypted", false),
            TimestampWindowSeconds = s.Int("timestampWindowSeconds", 300, 1, 86400),
            GameIds = s.TextList("gameIds", new[] { "16" }),
            MaxEventsPerRequest = s.Int("maxEventsPerRequest", 500, 1, 100_000),
            MaxEventBytes = s.Int("maxEventBytes", 8192, 256, 1 << 20),
        };
        if (settings.ConfigSegment.Length == 0 || settings.ConfigSegment.Contains('/'))
            throw new SettingsException($"{SectionName}.configSegment must be one path segment");
        if (settings.KeyText.Length is > 0 and < 20)
            throw new SettingsException($"{SectionName}.keyText needs at least 20 characters");
        return settings;
    }
}
