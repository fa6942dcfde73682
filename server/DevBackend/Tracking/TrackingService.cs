/*
 * Checks and stores batches of signed game events, and reads them back in pages. Events runs a
 * fixed chain of checks, from the envelope through the signature to every single event, and the
 * first that fails returns a refusal; the store is written only after the whole batch has passed.
 * TryText and TryReadEvents do the parsing steps and hand back either a value or the reason for
 * refusing. Config gives the client the version and key text that Events later checks against. The
 * settings and the key pair are fixed in the constructor, so requests share no changing state here
 * apart from the store.
 */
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
    /// <summary>
    /// Null when no key text is configured; Config then leaves out "key", and Events refuses any
    /// request that gets as far as the signature check.
    /// </summary>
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

    // The members of an initialisation or report body; the client sends them in this order.
    private static readonly string[] EnvelopeMembers = ["sign", "game_id", "timestamp", "data"];

    /// <summary>An initialisation ("init") or report ("report") request for payload <paramref name="version"/>.</summary>
    public TrackingReply Events(string request, string version, string body)
    {
        if (version != _settings.Version) return TrackingReply.Refused(TrackingResultCode.InterfaceError, "unknown payload version");
        // A null problem means the text parsed but is of another kind, such as [1]; otherwise the
        // parser's own reason is passed on.
        if (Storage.StrictJson.Parse(body, out var problem) is not JsonObject envelope)
            return TrackingReply.Refused(TrackingResultCode.InterfaceError, problem == null ? "body is not a JSON object" : "body: " + problem);
        // Names are compared with exact case, so "Sign" is refused. A long name is cut in the
        // message: 40 characters come back as the first 32 and "...".
        if (envelope.Select(p => p.Key).FirstOrDefault(k => !EnvelopeMembers.Contains(k)) is { } extra)
            return TrackingReply.Refused(TrackingResultCode.InterfaceError, $"unexpected body member \"{(extra.Length <= 32 ? extra : extra[..32] + "...")}\"");

        if (!TryText(envelope, "sign", TrackingResultCode.SignMissing, out var sign, out var refusal)) return refusal!;
        if (!TryText(envelope, "data", TrackingResultCode.DataMissing, out var data, out refusal)) return refusal!;
        if (!TryText(envelope, "game_id", TrackingResultCode.GameIdMissing, out var gameId, out refusal)) return refusal!;
        if (envelope["timestamp"] is not JsonValue ts)
            return TrackingReply.Refused(TrackingResultCode.TimestampMissing, "timestamp is missing");
        // The kind test alone would let 1.5 through; reading it as a long turns it away.
        if (ts.GetValueKind() != JsonValueKind.Number || !ts.TryGetValue<long>(out var timestamp))
            return TrackingReply.Refused(TrackingResultCode.TimestampMissing, $"timestamp must be a whole JSON number, not {KindName(ts)}");
        if (!_settings.GameIds.Contains(gameId)) return TrackingReply.Refused(TrackingResultCode.UnitNotExist, "unknown game_id");
        // The window runs both ways and includes its ends: with 300 seconds and a clock at 1000,
        // timestamps 700 to 1300 pass and 1301 is refused.
        if (Math.Abs(_time.GetUtcNow().ToUnixTimeSeconds() - timestamp) > _settings.TimestampWindowSeconds)
            return TrackingReply.Refused(TrackingResultCode.InterfaceError, "timestamp outside the accepted window");
        if (_pair is not { } pair) return TrackingReply.Refused(TrackingResultCode.InterfaceError, "the service has no key configured");
        // Upper-case hex is refused here as a matter of form, before any signature is computed.
        if (sign.Length != 32 || !sign.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f'))
            return TrackingReply.Refused(TrackingResultCode.SignError, "sign must be 32 lower-case hex digits");
        if (!GameApi.ApiCrypto.SignMatches(TrackingCrypto.Sign(gameId, timestamp, pair.SignKey), sign))
            return TrackingReply.Refused(TrackingResultCode.SignError, "bad signature");

        // With encryption off, "data" is itself the text of the event array. TryText has ruled out
        // a missing value, so null can only come from a failed decryption.
        var plain = _settings.Encrypted ? TrackingCrypto.DecryptCbc(data, pair.AesKey) : data;
        if (plain == null) return TrackingReply.Refused(TrackingResultCode.InterfaceError, "data does not decrypt");
        if (!TryReadEvents(plain, request == "report", out var events, out problem))
            return TrackingReply.Refused(TrackingResultCode.InterfaceError, problem!);
        // An empty array is within the limit: it skips the loop below and still reaches the store
        // call.
        if (events.Count > _settings.MaxEventsPerRequest)
            return TrackingReply.Refused(TrackingResultCode.InterfaceError, $"too many events ({events.Count}, at most {_settings.MaxEventsPerRequest})");
        // The loop finishes before anything is stored, so one bad event refuses its whole batch.
        for (var i = 0; i < events.Count; i++)
        {
            // TryReadEvents has already proved "game_id" to be a string, which makes the
            // null-forgiving read valid. The signature names one game, so each event must name the
            // same one.
            if (events[i]["game_id"]!.GetValue<string>() != gameId)
                return TrackingReply.Refused(TrackingResultCode.InterfaceError, $"event {i} names another game");
            // Measured on the re-serialised compact JSON, so white space between the client's
            // tokens does not count.
            var size = System.Text.Encoding.UTF8.GetByteCount(events[i].ToJsonString());
            if (size > _settings.MaxEventBytes)
                return TrackingReply.Refused(TrackingResultCode.InterfaceError, $"event {i} too large ({size} bytes, at most {_settings.MaxEventBytes})");
        }

        try
        {
            // The batch shares one receive time, taken from the service's clock and not from the
            // events' own "event_time".
            Store.AddAll(request, _time.GetUtcNow().ToString("O", CultureInfo.InvariantCulture), events);
        }
        catch (System.Data.Common.DbException e)
        {
            // Only the exception's type name goes into the reply; the database's message text
            // stays out of it.
            return TrackingReply.Refused(TrackingResultCode.UnknownError, "events could not be stored: " + e.GetType().Name);
        }
        return TrackingReply.Ok();
    }

    /// <summary>
    /// False comes with a non-null refusal, which the callers' "refusal!" relies on. Missing,
    /// wrongly typed and empty values share the caller's code and differ only in the message.
    /// </summary>
    private static bool TryText(JsonObject o, string key, TrackingResultCode missing, out string text, out TrackingReply? refusal)
    {
        text = "";
        refusal = null;
        var v = o[key];
        if (v == null)
            refusal = TrackingReply.Refused(missing, key + " is missing");
        else if (v.GetValueKind() != JsonValueKind.String)
            refusal = TrackingReply.Refused(missing, $"{key} must be a JSON string, not {KindName(v)}");
        else if ((text = v.GetValue<string>()).Length == 0)
            refusal = TrackingReply.Refused(missing, key + " is empty");
        return refusal == null;
    }

    private static string KindName(JsonNode? node) => node?.GetValueKind() switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    /// <summary>One page of stored events: the newest <paramref name="limit"/>, or with <paramref name="afterId"/> the
    /// ones after it; oldest first either way.</summary>
    public JsonObject List(string? eventName, int limit, long? afterId = null)
    {
        // "total" ignores afterId, while "next_after" is set only when paging with a full page.
        // With afterId 10 and limit 2, events 11 and 12 give 12, but event 11 alone gives null.
        var events = Store.List(eventName, limit, afterId);
        return new JsonObject
        {
            ["total"] = Store.Count(eventName),
            ["count"] = events.Count,
            ["events"] = new JsonArray(events.Select(e => (JsonNode)e.ToJson()).ToArray()),
            ["next_after"] = afterId != null && events.Count == limit ? events[^1].Id : null,
        };
    }

    /// <summary>
    /// On false, events may hold those read before the bad one, so the list is to be used only on
    /// true.
    /// </summary>
    private static bool TryReadEvents(string text, bool withAccount, out List<JsonObject> events, out string? problem)
    {
        events = new List<JsonObject>();
        problem = null;
        if (Storage.StrictJson.Parse(text, out var fault) is not JsonArray array)
        {
            problem = fault == null ? "data is not a JSON array" : "data: " + fault;
            return false;
        }
        for (var i = 0; i < array.Count; i++)
        {
            if (array[i] is not JsonObject e)
            {
                problem = $"event {i} is not an object";
                return false;
            }
            // The order of EventMembers decides which fault is reported first; for reports
            // "account_id" comes last.
            foreach (var (name, kind) in withAccount ? EventMembers.Append(("account_id", JsonValueKind.String)) : EventMembers)
            {
                // The indexer returns null for an absent member and for a JSON null alike, so both
                // count as missing.
                if (e[name] == null)
                {
                    problem = $"event {i}: \"{name}\" is missing";
                    return false;
                }
                if (e[name]!.GetValueKind() != kind || (name == "event_time" && !e[name]!.AsValue().TryGetValue<long>(out _)))
                {
                    problem = $"event {i}: \"{name}\" must be {(name == "event_time" ? "a whole number" : KindName(kind))}, not {KindName(e[name])}";
                    return false;
                }
            }
            // Initialisation events may omit "account_id" or send null, but a value of another
            // kind is still refused.
            if (!withAccount && e["account_id"] is { } account && account.GetValueKind() != JsonValueKind.String)
            {
                problem = $"event {i}: \"account_id\" must be a string, not {KindName(account)}";
                return false;
            }
            events.Add(e);
        }
        return true;
    }

    /// <summary>
    /// Names the expected kind, where the overload above names the one received. The last arm
    /// stands for numbers, so a new kind in EventMembers needs an arm of its own.
    /// </summary>
    private static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Object => "an object",
        _ => "a number",
    };
}
