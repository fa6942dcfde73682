/*
 * Runs the client's LogEventManager against a real loopback tracking service and checks that the
 * service receives what the client queued. TrackingFixture starts the service, creates the manager
 * and advances a manual clock; its recorder keeps each request body for comparison with snapshots
 * of the manager's queue. The order matters: settle the configuration reply, snapshot the queue,
 * then run the clock past the moment of sending. The last two tests need no service: one checks
 * the form of generated ids, the other that client and backend settings agree on the configuration
 * segment.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using DevBackend.GameApi;
using DevBackend.Hosting;
using DevBackend.Tracking;
using Engine.Logging;
using Engine.Storage;
using Engine.Timing;
using GameCommon;

namespace GameClient.Tests.Tracking;

public class LogEventPayloadTests
{
    /// <summary>
    /// Compared as a sequence, so order and exact spelling count. The last six, from abi to
    /// pf_version, must stay last because the test below slices them off with ^6.. and expects null
    /// for each.
    /// </summary>
    private static readonly string[] PropertyKeys =
    {
        "sdk_version", "screen_width", "scree_height", "network_type", "os_type", "bundle_id", "device_model", "manufacturer",
        "os_version", "system_language", "install_time", "app_version", "role_name", "server_name", "role_login_time", "abi",
        "device_abi", "benchmark_level", "cpu_type", "memory_size", "pf_version",
    };

    /// <summary>The neutral SDK with a device id and a channel id, which the events record.</summary>
    private sealed class IdentifiedSdk : DefaultSDK
    {
        public override string GetDeviceId() => "device-7";

        public override string? ChannelID => "channel-3";
    }

    /// <summary>
    /// A JsonObject enumerates in document order, so comparing these arrays pins the order of the
    /// keys as well as their presence.
    /// </summary>
    private static string[] Keys(JsonNode node) => node.AsObject().Select(p => p.Key).ToArray();

    /// <summary>
    /// The first flag decides whether the data field is ciphertext, the second whether some device
    /// values are replaced by their MD5 text.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public async Task TheServiceReadsExactlyTheEventArraysTheClientBuilt(bool encrypted, bool encipher)
    {
        await using var f = await TrackingFixture.StartAsync(encrypted: encrypted, encipher: encipher);
        // Installed before any event is logged, because the queued records checked below must
        // carry these two ids.
        SDKManager.sdk = new IdentifiedSdk();
        // Derived from the same key text the service is started with, so the test can check the
        // signature and open the data by itself.
        var (signKey, aesKey) = ApiCrypto.KeyPair(TrackingFixture.TestKeyText);
        var m = f.Manager();

        // Recorded before the configuration is known: sent by the initialisation request with empty properties.
        m.LogEvent(CLogEventDefine.eCSharpRun, "");
        // Zero-length frames let the configuration reply arrive without moving the clock, so the
        // event is still queued for the snapshot below.
        f.Settle(m);
        Assert.Equal(encrypted, m.Encrypted);
        // Copied now because sent events leave the queue: the second snapshot below starts with
        // eEnterServer.
        var initEvents = m.QueuedEvents.ToList();
        f.RunTo(m, 1.2);

        var init = f.Requests.BodiesOf("/client/event_init/v7").Single();
        Assert.Equal(new[] { "sign", "game_id", "timestamp", "data" }, Keys(init));
        var timestamp = init["timestamp"]!.GetValue<long>();
        Assert.Equal(JsonValueKind.Number, init["timestamp"]!.GetValueKind());
        Assert.Equal(Time.UnixTimeSeconds, timestamp, 2.0);
        Assert.Equal("16", init["game_id"]!.GetValue<string>());
        // The signature covers the game id and the timestamp; the data field is not an input.
        Assert.Equal(TrackingCrypto.Sign("16", timestamp, signKey), init["sign"]!.GetValue<string>());
        var initArray = Open(init, encrypted, aesKey);
        // Compared as text, so a difference in key order, escaping or number format fails even
        // where the parsed JSON would be equal.
        Assert.Equal(LogEventJson.EventArray(initEvents, withAccount: false), initArray);

        var first = JsonNode.Parse(initArray)!.AsArray().Single()!;
        Assert.Equal(new[] { "event_id", "event_time", "event_type", "event_name", "game_id", "visitor_id", "properties" }, Keys(first));
        Assert.Equal("3", first["event_type"]!.GetValue<string>());
        Assert.Equal("eCSharpRun", first["event_name"]!.GetValue<string>());
        Assert.Equal(JsonValueKind.Number, first["event_time"]!.GetValueKind());
        // Thirty-two hex digits without dashes, unlike the dashed form GenerateUUID returns.
        Assert.Matches("^[0-9a-f]{32}$", first["event_id"]!.GetValue<string>());
        Assert.Equal(Prefs.GetString("LogEvent_VisitorId"), first["visitor_id"]!.GetValue<string>());
        Assert.Equal(PropertyKeys, Keys(first["properties"]!));
        // The indexer gives null for a missing key and for a JSON null alike; the key list above
        // is what proves the key was sent.
        Assert.Null(first["properties"]!["sdk_version"]);

        // After the configuration: device properties, the account, a checkpoint and a code outside the table.
        m.UpdateAccountInfo("acc-1");
        m.UpdateRoleInfo(new LogEventRoleInfo { role_name = "Hero", role_id = "r-9", role_login_time = 1234, server_name = "S1" });
        m.LogEvent(CLogEventDefine.eEnterServer, "s1");
        m.LogEventCheckPoint(CLogEventDefine.checkpoint, new() { ["step"] = "1000", ["desc"] = "应用启动", ["logtype"] = "_GAMES_" });
        // An enum value without a name prints as its number, so this event is expected under the
        // name "999".
        m.LogEvent((CLogEventDefine)999, "");
        var reportEvents = m.QueuedEvents.ToList();
        // Not sent, but kept in the queued record for game code that reads the queue.
        string Hashed(string s) => encipher ? MD5Utils.CalculateMD5(s) : s;
        var recorded = reportEvents[0];
        // With encipher on, the device and channel ids are hashed while the role id and region id
        // stay readable.
        Assert.Equal((Hashed("device-7"), Hashed("channel-3"), "r-9", LogEventConstants.REGION_ID),
            (recorded.did, recorded.cp_channel, recorded.role_id, recorded.region_id));
        f.RunTo(m, 2.2);

        // Single also proves that the three events travelled together in one request.
        var reportArray = Open(f.Requests.BodiesOf("/client/event_data/v7").Single(), encrypted, aesKey);
        Assert.Equal(LogEventJson.EventArray(reportEvents, withAccount: true), reportArray);
        var report = JsonNode.Parse(reportArray)!.AsArray();
        Assert.Equal(new[] { "event_id", "event_time", "event_type", "event_name", "game_id", "visitor_id", "account_id", "properties" }, Keys(report[0]!));
        Assert.Equal(new[] { "eEnterServer", "checkpoint", "999" }, report.Select(e => e!["event_name"]!.GetValue<string>()));
        Assert.All(report, e => Assert.Equal("acc-1", e!["account_id"]!.GetValue<string>()));

        var props = report[0]!["properties"]!;
        Assert.Equal(PropertyKeys, Keys(props));
        Assert.Equal("1.0.0", props["sdk_version"]!.GetValue<string>());
        // The hash is taken over the decimal text, so 750 becomes the MD5 of the string "750".
        Assert.Equal(encipher ? MD5Utils.CalculateMD5("750") : "750", props["screen_width"]!.GetValue<string>());
        Assert.Equal(encipher ? MD5Utils.CalculateMD5(Engine.Platform.Device.Model) : Engine.Platform.Device.Model, props["device_model"]!.GetValue<string>());
        Assert.Equal(Prefs.GetInt("LogEvent_InstallTime"), props["install_time"]!.GetValue<int>());
        Assert.Equal(JsonValueKind.Number, props["network_type"]!.GetValueKind());
        // Role values stay readable in all three cases, hashed device values or not.
        Assert.Equal(("Hero", "S1", 1234), (props["role_name"]!.GetValue<string>(), props["server_name"]!.GetValue<string>(), props["role_login_time"]!.GetValue<int>()));
        Assert.All(PropertyKeys[^6..], k => Assert.Null(props[k]));
        // A checkpoint carries just the caller's entries, in insertion order, in place of the
        // device properties.
        Assert.Equal("{\"step\":\"1000\",\"desc\":\"应用启动\",\"logtype\":\"_GAMES_\"}", report[1]!["properties"]!.ToJsonString(Engine.Text.RelaxedJson.Compact));
        // For a checkpoint the logged value is step and desc joined by a colon, here 1000:应用启动;
        // logtype does not appear in it.
        Assert.Contains("LogEvent: 埋点上报 - 事件ID: checkpoint,eventValue: 1000:应用启动", f.LinesOf(LogType.Log, "LogEvent: 埋点上报"));
        Assert.Contains("LogEvent: 埋点上报 - 事件ID: eEnterServer,s1", f.LinesOf(LogType.Log, "LogEvent: 埋点上报"));

        // What the service stored is what was sent.
        Assert.Equal(new[] { "eCSharpRun", "eEnterServer", "checkpoint", "999" }, f.StoredNames());
    }

    /// <summary>
    /// Guards the merge of two sources: role data stored first must neither block the device
    /// properties that come with the configuration nor be lost to them.
    /// </summary>
    [Fact]
    public async Task ARoleSetBeforeTheConfigurationReplyStillGetsTheDeviceProperties()
    {
        await using var f = await TrackingFixture.StartAsync();
        var m = f.Manager();
        m.UpdateRoleInfo(new LogEventRoleInfo { role_name = "Hero", role_id = "r-9", role_login_time = 1234, server_name = "S1" });
        m.LogEvent(CLogEventDefine.eCSharpRun, "");
        f.Settle(m);
        f.RunTo(m, 1.2);
        m.LogEvent(CLogEventDefine.eEnterServer, "s1");
        f.RunTo(m, 2.2);

        // Parsed without Open because the fixture starts with encryption off by default.
        var props = JsonNode.Parse(f.Requests.BodiesOf("/client/event_data/v7").Single()["data"]!.GetValue<string>())!.AsArray()[0]!["properties"]!;
        Assert.Equal(("1.0.0", "750", Engine.Platform.Application.Version),
            (props["sdk_version"]!.GetValue<string>(), props["screen_width"]!.GetValue<string>(), props["app_version"]!.GetValue<string>()));
        Assert.Equal(("Hero", "S1", 1234), (props["role_name"]!.GetValue<string>(), props["server_name"]!.GetValue<string>(), props["role_login_time"]!.GetValue<int>()));
    }

    /// <summary>
    /// Returns the event array as JSON text, decrypting first when the service runs encrypted.
    /// </summary>
    private static string Open(JsonObject body, bool encrypted, string aesKey)
    {
        var data = body["data"]!.GetValue<string>();
        return encrypted ? TrackingCrypto.DecryptCbc(data, aesKey)! : data;
    }

    [Fact]
    public void GeneratedIdsHaveTheVersionAndVariantDigits()
    {
        // A freely random digit would match [89ab] one time in four and the fixed 4 one time in
        // sixteen, so a single id would prove little.
        for (var i = 0; i < 200; i++)
        {
            var id = LogEventUtils.GenerateUUID();
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", id);
        }
    }

    /// <summary>
    /// The client's configuration path is built from this constant, so the backend setting has to
    /// hold the same text for the request to be recognised.
    /// </summary>
    [Fact]
    public void TheClientsConfigurationSegmentIsTheShippedServiceSetting()
    {
        var section = BackendHost.LoadSettings(null)["Tracking"]!.AsObject();
        Assert.Equal(9, LogEventConstants.CONFIG_SEGMENT.Length);
        Assert.Equal(LogEventConstants.CONFIG_SEGMENT, section["ConfigSegment"]!.GetValue<string>());
    }
}
