/*
 * Drives `GameSettingManager` through its version requests against a real loopback backend and
 * checks what the reply, or its absence, leaves in the settings. A test starts a `RemoteFixture`,
 * installs a client configuration with `Configure`, and then runs the request routine frame by
 * frame until it ends. Configuration must be in place before the routine starts, since the routine
 * reads its address, channel and key from it. The same reply supplies the address for error
 * reports, so the first test also follows `ErrorLog` from buffering to delivery. The last tests
 * check response parsing and request parameters without a backend.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using DevBackend.GameApi;
using Engine.Logging;
using GameCommon;
using TestSupport;

namespace GameClient.Tests.Remote;

public class GameSettingTests
{
    /// <summary>
    /// Looked up at each access, so this property keeps no instance from one test's world to the
    /// next.
    /// </summary>
    private static GameSettingManager Settings => GameSettingManager.GetInstance();

    [Fact]
    public async Task ResourceVersionFillsTheSettingsAndErrorsReachTheStoreOnce()
    {
        await using var f = await RemoteFixture.StartAsync();
        f.Configure();

        // Recorded before the error-log address is known: buffered.
        ErrorLog.RecordLog("early failure", "[t]early failure\r\n\tat Foo()");
        // An empty address is what makes `ErrorLog` hold entries back; the version reply below
        // supplies it.
        Assert.Equal("", ErrorLog.GetServerApiUrl(HttpApiType.Log));

        f.RunRoutine(Settings.RequestEncryptedVersionWithOperation());

        var s = Settings;
        Assert.Equal(f.Url("res/"), s.resPath);
        Assert.Equal(3, s.AreaId);
        Assert.Equal(1, s.Agreement);
        Assert.Equal("127.0.0.1:7000", s.ServerUrl);
        Assert.Equal("1.0.1|1.0.2|1.0.3", s.ResourceVersion);
        // `ResourceVersion` keeps the reply's bars, while `ResVersion` joins the versions with
        // colons. Versions are matched to `CdnPackageNames` by position, which gives CodePackage,
        // the second name, 1.0.2.
        Assert.Equal("1.0.1:1.0.2:1.0.3", s.ResVersion);
        Assert.Equal("1.0.2", s.GetPackageVersion("CodePackage"));
        // After the reply the keys derive from the key text the backend sends, no longer from the
        // default key used for the request.
        Assert.Equal(ApiCrypto.KeyPair(RemoteFixture.TestApiKeyText), (s.SignKey!, s.AesKey!));
        Assert.Equal(f.Url("api/client_error_log"), s.ClientErrorLogUrl);
        Assert.Equal("", s.GiftUrl); // every member is sent, unset ones empty
        Assert.Contains("资源版本数据处理完成: AreaId=3, ResourceVersion=1.0.1|1.0.2|1.0.3", f.LinesOf(LogType.Log, "资源版本数据处理完成"));

        // The next error flushes the buffer first; repeats of a text are reported once.
        ErrorLog.RecordLog("late failure", "late failure\r\nline two");
        ErrorLog.RecordLog("late failure", "late failure\r\nline two");
        ErrorLog.RecordLog("early failure", "again");
        f.RunUntil(() => f.Api.Service!.Reports.Count >= 2);
        // Extra frames give a wrongly repeated report time to arrive; stopping at the second one
        // would hide it.
        f.Host.RunFrames(30);

        using var http = new HttpClient();
        var list = await http.GetFromJsonAsync<JsonObject>(f.Url("api/client_error_log/reports"));
        Assert.Equal(2, list!["count"]!.GetValue<int>());
        // Reports travel concurrently, so they may arrive in either order.
        var reports = list["reports"]!.AsArray().Select(r => r!["log"]!.GetValue<string>()).Order(StringComparer.Ordinal).ToArray();
        // Carriage return and line feed each become "=>", and a tab becomes a space, so "\r\n\t"
        // turns into "=>=> ".
        Assert.Equal(new[] { "[t]early failure=>=> at Foo()", "late failure=>=>line two" }, reports);
        var first = list["reports"]![0]!;
        // Whichever report came first, it was sent after the version reply and so carries the
        // versions, even if it had been recorded earlier.
        Assert.Equal("1.0.1:1.0.2:1.0.3", first["sub_ver"]!.GetValue<string>());
        Assert.Equal("1001", first["channel"]!.GetValue<string>());
        Assert.Equal("0", first["server_id"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("A:,B:1.0.2", ":1.0.2")]
    [InlineData("A:1.0.1,B:,C:1.0.3", "1.0.1::1.0.3")]
    [InlineData("A:,B:", ":")]
    public async Task EmptyVersionsKeepTheirPlaceInTheVersionsText(string packages, string expected)
    {
        await using var f = await RemoteFixture.StartAsync(packages);
        // Takes the names from the same text as the backend's versions: "A:,B:1.0.2" gives "A|B",
        // so both sides have equal counts and only the version values are empty.
        f.Configure(extra: c => c["CdnPackageNames"] = string.Join("|", packages.Split(',').Select(p => p.Split(':')[0])));
        f.RunRoutine(Settings.RequestEncryptedVersionWithOperation());
        Assert.Equal(expected, Settings.ResVersion);
    }

    [Fact]
    public async Task FewerVersionsThanPackagesWarnsPerMissingPackage()
    {
        await using var f = await RemoteFixture.StartAsync("A:1.0.1,B:1.0.2");
        f.Configure(extra: c => c["CdnPackageNames"] = "A|B|C");
        f.RunRoutine(Settings.RequestEncryptedVersionWithOperation());

        // C has no third version to pair with. It adds neither a trailing colon nor a dictionary
        // entry, only the warning.
        Assert.Equal("1.0.1:1.0.2", Settings.ResVersion);
        Assert.Equal(new[] { "A", "B" }, Settings.PackageVersions.Keys.Order());
        Assert.Equal(new[] { "crc not match,packageName:C" }, f.LinesOf(LogType.Warning, "crc not match"));

        // A later run with no package names keeps what the first one stored.
        f.Configure(extra: c => c["CdnPackageNames"] = "");
        f.RunRoutine(Settings.RequestEncryptedVersionWithOperation());
        Assert.Equal("1.0.1:1.0.2", Settings.ResVersion);
        Assert.Equal("1.0.2", Settings.GetPackageVersion("B"));
    }

    [Theory]
    [InlineData("VersionPath", "资源版本路径为空！")]
    [InlineData("Spid", "渠道ID为空！")]
    [InlineData("DefaultAesKey", "请求资源版本默认aesKey为空！,检查config配置aesKeyDecrypt字段")]
    public async Task MissingConfigurationEndsTheRoutineUnchanged(string key, string warning)
    {
        await using var f = await RemoteFixture.StartAsync();
        // Removes one required member after the defaults are filled in, so each case meets just
        // its own warning.
        f.Configure(extra: c => c.Remove(key));
        f.RunRoutine(Settings.RequestEncryptedVersionWithOperation());
        Assert.Equal(new[] { warning }, f.LinesOf(LogType.Warning, warning));
        Assert.Null(Settings.resPath);
        Assert.Null(Settings.AesKey);
    }

    [Fact]
    public async Task AWrongDefaultKeyFailsTheRequestAndKeepsTheSettings()
    {
        await using var f = await RemoteFixture.StartAsync();
        f.Configure(extra: c => c["DefaultAesKey"] = "not the server's key");
        f.RunRoutine(Settings.RequestEncryptedVersionWithOperation());
        Assert.Single(f.LinesOf(LogType.Error, "请求资源版本失败！"));
        Assert.Null(Settings.ClientErrorLogUrl);
        // No reply was applied, so 1 is the value `Agreement` starts with, while the URL is still
        // null.
        Assert.Equal(1, Settings.Agreement);
    }

    [Fact]
    public async Task TheOlderQueryReadsThePlainReplyAndRetriesEveryTenSeconds()
    {
        // The inner block disposes the first backend and world before the second fixture starts.
        await using (var first = await RemoteFixture.StartAsync())
        {
            first.Configure();
            first.RunRoutine(Settings.OnStart());
            Assert.Equal(first.Url("res/"), Settings.resPath);
            Assert.Equal("1.0.1:1.0.2:1.0.3", Settings.ResVersion);
            Assert.Equal(first.Url("api/client_error_log"), Settings.ClientErrorLogUrl);
        }

        // A refusal (no spid) is retried without limit, 10 seconds of game time apart; a fresh world asks again.
        await using var f = await RemoteFixture.StartAsync();
        f.Configure(extra: c => c["Spid"] = "");
        // `RunRoutine` waits for the end of the routine, which never comes while the backend
        // refuses, so the test starts it on its own component and keeps the handle to stop it.
        var runner = new Engine.Scene.SceneObject("older-query").AddComponent<QueryRunner>();
        var routine = runner.StartRoutine(Settings.OnStart());
        f.RunUntil(() => f.LinesOf(LogType.Error, "------------GameSettingManager operation not suc!").Count >= 2);
        // Measured from the second failure to the third, so start-up time is left out. The extra
        // half second allows for frame steps and the reply.
        var start = Engine.Timing.Time.GameTime;
        f.RunUntil(() => f.LinesOf(LogType.Error, "------------GameSettingManager operation not suc!").Count >= 3);
        Assert.InRange(Engine.Timing.Time.GameTime - start, 10.0, 10.5);
        Assert.False(routine.IsDone);
        Assert.Contains("------------GameSettingManager operation not suc! error:spid is missing",
            f.LinesOf(LogType.Error, "------------GameSettingManager operation not suc!"));
        routine.Stop();
    }

    private sealed class QueryRunner : Engine.Scene.Component
    {
    }

    [Fact]
    public void ResponseMembersAbsentNullOrPresent()
    {
        var r = new ResourceVersionResponse(JsonNode.Parse("{\"resource_version\":1.5,\"channel\":\"x\"}"));
        // Absent members fall back to 0 for the area and 1 for the agreement, and a JSON number is
        // read as text. An absent text member stays null, but an explicit null throws.
        Assert.Equal((0, 1, "1.5", "x"), (r.AreaId, r.Agreement, r.ResourceVersion, r.Channel));
        Assert.Null(r.GiftUrl);
        Assert.Throws<InvalidDataException>(() => new ResourceVersionResponse(JsonNode.Parse("{\"gift_url\":null}")));
    }

    [Theory]
    [InlineData("com.demo.game", "1.2.3", "{\"timestamp\":\"T\",\"channel\":\"1001\",\"packageName\":\"com.demo.game\",\"packageVersion\":\"1.2.3\"}")]
    [InlineData("com.demo.game", null, "{\"timestamp\":\"T\",\"channel\":\"1001\"}")]
    [InlineData(null, "1.2.3", "{\"timestamp\":\"T\",\"channel\":\"1001\"}")]
    public void PackageFieldsTravelOnlyInPairs(string? name, string? version, string expected)
    {
        using var world = new TestWorld();
        var config = new JsonObject { ["Spid"] = "1001" };
        if (name != null) config["PackageName"] = name;
        if (version != null) config["PackageVersion"] = version;
        GameConfig.SetConfigForTests(config);
        try
        {
            var parameters = new ResourceVersionRequest().GetParameters();
            // The timestamp is not known in advance, so the placeholder T takes the value the
            // request actually used.
            Assert.Equal(expected.Replace("T", parameters["timestamp"]!.ToString()), ApiJson.Serialize(parameters));
        }
        finally
        {
            // The configuration is static state; clearing it in `finally` keeps a failed assertion
            // from leaking it into later tests.
            GameConfig.SetConfigForTests(null);
        }
    }
}
