using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace DevBackend.Tracking;

/// <summary>
/// The event-tracking service's logic, apart from HTTP: hands out the configuration, checks the signed body of the
/// initialisation and report requests, opens "data" and stores the events it carries.
/// </summary>
public sealed class TrackingService
{
    // Members every event must carry, with their JSON kinds; reports also carry "account_id".
    private static readonly (string Name, JsonValueKind Kind)[] EventMembers =
    {
        ("event_id", JsonValueKind.String), ("event_time", JsonValueKind.Number), ("event_type", JsonValueKind.String),
        ("event_name", JsonValueKind.String), ("game_id", JsonValueKind.String), ("visitor_id", JsonValueKind.String),
        ("properties", JsonValueKind.Object),
    };

    private readonly TrackingSettings _settings;
    private readonly TimeProvider _time;
    private readonly (string SignKey, string AesKey)? _pair;

    public TrackingService(TrackingSettings settings, TimeProvider time, EventStore store)
    {
        _settings = settings;
        _time = time;
        Store = store;
        _pair = settings.KeyText.Length > 0 ? GameApi.ApiCrypto.KeyPair(settings.KeyText) : null;
    }

    public EventStore Store { get; }

    public TrackingReply Config()
    {
        var data = new JsonObject { ["version"] = _settings.Version, ["interval_time"] = _settings.IntervalTime };
        if (_settings.KeyText.Length > 0) data["key"] = _settings.KeyText;
        data["encipher"] = _settings.Encipher;
        data["encrypted"] = _settings.Encrypted;
        return TrackingReply.Ok(data);
    }

    /// <summary>An initialisation ("init") or report ("report") request for payload <paramref name="version"/>.</summary>
    public TrackingReply Events(string request, string version, string body)
    {
        if (version != _settings.Version) return TrackingReply.Refused(TrackingResultCode.InterfaceError, "unknown payload version");
        JsonObject? envelope;
        try
        {
            envelope = JsonNode.Parse(body) as JsonObject;
        }
        catch (JsonException)
        {
            envelope = null;
        }
        if (envelope == null) return TrackingReply.Refused(TrackingResultCode.InterfaceError, "body is not a JSON object");

        if (TextOf(envelope, "sign") is not { Length: > 0 } sign) return TrackingReply.Refused(TrackingResultCode.SignMissing, "sign is missing");
        if (TextOf(envelope, "data") is not { Length: > 0 } data) return TrackingReply.Refused(TrackingResultCode.DataMissing, "data is missing");
        if (TextOf(envelope, "game_id") is not { Length: > 0 } gameId) return TrackingReply.Refused(TrackingResultCode.GameIdMissing, "game_id is missing");
        if (envelope["timestamp"] is not JsonValue ts || ts.GetValueKind() != JsonValueKind.Number || !ts.TryGetValue<long>(out var timestamp))
            return TrackingReply.Refused(TrackingResultCode.TimestampMissing, "timestamp is missing or not a whole number");
        if (!_settings.GameIds.Contains(gameId)) return TrackingReply.Refused(TrackingResultCode.UnitNotExist, "unknown game_id");
        if (Math.Abs(_time.GetUtcNow().ToUnixTimeSeconds() - timestamp) > _settings.TimestampWindowSeconds)
            return TrackingReply.Refused(TrackingResultCode.InterfaceError, "timestamp outside the accepted window");
        if (_pair is not { } pair) return TrackingReply.Refused(TrackingResultCode.InterfaceError, "the service has no key configured");
        if (!GameApi.ApiCrypto.SignMatches(TrackingCrypto.Sign(gameId, timestamp, pair.SignKey), sign))
            return TrackingReply.Refused(TrackingResultCode.SignError, "bad signature");

        var plain = _settings.Encrypted ? TrackingCrypto.DecryptCbc(data, pair.AesKey) : data;
        if (plain == null) return TrackingReply.Refused(TrackingResultCode.InterfaceError, "data does not decrypt");
        if (!TryReadEvents(plain, request == "report", out var events, out var problem))
            return TrackingReply.Refused(TrackingResultCode.InterfaceError, problem!);
        foreach (var e in events)
        {
            if (e["game_id"]!.GetValue<string>() != gameId)
                return TrackingReply.Refused(TrackingResultCode.InterfaceError, "an event names another game");
        }

        try
        {
            Store.AddAll(request, _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture), events);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            return TrackingReply.Refused(TrackingResultCode.UnknownError, "events could not be stored: " + e.SqliteErrorCode);
        }
        return TrackingReply.Ok();
    }

    public JsonObject List(string? eventName, int limit)
    {
        var events = Store.List(eventName, limit);
        return new JsonObject
        {
            ["count"] = events.Count,
            ["events"] = new JsonArray(events.Select(e => (JsonNode)e.ToJson()).ToArray()),
        };
    }

    private static bool TryReadEvents(string text, bool withAccount, out List<JsonObject> events, out string? problem)
    {
        events = new List<JsonObject>();
        problem = null;
        JsonArray? array;
        try
        {
            array = JsonNode.Parse(text) as JsonArray;
        }
        catch (JsonException)
        {
            array = null;
        }
        if (array == null)
        {
            problem = "data is not a JSON array";
            return false;
        }
        for (var i = 0; i < array.Count; i++)
        {
            if (array[i] is not JsonObject e)
            {
                problem = $"event {i} is not an object";
                return false;
            }
            foreach (var (name, kind) in withAccount ? EventMembers.Append(("account_id", JsonValueKind.String)) : EventMembers)
            {
                if (e[name]?.GetValueKind() != kind || (name == "event_time" && !e[name]!.AsValue().TryGetValue<long>(out _)))
                {
                    problem = $"event {i}: \"{name}\" is missing or of the wrong kind";
                    return false;
                }
            }
            events.Add(e);
        }
        return true;
    }

    private static string? TextOf(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
}
