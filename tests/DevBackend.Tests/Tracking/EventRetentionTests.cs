/*
 * Checks against real SQLite files that EventStore and ErrorReportStore drop old rows as new ones
 * are added, and that an event id sent twice is stored once. Each test works in its own temporary
 * folder and hands the store a clock it controls, so days pass by assigning Now. Received reads
 * that same clock, so the clock has to be moved before a batch is stamped.
 */
using System.Text.Json.Nodes;
using DevBackend.GameApi;
using DevBackend.Storage;
using DevBackend.Tracking;

namespace DevBackend.Tests.Tracking;

/// <summary>The stores keep what the retention allows: no rows past the age, no more than the cap.</summary>
public sealed class EventRetentionTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "retention-tests-" + Guid.NewGuid().ToString("N"));
    private readonly Clock _time = new();

    private sealed class Clock : TimeProvider
    {
        public DateTimeOffset Now = DateTimeOffset.FromUnixTimeSeconds(1_750_000_000);
        public override DateTimeOffset GetUtcNow() => Now;
    }

    public EventRetentionTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Pooled connections keep the database file open after use, and Windows refuses to delete
        // an open file, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The name doubles as event_id, so two calls with the same name give a duplicate. event_time
    /// is 1 throughout, so age can only come from the received time.
    /// </summary>
    private static JsonObject Event(string name) => new()
    {
        ["event_id"] = name,
        ["event_time"] = 1L,
        ["event_type"] = "3",
        ["event_name"] = name,
        ["game_id"] = "16",
        ["visitor_id"] = "v",
        ["properties"] = new JsonObject(),
    };

    private string Received => _time.Now.ToString("O", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void EventsPastTheAgeOrBeyondTheCapAreDeletedAsNewOnesArrive()
    {
        var store = new EventStore(StoreDatabase.Sqlite(Path.Combine(_dir, "events.db")), new RetentionSettings(30, 3, 10), _time);
        store.AddAll("init", Received, [Event("a"), Event("b")]);
        _time.Now = _time.Now.AddDays(31);
        // 31 days exceed the 30 allowed, so storing c deletes a and b. The cap of 3 would have
        // kept all three, so this isolates the age rule.
        store.AddAll("report", Received, [Event("c")]);
        Assert.Equal(["c"], store.List(null, 10).Select(e => e.EventName));

        // With c still stored, four more make five rows; the cap of 3 removes the oldest two, c
        // and d.
        store.AddAll("report", Received, [Event("d"), Event("e"), Event("f"), Event("g")]);
        Assert.Equal(["e", "f", "g"], store.List(null, 10).Select(e => e.EventName));
    }

    [Fact]
    public void AnEventSentAgainIsStoredOnceAndAnOlderStoreWithDoublesOpensWithEachOnce()
    {
        var file = Path.Combine(_dir, "events.db");
        var store = new EventStore(StoreDatabase.Sqlite(file), new RetentionSettings(0, 100, 100), _time);
        store.AddAll("report", Received, [Event("a"), Event("b")]);
        store.AddAll("report", Received, [Event("b"), Event("c"), Event("c")]);
        Assert.Equal(["a", "b", "c"], store.List(null, 10).Select(e => e.EventName));

        // A store written before events were kept once per id: the doubles go at start, the first of each stays.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + file))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The unique index has to go first, or the copies would be refused. Three rows become
            // six, the copies marked 'again'.
            command.CommandText = "DROP INDEX events_event_id; INSERT INTO events (request, received_utc, game_id, event_id, event_time, event_type, event_name, visitor_id, properties, body) " +
                                  "SELECT 'again', received_utc, game_id, event_id, event_time, event_type, event_name, visitor_id, properties, body FROM events";
            command.ExecuteNonQuery();
        }
        var reopened = new EventStore(StoreDatabase.Sqlite(file), new RetentionSettings(0, 100, 100), _time);
        Assert.Equal(["a", "b", "c"], reopened.List(null, 10).Select(e => e.EventName));
        // Names alone cannot tell a first row from its copy; the request column shows that the
        // first ones stayed.
        Assert.All(reopened.List(null, 10), e => Assert.Equal("report", e.Request));
    }

    [Fact]
    public void ErrorReportsAreCappedTheSameWay()
    {
        var store = new ErrorReportStore(StoreDatabase.Sqlite(Path.Combine(_dir, "reports.db")), new RetentionSettings(0, 10, 2), _time);
        // The third setting caps reports: of r0 to r4, only the newest two remain.
        for (var i = 0; i < 5; i++) store.Add(Received, new JsonObject { ["log"] = "r" + i });
        Assert.Equal(["r3", "r4"], store.Page(0, 10).Select(r => r.Report["log"]!.GetValue<string>()));
    }
}
