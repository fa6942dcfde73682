using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using DevBackend.Storage;

namespace DevBackend.Console;

/// <summary>
/// Reads the tracking service's store (SQLite or PostgreSQL; a connection per call, so the service's writes go on) for
/// the live view and the per-minute chart. Property members whose names suggest a secret are shown masked.
/// </summary>
public sealed partial class EventReader
{
    public const string Masked = "•••";

    private readonly StoreDatabase _db;
    private readonly object _gate = new();
    private Dictionary<(string Minute, string Name), long> _counted = new();
    private string _settledUpTo = "";
    private long _newestSeen;

    public EventReader(StoreDatabase db) => _db = db;

    /// <summary>Events with an id above <paramref name="afterId"/>, or received at or after <paramref name="receivedSince"/>,
    /// that match, newest first, at most <paramref name="limit"/>.</summary>
    public JsonArray Events(EventFilter filter, long afterId, int limit, string? receivedSince = null)
    {
        var list = new JsonArray();
        using var connection = _db.Open();
        using var query = connection.CreateCommand();
        query.CommandText = """
            SELECT id, received_utc, event_name, visitor_id, account_id, game_id, event_time, properties FROM events
            WHERE (id > @after OR received_utc >= @since)
              AND (@name IS NULL OR lower(event_name) LIKE @name ESCAPE '\')
              AND (@device IS NULL OR lower(visitor_id) LIKE @device ESCAPE '\')
              AND (@from IS NULL OR received_utc >= @from)
              AND (@to IS NULL OR received_utc <= @to)
            ORDER BY id DESC LIMIT @limit
            """;
        StoreDatabase.Add(query, "after", afterId);
        StoreDatabase.Add(query, "since", receivedSince).DbType = System.Data.DbType.String;
        // Typed, so that a null filter compares on every database.
        StoreDatabase.Add(query, "name", Containing(filter.Name)).DbType = System.Data.DbType.String;
        StoreDatabase.Add(query, "device", Containing(filter.Device)).DbType = System.Data.DbType.String;
        StoreDatabase.Add(query, "from", filter.FromUtc).DbType = System.Data.DbType.String;
        StoreDatabase.Add(query, "to", filter.ToUtc).DbType = System.Data.DbType.String;
        StoreDatabase.Add(query, "limit", limit);
        using var reader = query.ExecuteReader();
        while (reader.Read())
        {
            list.Add(new JsonObject
            {
                ["id"] = reader.GetInt64(0),
                ["received"] = reader.GetString(1),
                ["name"] = reader.GetString(2),
                ["device"] = reader.GetString(3),
                ["account"] = reader.IsDBNull(4) ? null : reader.GetString(4),
                ["game"] = reader.GetString(5),
                ["time"] = reader.GetInt64(6),
                ["properties"] = MaskSecrets(Parse(reader.GetString(7))),
            });
        }
        return list;
    }

    /// <summary>A LIKE pattern matching any text that holds <paramref name="part"/> in any letter case (SQLite and
    /// PostgreSQL alike: both lower-cased), its own '%', '_' and '\' taken literally.</summary>
    private static string? Containing(string? part) => part == null
        ? null
        : "%" + part.ToLowerInvariant().Replace("\\", "\\\\", StringComparison.Ordinal).Replace("%", "\\%", StringComparison.Ordinal).Replace("_", "\\_", StringComparison.Ordinal) + "%";

