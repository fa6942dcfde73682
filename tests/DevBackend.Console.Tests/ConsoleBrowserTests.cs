/*
 * Checks the console's telemetry, packages and servers views as a user sees them in the browser.
 * Each test starts a ConsoleFixture and then opens a Browser on one view, picked by the URL's
 * fragment; disposal runs in reverse, so the browser closes before the backend it talks to. Events
 * and reports added after the page has opened must appear through its live stream. Expect retries
 * until its time limit, while a plain Assert looks once and so needs an Expect before it that has
 * waited for the data.
 */
using System.Text.Json.Nodes;
using GameCommon;
using Microsoft.Playwright;
using static Microsoft.Playwright.Assertions;

namespace DevBackend.Console.Tests;

/// <summary>The console in headless Chromium against the running backend; each view is photographed.</summary>
public class ConsoleBrowserTests
{
    [ChromiumFact]
    public async Task EventsOfARealClientReachTheLiveViewWithoutAReloadAndTheChartCountsThemAndFollowsTheFilter()
    {
        await using var f = await ConsoleFixture.StartAsync(publish: false);
        await using var b = await Browser.OpenAsync(f.ConsoleUrl + "#telemetry");
        using var client = new TrackingClient(f.Backend.Context.Addresses["logevent"]);
        // A locator is a query and not a snapshot: it is evaluated anew at each check, so it can
        // be made before any row exists.
        var rows = b.Page.Locator("#events tbody tr");
        // The stream pushes new events every 250 ms; the limit only bounds a broken stream (no reload happens).
        var live = new LocatorAssertionsToHaveCountOptions { Timeout = 10_000 };

        // Delivered means stored: from here the page shows them by itself.
        client.Deliver((CLogEventDefine.eCSharpRun, ""), (CLogEventDefine.eBeforeInitResVersion, ""));
        // Waiting here keeps the two deliveries apart, so the page has to add the third event to
        // rows it already shows.
        await Expect(rows).ToHaveCountAsync(2, live);
        client.Deliver((CLogEventDefine.eInitResVersion, ""));
        await Expect(rows).ToHaveCountAsync(3, live);
        // Newest first.
        await Expect(rows.Nth(0).Locator("td").Nth(1)).ToHaveTextAsync("eInitResVersion");
        // Nth counts from zero: row 2 is the oldest of three, and cells 0, 1 and 2 hold the time,
        // the name and the device.
        await Expect(rows.Nth(2).Locator("td").Nth(1)).ToHaveTextAsync("eCSharpRun");
        await Expect(rows.Nth(0).Locator("td").Nth(2)).ToHaveTextAsync(LogEventUtils.GetOrCreateVisitorId());

        // The chart has one series per name, each with its count in this minute's window.
        foreach (var name in new[] { "eCSharpRun", "eBeforeInitResVersion", "eInitResVersion" })
            await Expect(b.Page.Locator($"#chart .u-series[data-name='{name}']")).ToHaveAttributeAsync("data-total", "1");
        // A second eCSharpRun raises its series from 1 to 2. It also makes four rows in the table,
        // two of which the name filter below has to find.
        client.Deliver((CLogEventDefine.eCSharpRun, "again"));
        await Expect(b.Page.Locator("#chart .u-series[data-name='eCSharpRun']")).ToHaveAttributeAsync("data-total", "2");

        // Error reports, grouped by text, arrive by the same stream.
        var reports = f.GameApi.Service!.Reports;
        foreach (var text in new[] { "NullReferenceException at Battle.Start", "NullReferenceException at Battle.Start", "asset missing: Hero=>=>  at Loader.Load()=>  at Boot.Run()" })
        {
            var at = DateTimeOffset.UtcNow.ToString("O");
            reports.Add(at, new JsonObject { ["log"] = text, ["main_ver"] = "1.0", ["sub_ver"] = "3", ["received_utc"] = at });
        }
        // Three reports make two rows: the repeated text leads with a count of 2, and the single
        // asset report follows. Waiting for the first row also precedes the one-time read of the
        // second.
        var firstError = b.Page.Locator("#errors tbody tr").First;
        await Expect(firstError).ToContainTextAsync("NullReferenceException at Battle.Start");
        await Expect(firstError.Locator("td").First).ToHaveTextAsync("2");
        // A stack trace the client flattened with "=>" is shown with its lines.
        Assert.Equal("asset missing: Hero\n  at Loader.Load()\n  at Boot.Run()", await b.Page.Locator("#errors tbody tr").Nth(1).Locator("td").Nth(1).InnerTextAsync());
        // Taken before the filter is applied, so the picture has all the events, series and
        // errors.
        await b.ScreenshotAsync("telemetry");

        // The name filter restarts the view with matching events only.
        await b.Page.FillAsync("#filter input[name=name]", "eCSharpRun");
        await b.Page.ClickAsync("#filter button[type=submit]");
        // The table goes from four rows to two, so the wait ends only when the rows that do not
        // match are gone.
        await Expect(rows).ToHaveCountAsync(2);
        // Given an array, the assertion wants exactly as many elements as entries, matched in
        // order.
        await Expect(rows.Locator("td:nth-child(2)")).ToHaveTextAsync(new[] { "eCSharpRun", "eCSharpRun" });
        // The chart follows the name filter.
        await Expect(b.Page.Locator("#chart .u-series[data-name]")).ToHaveCountAsync(1);

        // Every time in one ISO form, in the time zone the header names.
        var iso = new System.Text.RegularExpressions.Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$");
        await Expect(rows.Nth(0).Locator("td").First).ToHaveTextAsync(iso);
        await Expect(b.Page.Locator("#errors tbody tr").First.Locator("td").Nth(3)).ToHaveTextAsync(iso);
        // A text such as "times: Local (UTC+01:00)" matches: some zone name, then the offset with
        // its sign and two digits each for hours and minutes.
        await Expect(b.Page.Locator("#zone")).ToHaveTextAsync(new System.Text.RegularExpressions.Regex(@"^times: .+ \(UTC[+-]\d\d:\d\d\)$"));
    }

