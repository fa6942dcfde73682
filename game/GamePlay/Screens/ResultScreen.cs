/*
 * Turns the JSON text in Flow.LastResult into the result view. Enter binds both buttons first, so
 * the player can leave whether or not a result exists, then lets Parse choose between two paths.
 * Without a JSON object it shows the failure text and stops, sending no telemetry and no account
 * report. With one it derives the outcome, fills the unit rows through ShowStats, and then reports
 * the battle.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine.Json;
using Engine.UI;
using GameCommon;
using GameCore.Services;
using GameCore.UI;

namespace GamePlay.Screens;

/// <summary>The battle's result as the library reports it (<c>BC_GetBattleResult</c>): outcome, reason, time and each unit's figures.</summary>
public sealed class ResultScreen : Screen
{
    /// <summary>
    /// Shown as the reason only when no result can be parsed; an empty string selects the generic
    /// text instead.
    /// </summary>
    private readonly string _failure;

    public ResultScreen(GameFlow flow, string failure = "") : base(flow) => _failure = failure;

    /// <summary>The title shown ("胜利", "失败", "平局", or "战斗未能开始").</summary>
    public string Outcome { get; private set; } = "";

    public override void Enter()
    {
        View = GameUI.Show("Game", "Result");
        if (View == null) return;
        GameUI.BindImage(View, "bg", "Assets/Art/battle_bg.png");
        var title = GameUI.Require<UIText>(View, "card/resultTitle");
        var reason = GameUI.Require<UIText>(View, "card/resultReason");
        GameUI.Require<UIButton>(View, "card/btnAgain").SetClick(() => Flow.Screens.Replace(GameFlow.Battle));
        GameUI.Require<UIButton>(View, "card/btnLobby").SetClick(() => Flow.Screens.Back());

        var result = Parse(Flow.LastResult);
        if (result == null)
        {
            Outcome = "战斗未能开始";
            title.Text = Outcome;
            title.FontSize = 60;
            reason.Text = _failure.Length > 0 ? _failure : "没有战斗结果";
            return;
        }
        // A missing or unreadable winner becomes -1, the same value that marks "no winner" in the
        // draw test below.
        var win = JsonInput.IsTrue(result["is_win"]);
        var winner = JsonInput.TryGetInt32(result["winner"], out var wi) ? wi : -1;
        // A win takes precedence. Otherwise a draw needs both winner -1 and the reason
        // "annihilation"; winner -1 with "time_limit" still counts as a defeat.
        Outcome = win ? "胜利" : winner == -1 && result["reason"]?.ToString() == "annihilation" ? "平局" : "失败";
        title.Text = Outcome;
        title.Color = win ? Palette.Gold : Palette.Enemy;
        // The duration is in milliseconds and falls back to 0, so 83400 is shown as 83.4 seconds.
        var ms = JsonInput.TryGetDouble(result["duration"], out var dv) ? dv : 0;
        reason.Text = ReasonText(result["reason"]?.ToString(), win) + string.Format(CultureInfo.InvariantCulture, " · 用时 {0:0.0} 秒", ms / 1000);
        ShowStats(result["units"] as JsonArray);

        GameServices.Telemetry.Event(CLogEventDefine.eEnterScene, new Dictionary<string, object?>
        {
            ["scene"] = "result",
            ["outcome"] = win ? "win" : Outcome == "平局" ? "draw" : "lose",
            ["reason"] = result["reason"]?.ToString(),
            ["seconds"] = Math.Round(ms / 1000, 1),
            ["room"] = Flow.Config.Room,
        });
        if (Flow.Account != null) GameServices.Account.ReportGameInfo(Flow.Account, win ? "battle_win" : "battle_lose");
        GameLogger.Log($"[Result] {Outcome}: {result["reason"]}, {ms} ms");
    }

    /// <summary>
    /// Stacks one row per unit in array order. A null array gives no rows, and entries that are not
    /// JSON objects are skipped.
    /// </summary>
    private void ShowStats(JsonArray? units)
    {
        var stats = GameUI.Require<UIGroup>(View!, "card/stats");
        var y = 0f;
        foreach (var u in units?.OfType<JsonObject>() ?? [])
        {
            var row = UIPackages.CreateObject("Game", "StatRow");
            if (row == null) break;
            row.SetXY(0, y);
            // Each row starts where the previous one ended: with a height of 40, rows sit at 0, 40
            // and 80.
            y += row.Height;
            stats.AddChild(row);
            var id = JsonInput.TryGetInt32(u["id"], out var i) ? i : 0;
            var team = JsonInput.TryGetInt32(u["team"], out var t) ? t : 0;
            var alive = JsonInput.IsTrue(u["alive"]);
            var name = GameUI.Require<UIText>(row, "name");
            name.Text = u["name"]?.ToString() ?? "";
            name.Color = team == 0 ? Palette.Ally : Palette.Enemy;
            // One right-aligned column per figure, under the card's column heads.
            GameUI.Require<UIText>(row, "damage").Text = Num(u, "damage_dealt").ToString(CultureInfo.InvariantCulture);
            GameUI.Require<UIText>(row, "taken").Text = Num(u, "damage_taken").ToString(CultureInfo.InvariantCulture);
            GameUI.Require<UIText>(row, "healing").Text = Num(u, "healing_done").ToString(CultureInfo.InvariantCulture);
            // A unit whose id has no configured portrait keeps its row without a bound icon; dead
            // units get a dimmed one.
            if (Flow.Config.Portraits.TryGetValue(id, out var loc))
            {
                var img = GameUI.BindImage(row, "icon", loc);
                if (img != null && !alive) img.Alpha = 0.35f;
            }
        }
    }

    private static string ReasonText(string? reason, bool win) => reason switch
    {
        "annihilation" => win ? "全歼敌军" : "我方全军覆没",
        "time_limit" => "时间耗尽",
        "stopped" => "战斗中止",
        _ => "战斗进行中",
    };

    /// <summary>
    /// Rounds to a whole number, with halves going to the even neighbour (12.5 gives 12, 13.5 gives
    /// 14). A missing or non-numeric figure gives 0.
    /// </summary>
    private static long Num(JsonObject o, string key) => JsonInput.TryGetDouble(o[key], out var d) ? (long)Math.Round(d) : 0;

    /// <summary>
    /// Valid JSON that is not an object, such as an array, yields null just like unparsable text,
    /// so Enter handles both alike.
    /// </summary>
    private static JsonObject? Parse(string? text) => JsonInput.TryParse(text, out var node, out _) ? node as JsonObject : null;
}
