/*
 * Lists the quest table as rows on entry and sends a claim over the lobby's room connection when a
 * row's button is clicked; answers come back through the room's Replied event, which is held only
 * between Enter and Exit.
 */
using Engine.UI;
using GameCommon;
using GameCore.Services;
using GameCore.UI;
using GamePlay.Screens;

namespace GamePlay.Quests;

/// <summary>The quests: a list from the quest table; a claim sends an event and a request, and shows the reply.</summary>
public sealed class QuestScreen : Screen
{
    private UIText _reply = new();

    public QuestScreen(GameFlow flow) : base(flow)
    {
    }

    public override void Enter()
    {
        View = GameUI.Show("Game", "Quests");
        if (View == null) return;
        _reply = GameUI.Require<UIText>(View, "reply");
        var list = GameUI.Require<UIList>(View, "quests");
        list.SetItems(GameTables.Load<QuestRow>(), (row, quest) =>
        {
            GameUI.Require<UIText>(row, "title").Text = quest.Title;
            GameUI.Require<UIText>(row, "gold").Text = quest.Gold + " 金币";
            GameUI.Require<UIButton>(row, "btnClaim").SetClick(() => Claim(quest));
        });
        GameUI.Require<UIButton>(View, "btnBack").SetClick(() => Flow.Screens.Back());
        if (Flow.Room != null) Flow.Room.Replied += ShowReply;
    }

    public override void Exit()
    {
        // The room lives in GameFlow and outlasts this screen, so a handler left on it would go on
        // writing to a closed view's text.
        if (Flow.Room != null) Flow.Room.Replied -= ShowReply;
        base.Exit();
    }

    private void Claim(QuestRow quest)
    {
        // Sent before the connection check, so a click made while offline is reported too.
        GameServices.Telemetry.Event("quest_claimed", new Dictionary<string, object?> { ["quest"] = quest.Id, ["gold"] = quest.Gold });
        if (Flow.Room is { Connected: true } room)
        {
            _reply.Text = "领取中……";
            room.Request("claim " + quest.Id);
        }
        else
        {
            _reply.Text = "未连接服务器，稍后再试";
        }
    }

    private void ShowReply(string text) => _reply.Text = "服务器回复：" + text;
}
