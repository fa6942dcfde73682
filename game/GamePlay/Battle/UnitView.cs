using Engine.UI;
using GameCore.UI;

namespace GamePlay.Battle;

/// <summary>One unit on the field: portrait, name, health and shield bars, and where it stands or walks.</summary>
public sealed class UnitView
{
    public UnitView(int id, int team, string name, UIPanel view)
    {
        Id = id;
        Team = team;
        Name = name;
        View = view;
        Hp = GameUI.Require<UIProgressBar>(view, "hp");
        Shield = GameUI.Require<UIProgressBar>(view, "shield");
        GameUI.Require<UIText>(view, "name").Text = name;
        Hp.FillColor = team == 0 ? Palette.Heal : Palette.Enemy;
    }

    public int Id { get; }

    public int Team { get; }

    public string Name { get; }

    public UIPanel View { get; }

    public UIProgressBar Hp { get; }

    public UIProgressBar Shield { get; }

    /// <summary>Position in field units.</summary>
    public float X { get; set; }

    /// <summary>Walking speed in field units per second (0 when standing) and the unit it walks towards.</summary>
    public float Speed { get; set; }

    public int Towards { get; set; }

    public int MaxHp { get; set; } = 1;

    public int CurrentHp { get; set; }

    public bool Dead { get; private set; }

    /// <summary>Top of the unit's lane on the field, in logical pixels.</summary>
    public float LaneY { get; set; }

    public void SetHp(int hp, int maxHp)
    {
        MaxHp = Math.Max(1, maxHp);
        CurrentHp = Math.Clamp(hp, 0, MaxHp);
        Hp.Max = 1;
        Hp.TweenValue(CurrentHp / (double)MaxHp, 0.25f);
    }

    public void SetShield(int shield)
    {
        Shield.Max = 1;
        Shield.Value = Math.Clamp(shield / (double)MaxHp, 0, 1);
    }

    public void Die()
    {
        Dead = true;
        Speed = 0;
        View.Alpha = 0.35f;
        Hp.Value = 0;
        Shield.Value = 0;
    }

    /// <summary>The portrait's centre in the field's coordinates.</summary>
    public (float X, float Y) Centre => (View.X + View.Width / 2, View.Y + 70);

    /// <summary>The middle of the unit's top edge in the field's coordinates: numbers over the unit start above it.</summary>
    public (float X, float Y) Top => (View.X + View.Width / 2, View.Y);
}