    /// <summary>
    /// Events per minute of arrival by name over the last <paramref name="minutes"/> minutes up to <paramref name="now"/>:
    /// "minutes" holds each minute's start (Unix seconds), every series one count per minute. The counts of events
    /// received before the last <see cref="EventCursor.Window"/> are kept between calls, and each call adds those that
    /// have left the window since and counts the window anew (a transaction may commit a little after its events were
    /// received, and on a shared database not in the order of their ids), so a viewer's once-a-second update does not
    /// scan the whole store. With <paramref name="nameContains"/> only the names holding it (any letter case) are charted,
    /// as the live view's name filter shows them.
    /// </summary>
    public JsonObject PerMinute(DateTimeOffset now, int minutes, string? nameContains = null)
    {
        var first = FirstMinute(now, minutes);
        var from = first.ToString("yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture);
        var settled = EventCursor.Since(now);
        Dictionary<(string Minute, string Name), long> counted;
        lock (_gate)
        {
            using var connection = _db.Open();
            using var newest = connection.CreateCommand();
            newest.CommandText = "SELECT COALESCE(MAX(id), 0) FROM events";
            var upTo = (long)newest.ExecuteScalar()!;
            if (upTo < _newestSeen) (_settledUpTo, _counted) = ("", new()); // the store was replaced
            _newestSeen = upTo;
            var lower = string.CompareOrdinal(_settledUpTo, from) > 0 ? _settledUpTo : from;
            if (string.CompareOrdinal(lower, settled) < 0) Count(connection, lower, settled, _counted);
            _settledUpTo = settled;
            foreach (var old in _counted.Keys.Where(k => string.CompareOrdinal(k.Minute, from) < 0).ToList()) _counted.Remove(old);
            counted = new Dictionary<(string Minute, string Name), long>(_counted);
            Count(connection, settled, null, counted);
        }
        return Chart(first, minutes, nameContains == null
            ? counted
            : counted.Where(c => c.Key.Name.Contains(nameContains, StringComparison.OrdinalIgnoreCase)).ToDictionary());
    }

    /// <summary>Adds the events received from <paramref name="from"/> up to (not including) <paramref name="before"/>
    /// (null: up to now) to the per-minute counts.</summary>
    private static void Count(System.Data.Common.DbConnection connection, string from, string? before, Dictionary<(string Minute, string Name), long> counted)
    {
        using var query = connection.CreateCommand();
        query.CommandText = """
            SELECT substr(received_utc, 1, 16) AS minute, event_name, COUNT(*) FROM events
            WHERE received_utc >= @from AND (@before IS NULL OR received_utc < @before) GROUP BY minute, event_name
            """;
        StoreDatabase.Add(query, "from", from);
        StoreDatabase.Add(query, "before", before).DbType = System.Data.DbType.String;
        using var reader = query.ExecuteReader();
        while (reader.Read())
        {
            var key = (reader.GetString(0), reader.GetString(1));
            counted[key] = counted.GetValueOrDefault(key) + reader.GetInt64(2);
        }
    }

    /// <summary>The chart's frame with no series, for when there is no store to read.</summary>
    public static JsonObject NoMinutes(DateTimeOffset now, int minutes) => Chart(FirstMinute(now, minutes), minutes, new());

    private static DateTimeOffset FirstMinute(DateTimeOffset now, int minutes)
    {
        var utc = now.ToUniversalTime();
        return new DateTimeOffset(utc.Year, utc.Month, utc.Day, utc.Hour, utc.Minute, 0, TimeSpan.Zero).AddMinutes(1 - minutes);
    }

    private static JsonObject Chart(DateTimeOffset first, int minutes, Dictionary<(string Minute, string Name), long> counted)
    {
        var rows = new SortedDictionary<string, long[]>(StringComparer.Ordinal);
        foreach (var ((minute, name), count) in counted)
        {
            if (!DateTimeOffset.TryParseExact(minute, "yyyy-MM-dd'T'HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
                continue;
            var index = (int)Math.Round((at - first).TotalMinutes);
            if (index < 0 || index >= minutes) continue;
            if (!rows.TryGetValue(name, out var row)) rows[name] = row = new long[minutes];
            row[index] += count;
        }
        var series = new JsonArray();
        foreach (var (name, row) in rows)
            series.Add(new JsonObject { ["name"] = name, ["counts"] = new JsonArray(row.Select(c => (JsonNode)c).ToArray()), ["total"] = row.Sum() });
        return new JsonObject
        {
            ["minutes"] = new JsonArray(Enumerable.Range(0, minutes).Select(i => (JsonNode)first.AddMinutes(i).ToUnixTimeSeconds()).ToArray()),
            ["series"] = series,
        };
    }

    /// <summary>A copy of <paramref name="node"/> with every member named like a key, signature, token or password masked.</summary>
    public static JsonNode? MaskSecrets(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                var copy = new JsonObject();
                foreach (var (key, value) in o) copy[key] = SecretName().IsMatch(key) ? Masked : MaskSecrets(value);
                return copy;
            case JsonArray a:
                return new JsonArray(a.Select(MaskSecrets).ToArray());
            default:
                return node?.DeepClone();
        }
    }

    [GeneratedRegex("key|sign|secret|token|passw|pwd|ticket|session|credential|auth", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretName();

    private static JsonNode? Parse(string text)
    {
        var node = StrictJson.Parse(text, out var problem);
        return problem == null ? node : text;
    }

}
