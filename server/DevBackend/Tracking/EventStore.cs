using System.Text.Json.Nodes;
using DevBackend.Storage;

namespace DevBackend.Tracking;

/// <summary>
/// Accepted events, one row per event, with the event object kept as received (member order included) beside the
/// columns a developer filters on. SQLite by default, or a PostgreSQL database shared by several instances. Rows past
/// the retention (age, count) are deleted as new ones arrive. One row per event_id (a unique index; rows stored twice
/// before it existed are thinned to the first at start).
/// </summary>
public sealed class EventStore : RowStore
{
    public EventStore(StoreDatabase db, RetentionSettings retention, TimeProvider time) : base(db, "events", retention, retention.MaxEvents, time)
    {
        db.CreateSchema("events", $"""
            CREATE TABLE IF NOT EXISTS events (
                {db.IdColumn},
                request TEXT NOT NULL,
                received_utc TEXT NOT NULL,
                game_id TEXT NOT NULL,
                event_id TEXT NOT NULL,
                event_time BIGINT NOT NULL,
                event_type TEXT NOT NULL,
                event_name TEXT NOT NULL,
                visitor_id TEXT NOT NULL,
                account_id TEXT,
                properties TEXT NOT NULL,
                body TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS events_name ON events (event_name);
            CREATE INDEX IF NOT EXISTS events_received ON events (received_utc);
            DELETE FROM events WHERE id NOT IN (SELECT MIN(id) FROM events GROUP BY event_id);
            CREATE UNIQUE INDEX IF NOT EXISTS events_event_id ON events (event_id);
            """);
    }

    /// <summary>The database the events live in, for read-only views such as the console.</summary>
    public StoreDatabase Database => Db;

    /// <summary>Stores every event of one request, or none of them. An event whose event_id is stored already (a client
    /// resending what it did not see acknowledged, through this instance or another) is skipped: each is kept once.</summary>
    public void AddAll(string request, string receivedUtc, IReadOnlyList<JsonObject> events)
    {
        // Two instances storing overlapping batches in other orders can deadlock on the unique index; PostgreSQL then
        // rolls one back, and storing it again is safe, since a batch is all or nothing.
        StoreDatabase.Retrying(() => Insert(request, receivedUtc, events));
    }

    private void Insert(string request, string receivedUtc, IReadOnlyList<JsonObject> events)
    {
        Locked(() =>
        {
            using var connection = Db.Open();
            using var transaction = connection.BeginTransaction();
            using var insert = StoreDatabase.Command(connection, transaction, """
                INSERT INTO events (request, received_utc, game_id, event_id, event_time, event_type, event_name, visitor_id, account_id, properties, body)
                VALUES (@request, @received, @game, @id, @time, @type, @name, @visitor, @account, @properties, @body)
                ON CONFLICT (event_id) DO NOTHING
                """);
            var p = new[] { "request", "received", "game", "id", "time", "type", "name", "visitor", "account", "properties", "body" }
                .ToDictionary(n => n, n => StoreDatabase.Add(insert, n, null));
            foreach (var e in events)
            {
                p["request"].Value = request;
                p["received"].Value = receivedUtc;
                p["game"].Value = e["game_id"]!.GetValue<string>();
                p["id"].Value = e["event_id"]!.GetValue<string>();
                p["time"].Value = e["event_time"]!.GetValue<long>();
                p["type"].Value = e["event_type"]!.GetValue<string>();
                p["name"].Value = e["event_name"]!.GetValue<string>();
                p["visitor"].Value = e["visitor_id"]!.GetValue<string>();
                p["account"].Value = e["account_id"] is JsonValue a ? a.GetValue<string>() : DBNull.Value;
                p["properties"].Value = e["properties"]!.ToJsonString();
                p["body"].Value = e.ToJsonString();
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
            Added(connection);
            return 0;
        });
    }

    /// <summary>Up to <paramref name="limit"/> events, oldest first: the newest ones, or with <paramref name="afterId"/>
    /// those that follow that id; only those named <paramref name="eventName"/> when given.</summary>
    public List<StoredEvent> List(string? eventName, int limit, long? afterId = null) => Locked(() =>
    {
        using var connection = Db.Open();
        var filter = eventName == null ? "" : "AND event_name = @name";
        using var query = StoreDatabase.Command(connection, null, afterId == null
            ? $"SELECT id, request, received_utc, event_name, account_id, body FROM (SELECT * FROM events WHERE 1 = 1 {filter} ORDER BY id DESC LIMIT @limit) AS newest ORDER BY id"
            : $"SELECT id, request, received_utc, event_name, account_id, body FROM events WHERE id > @after {filter} ORDER BY id LIMIT @limit");
        if (eventName != null) StoreDatabase.Add(query, "name", eventName);
        if (afterId != null) StoreDatabase.Add(query, "after", afterId.Value);
        StoreDatabase.Add(query, "limit", (long)limit);
        var list = new List<StoredEvent>();
        using var reader = query.ExecuteReader();
        while (reader.Read())
        {
            list.Add(new StoredEvent(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                reader.IsDBNull(4) ? null : reader.GetString(4), reader.GetString(5)));
        }
        return list;
    });

    public long Count(string? eventName = null) =>
        eventName == null ? CountWhere("1 = 1") : CountWhere("event_name = @name", ("name", eventName));
}
