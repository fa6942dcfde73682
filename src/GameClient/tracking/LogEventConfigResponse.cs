using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>The configuration reply's "data": payload version, interval, key text and the two switches.</summary>
public class LogEventConfigResponse
{
    /// <summary>An empty reply.</summary>
    public LogEventConfigResponse()
    {
    }

    /// <summary>Reads "data"; a reply without a "data" object throws (the caller treats it as an unreadable reply).</summary>
    public LogEventConfigResponse(JsonNode? responseData)
    {
        var data = responseData as JsonObject ?? throw new InvalidDataException("configuration reply has no \"data\" object");
        Version = data.TryGetPropertyValue("version", out var v) && v != null ? BaseApiRequest.TextOf(v) : "v1";
        IntervalTime = Lenient(data["interval_time"], 300);
        DecrpytKey = data.TryGetPropertyValue("key", out var k) && k != null ? BaseApiRequest.TextOf(k) : null;
        Encipher = Flag(data, "encipher");
        Encrypted = Flag(data, "encrypted");
    }

    /// <summary>
    /// The payload version that names the initialisation and report addresses ("v1" when the reply has none).
    /// </summary>
    public string? Version { get; set; }
    /// <summary>The reply's "interval_time" (300 when absent); the client does not use it.</summary>
    public int IntervalTime { get; set; }
    /// <summary>The reply's "key": the key text the signing and AES keys derive from.</summary>
    public string? DecrpytKey { get; set; }
    /// <summary>The reply's "encipher": the events keep the device id as its MD5.</summary>
    public bool Encipher { get; set; }
    /// <summary>The reply's "encrypted": the events' "data" is sent encrypted.</summary>
    public bool Encrypted { get; set; }

    // The client does not use the interval, so any form of it (300, 300.0, "300") is read and a bad one is no failure.
    private static int Lenient(JsonNode? node, int fallback)
    {
        if (node is not JsonValue value) return fallback;
        if (value.TryGetValue<int>(out var i)) return i;
        if (value.TryGetValue<double>(out var d) && double.IsFinite(d) && d is >= int.MinValue and <= int.MaxValue) return (int)Math.Round(d);
        if (value.TryGetValue<string>(out var s)
            && double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out d)
            && double.IsFinite(d) && d is >= int.MinValue and <= int.MaxValue)
            return (int)Math.Round(d);
        return fallback;
    }

    // Only a JSON boolean switches on; "true" as text or 1 does not.
    private static bool Flag(JsonObject data, string key) =>
        data[key] is JsonValue value && value.GetValueKind() == JsonValueKind.True;
}
