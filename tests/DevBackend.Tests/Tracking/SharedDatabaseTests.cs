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

    private static JsonObject Event(string id) => new()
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

    [SkippableFact]
    public async Task TwoInstancesTakeEventsAndReportsConcurrentlyWithNoneLostOrDoubled()
    {
        Skip.If(_pg.Unavailable != null, _pg.Unavailable);
        var settings = $$"""{ "storage": { "connectionString": "{{_pg.ConnectionString}}" } }""";
        await using var a = await TestBackend.StartAsync(settings, [new TrackingModule(), new GameApiModule()]);
        await using var b = await TestBackend.StartAsync(settings, [new TrackingModule(), new GameApiModule()]);
        Assert.StartsWith("PostgreSQL 127.0.0.1:", b.Module<TrackingModule>().Service!.Store.Description, StringComparison.Ordinal);
        using var http = new HttpClient();
        var tracking = a.Host.Context.Read("tracking");
        var (signKey, aesKey) = ApiCrypto.KeyPair(tracking.Text("keyText", ""));
        var (reportSign, reportAes) = ApiCrypto.KeyPair(a.Host.Context.Read("gameApi").Text("apiKeyText", ""));

        async Task PostEvents(TestBackend to, int request)
        {
            var ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            var events = new JsonArray(Enumerable.Range(0, 10).Select(i => (JsonNode)Event($"r{request}-e{i}")).ToArray());
            var body = new JsonObject
            {
                ["sign"] = TrackingCrypto.Sign("16", ts, signKey),
                ["game_id"] = "16",
                ["timestamp"] = ts,
                ["data"] = TrackingCrypto.EncryptCbc(events.ToJsonString(), aesKey),
            };
            using var reply = await http.PostAsync(to.Address("logevent") + "client/event_data/v1",
                new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json"));
            Assert.Equal(200, JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["code"]!.GetValue<int>());
        }

        async Task PostReport(TestBackend to, int n)
        {
            var ts = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
            var data = ApiCrypto.EncryptEcb(new JsonObject { ["timestamp"] = ts, ["log"] = "report " + n }.ToJsonString(), reportAes);
            using var reply = await http.PostAsync(to.Host.BaseUrl + "api/client_error_log", new FormUrlEncodedContent(
                [new("data", data), new("timestamp", ts), new("sign", ApiCrypto.Sign(data, long.Parse(ts, System.Globalization.CultureInfo.InvariantCulture), reportSign))]));
            Assert.True(reply.IsSuccessStatusCode, await reply.Content.ReadAsStringAsync());
        }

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
        for (var page = 0; page < 100; page++)
        {
            var list = (await http.GetFromJsonAsync<JsonObject>(b.Address("logevent") + "events?limit=150&after=" + after))!;
            Assert.Equal(400, list["total"]!.GetValue<int>());
            ids.AddRange(list["events"]!.AsArray().Select(e => e!["event"]!["event_id"]!.GetValue<string>()));
            if (list["next_after"] is not JsonValue next) break;
            after = next.GetValue<long>();
        }
        Assert.Equal(400, ids.Count);
        Assert.Equal(400, ids.Distinct().Count());
        Assert.Equal(10, a.Module<GameApiModule>().Service!.Reports.Count);
        Assert.Equal(10, b.Module<GameApiModule>().Service!.Reports.Count);
    }
}
