/*
 * Tests the game API over HTTP against a host with the default modules, whose game API module gets
 * a clock the tests can move. InitializeAsync starts the host on a fresh data folder, and Post
 * sends the form fields for the tests. Accepted posts are answered with encrypted JSON and
 * refusals with plain JSON and status 400, which is why the helpers decrypt just the former.
 * Expected values come from a second reading of the shipped settings, so a change to that file
 * carries over to the assertions.
 */
using System.Net;
using System.Text.Json.Nodes;
using DevBackend.GameApi;
using DevBackend.Hosting;

namespace DevBackend.Tests.GameApi;

public class GameApiEndpointTests : IAsyncLifetime
{
    // Computed outside this code base for timestamp 1700000000 (see the client's encryption tests).
    private const long VectorTimestamp = 1700000000;
    /// <summary>
    /// Belongs together with VectorTimestamp and VectorSign: the key pair comes from the timestamp,
    /// and the signature covers data and timestamp. Changing one of the three means computing the
    /// others again.
    /// </summary>
    private const string VectorData = "9s85+mTV1G7d2VsRIcEyCJtKIzaVgvgL1o32J2eocqjjY/gboRmbHt+8IGVErl4xdSMCSkGgp3mbyOMcawAMlwQi4Zhl9gJzhdIvpZHGHrdoNySZmhH564ulg5wqZUrfxPiTissrBi2idGr5x9IxPA==";
    private const string VectorSign = "1d68c78bd267e775c071f8fc5e235de3";

    /// <summary>
    /// Starts at the vector's own timestamp, so the fixed request has an age of zero until a test
    /// moves the clock.
    /// </summary>
    private readonly FixedTime _time = new(DateTimeOffset.FromUnixTimeSeconds(VectorTimestamp));
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// folder and starts without reports or published versions.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gameapi-tests-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();
    private BackendHost _host = null!;
    private JsonObject _settings = null!;
    private GameApiModule _api = null!;

