using System.Globalization;
using Engine.UI;
using GameCommon;
using GameCore.Rooms;
using GameCore.Services;
using GameCore.UI;

namespace GamePlay.Screens;

/// <summary>
/// The lobby: joins the room of the game server (TCP, or WebSocket when the settings say so), lists who is in the
/// room, offers the demo product and starts a battle.
/// </summary>
public sealed class LobbyScreen : Screen
{
    /// <summary>Configuration keys with the room service's addresses ("127.0.0.1:40123", "ws://127.0.0.1:40124").</summary>
    public const string TcpAddressKey = "GameServerTcp";
    public const string WsAddressKey = "GameServerWs";

    /// <summary>Configuration key that overrides the settings package's transport ("tcp" or "ws").</summary>
    public const string TransportKey = "RoomTransport";

    /// <summary>Members listed by name; more are counted in the status line.</summary>
    private const int MaxRows = 6;

    /// <summary>Places of the demo's party: open ones show as waiting slots.</summary>
    private const int PartySize = 3;

    private const float RowHeight = 64;

    private UIText _status = new();
    private UIText _shopStatus = new();
    private UIStack _members = new();
    private UIButton _pay = new();
    private bool _paying;

    public LobbyScreen(GameFlow flow) : base(flow)
    {
    }

    public override void Enter()
    {
        View = GameUI.Show("Game", "Lobby");
        if (View == null) return;
        var account = Flow.Account;
        GameUI.Require<UIText>(View, "accountText").Text = account == null ? "" : account.NickName;
        GameUI.Require<UIText>(View, "roomPanel/roomTitle").Text = "房间：" + Flow.Config.Room;
        _status = GameUI.Require<UIText>(View, "roomPanel/status");
        _members = GameUI.Require<UIStack>(View, "roomPanel/members");
        _shopStatus = GameUI.Require<UIText>(View, "shopPanel/shopStatus");
        var product = Flow.Config.Product;
        GameUI.Require<UIText>(View, "shopPanel/productText").Text =
            string.Format(CultureInfo.InvariantCulture, "{0}  ¥{1:0.00}", product.Name, product.PriceCents / 100.0);
        _pay = GameUI.Require<UIButton>(View, "shopPanel/btnPay");
        _pay.SetClick(Pay);
        GameUI.Require<UIButton>(View, "btnBattle").SetClick(StartBattle);
        GameUI.Require<UIButton>(View, "btnQuests").SetClick(() => Flow.Screens.Push(GameFlow.Quests));
        if (account != null) GameServices.Account.ReportGameInfo(account, "enter_lobby");
        // Entering the game is a milestone of the session, not of each return to the lobby.
        if (Flow.FirstInSession(nameof(SdkReportStep.EnterGameFinish))) GameServices.Telemetry.Step(SdkReportStep.EnterGameFinish);
        JoinRoom();
        ShowMembers();
    }

    public override void Exit()
    {
        // Flow.Room outlives the screen, so handlers left on it would keep this instance reachable
        // and call it again after its view is gone.
        if (Flow.Room != null)
        {
            Flow.Room.MembersChanged -= ShowMembers;
            Flow.Room.Failed -= ShowFailure;
        }
        base.Exit();
    }

    private void JoinRoom()
    {
        var room = Flow.Room;
        if (room == null)
        {
            var transport = GameConfig.GetStringValue(TransportKey, "") is { Length: > 0 } t ? t : Flow.Config.Transport;
            var ws = string.Equals(transport, "ws", StringComparison.OrdinalIgnoreCase);
            var address = GameConfig.GetStringValue(ws ? WsAddressKey : TcpAddressKey, "") ?? "";
            room = new RoomClient(ws);
            Flow.Room = room;
            room.MembersChanged += ShowMembers;
            room.Failed += ShowFailure;
            if (address.Length == 0)
            {
                ShowFailure("没有配置房间服务器地址（" + (ws ? WsAddressKey : TcpAddressKey) + "）");
                return;
            }
            var name = Flow.Account?.NickName ?? "玩家";
            _status.Text = "正在连接房间服务器……";
            room.Join(address, Flow.Config.Room, name);
        }
        else
        {
            room.MembersChanged += ShowMembers;
            room.Failed += ShowFailure;
            room.RefreshMembers();
        }
    }

