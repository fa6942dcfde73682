/*
 * Tests the tracking endpoints over HTTP on a complete backend that uses the shipped settings.
 * Body builds a correctly signed and encrypted request, and the tests either send it as it is or
 * spoil one thing in it. Accepted events are read back through the listing endpoint; for refused
 * ones the code in the reply and an empty store are checked. The clock is fixed at Now, which is
 * also the default timestamp of requests, so the results don't depend on when the tests run.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using DevBackend.GameApi;
using DevBackend.Hosting;
using DevBackend.Tracking;

namespace DevBackend.Tests.Tracking;

public class TrackingEndpointTests : IAsyncLifetime
{
    private const long Now = 1_750_000_000;

    private readonly FixedTime _time = new(DateTimeOffset.FromUnixTimeSeconds(Now));
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tracking-backend-tests-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();
    /// <summary>
    /// Kept in a field so that a test can look into the store of the very module the host is
    /// running.
    /// </summary>
    private readonly TrackingModule _tracking;
    /// <summary>
    /// Both null! fields are filled by InitializeAsync, which xUnit awaits before the test method
    /// runs.
    /// </summary>
    private BackendHost _host = null!;
    private JsonObject _section = null!;

    public TrackingEndpointTests() => _tracking = new TrackingModule(_time);

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    public async Task InitializeAsync()
    {
        // The shipped settings (encryption on), so that what the application gets is what is tested.
        _section = BackendHost.LoadSettings(null)["Tracking"]!.AsObject();
        var modules = BackendHost.DefaultModules();
        // Replaces the default tracking module at its own position, so the order of modules stays
        // as shipped and only the clock differs.
        modules[modules.FindIndex(m => m is TrackingModule)] = _tracking;
        _host = await BackendHost.StartAsync(new BackendOptions { DataDirectory = _dir }, modules);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        // The host must stop before its data directory is removed. A file that is still locked
        // then raises an IOException, which is ignored so that leftovers don't fail a test.
        await _host.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Paths are appended directly, so the address has to end with a slash.
    /// </summary>
    private string Root => _host.Context.Addresses["logevent"];

    /// <summary>
    /// Both keys are derived from the one key text in the settings: the first signs, the second
    /// encrypts.
    /// </summary>
    private (string Sign, string Aes) Pair => ApiCrypto.KeyPair(_section["KeyText"]!.GetValue<string>());

    private async Task<JsonObject> Post(string path, string body)
    {
        using var reply = await _http.PostAsync(Root + path, new StringContent(body, Encoding.UTF8, "application/json"));
        // Refusals also come with HTTP 200, so this holds for good and bad requests alike; callers
        // judge the result by "code" in the returned object.
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return JsonNode.Parse(await reply.Content.ReadAsStringAsync())!.AsObject();
    }

    private static JsonObject Event(string name, bool withAccount = true)
    {
        var e = new JsonObject
        {
            ["event_id"] = "e-" + name,
            ["event_time"] = Now,
            ["event_type"] = "3",
            ["event_name"] = name,
            ["game_id"] = "16",
            ["visitor_id"] = "v-1",
        };
        // Added between visitor_id and properties on purpose: a test compares the stored event as
        // text, so the order of members counts.
        if (withAccount) e["account_id"] = "acc";
        e["properties"] = new JsonObject { ["step"] = "1000" };
        return e;
    }

    /// <summary>A well-formed body for the shipped settings; <paramref name="edit"/> spoils it.</summary>
    private JsonObject Body(JsonArray events, Action<JsonObject>? edit = null, long timestamp = Now)
    {
        var body = new JsonObject
        {
            ["sign"] = TrackingCrypto.Sign("16", timestamp, Pair.Sign),
            ["game_id"] = "16",
            ["timestamp"] = timestamp,
            ["data"] = TrackingCrypto.EncryptCbc(events.ToJsonString(), Pair.Aes),
        };
        // The edit runs after signing. A changed game_id or timestamp therefore no longer fits the
        // signature unless the edit signs again.
        edit?.Invoke(body);
        return body;
    }

    [Fact]
    public async Task TheConfigurationHandsOutTheSettingsAndAcceptedEventsAreStoredAndListed()
    {
        var config = await Post("client/" + _section["ConfigSegment"], "{}");
        Assert.Equal(200, config["code"]!.GetValue<int>());
        // Comparing the key sequence pins the names of the members and also their order.
        Assert.Equal(new[] { "version", "interval_time", "key", "encipher", "encrypted" }, config["data"]!.AsObject().Select(p => p.Key));
        Assert.True(config["data"]!["encrypted"]!.GetValue<bool>());
        // The version handed out here becomes the last part of the routes the events are sent to.
        var version = config["data"]!["version"]!.GetValue<string>();

        // An event without an account is accepted on event_init; the refusal cases below show that
        // event_data rejects one.
        var init = await Post("client/event_init/" + version, Body(new JsonArray(Event("eCSharpRun", withAccount: false))).ToJsonString());
        Assert.Equal(200, init["code"]!.GetValue<int>());
        var report = await Post("client/event_data/" + version, Body(new JsonArray(Event("checkpoint"), Event("x' OR '1'='1"))).ToJsonString());
        Assert.Equal(200, report["code"]!.GetValue<int>());

        var all = JsonNode.Parse(await _http.GetStringAsync(Root + "events"))!;
        Assert.Equal(3, all["count"]!.GetValue<int>());
        Assert.Equal(new[] { "init", "report", "report" }, all["events"]!.AsArray().Select(e => e!["request"]!.GetValue<string>()));
        // The event object is kept as it came, members in their order.
        Assert.Equal(Event("checkpoint").ToJsonString(), all["events"]![1]!["event"]!.ToJsonString());

        var named = JsonNode.Parse(await _http.GetStringAsync(Root + "events?event_name=checkpoint"))!;
        Assert.Equal("checkpoint", named["events"]!.AsArray().Single()!["event"]!["event_name"]!.GetValue<string>());
        // The name contains quotes and an OR condition. Taken as plain text it matches one event;
        // if it became part of the SQL, all three would match.
        var quoted = JsonNode.Parse(await _http.GetStringAsync(Root + "events?event_name=" + Uri.EscapeDataString("x' OR '1'='1")))!;
        Assert.Equal(1, quoted["count"]!.GetValue<int>());
        // Without "after" the limit counts from the newest end, so the event sent last is
        // returned.
        var last = JsonNode.Parse(await _http.GetStringAsync(Root + "events?limit=1"))!;
        Assert.Equal("x' OR '1'='1", last["events"]![0]!["event"]!["event_name"]!.GetValue<string>());

        // Paging forward from the oldest: two, then the last one with no further page.
        var page = JsonNode.Parse(await _http.GetStringAsync(Root + "events?limit=2&after=0"))!;
        Assert.Equal(new[] { "eCSharpRun", "checkpoint" }, page["events"]!.AsArray().Select(e => e!["event"]!["event_name"]!.GetValue<string>()));
        Assert.Equal(3, page["total"]!.GetValue<int>());
        // The cursor from the first page is passed on as it came, and just the third event is
        // left.
        var rest = JsonNode.Parse(await _http.GetStringAsync(Root + "events?limit=2&after=" + page["next_after"]!.GetValue<long>()))!;
        Assert.Equal("x' OR '1'='1", rest["events"]!.AsArray().Single()!["event"]!["event_name"]!.GetValue<string>());
        Assert.Null(rest["next_after"]);
    }

    /// <summary>
    /// A row names the route, the way the request is spoiled, and the expected code. The label
    /// picks the branch in the test, so the two must be spelled alike. "good" matches no branch:
    /// its body is correct and the v9 in the route is what gets refused.
    /// </summary>
    public static TheoryData<string, string, int> Refusals => new()
    {
        { "event_data/v1", "repeated body key", 4000 },
        { "event_init/v1", "repeated event key", 4000 },
        { "event_data/v1", "game id as number", 5003 },
        { "event_data/v1", "extra body member", 4000 },
        { "event_init/v1", "account as number", 4000 },
        { "event_data/v1", "too many events", 4000 },
        { "event_data/v1", "event too large", 4000 },
        { "event_data/v1", "upper-case sign", 5005 },
        { "event_data/v1", "no sign", 5001 },
        { "event_data/v1", "no data", 5002 },
        { "event_data/v1", "no game id", 5003 },
        { "event_data/v1", "no timestamp", 5004 },
        { "event_data/v1", "timestamp as text", 5004 },
        { "event_data/v1", "wrong sign", 5005 },
        { "event_data/v1", "other game", 4001 },
        { "event_data/v1", "stale timestamp", 4000 },
        { "event_data/v9", "good", 4000 },
        { "event_data/v1", "not json", 4000 },
        { "event_data/v1", "data not encrypted", 4000 },
        { "event_data/v1", "event without account", 4000 },
        { "event_init/v1", "event_time as text", 4000 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task BadRequestsAreRefusedWithTheServiceCodesAndStoreNothing(string route, string spoil, int code)
    {
        // Faults inside events are made before Body encrypts them, because afterwards they could
        // not be edited.
        var events = new JsonArray(Event("a"), Event("b", withAccount: spoil != "event without account"));
        if (spoil == "event_time as text") events[0]!["event_time"] = "now";
        if (spoil == "account as number") events[0]!["account_id"] = 7;
        // This size and the 501 events below have to stay above what the service allows; if a
        // limit is raised, they must grow with it.
        if (spoil == "event too large") events[1]!["properties"] = new JsonObject { ["blob"] = new string('x', 8200) };
        if (spoil == "too many events") events = new JsonArray(Enumerable.Range(0, 501).Select(i => (JsonNode)Event("e" + i)).ToArray());
        // Repeated keys are put in by text replacement, since a JsonObject can't hold the same key
        // twice; for the event key that happens before encryption. The stale request is signed for
        // its own timestamp, 301 seconds back, so its age is the one thing wrong.
        var body = spoil switch
        {
            "not json" => "sign=1&data=2",
            "repeated body key" => Body(events).ToJsonString().Replace("{\"sign\":", "{\"sign\":\"x\",\"sign\":", StringComparison.Ordinal),
            "repeated event key" => Body(events, b => b["data"] = TrackingCrypto.EncryptCbc(
                events.ToJsonString().Replace("\"event_id\":", "\"event_id\":\"x\",\"event_id\":", StringComparison.Ordinal), Pair.Aes)).ToJsonString(),
            "stale timestamp" => Body(events, timestamp: Now - 301).ToJsonString(),
            _ => Body(events, b =>
            {
                switch (spoil)
                {
                    case "no sign": b.Remove("sign"); break;
                    case "game id as number": b["game_id"] = 16; break;
                    case "extra body member": b["debug"] = "1"; break;
                    case "upper-case sign": b["sign"] = b["sign"]!.GetValue<string>().ToUpperInvariant(); break;
                    // Covers an empty value, whereas the cases for sign, game id and timestamp
                    // remove the member altogether.
                    case "no data": b["data"] = ""; break;
                    case "no game id": b.Remove("game_id"); break;
                    case "no timestamp": b.Remove("timestamp"); break;
                    case "timestamp as text": b["timestamp"] = Now.ToString(System.Globalization.CultureInfo.InvariantCulture); break;
                    // A genuine signature for one second later, so its form is right and just its
                    // value doesn't fit.
                    case "wrong sign": b["sign"] = TrackingCrypto.Sign("16", Now + 1, Pair.Sign); break;
                    // Signed again for game 17, so the refusal is about the game (4001) and not
                    // the signature (5005).
                    case "other game": b["game_id"] = "17"; b["sign"] = TrackingCrypto.Sign("17", Now, Pair.Sign); break;
                    // The signature stays valid because it doesn't cover the data, so the request
                    // gets as far as decryption.
                    case "data not encrypted": b["data"] = events.ToJsonString(); break;
                }
            }).ToJsonString(),
        };
        var reply = await Post("client/" + route, body);
        Assert.Equal(code, reply["code"]!.GetValue<int>());
        Assert.False(string.IsNullOrEmpty(reply["msg"]!.GetValue<string>()));
        if (spoil == "game id as number") Assert.Equal("game_id must be a JSON string, not a number", reply["msg"]!.GetValue<string>());
        // A batch is refused as a whole: where just one of the two events is faulty, the good one
        // must not be stored either.
        Assert.Equal(0, _tracking.Service!.Store.Count());
    }
}