    /// <summary>
    /// A clock that stands still. Now is a writable field, so a test can move the time while the
    /// host is running.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now = now;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    public async Task InitializeAsync()
    {
        // The shipped settings file, so that what the application gets is what is tested.
        _settings = BackendHost.LoadSettings(null);
        var modules = BackendHost.DefaultModules();
        // Swapped in at the same place in the default list, so the other modules still run, among
        // them the one serving the files folder. The reference is kept because tests read the
        // stored reports from it.
        modules[modules.FindIndex(m => m is GameApiModule)] = _api = new GameApiModule(_time);
        _host = await BackendHost.StartAsync(new BackendOptions { DataDirectory = _dir }, modules);
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _host.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private JsonObject Section => _settings["GameApi"]!.AsObject();

    /// <summary>
    /// Does not throw on an error status, so refusals can be inspected. Form encoding matters here:
    /// the Base64 data holds "+" and "/", which would not survive unescaped. BaseUrl already ends
    /// with a slash, hence the trim.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> Post(string route, params (string, string)[] fields)
    {
        using var reply = await _http.PostAsync(_host.BaseUrl + route.TrimStart('/'), new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task TheFixedVectorIsAcceptedAndAnsweredWithEveryMember()
    {
        // The announced versions are the served folder's version files, read on each request.
        var names = Section["Packages"]!.AsArray().Select(p => p!["name"]!.GetValue<string>()).ToList();
        // Gives each package a different version, so the joined text also proves the order: three
        // packages would yield "v0|v1|v2".
        for (var i = 0; i < names.Count; i++) PublishVersion(names[i], "v" + i);
        var data = await ResourceVersionData();
        Assert.Equal(18, data.Count);
        Assert.Equal(string.Join("|", names.Select((_, i) => "v" + i)), data["resource_version"]!.GetValue<string>());
        Assert.Equal(Section["ApiKeyText"]!.GetValue<string>(), data["decrpytKey"]!.GetValue<string>());
        Assert.Equal(_host.BaseUrl + "api/client_error_log", data["error_url"]!.GetValue<string>());
        Assert.Equal(_host.BaseUrl + "files", data["resource_address"]!.GetValue<string>()); // the static-file module's root
    }

    [Fact]
    public async Task APublishWhileRunningIsAnnouncedByTheNextReplyAndAnUnpublishedPackageIsEmpty()
    {
        var names = Section["Packages"]!.AsArray().Select(p => p!["name"]!.GetValue<string>()).ToList();
        PublishVersion(names[0], "20261222100000");
        // A package without a version file leaves an empty place between the separators. With
        // three packages the text is "20261222100000||", so positions still match the package
        // list.
        Assert.Equal("20261222100000" + new string('|', names.Count - 1), (await ResourceVersionData())["resource_version"]!.GetValue<string>());
        // Overwrites the version file without restarting the host; a version remembered from the
        // first reply would fail the next check.
        PublishVersion(names[0], "20261222110000");
        Assert.StartsWith("20261222110000|", (await ResourceVersionData())["resource_version"]!.GetValue<string>(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes the version file where the host looks for it, below the data folder's "files".
    /// Calling it again for the same package replaces the version.
    /// </summary>
    private void PublishVersion(string package, string version)
    {
        var folder = Path.Combine(_dir, "files", "StandaloneWindows64", package, "1");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, package + ".version"), version);
    }

    /// <summary>
    /// Sends the fixed vector and returns the "data" member of the reply. The reply is decrypted
    /// with the configured DefaultAesKey, not with the pair used for the request. It works only
    /// while the clock is within the accepted window around VectorTimestamp.
    /// </summary>
    private async Task<JsonObject> ResourceVersionData()
    {
        var (status, body) = await Post("api/resource_version", ("data", VectorData), ("timestamp", "1700000000"), ("sign", VectorSign));
        Assert.Equal(HttpStatusCode.OK, status);
        var envelope = JsonNode.Parse(ApiCrypto.DecryptEcb(body, Section["DefaultAesKey"]!.GetValue<string>())!)!.AsObject();
        Assert.Equal(200, envelope["code"]!.GetValue<int>());
        return envelope["data"]!.AsObject();
    }

    /// <summary>
    /// Each case starts from the valid vector and breaks one thing. Where the data is replaced it
    /// is signed again with the right key, so that the expected code comes from the payload and not
    /// from a stale signature.
    /// </summary>
    [Theory]
    [InlineData("bad-sign", ApiErrorCode.BadSignature)]
    [InlineData("early", ApiErrorCode.TimestampOutOfWindow)]
    [InlineData("late", ApiErrorCode.TimestampOutOfWindow)]
    [InlineData("no-sign", ApiErrorCode.MalformedRequest)]
    [InlineData("text-timestamp", ApiErrorCode.MalformedRequest)]
    [InlineData("not-base64", ApiErrorCode.UndecryptableData)]
    [InlineData("not-json", ApiErrorCode.MalformedRequest)]
    [InlineData("repeated-key", ApiErrorCode.MalformedRequest)]
    public async Task BadRequestsAreRefusedWith400AndACode(string kind, ApiErrorCode code)
    {
        var ts = VectorTimestamp;
        var (sk, ak) = ApiCrypto.KeyPair(ApiCrypto.TimestampKeyText(ts));
        var data = VectorData;
        var sign = VectorSign;
        switch (kind)
        {
            case "bad-sign": sign = ApiCrypto.Sign(data, ts, sk + "x"); break;
            // The clock moves and the request stays: 301 seconds forward makes the request too
            // old, 301 back puts it in the future. Both are one second past the limit of 300.
            case "early": _time.Now = _time.Now.AddSeconds(301); break;
            case "late": _time.Now = _time.Now.AddSeconds(-301); break;
            case "not-base64": data = "%%%"; sign = ApiCrypto.Sign(data, ts, sk); break;
            // Valid JSON, but an array, where the endpoint wants an object.
            case "not-json": data = ApiCrypto.EncryptEcb("[1,2]", ak); sign = ApiCrypto.Sign(data, ts, sk); break;
            case "repeated-key":
                data = ApiCrypto.EncryptEcb("""{"timestamp":"1700000000","channel":"1","channel":"2"}""", ak);
                sign = ApiCrypto.Sign(data, ts, sk);
                break;
        }
        var fields = new List<(string, string)> { ("data", data), ("timestamp", kind == "text-timestamp" ? "soon" : "1700000000") };
        if (kind != "no-sign") fields.Add(("sign", sign));

        var (status, body) = await Post("api/resource_version", fields.ToArray());
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal((int)code, JsonNode.Parse(body)!["code"]!.GetValue<int>());
    }

    [Fact]
    public async Task AcceptsTheEdgesOfTheWindowAndRefusesABodyThatIsNoForm()
    {
        // Exactly 300 seconds old is still accepted; the "early" case above shows that 301 is not.
        _time.Now = _time.Now.AddSeconds(300);
        Assert.Equal(HttpStatusCode.OK, (await Post("api/resource_version", ("data", VectorData), ("timestamp", "1700000000"), ("sign", VectorSign))).Status);

        using var reply = await _http.PostAsync(_host.BaseUrl + "api/resource_version", new StringContent("{\"data\":1}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Equal((int)ApiErrorCode.MalformedRequest, JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["code"]!.GetValue<int>());
    }

    /// <summary>
    /// The key pair comes from the configured ApiKeyText, the text that the resource_version reply
    /// hands out as "decrpytKey". The count of 1 at the end also shows that the refused report was
    /// not stored.
    /// </summary>
    [Fact]
    public async Task ErrorReportsNeedTheHandedOutPairAndAreStored()
    {
        var (sk, ak) = ApiCrypto.KeyPair(Section["ApiKeyText"]!.GetValue<string>());
        var data = ApiCrypto.EncryptEcb("{\"timestamp\":\"1700000000\",\"log\":\"NullReference at Foo()\"}", ak);

        var refused = await Post("api/client_error_log", ("data", data), ("timestamp", "1700000000"), ("sign", ApiCrypto.Sign(data, VectorTimestamp, "wrong")));
        Assert.Equal(HttpStatusCode.BadRequest, refused.Status);

        var (status, body) = await Post("api/client_error_log", ("data", data), ("timestamp", "1700000000"), ("sign", ApiCrypto.Sign(data, VectorTimestamp, sk)));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(200, JsonNode.Parse(ApiCrypto.DecryptEcb(body, ak)!)!["code"]!.GetValue<int>());

        var list = JsonNode.Parse(await _http.GetStringAsync(_host.BaseUrl + "api/client_error_log/reports"))!;
        Assert.Equal(1, list["count"]!.GetValue<int>());
        Assert.Equal("NullReference at Foo()", list["reports"]![0]!["log"]!.GetValue<string>());
    }

    /// <summary>
    /// Encrypts and signs a report correctly and posts it. The optional form function receives data
    /// and signature and may arrange the fields differently, to break the form while the
    /// cryptography stays right. A status other than 200 must be 400, and its body is then read as
    /// plain JSON.
    /// </summary>
    private async Task<JsonObject> PostReport(string plain, Func<string, string, List<(string, string)>>? form = null)
    {
        var (sk, ak) = ApiCrypto.KeyPair(Section["ApiKeyText"]!.GetValue<string>());
        var data = ApiCrypto.EncryptEcb(plain, ak);
        var sign = ApiCrypto.Sign(data, VectorTimestamp, sk);
        var fields = form?.Invoke(data, sign) ?? [("data", data), ("timestamp", "1700000000"), ("sign", sign)];
        var (status, body) = await Post("api/client_error_log", fields.ToArray());
        if (status == HttpStatusCode.OK) return JsonNode.Parse(ApiCrypto.DecryptEcb(body, ak)!)!.AsObject();
        Assert.Equal(HttpStatusCode.BadRequest, status);
        return JsonNode.Parse(body)!.AsObject();
    }

    /// <summary>
    /// Each row holds the kind, the payload, the expected code and a part of the message. The last
    /// three rows break the form, not the payload, so their payload is empty and goes unused.
    /// </summary>
    public static TheoryData<string, string, int, string> ReportRefusals => new()
    {
        { "empty object", "{}", 4001, "\"timestamp\" is missing" },
        { "no log", """{"timestamp":"1700000000","channel":"1001"}""", 4001, "\"log\" is missing" },
        { "repeated key", """{"timestamp":"1700000000","log":"a","log":"b"}""", 4001, "repeated" },
        { "number member", """{"timestamp":"1700000000","log":"a","uid":5}""", 4001, "\"uid\" must be a JSON string" },
        { "other timestamp", """{"timestamp":"1700000001","log":"a"}""", 4001, "differs" },
        { "too large", "{\"timestamp\":\"1700000000\",\"log\":\"" + new string('x', 70_000) + "\"}", 4001, "too large" },
        { "upper-case sign", "", 4003, "lower-case" },
        { "extra field", "", 4001, "unexpected form field" },
        { "field twice", "", 4001, "more than once" },
    };

    [Theory]
    [MemberData(nameof(ReportRefusals))]
    public async Task ReportsThatBreakTheContractAreRefusedWithTheirCodeAndStoreNothing(string kind, string plain, int code, string msg)
    {
        const string good = """{"timestamp":"1700000000","log":"x"}""";
        // The kind strings must match the rows above: a form case renamed in one place only would
        // fall to the last arm and post its empty payload.
        var reply = kind switch
        {
            "upper-case sign" => await PostReport(good, (d, s) => [("data", d), ("timestamp", "1700000000"), ("sign", s.ToUpperInvariant())]),
            "extra field" => await PostReport(good, (d, s) => [("data", d), ("timestamp", "1700000000"), ("sign", s), ("debug", "1")]),
            "field twice" => await PostReport(good, (d, s) => [("data", d), ("timestamp", "1700000000"), ("timestamp", "1700000000"), ("sign", s)]),
            _ => await PostReport(plain),
        };
        Assert.Equal(code, reply["code"]!.GetValue<int>());
        Assert.Contains(msg, reply["msg"]!.GetValue<string>(), StringComparison.Ordinal);
        Assert.Equal(0, _api.Service!.Reports.Count);
    }

    /// <summary>
    /// With a limit of 2, five reports come as r0 r1, r2 r3 and r4. The last page has no
    /// next_after, which ends the loop; the bound of 5 pages keeps a wrong next_after from looping
    /// forever.
    /// </summary>
    [Fact]
    public async Task StoredReportsAreReadAPageAtATimeAndOutliveTheProcess()
    {
        for (var i = 0; i < 5; i++) Assert.Equal(200, (await PostReport($$"""{"timestamp":"1700000000","log":"r{{i}}"}"""))["code"]!.GetValue<int>());
        var seen = new List<string>();
        string url = "api/client_error_log/reports?limit=2";
        for (var page = 0; page < 5; page++)
        {
            var list = JsonNode.Parse(await _http.GetStringAsync(_host.BaseUrl + url))!;
            Assert.Equal(5, list["total"]!.GetValue<int>());
            seen.AddRange(list["reports"]!.AsArray().Select(r => r!["log"]!.GetValue<string>()));
            if (list["next_after"] is not JsonValue next) break;
            url = "api/client_error_log/reports?limit=2&after=" + next.GetValue<long>();
        }
        Assert.Equal(["r0", "r1", "r2", "r3", "r4"], seen);

        // The first host is stopped before the second opens the same folder, so the reports can
        // only come from disk. Both fields are reassigned, because the assertion reads the new
        // module and DisposeAsync must stop the new host.
        await _host.DisposeAsync();
        _host = await BackendHost.StartAsync(new BackendOptions { DataDirectory = _dir }, [_api = new GameApiModule(_time)]);
        Assert.Equal(5, _api.Service!.Reports.Count);
    }

    [Fact]
    public async Task TheOlderQueryAnswersPlainJson()
    {
        var reply = JsonNode.Parse(await _http.GetStringAsync(_host.BaseUrl + "api/resource_version?spid=1001"))!;
        Assert.Equal(200, reply["code"]!.GetValue<int>());
        var names = reply["data"]!["packages"]!.AsArray().Select(p => p!["package_name"]!.GetValue<string>());
        Assert.Equal(Section["Packages"]!.AsArray().Select(p => p!["name"]!.GetValue<string>()), names);
        Assert.Equal(_host.BaseUrl + "api/client_error_log", reply["data"]!["ClientErrorLogUrl"]!.GetValue<string>());

        // A missing spid is reported in the body alone: GetStringAsync throws on an error status,
        // so the reply must carry a successful one.
        var refused = JsonNode.Parse(await _http.GetStringAsync(_host.BaseUrl + "api/resource_version"))!;
        Assert.Equal(((int)ApiErrorCode.MalformedRequest, "spid is missing"), (refused["code"]!.GetValue<int>(), refused["message"]!.GetValue<string>()));
    }
}
