using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace DevBackend.Tracking;

/// <summary>
/// Accepted events in an SQLite file, one row per event, with the event object kept as received (member order
/// included) beside the columns a developer filters on.
/// </summary>
public sealed class EventStore
{
    private readonly string _connectionString;
    private readonly object _gate = new();

    public EventStore(string directory)
    {
        Directory.CreateDirectory(directory);
        FilePath = Path.Combine(directory, "events.db");
        // No pooling: the file is closed between calls, so it can be read or removed while the backend runs.
        _connectionString = new SqliteConnectionStringBuilder { DataSource = FilePath, Pooling = false }.ToString();
        using var connection = Open();
        using var create = connection.CreateCommand();
        create.CommandText = """
            CREATE TABLE IF NOT EXISTS events (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                request TEXT NOT NULL,
                received_utc TEXT NOT NULL,
                game_id TEXT NOT NULL,
                event_id TEXT NOT NULL,
                event_time INTEGER NOT NULL,
                event_type TEXT NOT NULL,
                event_name TEXT NOT NULL,
                visitor_id TEXT NOT NULL,
                account_id TEXT,
                properties TEXT NOT NULL,
                body TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS events_name ON events (event_name);
            """;
        create.ExecuteNonQuery();
    }

    public string FilePath { get; }

    /// <summary>Stores every event of one request, or none of them.</summary>
    public void AddAll(string request, string receivedUtc, IReadOnlyList<JsonObject> events)
    {
        lock (_gate)
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction();
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT INTO events (request, received_utc, game_id, event_id, event_time, event_type, event_name, visitor_id, account_id, properties, body)
                VALUES ($request, $received, $game, $id, $time, $type, $name, $visitor, $account, $properties, $body)
                """;
            var parameters = new[] { "$request", "$received", "$game", "$id", "$time", "$type", "$name", "$visitor", "$account", "$properties", "$body" }
                .ToDictionary(n => n, n => insert.Parameters.Add(n, SqliteType.Text));
            parameters["$time"].SqliteType = SqliteType.Integer;
            foreach (var e in events)
            {
                parameters["$request"].Value = request;
                parameters["$received"].Value = receivedUtc;
                parameters["$game"].Value = e["game_id"]!.GetValue<string>();
                parameters["$id"].Value = e["event_id"]!.GetValue<string>();
                parameters["$time"].Value = e["event_time"]!.GetValue<long>();
                parameters["$type"].Value = e["event_type"]!.GetValue<string>();
                parameters["$name"].Value = e["event_name"]!.GetValue<string>();
                parameters["$visitor"].Value = e["visitor_id"]!.GetValue<string>();
                parameters["$account"].Value = e["account_id"] is JsonValue a ? a.GetValue<string>() : DBNull.Value;
                parameters["$properties"].Value = e["properties"]!.ToJsonString();
                parameters["$body"].Value = e.ToJsonString();
                insert.ExecuteNonQuery();
            }
            transaction.Commit();
        }
    }

    /// <summary>The newest <paramref name="limit"/> events, oldest first; only those named <paramref name="eventName"/> when given.</summary>
    public List<StoredEvent> List(string? eventName, int limit)
    {
        lock (_gate)
        {
            using var connection = Open();
            using var query = connection.CreateCommand();
            query.CommandText = """
                SELECT id, request, received_utc, event_name, account_id, body FROM (
                    SELECT * FROM events WHERE $name IS NULL OR event_name = $name ORDER BY id DESC LIMIT $limit
                ) ORDER BY id
                """;
            query.Parameters.AddWithValue("$name", (object?)eventName ?? DBNull.Value);
            query.Parameters.AddWithValue("$limit", limit);
            var list = new List<StoredEvent>();
            using var reader = query.ExecuteReader();
            while (reader.Read())
            {
                list.Add(new StoredEvent(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
                    reader.IsDBNull(4) ? null : reader.GetString(4), reader.GetString(5)));
            }
            return list;
        }
    }

    public long Count()
    {
        lock (_gate)
        {
            using var connection = Open();
            using var query = connection.CreateCommand();
            query.CommandText = "SELECT COUNT(*) FROM events";
            return (long)query.ExecuteScalar()!;
        }
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }
}