    [ChromiumFact]
    public async Task PropertiesShowAsAFoldedMembersTableTablesArePagedAndTheExportFollowsTheFilter()
    {
        await using var f = await ConsoleFixture.StartAsync(publish: false);
        await using var b = await Browser.OpenAsync(f.ConsoleUrl + "#telemetry");
        f.StoreEvents(("eClickLogin", "phone-a", new JsonObject { ["step"] = 2, ["where"] = new JsonObject { ["screen"] = "login", ["level"] = 3 } }));
        var cell = b.Page.Locator("#events tbody tr td.props").First;
        // The folded line lists the top-level members and cuts a nested object to an ellipsis. The
        // longer limit leaves time for the event to arrive by the stream.
        await Expect(cell.Locator("summary")).ToHaveTextAsync("step: 2, where: …", new LocatorAssertionsToHaveTextOptions { Timeout = 10_000 });
        await Expect(cell.Locator("dl.members").First).Not.ToBeVisibleAsync();
        await cell.Locator("summary").ClickAsync();
        // The names come in document order from two levels: screen and level belong to the object
        // under where and follow it.
        await Expect(cell.Locator("dl.members dt")).ToHaveTextAsync(new[] { "step", "where", "screen", "level" });

        // Tables show 25 rows a page.
        f.StoreEvents(Enumerable.Range(0, 30).Select(i => ("eTick", "phone-b", new JsonObject { ["i"] = i })).ToArray());
        // The child steps count only the table's own rows and not those of a table nested in a
        // cell; :visible leaves out rows that are hidden.
        var shown = b.Page.Locator("#events > tbody > tr:visible");
        // Thirty ticks and the login event make 31, so the first page holds 25 and the second the
        // other 6.
        await Expect(b.Page.Locator("#events-pager .where")).ToHaveTextAsync("1–25 of 31", new LocatorAssertionsToHaveTextOptions { Timeout = 10_000 });
        await Expect(shown).ToHaveCountAsync(25);
        await b.Page.ClickAsync("#events-pager .on");
        await Expect(b.Page.Locator("#events-pager .where")).ToHaveTextAsync("26–31 of 31");
        await Expect(shown).ToHaveCountAsync(6);
        // The login event was stored before the ticks, so newest first puts it in the last row of
        // the last page.
        await Expect(shown.Last.Locator("td").Nth(1)).ToHaveTextAsync("eClickLogin");
        await Expect(b.Page.Locator("#events-pager .on")).ToBeDisabledAsync();

        await b.Page.FillAsync("#filter input[name=name]", "login");
        await b.Page.ClickAsync("#filter button[type=submit]");
        // Submitting the form also rewrites the export link, so a download holds what the filter
        // matches.
        await Expect(b.Page.Locator("#export")).ToHaveAttributeAsync("href", "/console/api/events/export?name=login");
    }

