using System.Text.Json.Nodes;
using DevBackend.Storage;

namespace DevBackend.GameApi;

/// <summary>Client error reports, on disk (SQLite by default, or a shared PostgreSQL database): one row per report,
/// read back a page at a time. Rows past the retention (age, count) are deleted as new ones arrive.</summary>
public sealed class ErrorReportStore : RowStore
{
    public ErrorReportStore(StoreDatabase db, RetentionSettings retention, TimeProvider time)
        : base(db, "error_reports", retention, retention.MaxReports, time)
    {
        db.CreateSchema("error_reports", $"""
            CREATE TABLE IF NOT EXISTS error_reports (
                {db.IdColumn},
                received_utc TEXT NOT NULL,
                body TEXT NOT NULL
            );
            CREATE INDEX IF NOT EXISTS error_reports_received ON error_reports (received_utc);
            """);
    }

    public int Count => (int)CountWhere("1 = 1");

    public void Add(string receivedUtc, JsonObject report) => Locked(() =>
    {
        using var connection = Db.Open();
        using var insert = StoreDatabase.Command(connection, null, "INSERT INTO error_reports (received_utc, body) VALUES (@received, @body)");
        StoreDatabase.Add(insert, "received", receivedUtc);
        StoreDatabase.Add(insert, "body", report.ToJsonString());
        insert.ExecuteNonQuery();
        Added(connection);
        return 0L;
    });

    /// <summary>Every stored report, oldest first (the store's retention bounds how many).</summary>
    public JsonArray All()
    {
        var all = new JsonArray();
        for (long after = 0; ;)
        {
            var page = Page(after, 1000);
            foreach (var (id, report) in page)
            {
                all.Add(report);
                after = id;
            }
            if (page.Count < 1000) return all;
        }
    }

    /// <summary>Up to <paramref name="limit"/> reports after id <paramref name="afterId"/> (0: from the oldest), oldest first.</summary>
    public List<(long Id, JsonObject Report)> Page(long afterId, int limit) => Locked(() =>
    {
        using var connection = Db.Open();
        using var query = StoreDatabase.Command(connection, null, "SELECT id, body FROM error_reports WHERE id > @after ORDER BY id LIMIT @limit");
        StoreDatabase.Add(query, "after", afterId);
        StoreDatabase.Add(query, "limit", (long)limit);
        var list = new List<(long, JsonObject)>();
        using var reader = query.ExecuteReader();
        while (reader.Read())
        {
            if (StrictJson.Parse(reader.GetString(1), out _) is JsonObject o) list.Add((reader.GetInt64(0), o));
        }
        return list;
    });
}
