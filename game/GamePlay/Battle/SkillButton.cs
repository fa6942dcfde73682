using System.Globalization;
using Engine.UI;
using GameCore.UI;

namespace GamePlay.Battle;

/// <summary>A unit's skill button: portrait, unit and skill name, and whether the skill is ready.</summary>
public sealed class SkillButton
{
    public SkillButton(int unitId, int skillId, UIPanel panel, string label)
    {
        UnitId = unitId;
        SkillId = skillId;
        Panel = panel;
        Button = GameUI.Require<UIButton>(panel, "btn");
        State = GameUI.Require<UIText>(panel, "btn/state");
        GameUI.Require<UIText>(panel, "btn/label").Text = label;
    }

    public int UnitId { get; }

    public int SkillId { get; }

    public UIPanel Panel { get; }

    public UIButton Button { get; }

    public UIText State { get; }

    /// <summary>Battle time at which the skill is ready again.</summary>
    public float ReadyAt { get; set; }

    /// <summary>True from an accepted click until the battle reports the skill's end.</summary>
    public bool Casting { get; set; }

    public void Refresh(float battleTime, bool dead, bool ended)
    {
        if (dead)
        {
            State.Text = "阵亡";
            State.Color = Palette.Muted;
            Button.Enabled = false;
            return;
        }
        Button.Enabled = !ended;
        if (Casting && !ended)
        {
            State.Text = "释放中……";
            State.Color = Palette.Cream;
            Button.StrokeColor = Palette.Gold;
            return;
        }
        var left = ReadyAt - battleTime;
        State.Text = left > 0.05f ? "冷却 " + left.ToString("0.0", CultureInfo.InvariantCulture) + "s" : "就绪";
        State.Color = left > 0.05f ? Palette.Muted : Palette.Gold;
        Button.StrokeColor = left > 0.05f ? Palette.PanelEdge : Palette.Ally;
    }
}