    [ChromiumFact]
    public async Task BuiltWithoutTheChartLibraryTheConsoleShowsItsTablesAndSaysHowToAddTheChart()
    {
        await using var f = await ConsoleFixture.StartAsync(publish: false);
        // Both the script and the style sheet of the chart library get a 404; the leading **
        // matches whatever path comes before the file name.
        await using var b = await Browser.OpenAsync(f.ConsoleUrl + "#telemetry", "**/uPlot.iife.min.js", "**/uPlot.min.css");
        using var client = new TrackingClient(f.Backend.Context.Addresses["logevent"]);
        client.Deliver((CLogEventDefine.eCSharpRun, ""));
        // The row shows that the stream and the table carry on without the chart script.
        await Expect(b.Page.Locator("#events tbody tr")).ToHaveCountAsync(1, new LocatorAssertionsToHaveCountOptions { Timeout = 10_000 });
        await Expect(b.Page.Locator("#chart .chart-missing")).ToContainTextAsync("\"npm ci\" in server/DevBackend/Console/web");
        // Exactly one notice, even though an event has arrived since the page opened.
        await Expect(b.Page.Locator("#chart .chart-missing")).ToHaveCountAsync(1);
    }

    [ChromiumFact]
    public async Task ThePackagesViewListsWhatPackBuilderPublishedAndComparesTwoVersions()
    {
        await using var f = await ConsoleFixture.StartAsync();
        await using var b = await Browser.OpenAsync(f.ConsoleUrl + "#packages");
        var defaults = b.Page.Locator("#packages tbody tr[data-package='DefaultPackage']");
        // One row a version, so the two publishes give two.
        await Expect(defaults).ToHaveCountAsync(2);
        // Newest first, marked as the version the game API announces.
        await Expect(defaults.Nth(0)).ToContainTextAsync(ConsoleFixture.SecondVersion + "  ← announced");
        await Expect(defaults.Nth(1)).ToContainTextAsync(ConsoleFixture.FirstVersion);
        await Expect(defaults.Nth(0)).ToContainTextAsync("published as " + ConsoleFixture.SecondVersion);
        // Between the publishes only DefaultPackage's content changes, so the top row of the other
        // two packages still names the first version.
        foreach (var package in new[] { "CodePackage", "ConfigPackage" })
            await Expect(b.Page.Locator($"#packages tbody tr[data-package='{package}']").First).ToContainTextAsync(ConsoleFixture.FirstVersion);

        // The option's value is a JSON array of package and build. It is chosen before the
        // versions, which belong to that pair.
        await b.Page.SelectOptionAsync("#diff-package", """["DefaultPackage","1"]""");
        await b.Page.SelectOptionAsync("#diff-from", ConsoleFixture.FirstVersion);
        await b.Page.SelectOptionAsync("#diff-to", ConsoleFixture.SecondVersion);
        await b.Page.ClickAsync("#diff-form button");
        // The counts cover the package's two bundles: the UI one changed and the other did not.
        await Expect(b.Page.Locator("#diff p")).ToContainTextAsync("0 added, 1 changed, 0 removed, 1 unchanged");
        await Expect(b.Page.Locator("#diff p")).ToContainTextAsync("in whole files,");
        await Expect(b.Page.Locator("#diff p")).ToContainTextAsync("with delta updates.");
        await Expect(b.Page.Locator("#diff table")).ToContainTextAsync("assets_ui");
        await b.ScreenshotAsync("packages");
    }

    [ChromiumFact]
    public async Task TheGameServersViewShowsRoomsMembersAndPacketRates()
    {
        await using var f = await ConsoleFixture.StartAsync(publish: false);
        using var ann = await f.JoinAsync("arena", "ann");
        using var bob = await f.JoinAsync("arena", "bob");
        await using var b = await Browser.OpenAsync(f.ConsoleUrl + "#servers");
        // A row's text is that of its cells with nothing between them, so the room name arena runs
        // straight into its member list.
        await Expect(b.Page.Locator("#rooms tbody tr")).ToHaveTextAsync(new[] { "arenaann (tcp), bob (tcp)" });
        await Expect(b.Page.Locator("#by-transport")).ToHaveTextAsync("tcp: 2");

        // Echoes for a few seconds: the rate shows while they flow (bounded loop).
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(4));
        var pinging = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                await ConsoleFixture.SendEchoAsync(ann);
                // The pause limits the loop to about 50 echoes a second.
                await Task.Delay(20);
            }
        });
        await Expect(b.Page.Locator("#pps-in")).Not.ToHaveTextAsync("0", new() { Timeout = 3000 });
        await b.ScreenshotAsync("servers");
        // Awaited so that the loop has ended before ann's connection is disposed, and so that a
        // failed send fails the test.
        await pinging;
    }
}
