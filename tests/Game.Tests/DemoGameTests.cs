using GameCommon;
using System.Text.Json.Nodes;
using Engine.UI;
using GameClient.Tests.Net;
using GameCore.Rooms;
using GamePlay.Screens;

namespace Game.Tests;

/// <summary>The demo game from its code root to the result screen, headless, against the backend's room service.</summary>
public sealed class DemoGameTests : IClassFixture<GameServerFixture>
{
    private readonly GameServerFixture _servers;

    public DemoGameTests(GameServerFixture servers) => _servers = servers;

    [Fact]
    public void CodeRootReadsTheConfigPackageClosesTheLoadingViewAndShowsTheTitle()
    {
        using var world = new DemoWorld(_servers);
        Assert.NotNull(GameCommon.UIManager.GetInstance().loadingUIPanel);
        world.StartCodeRoot();

        Assert.Contains(world.Logs, l => l.Text.StartsWith("[CodeRoot] 游戏代码启动", StringComparison.Ordinal));
        Assert.Contains(world.Logs, l => l.Text.Contains("ConfigPackage:Assets/Config/game.json: room 星夜一号", StringComparison.Ordinal));
        Assert.Null(GameCommon.UIManager.GetInstance().loadingUIPanel);
        var title = Assert.IsType<TitleScreen>(world.Flow.Current);
        Assert.Equal("星夜远征", title.View!.GetChild<UIText>("title")!.Text);
        Assert.True(title.View.GetChild("btnLogin")!.Visible);
        Assert.False(title.View.GetChild("btnStart")!.Visible);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void WhenTheRoomNumbersThePlayersNameTheHeaderShowsTheSameName()
    {
        using var world = new DemoWorld(_servers);
        world.StartCodeRoot();
        world.Click("btnLogin");
        world.Pump(() => world.Flow.Account != null, "login");
        var nick = world.Flow.Account!.NickName;
        // Someone already uses the player's name in the room.
        var other = new RoomClient(webSocket: false);
        other.Join(_servers.TcpHost + ":" + _servers.TcpPort, "星夜一号", nick);
        world.Pump(() => other.InRoom, "the other member's join");

        world.Click("btnStart");
        var lobby = Assert.IsType<LobbyScreen>(world.Flow.Current);
        world.Pump(() => world.Flow.Room?.InRoom == true, "the room join");
        var own = world.Flow.Room!.MemberName;
        Assert.NotEqual(nick, own);
        Assert.Equal(own, lobby.View!.GetChild<UIText>("accountText")!.Text);
        var me = lobby.View.GetChild<UIPanel>("roomPanel/members")!.Children.OfType<UIPanel>().Single(r => r.GetChild<UIText>("tag")!.Text == "我");
        Assert.Equal(own, me.GetChild<UIText>("name")!.Text);
        other.Leave();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LoginLobbyBattleAndResultThroughClicks(bool webSocket)
    {
        using var world = new DemoWorld(_servers, webSocket);
        var telemetry = new RecordedTelemetry();
        GameCore.Services.GameServices.Telemetry = telemetry;
        world.StartCodeRoot();

        world.Click("btnLogin");
        world.Pump(() => world.Flow.Account != null, "login");
        var account = world.Flow.Account!;
        var title = world.Flow.Current!.View!;
        Assert.Contains(account.NickName, title.GetChild<UIText>("accountPanel/accountText")!.Text);
        Assert.True(title.GetChild("btnStart")!.Visible);

        // Someone is already in the room: the lobby lists both.
        var other = new RoomClient(webSocket: false);
        other.Join(_servers.TcpHost + ":" + _servers.TcpPort, "星夜一号", webSocket ? "路人乙" : "路人甲");
        world.Pump(() => other.InRoom, "the other member's join");

        world.Click("btnStart");
        var lobby = Assert.IsType<LobbyScreen>(world.Flow.Current);
        world.Pump(() => world.Flow.Room?.InRoom == true && world.Flow.Room.Members.Count >= 2, "the room join");
        Assert.Equal(webSocket, world.Flow.Room!.WebSocket);
        var rows = lobby.View!.GetChild<UIPanel>("roomPanel/members")!.Children.OfType<UIPanel>()
            .Select(r => r.GetChild<UIText>("name")!.Text).ToList();
        Assert.Contains(account.NickName, rows);
        Assert.Contains(other.MemberName, rows);
        // Two of the three places are taken: the third waits, and the panel ends above the battle button.
        Assert.Equal(3, rows.Count);
        Assert.Equal("等待队友加入……", rows[^1]);
        var panel = lobby.View!.GetChild<UIPanel>("roomPanel")!;
        Assert.True(panel.Y + panel.Height < lobby.View!.GetChild("btnBattle")!.Y, "the room panel runs into the battle button");

        world.Click("btnBattle");
        var battle = Assert.IsType<BattleScreen>(world.Flow.Current);
        Assert.Equal(6, battle.Units.Count);
        // Every portrait drawn on the field comes out of the one run-time atlas.
        var atlas = battle.Portraits.Atlas.GetAtlasTexture();
        foreach (var unit in battle.Units.Values)
            Assert.Same(atlas, unit.View.GetChild<UIPanel>("portrait")!.GetChild<UIImage>("picture")!.Texture!.Texture);

        // The first special skill is ready at the start: a click on the swordsman's button is a cast request.
        world.Click("skills/skill1/btn");
        // The button shows the cast at once, before any battle event arrives.
        Assert.Equal("释放中……", battle.View!.GetChild<UIText>("skills/skill1/btn/state")!.Text);
        Assert.Contains(world.Logs, l => l.Text.Contains("[BattleLib]", StringComparison.Ordinal) && l.Text.Contains("cast", StringComparison.OrdinalIgnoreCase));
        world.Click("btnAuto");
        Assert.True(battle.Session!.IsAuto);
        Assert.Equal("自动：开", battle.View!.GetChild<UIButton>("btnAuto")!.Title);

        var sawNumbers = false;
        var sawSparks = false;
        for (var i = 0; i < 30 * 120 && world.Flow.Current == battle; i++)
        {
            world.Host.RunFrames(1, 1.0 / 30);
            var numbers = battle.Numbers?.Showing.ToList() ?? new();
            sawNumbers |= numbers.Count > 0;
            // A floating number stays clear of the portrait of the unit it is over, and of the other numbers over it.
            foreach (var (text, target) in numbers)
            {
                var portrait = battle.Units[target].View.GetChild("portrait")!.GlobalRect;
                Assert.False(text.GlobalRect.Overlaps(portrait), $"\"{text.Text}\" at {text.GlobalRect} covers its unit's portrait at {portrait}");
                Assert.DoesNotContain(numbers, o => o.Target == target && o.Text != text
                    && Math.Abs(o.Text.Y + o.Text.Height / 2 - (text.Y + text.Height / 2)) < (o.Text.FontSize + text.FontSize) * 0.6f - 0.01f);
            }
            sawSparks |= battle.SparksInFlight > 0;
        }
        Assert.True(sawNumbers, "no floating damage numbers");
        Assert.True(sawSparks, "no hit effects");
        // A spark is made from the pooled template once its asynchronous load ends, in real time, while the manual
        // frames may run the whole battle first; a spark made after the battle comes straight back (the field is
        // gone). So every spark is waited for instead of counted at the last frame.
        world.Pump(() => battle.SparksInFlight == 0, "every spark back in the pool");
        // The sparks came from the resource manager's pool and went back into it.
        Assert.True(GameCommon.ObjectPoolManager.GetInstance().GetOrCreatePool(BattleScreen.HitSparkTemplate).CachedCount > 0);

        var result = Assert.IsType<ResultScreen>(world.Flow.Current);
        var json = JsonNode.Parse(world.Flow.LastResult!)!.AsObject();
        Assert.Equal("finished", json["state"]!.ToString());
        Assert.Equal(json["is_win"]!.GetValue<bool>() ? "胜利" : "失败", result.Outcome);
        var statRows = result.View!.GetChild<UIPanel>("card/stats")!.Children.OfType<UIPanel>().ToList();
        Assert.Equal(6, statRows.Count);
        // Each figure sits in its own column: the same place in every row, under its column head.
        var units = json["units"]!.AsArray();
        Assert.Equal(units.Select(u => Math.Round(u!["damage_dealt"]!.GetValue<double>()).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            statRows.Select(r => r.GetChild<UIText>("damage")!.Text));
        Assert.Single(statRows.Select(r => r.GetChild("healing")!.X).Distinct());
        Assert.Equal(result.View!.GetChild("card/colHealing")!.X + result.View!.GetChild("card/colHealing")!.Width,
            result.View!.GetChild("card/stats")!.X + statRows[0].GetChild("healing")!.X + statRows[0].GetChild("healing")!.Width);

        world.Click("card/btnLobby");
        Assert.IsType<LobbyScreen>(world.Flow.Current);
        world.Pump(() => world.Flow.Room?.InRoom == true, "the room again");
        world.Host.RunFrames(3);
        Assert.Empty(world.Errors);
        other.Leave();

        // What happened travels as properties; entering the game and the server count once per session, not per lobby.
        Assert.Equal(new[] { "eGamePlayMainRun", "eClickLogin", "eLoginSDKAccount", "eEnterServer", "eEnterScene", "eEnterScene" },
            telemetry.Events.Select(e => e.Name));
        Assert.Equal(new[] { SdkReportStep.LoginFinish, SdkReportStep.EnterGameFinish }, telemetry.Steps);
        Assert.Equal("星夜一号", telemetry.Events[3].Properties!["room"]);
        Assert.Equal("battle", telemetry.Events[4].Properties!["scene"]);
        var ended = telemetry.Events[5].Properties!;
        Assert.Equal(("result", json["is_win"]!.GetValue<bool>()), (ended["scene"], (string)ended["outcome"]! == "win"));
    }
}
