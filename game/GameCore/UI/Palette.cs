using Engine.Graphics;

namespace GameCore.UI;

/// <summary>The game's colours: night blues for surfaces, gold for what the player acts on, teal and coral for the two sides.</summary>
public static class Palette
{
    /// <summary>The background: the darkest blue.</summary>
    public static readonly Color32 Night = Hex("#0a0f29");
    /// <summary>Panels on the background.</summary>
    public static readonly Color32 Panel = Hex("#1a2146");
    /// <summary>The edge of a panel.</summary>
    public static readonly Color32 PanelEdge = Hex("#3a4680");
    /// <summary>What the player acts on, and the player's own marks.</summary>
    public static readonly Color32 Gold = Hex("#f2c14e");
    /// <summary>The lower end of a gold gradient.</summary>
    public static readonly Color32 GoldDark = Hex("#c98f22");
    /// <summary>Body text.</summary>
    public static readonly Color32 Cream = Hex("#f5efe0");
    /// <summary>Secondary text.</summary>
    public static readonly Color32 Muted = Hex("#9aa3c7");
    /// <summary>The player's side.</summary>
    public static readonly Color32 Ally = Hex("#3fb8af");
    /// <summary>The enemy's side, and failures.</summary>
    public static readonly Color32 Enemy = Hex("#e05561");
    /// <summary>Healing.</summary>
    public static readonly Color32 Heal = Hex("#7ee081");
    /// <summary>Critical hits.</summary>
    public static readonly Color32 Crit = Hex("#ffd166");

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color32 Hex(string text)
    {
        var s = text.TrimStart('#');
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return new Color32(P(0), P(2), P(4), s.Length >= 8 ? P(6) : (byte)255);
    }
}
