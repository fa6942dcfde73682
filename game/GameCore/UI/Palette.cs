using Engine.Graphics;

namespace GameCore.UI;

/// <summary>The game's colours: night blues for surfaces, gold for what the player acts on, teal and coral for the two sides.</summary>
public static class Palette
{
    public static readonly Color32 Night = Hex("#0a0f29");
    public static readonly Color32 Panel = Hex("#1a2146");
    public static readonly Color32 PanelEdge = Hex("#3a4680");
    public static readonly Color32 Gold = Hex("#f2c14e");
    public static readonly Color32 GoldDark = Hex("#c98f22");
    public static readonly Color32 Cream = Hex("#f5efe0");
    public static readonly Color32 Muted = Hex("#9aa3c7");
    public static readonly Color32 Ally = Hex("#3fb8af");
    public static readonly Color32 Enemy = Hex("#e05561");
    public static readonly Color32 Heal = Hex("#7ee081");
    public static readonly Color32 Crit = Hex("#ffd166");

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color32 Hex(string text)
    {
        var s = text.TrimStart('#');
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return new Color32(P(0), P(2), P(4), s.Length >= 8 ? P(6) : (byte)255);
    }
}
