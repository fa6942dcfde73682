/*
 * Carries a colour as four bytes compared by value, and turns hex text into one by cutting it into
 * two-digit channels.
 */
namespace Engine.Graphics;

/// <summary>An RGBA colour with 8 bits per channel.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A)
{
    /// <summary>Transparent black.</summary>
    public static readonly Color32 Clear = new(0, 0, 0, 0);
    /// <summary>Opaque white.</summary>
    public static readonly Color32 White = new(255, 255, 255, 255);
    /// <summary>Opaque black.</summary>
    public static readonly Color32 Black = new(0, 0, 0, 255);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color32 FromHex(string hex)
    {
        // Strips any number of leading '#', so "FF8000" without one parses too.
        var s = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        // The length is checked before P slices, so Substring stays in range; "#FF8000" gives 255,
        // 128, 0 and alpha 255.
        return s.Length switch
        {
            6 => new Color32(P(0), P(2), P(4), 255),
            8 => new Color32(P(0), P(2), P(4), P(6)),
            _ => throw new FormatException($"colour \"{hex}\" is not #RRGGBB or #RRGGBBAA"),
        };
    }
}
