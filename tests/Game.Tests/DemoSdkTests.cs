/*
 * Drives the demo game's login and shop by clicks while a JSON scenario decides how the SDK
 * answers each method. Each test builds a world with its scenario, starts the code root, clicks,
 * and pumps until the delayed answer has changed the account or a text. The outcome is then
 * checked on the screen, in the log and in the journal of SDK calls. The servers come from a class
 * fixture that the tests share.
 */
using Engine.UI;
using GameClient.Tests.Net;
using GamePlay.Screens;

namespace Game.Tests;

/// <summary>Login and payment of the demo game through the SDK facade and the desktop stand-in of the phone-side SDK.</summary>
public sealed class DemoSdkTests : IClassFixture<GameServerFixture>
{
    /// <summary>
    /// A JSON member without outer braces or a trailing comma, because the scenarios splice it
    /// between their own members.
    /// </summary>
    private const string Account = """ "account": { "openId": "moon-42", "nickName": "月下旅人", "areaId": "3" } """;

    private readonly GameServerFixture _servers;

    public DemoSdkTests(GameServerFixture servers) => _servers = servers;

    [Fact]
    public void ACanceledLoginLeavesTheTitleReadyToTryAgain()
    {
        using var world = new DemoWorld(_servers, publisherScenario: $$"""{ "delaySeconds": 0.2, {{Account}}, "methods": { "login": "cancel" } }""");
        world.StartCodeRoot();
        var view = world.Flow.Current!.View!;

        world.Click("btnLogin");
        var hint = view.GetChild<UIText>("hint")!;
        // This relies on the click having set the progress text at once; otherwise the wait would
        // end before the answer came.
        world.Pump(() => hint.Text != "正在登录……", "the login answer");
        Assert.Equal("已取消登录，点击登录重新开始", hint.Text); // a cancel is no failure
        Assert.Null(world.Flow.Account);
        Assert.True(view.GetChild<UIButton>("btnLogin")!.Enabled);
        Assert.False(view.GetChild("btnStart")!.Visible);
    }

    [Theory]
    [InlineData("success", "购买成功：月光礼包")]
    [InlineData("cancel", "已取消购买")]
    [InlineData("failure", "购买失败，请稍后再试")]
    public void TheTitleShowsTheSdkAccountAndTheShopShowsThePaymentOutcome(string pay, string shown)
    {
        // Becomes the JSON value of "pay": a quoted word such as "cancel", or for a failure an
        // object that carries a code and a text.
        var payBehaviour = pay == "failure" ? """{ "outcome": "failure", "errorCode": 92, "errorText": "card declined" }""" : $"\"{pay}\"";
        using var world = new DemoWorld(_servers, publisherScenario: $$"""{ "delaySeconds": 0.2, {{Account}}, "methods": { "pay": {{payBehaviour}} } }""");
        world.StartCodeRoot();

        world.Click("btnLogin");
        Assert.Equal("正在登录……", world.Flow.Current!.View!.GetChild<UIText>("hint")!.Text);
        world.Pump(() => world.Flow.Account != null, "the SDK login");
        Assert.Equal(("moon-42", "月下旅人"), (world.Flow.Account!.Uid, world.Flow.Account.NickName));
        Assert.Equal("月下旅人（moon-42）", world.Flow.Current!.View!.GetChild<UIText>("accountPanel/accountText")!.Text);

        world.Click("btnStart");
        Assert.IsType<LobbyScreen>(world.Flow.Current);
        world.Pump(() => world.Flow.Room?.InRoom == true, "the room join");
        world.Click("shopPanel/btnPay");
        var status = world.Flow.Current!.View!.GetChild<UIText>("shopPanel/shopStatus")!;
        world.Pump(() => status.Text != "正在打开支付……", "the payment answer");
        Assert.Equal(shown, status.Text);
        // The player sees only a general message; the code and the reason go to the log.
        if (pay == "failure") Assert.Contains(world.Logs, l => l.Text.Contains("[Account] payment failed: code 92", StringComparison.Ordinal) && l.Text.Contains("card declined", StringComparison.Ordinal));

        var calls = world.SdkCalls;
        Assert.Contains("login", calls);
        Assert.Contains("pay", calls);
        // The order names the demo product and the logged-in role.
        var order = world.Publisher!.Journal.Last(c => c.Method == "pay").Payload;
        // The payload is searched as plain JSON text, so these checks depend on it having no
        // spaces around the colon.
        Assert.Contains("\"productId\":\"demo.moonlight.pack\"", order);
        Assert.Contains("\"roleId\":\"moon-42\"", order);
        // LastIndexOf gives -1 when there was no reportGameInfo, which makes the comparison false;
        // a reportGameEvent is accepted at any position.
        Assert.True(calls.IndexOf("login") < calls.LastIndexOf("reportGameInfo") || calls.Contains("reportGameEvent"),
            "no role report after the login: " + string.Join(", ", calls));
        Assert.Contains(world.Logs, l => l.Text.StartsWith("[Lobby] payment demo.moonlight.pack: ", StringComparison.Ordinal));
        // A message that ends in an empty value, such as a payment line with nothing after its
        // colon, would end in a space.
        Assert.DoesNotContain(world.Logs, l => l.Text.EndsWith(' '));
        Assert.Empty(world.Errors);
    }
}