    private void ShowMembers()
    {
        if (View == null) return;
        foreach (var c in _members.Children.ToArray()) c.Dispose();
        var room = Flow.Room;
        if (room == null || !room.InRoom) return;
        if (Flow.FirstInSession(nameof(CLogEventDefine.eEnterServer)))
            GameServices.Telemetry.Event(CLogEventDefine.eEnterServer, new Dictionary<string, object?> { ["room"] = room.Room, ["member"] = room.MemberName });
        // The room's name for the player (a taken name gets a number) is the one the header shows too.
        if (room.MemberName is { Length: > 0 } me) GameUI.Require<UIText>(View, "accountText").Text = me;
        // The rows go into a stack: it places them one under the other and grows with them.
        foreach (var name in room.Members.Take(MaxRows))
        {
            var row = UIPackages.CreateObject("Game", "MemberRow");
            if (row == null) break;
            GameUI.Require<UIText>(row, "name").Text = name;
            var self = name == room.MemberName;
            GameUI.Require<UIText>(row, "tag").Text = self ? "我" : "";
            GameUI.Require<UIShape>(row, "dot").FillColor = self ? Palette.Gold : Palette.Ally;
            _members.AddChild(row);
        }
        // Open places of the party show as waiting slots, so a room of one does not look empty by mistake.
        for (var open = room.Members.Count; open < PartySize; open++)
        {
            var row = UIPackages.CreateObject("Game", "MemberRow");
            if (row == null) break;
            var name = GameUI.Require<UIText>(row, "name");
            name.Text = "等待队友加入……";
            name.Color = Palette.Muted;
            GameUI.Require<UIShape>(row, "dot").FillColor = Palette.Muted with { A = 90 };
            _members.AddChild(row);
        }
        FitRoomPanel();
        var extra = room.Members.Count - MaxRows;
        // How the room is reached is the developer's business (the log has it), not the player's.
        _status.Text = string.Format(CultureInfo.InvariantCulture, "房间内 {0} 人{1}", room.Members.Count, extra > 0 ? $"（另有 {extra} 人未显示）" : "");
        _status.Color = Palette.Muted;
    }

    // The room panel grows with its rows; the battle button, the shop and the quests button follow below it.
    private void FitRoomPanel()
    {
        var panel = GameUI.Require<UIPanel>(View!, "roomPanel");
        _status.Y = _members.Y + Math.Max(_members.Height, PartySize * RowHeight) + 12;
        panel.SetSize(panel.Width, _status.Y + _status.Height + 20);
        var battle = GameUI.Require<UIButton>(View!, "btnBattle");
        battle.Y = panel.Y + panel.Height + 56;
        var shop = GameUI.Require<UIPanel>(View!, "shopPanel");
        shop.Y = battle.Y + battle.Height + 56;
        GameUI.Require<UIButton>(View!, "btnQuests").Y = shop.Y + shop.Height + 22;
    }

    private void ShowFailure(string message)
    {
        if (View == null) return;
        _status.Text = message;
        _status.Color = Palette.Enemy;
    }

    private void Pay()
    {
        if (_paying || Flow.Account == null) return;
        _paying = true;
        _pay.Enabled = false;
        _shopStatus.Text = "正在打开支付……";
        _shopStatus.Color = Palette.Muted;
        var product = Flow.Config.Product;
        // The callback clears _paying before the view check, so the flag is reset even if the
        // screen was left; the controls are touched just while the view exists.
        GameServices.Account.Pay(product, Flow.Account, (outcome, text) =>
{
    _paying = false;
    if (View == null) return;
    _pay.Enabled = true;
    _shopStatus.Text = outcome switch
    {
        PayOutcome.Completed => "购买成功：" + product.Name,
        PayOutcome.Canceled => "已取消购买",
        _ => string.IsNullOrEmpty(text) ? "购买失败，请稍后再试" : "购买失败：" + text,
    };
    _shopStatus.Color = outcome == PayOutcome.Completed ? Palette.Heal : outcome == PayOutcome.Canceled ? Palette.Muted : Palette.Enemy;
    GameLogger.Log($"[Lobby] payment {product.Id}: {outcome}" + (string.IsNullOrEmpty(text) ? "" : " " + text));
});
    }

    private void StartBattle()
    {
        Flow.Screens.Push(GameFlow.Battle);
    }
}
