using System.Text.Json.Nodes;
using DevBackend.GameApi;
using DevBackend.Tracking;

namespace DevBackend.Tests.Fixtures;

/// <summary>A report request as the client sends it: events with the given ids, encrypted and signed with the
/// service's key text.</summary>
public static class EventBatch
{
    public static JsonObject Event(string id) => new()
    {
        ["event_id"] = id,
        ["event_time"] = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
        ["event_type"] = "3",
        ["event_name"] = "load",
        ["game_id"] = "16",
        ["visitor_id"] = "v",
        ["account_id"] = "a",
        ["properties"] = new JsonObject(),
    };

    /// <summary>The body of POST {logevent}client/event_data/v1.</summary>
    public static string Body(string keyText, IEnumerable<string> ids)
    {
        var (signKey, aesKey) = ApiCrypto.KeyPair(keyText);
        var ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var events = new JsonArray(ids.Select(id => (JsonNode)Event(id)).ToArray());
        return new JsonObject
        {
            ["sign"] = TrackingCrypto.Sign("16", ts, signKey),
            ["game_id"] = "16",
            ["timestamp"] = ts,
            ["data"] = TrackingCrypto.EncryptCbc(events.ToJsonString(), aesKey),
        }.ToJsonString();
    }
}
