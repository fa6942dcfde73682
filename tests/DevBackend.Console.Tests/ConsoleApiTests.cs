/*
 * Checks what the console's HTTP endpoints return for packages, events, errors and game servers,
 * and that the page's icon is served. Each test starts its own ConsoleFixture with its own folder
 * and backend, which is why exact totals and whole lists can be compared. Data goes in by
 * publishing, through the stores, with a tracking client or over TCP, and comes back through
 * GetJson. Tests that need no packages pass publish: false to skip the publishing step.
 */
using Engine.Platform;
using GameCommon;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;

namespace DevBackend.Console.Tests;

/// <summary>The console's read-outs over HTTP, as the page fetches them.</summary>
public class ConsoleApiTests
{
    /// <summary>
    /// The path is appended to ConsoleUrl as it stands, so it starts with a slash and has its query
    /// values already escaped. GetFromJsonAsync throws on a status that is not a success, so a
    /// failing endpoint ends the test here and not at some null further on.
    /// </summary>
    private static async Task<JsonNode> GetJson(ConsoleFixture f, string path)
    {
        using var http = new HttpClient();
        return (await http.GetFromJsonAsync<JsonNode>(f.ConsoleUrl + path))!;
    }

    [Fact]
    public async Task PackagesListVersionsWithSizesAndTheDiffCountsOnlyChangedBundlesAsDownload()
    {
        await using var f = await ConsoleFixture.StartAsync();
        var list = await GetJson(f, "/api/packages");
        // Single fails both when the package is missing and when it is listed twice.
        var defaults = list["packages"]!.AsArray().Single(p => (string)p!["name"]! == "DefaultPackage")!;
        Assert.Equal(ConsoleFixture.SecondVersion, (string)defaults["announced"]!);
        var build = defaults["builds"]![0]!;
        Assert.Equal("1", (string)build["build"]!);
        Assert.Equal(ConsoleFixture.SecondVersion, (string)build["latest"]!);
        var versions = build["versions"]!.AsArray();
        // Newest first, the reverse of the order in which the fixture publishes them.
        Assert.Equal(new[] { ConsoleFixture.SecondVersion, ConsoleFixture.FirstVersion }, versions.Select(v => (string)v!["version"]!));
        // The two bundles are the UI one, whose Title.json the fixture rewrites, and the one with
        // CodeRoot.json, which stays the same and gives the unchanged count of 1 below.
        Assert.All(versions, v => Assert.Equal(2, (int)v!["bundles"]!));
        // The builder's notes: the publish's note; no commit outside git; no rollback.
        Assert.Equal(versions.Select(v => "published as " + (string)v!["version"]!), versions.Select(v => (string)v!["note"]!));
        Assert.All(versions, v => Assert.Null(v!["commit"]));
        Assert.All(versions, v => Assert.Null(v!["rollbackOf"]));

        var diff = await GetJson(f, $"/api/packages/diff?package=DefaultPackage&build=1&from={ConsoleFixture.FirstVersion}&to={ConsoleFixture.SecondVersion}");
        var changed = Assert.Single(diff["changed"]!.AsArray())!;
        Assert.Equal("assets_ui", (string)changed["name"]!);
        Assert.Empty(diff["added"]!.AsArray());
        Assert.Empty(diff["removed"]!.AsArray());
        Assert.Equal(1, (int)diff["unchanged"]!);
        // The download is the changed bundle's new file, and the sizes are those of the files served.
        var served = Directory.GetFiles(Path.Combine(f.Folder, "served", "StandaloneWindows64", "DefaultPackage", "1"), "assets_ui_*.bundle")
            .Select(p => new FileInfo(p).Length).ToHashSet();
        // The file pattern can match the UI bundle of either version, so this alone would not tell
        // old from new; the next check ties the size to the new file through toSize.
        Assert.Contains((long)diff["downloadBytes"]!, served);
        Assert.Equal((long)changed["toSize"]!, (long)diff["downloadBytes"]!);
        // Bundles this small have no chunk index: a delta update fetches them whole too.
        Assert.Equal((long)diff["downloadBytes"]!, (long)diff["deltaBytes"]!);
        // The newer total is the older one less the old UI bundle plus the new one. With an older
        // total of 1000 bytes and a bundle that grows from 300 to 320, the newer total would have
        // to be 1020.
        Assert.Equal((long)versions[0]!["bytes"]!, (long)versions[1]!["bytes"]! - (long)changed["fromSize"]! + (long)changed["toSize"]!);
    }

