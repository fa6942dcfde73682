/*
 * Runs two TestBackend instances in one process against one PostgreSQL database and checks that
 * concurrent writers neither lose nor double anything. The tests share the server through the
 * class fixture, but each asks it for a new database, so their totals do not mix. Events go in
 * through Post over HTTP, or straight into the store or table where a test must control the commit
 * order. The results are then read back through the stores, the console's reader or the HTTP
 * listing.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using DevBackend.GameApi;
using DevBackend.Tests.Fixtures;
using DevBackend.Tracking;

namespace DevBackend.Tests.Tracking;

/// <summary>Two backend instances on one PostgreSQL database, as behind a load balancer.</summary>
public sealed class SharedDatabaseTests : IClassFixture<PostgresServer>
{
    private readonly PostgresServer _pg;

    public SharedDatabaseTests(PostgresServer pg) => _pg = pg;

    /// <summary>Posts one report request with events of these ids, which must be acknowledged.</summary>
    private static async Task Post(HttpClient http, TestBackend to, IEnumerable<string> ids)
    {
        // The body is built with the keyText of the instance it is sent to, so the helper works
        // for any backend passed in.
        using var reply = await http.PostAsync(to.Address("logevent") + "client/event_data/v1",
            new StringContent(EventBatch.Body(to.Host.Context.Read("tracking").Text("keyText", ""), ids), Encoding.UTF8, "application/json"));
        var text = await reply.Content.ReadAsStringAsync();
        // The verdict is the code field inside the JSON reply, not the HTTP status; the whole
        // reply becomes the failure message.
        Assert.True(JsonNode.Parse(text)!["code"]!.GetValue<int>() == 200, text);
    }

    [SkippableFact]
    public async Task TheSameEventsStoredThroughBothInstancesAtOnceAreAcknowledgedByBothAndKeptOnce()
    {
        Skip.If(_pg.Unavailable != null, _pg.Unavailable);
        var settings = $$"""{ "storage": { "connectionString": "{{await _pg.NewDatabaseAsync()}}" } }""";
        await using var a = await TestBackend.StartAsync(settings, [new TrackingModule()]);
        await using var b = await TestBackend.StartAsync(settings, [new TrackingModule()]);
        using var http = new HttpClient();
        // Each round, both instances get the same batch at the same moment, in opposite orders: the two inserts meet on
        // the unique index in crossed order, which the database resolves by aborting one of them.
        for (var round = 0; round < 20; round++)
        {
            // The round number is part of each id, so a batch can only collide with its twin from
            // the same round.
            var ids = Enumerable.Range(0, 20).Select(i => $"same-{round}-{i}").ToList();
            // Post asserts the acknowledgement, so the side whose insert was aborted must still
            // end with code 200 for the round to pass.
            await Task.WhenAll(Post(http, a, ids), Post(http, b, Enumerable.Reverse(ids)));
        }
        // 20 rounds of 20 ids make 400 rows, although 800 events were sent.
        Assert.Equal(400, a.Module<TrackingModule>().Service!.Store.Count());
    }

    [SkippableFact]
    public async Task TheConsoleShowsAndCountsAnEventCommittedAfterOneWithAHigherId()
    {
        Skip.If(_pg.Unavailable != null, _pg.Unavailable);
        var database = await _pg.NewDatabaseAsync();
        await using var backend = await TestBackend.StartAsync($$"""{ "storage": { "connectionString": "{{database}}" } }""", [new TrackingModule()]);
        var store = backend.Module<TrackingModule>().Service!.Store;
        var reader = new DevBackend.Console.EventReader(store.Database);
        var cursor = new DevBackend.Console.EventCursor();
        var now = DateTimeOffset.UtcNow;
        var received = now.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
        // The first read passes no look-back time and later ones pass Since(now). The cursor lives
        // across calls: Take both advances After and leaves out events it has already handed over.
        List<string> Read(bool first) => cursor.Take(reader.Events(DevBackend.Console.EventFilter.None, cursor.After, 200,
            first ? null : DevBackend.Console.EventCursor.Since(now)), now).Select(e => e!["name"]!.GetValue<string>()).ToList();
        // Adds the totals of all series over the five minutes up to now. The same now stamps both
        // events, so they stay inside the window however long the test takes.
        long Charted() => reader.PerMinute(now, 5)["series"]!.AsArray().Sum(x => x!["total"]!.GetValue<long>());

        // Another writer's transaction takes the lower id and commits after the higher one was read.
        await using var other = new Npgsql.NpgsqlConnection(database);
        await other.OpenAsync();
        await using var transaction = await other.BeginTransactionAsync();
        var late = EventBatch.Event("late-id");
        late["event_name"] = "late";
        // The id is taken when the row is inserted, not at commit, so this row gets the lower id
        // while staying invisible to other connections. Its event_id must differ from the early
        // one, or the unique index would make AddAll wait for this open transaction.
        await using (var insert = new Npgsql.NpgsqlCommand("""
            INSERT INTO events (request, received_utc, game_id, event_id, event_time, event_type, event_name, visitor_id, account_id, properties, body)
            VALUES ('report', @received, '16', 'late-id', 1, '3', 'late', 'v', 'a', '{}', @body)
            """, other, transaction))
        {
            insert.Parameters.AddWithValue("received", received);
            insert.Parameters.AddWithValue("body", late.ToJsonString());
            await insert.ExecuteNonQueryAsync();
        }
        var early = EventBatch.Event("early-id");
        early["event_name"] = "early";
        store.AddAll("report", received, [early]);
        Assert.Equal(["early"], Read(first: true));
        Assert.Equal(1, Charted());

        await transaction.CommitAsync();
        // The cursor already stands at the higher id of "early", so asking only for ids above
        // After would miss this row. The look-back finds it without returning "early" again.
        Assert.Equal(["late"], Read(first: false));
        // The look-back covers "late" once more, and the cursor must not hand it over twice.
        Assert.Empty(Read(first: false));
        Assert.Equal(2, Charted());
    }

    [SkippableFact]
    public async Task TwoInstancesTakeEventsAndReportsConcurrentlyWithNoneLostOrDoubled()
    {
        Skip.If(_pg.Unavailable != null, _pg.Unavailable);
        var settings = $$"""{ "storage": { "connectionString": "{{await _pg.NewDatabaseAsync()}}" } }""";
        await using var a = await TestBackend.StartAsync(settings, [new TrackingModule(), new GameApiModule()]);
        await using var b = await TestBackend.StartAsync(settings, [new TrackingModule(), new GameApiModule()]);
        // Proves that the connection setting took effect, so the counts below really concern a
        // shared server.
        Assert.StartsWith("PostgreSQL 127.0.0.1:", b.Module<TrackingModule>().Service!.Store.Description, StringComparison.Ordinal);
        using var http = new HttpClient();
        // The keys come from instance a but sign reports for both, which works only while both
        // have the same apiKeyText.
        var (reportSign, reportAes) = ApiCrypto.KeyPair(a.Host.Context.Read("gameApi").Text("apiKeyText", ""));

        Task PostEvents(TestBackend to, int request) => Post(http, to, Enumerable.Range(0, 10).Select(i => $"r{request}-e{i}"));

        async Task PostReport(TestBackend to, int n)
        {
            // One timestamp goes into the encrypted JSON, the form field and the signature, so it
            // is taken once and reused.
            var ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
            var data = ApiCrypto.EncryptEcb(new JsonObject { ["timestamp"] = ts, ["log"] = "report " + n }.ToJsonString(), reportAes);
            using var reply = await http.PostAsync(to.Host.BaseUrl + "api/client_error_log", new FormUrlEncodedContent(
                [new("data", data), new("timestamp", ts), new("sign", ApiCrypto.Sign(data, long.Parse(ts, System.Globalization.CultureInfo.InvariantCulture), reportSign))]));
            Assert.True(reply.IsSuccessStatusCode, await reply.Content.ReadAsStringAsync());
        }

        // 40 requests of 10 events give 400 events, split evenly between the instances. Every
        // fourth request adds a report, 10 in all, five to each. Requests 0 to 9 are also sent to
        // the other instance at the same time, so either copy may arrive first.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(async () =>
        {
            await PostEvents(i % 2 == 0 ? a : b, i);
            if (i % 4 == 0) await PostReport(i % 8 == 0 ? a : b, i);
        })).Concat(Enumerable.Range(0, 10).Select(i => Task.Run(async () =>
        {
            // A client that missed the acknowledgement sends the same events again, here to the other instance: acknowledged, not stored again.
            await PostEvents(i % 2 == 0 ? b : a, i);
        }))));

        // Read back through either instance, a page at a time: every event once.
        var ids = new List<string>();
        long after = 0;
        // Pages of 150 need at least three rounds for 400 events. The bound of 100 ends the test
        // even if next_after never stops coming.
        for (var page = 0; page < 100; page++)
        {
            var list = (await http.GetFromJsonAsync<JsonObject>(b.Address("logevent") + "events?limit=150&after=" + after))!;
            Assert.Equal(400, list["total"]!.GetValue<int>());
            ids.AddRange(list["events"]!.AsArray().Select(e => e!["event"]!["event_id"]!.GetValue<string>()));
            if (list["next_after"] is not JsonValue next) break;
            after = next.GetValue<long>();
        }
        Assert.Equal(400, ids.Count);
        // The count alone would pass if one event were lost and another doubled; the distinct
        // count rules that out.
        Assert.Equal(400, ids.Distinct().Count());
        Assert.Equal(10, a.Module<GameApiModule>().Service!.Reports.Count);
        Assert.Equal(10, b.Module<GameApiModule>().Service!.Reports.Count);
    }
}
