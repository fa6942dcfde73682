/*
 * Holds the first-screen guide and the repository together in two ways. One test cuts the code
 * blocks out of the guide's text with regular expressions and compares them with the files on
 * disk. The other starts the demo against the shared loopback servers, goes through login and room
 * join to the quest screen, claims a quest, and follows the result to the telemetry and the
 * server's reply.
 */
using System.Text.RegularExpressions;
using Engine.UI;
using GameCore.Services;
using GamePlay;
using GamePlay.Quests;
using TestSupport;

namespace Game.Tests;

/// <summary>The guide docs/first-screen.md: its files are the repository's, and the screen it builds runs.</summary>
public sealed class FirstScreenGuideTests : IClassFixture<GameClient.Tests.Net.GameServerFixture>
{
    private static readonly string Guide = File.ReadAllText(Repo.PathOf("docs", "first-screen.md"));
    private readonly GameClient.Tests.Net.GameServerFixture _servers;

    public FirstScreenGuideTests(GameClient.Tests.Net.GameServerFixture servers) => _servers = servers;

    [Fact]
    public void EveryFileTheGuideShowsIsTheRepositorysFileAndEveryLineItQuotesIsInTheCode()
    {
        // Group 1 is a path in backticks followed by a colon and a blank line, group 2 the fenced
        // text up to the next closing fence. Group 2 keeps its last newline, so the comparison
        // below is exact down to the end of the file.
        var files = Regex.Matches(Guide, "`([^`\\n]+)`:\\n\\n```[a-z]+\\n(.*?)```\\n", RegexOptions.Singleline);
        Assert.Equal(3, files.Count);
        foreach (Match m in files)
            Assert.Equal(File.ReadAllText(Repo.PathOf(m.Groups[1].Value.Split('/'))), m.Groups[2].Value);

        // The UI components are quoted from the demo's package as they stand there.
        var ui = Regex.Match(Guide, "```json\\n(    \"Quests\".*?)\\n```", RegexOptions.Singleline).Groups[1].Value;
        // A pattern that finds nothing yields an empty group, and every text contains the empty
        // string, so without this check the next one would pass on nothing.
        Assert.NotEmpty(ui);
        Assert.Contains(ui, File.ReadAllText(Repo.PathOf("game", "content", "packages", "DefaultPackage", "Assets", "UI", "Game.json")));

        // The two lines that reach the screen, each in the file (of game/GamePlay) its comment names.
        var reach = Regex.Match(Guide, "## 4\\. Reaching it.*?```csharp\\n(.*?)```", RegexOptions.Singleline).Groups[1].Value;
        foreach (var line in reach.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // Each line is split at its first "//": the part before it must occur in the file
            // whose path stands after it.
            var code = line[..line.IndexOf("//", StringComparison.Ordinal)].Trim();
            var file = line[(line.IndexOf("//", StringComparison.Ordinal) + 2)..].Trim();
            Assert.Contains(code, File.ReadAllText(Repo.PathOf(["game", "GamePlay", .. file.Split('/')])));
        }
    }

    [Fact]
    public void TheGuidesScreenListsTheTableAndAClaimSendsTheEventAndTheRequestAndShowsTheReply()
    {
        using var world = new DemoWorld(_servers);
        var telemetry = new RecordedTelemetry();
        GameServices.Telemetry = telemetry;
        world.StartCodeRoot();
        world.Click("btnLogin");
        world.Pump(() => world.Flow.Account != null, "login");
        world.Click("btnStart");
        world.Pump(() => world.Flow.Room?.InRoom == true, "the room join");

        world.Click("btnQuests");
        var screen = Assert.IsType<QuestScreen>(world.Flow.Current);
        var list = screen.View!.GetChild<UIList>("quests")!;
        Assert.Equal(3, list.ItemCount);
        Assert.Equal(new[] { "初次出征", "守住营地", "击败巨魔" }, list.VisibleRows.OrderBy(r => r.Key).Select(r => r.Value.GetChild<UIText>("title")!.Text));

        // Rows are keyed by item index, so key 1 is the second quest, whose id 2 comes back in the
        // reply and in the event.
        var claim = list.VisibleRows[1].GetChild("btnClaim")!.GlobalRect;
        UIStage.Click(claim.X + claim.Width / 2, claim.Y + claim.Height / 2);
        var reply = screen.View.GetChild<UIText>("reply")!;
        world.Pump(() => reply.Text == "服务器回复：claim 2", "the server's reply");
        // The claim must be the latest event reported by the time the reply is shown.
        var (name, properties) = telemetry.Events[^1];
        Assert.Equal(("quest_claimed", 2, 150), (name, properties!["quest"], properties["gold"]));

        world.Click("btnBack");
        Assert.Equal(GameFlow.Lobby, world.Flow.Screens.Current!.Name);
        Assert.Empty(world.Errors);
    }
}