    /// <summary>
    /// The first three queries each spoil one value and keep the others valid: an unpublished
    /// version, then a package and a build that step out of their folder with dots. The last gives
    /// no parameters. The version numbers repeat the fixture's constants and must change with them,
    /// or the second and third queries would get their 404 for another reason.
    /// </summary>
    [Theory]
    [InlineData("package=DefaultPackage&build=1&from=20261201100000&to=nope")]
    [InlineData("package=../StandaloneWindows64&build=1&from=20261201100000&to=20261202100000")]
    [InlineData("package=DefaultPackage&build=..&from=20261201100000&to=20261202100000")]
    [InlineData("")]
    public async Task ADiffOfAnythingNotOnTheShelfIsNotFound(string query)
    {
        await using var f = await ConsoleFixture.StartAsync();
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(f.ConsoleUrl + "/api/packages/diff?" + query)).StatusCode);
    }

    [Fact]
    public async Task ThePageNamesItsIconAndTheIconIsServed()
    {
        await using var f = await ConsoleFixture.StartAsync(publish: false);
        using var http = new HttpClient();
        var page = await http.GetStringAsync(f.ConsoleUrl);
        // The icon's address is read from the page's own markup and resolved against the console's
        // URL, as a browser resolves a link, so the icon may move without a change here.
        var href = System.Text.RegularExpressions.Regex.Match(page, "<link rel=\"icon\" href=\"([^\"]+)\"").Groups[1].Value;
        using var icon = await http.GetAsync(new Uri(new Uri(f.ConsoleUrl), href));
        Assert.Equal(HttpStatusCode.OK, icon.StatusCode);
        Assert.Equal("image/svg+xml", icon.Content.Headers.ContentType?.MediaType);
        Assert.StartsWith("<svg", await icon.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task EventsFilterByPartsOfNameAndDeviceAndByTimeNewestFirstWithSecretMembersMaskedAndTheChartFollows()
    {
        await using var f = await ConsoleFixture.StartAsync(publish: false);
        // A bound one second earlier than the events: as "to" it shuts out all three, as "from" it
        // lets all three in.
        var before = DateTimeOffset.UtcNow.AddSeconds(-1);
        f.StoreEvents(
            ("eCSharpRun", "phone-a", new JsonObject { ["step"] = 1 }),
            ("eClickLogin", "phone-b", new JsonObject { ["token"] = "t-123", ["nested"] = new JsonObject { ["SessionKey"] = "s-9", ["level"] = 3 } }),
            ("eCSharpRun", "phone-b", new JsonObject()));

        // Flattens a list to name@device pairs in their order, so that one string comparison
        // checks content, count and order together.
        string Names(JsonNode list) => string.Join(",", list.AsArray().Select(e => (string)e!["name"]! + "@" + (string)e["device"]!));
        Assert.Equal("eCSharpRun@phone-b,eClickLogin@phone-b,eCSharpRun@phone-a", Names(await GetJson(f, "/api/events")));
        Assert.Equal("eCSharpRun@phone-b,eCSharpRun@phone-a", Names(await GetJson(f, "/api/events?name=eCSharpRun")));
        Assert.Equal("eCSharpRun@phone-b,eClickLogin@phone-b", Names(await GetJson(f, "/api/events?device=phone-b")));
        // Parts of a name or device in any letter case; '_' and '%' are taken literally.
        Assert.Equal("eCSharpRun@phone-b,eCSharpRun@phone-a", Names(await GetJson(f, "/api/events?name=sharp")));
        // Both filters must hold: E-B alone matches two events, and LOGIN narrows them to one.
        Assert.Equal("eClickLogin@phone-b", Names(await GetJson(f, "/api/events?name=LOGIN&device=E-B")));
        // As a wildcard, the underscore would make e_ match all three names. In the next query %25
        // is the escaped percent sign, which as a wildcard would match every device.
        Assert.Equal("", Names(await GetJson(f, "/api/events?name=e_")));
        Assert.Equal("", Names(await GetJson(f, "/api/events?device=%25")));
        // The "O" format ends in +00:00, and a bare plus in a query is read as a space, so the
        // time has to be escaped.
        Assert.Equal("", Names(await GetJson(f, "/api/events?to=" + Uri.EscapeDataString(before.ToString("O")))));
        Assert.Equal(3, (await GetJson(f, "/api/events?from=" + Uri.EscapeDataString(before.ToString("O")))).AsArray().Count);

        // The export holds what the filter matches, one event a line, as a download.
        using (var http = new HttpClient())
        using (var export = await http.GetAsync(f.ConsoleUrl + "/api/events/export?device=phone-b"))
        {
            Assert.Equal("attachment", export.Content.Headers.ContentDisposition?.DispositionType);
            var lines = (await export.Content.ReadAsStringAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Each line is parsed alone, so a line that is not complete JSON fails here; the array
            // only serves to reuse Names.
            Assert.Equal("eCSharpRun@phone-b,eClickLogin@phone-b", Names(new JsonArray(lines.Select(l => JsonNode.Parse(l)).ToArray())));
        }

        var login = (await GetJson(f, "/api/events?name=eClickLogin"))[0]!["properties"]!;
        Assert.Equal("""{"token":"•••","nested":{"SessionKey":"•••","level":3}}""", login.ToJsonString(new System.Text.Json.JsonSerializerOptions
        {
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }));

        // The chart holds the arrivals by name (summed over the window: the test may cross a minute).
        async Task<Dictionary<string, long>> Counted(string query = "")
        {
            var minutes = await GetJson(f, "/api/minutes" + query);
            // The window has 30 entries however few of its minutes saw an event.
            Assert.Equal(30, minutes["minutes"]!.AsArray().Count);
            return minutes["series"]!.AsArray().ToDictionary(s => (string)s!["name"]!, s =>
            {
                // Checked for each series, so that the comparisons below can look at totals alone.
                Assert.Equal((long)s!["total"]!, s["counts"]!.AsArray().Sum(c => (long)c!));
                return (long)s["total"]!;
            });
        }
        Assert.Equal(new Dictionary<string, long> { ["eCSharpRun"] = 2, ["eClickLogin"] = 1 }, await Counted());
        // The chart follows the name filter.
        Assert.Equal(new Dictionary<string, long> { ["eClickLogin"] = 1 }, await Counted("?name=click"));
        // Counts carry over between updates: later arrivals add to them, earlier ones are not counted twice.
        f.StoreEvents(("eClickLogin", "phone-c", new JsonObject()));
        // Only eClickLogin rises, from 1 to 2. Counting the stored events again on top of the held
        // counts would give 4 and 3.
        Assert.Equal(new Dictionary<string, long> { ["eCSharpRun"] = 2, ["eClickLogin"] = 2 }, await Counted());
    }

    [Fact]
    public async Task EventPropertiesOfTheGameReachTheStoreAndTheConsoleIntactAndAnEventTextIsNotSent()
    {
        await using var f = await ConsoleFixture.StartAsync(publish: false);
        using var client = new TrackingClient(f.Backend.Context.Addresses["logevent"]);
        client.Deliver((CLogEventDefine.eClickLogin, "only-for-the-log"));
        client.Manager.LogEvent(CLogEventDefine.eEnterScene, new Dictionary<string, object?> { ["scene"] = "result", ["outcome"] = "win", ["seconds"] = 41.5 });
        client.Manager.LogNamedEvent("quest_claimed", new Dictionary<string, object?> { ["quest"] = "初次出征", ["gold"] = 50, ["first"] = true, ["note"] = null });
        // Passes no events of its own: it delivers the two logged just above, so the read that
        // follows finds them stored.
        client.Deliver();

        // Single also proves that the event was stored once and not repeated.
        JsonNode Props(JsonNode list, string name) => list.AsArray().Single(e => (string)e!["name"]! == name)!["properties"]!;
        var events = await GetJson(f, "/api/events");
        var scene = Props(events, "eEnterScene");
        // 41.5 has an exact binary form, so the double can be compared without a tolerance.
        Assert.Equal(("result", "win", 41.5), ((string)scene["scene"]!, (string)scene["outcome"]!, (double)scene["seconds"]!));
        var quest = Props(events, "quest_claimed");
        Assert.Equal(("初次出征", 50, true), ((string)quest["quest"]!, (int)quest["gold"]!, (bool)quest["first"]!));
        Assert.Equal(Device.Model, (string)quest["device_model"]!); // the session's device properties travel beside the game's
        Assert.DoesNotContain("only-for-the-log", events.ToJsonString());
    }

    [Fact]
    public async Task ErrorReportsAreGroupedByTextMostFrequentFirst()
    {
        await using var f = await ConsoleFixture.StartAsync(publish: false);
        var reports = f.GameApi.Service!.Reports;
        // "b" is reported first but only once, so "a" with two reports must lead by count and not
        // by arrival. The last field is a plain label in place of a time; it comes back as first
        // and last, t2 and t3 for "a".
        var texts = new[] { ("b", "1.0", "2", "t1"), ("a", "1.0", "2", "t2"), ("a", "1.1", "0", "t3") };
        foreach (var (text, main, sub, at) in texts)
            reports.Add(at, new JsonObject { ["log"] = text, ["main_ver"] = main, ["sub_ver"] = sub, ["received_utc"] = at, ["sign"] = "never shown" });
        var summary = await GetJson(f, "/api/errors");
        Assert.Equal(3, (int)summary["total"]!);
        // Versions are main_ver and sub_ver joined by a dot, so 1.0 and 2 give 1.0.2. Comparing
        // the whole text also fixes the order of members and fails if sign or any other extra
        // member turns up.
        Assert.Equal("""[{"text":"a","count":2,"first":"t2","last":"t3","versions":["1.0.2","1.1.0"]},{"text":"b","count":1,"first":"t1","last":"t1","versions":["1.0.2"]}]""",
            summary["groups"]!.ToJsonString());
    }

    [Fact]
    public async Task GameServersShowRoomsMembersAndPacketCountsEachWay()
    {
        await using var f = await ConsoleFixture.StartAsync(publish: false);
        // Ann has to join before Bob: that makes her connections[0] and gives her the extra packet
        // announcing him. JoinAsync returns only after the server's reply, so the order is
        // certain.
        using var ann = await f.JoinAsync("arena", "ann");
        using var bob = await f.JoinAsync("arena", "bob");
        for (var i = 0; i < 5; i++) await ConsoleFixture.SendEchoAsync(ann);

        // The echoes are counted as they are handled; wait for them (bounded).
        JsonNode servers = null!;
        for (var attempt = 0; attempt < 100; attempt++)
        {
            servers = await GetJson(f, "/api/servers");
            // Stops as soon as the join and five echoes are counted. After 100 tries with pauses
            // of 20 ms, about two seconds plus the requests, the loop gives up and the checks
            // below report on the last answer read.
            if ((long)servers["connections"]![0]!["packetsIn"]! == 6) break;
            await Task.Delay(20);
        }
        Assert.Equal("""{"tcp":2}""", servers["byTransport"]!.ToJsonString());
        Assert.Equal("""[{"name":"arena","members":[{"name":"ann","transport":"tcp"},{"name":"bob","transport":"tcp"}]}]""", servers["rooms"]!.ToJsonString());
        var first = servers["connections"]![0]!;
        Assert.Equal("ann", (string)first["member"]!);
        Assert.Equal(6, (long)first["packetsIn"]!);   // join and five echoes
        Assert.Equal(7, (long)first["packetsOut"]!);  // joined, bob joined, five echoes
    }
}
