using System.Text.Json;
using System.Text.Json.Nodes;

namespace GameCommon;

/// <summary>The configuration reply's "data": payload version, interval, key text and the two switches.</summary>
public class LogEventConfigResponse
{
    public LogEventConfigResponse()
    {
    }

    /// <summary>Reads "data"; a reply without a "data" object throws (the caller treats it as an unreadable reply).</summary>
    public LogEventConfigResponse(JsonNode? responseData)
    {
        var data = responseData as JsonObject ?? throw new InvalidDataException("configuration reply has no \"data\" object");
        Version = data.TryGetPropertyValue("version", out var v) && v != null ? BaseApiRequest.TextOf(v) : "v1";
        IntervalTime = data.TryGetPropertyValue("interval_time", out var i) && i != null ? i.GetValue<int>() : 300;
        DecrpytKey = data.TryGetPropertyValue("key", out var k) && k != null ? BaseApiRequest.TextOf(k) : null;
        Encipher = Flag(data, "encipher");
        Encrypted = Flag(data, "encrypted");
    }

    public string? Version { get; set; }
    public int IntervalTime { get; set; }
    public string? DecrpytKey { get; set; }
    public bool Encipher { get; set; }
    public bool Encrypted { get; set; }

    // Only a JSON boolean switches on; "true" as text or 1 does not.
    private static bool Flag(JsonObject data, string key) =>
        data[key] is JsonValue value && value.GetValueKind() == JsonValueKind.True;
}
