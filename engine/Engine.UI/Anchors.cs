namespace Engine.UI;

/// <summary>
/// How an element follows its parent's size: each edge of the element holds on to a point of the parent given as a
/// fraction of the parent's width or height (0 the left or top edge, 1 the right or bottom edge). Equal minimum and
/// maximum keep the element's size and move it with that point; (0, 1) stretches it with the parent.
/// </summary>
/// <param name="MinX">Fraction of the parent's width that the element's left edge follows.</param>
/// <param name="MinY">Fraction of the parent's height that the element's top edge follows.</param>
/// <param name="MaxX">Fraction of the parent's width that the element's right edge follows.</param>
/// <param name="MaxY">Fraction of the parent's height that the element's bottom edge follows.</param>
public readonly record struct Anchors(float MinX, float MinY, float MaxX, float MaxY)
{
    /// <summary>Stays at the parent's top-left corner (what an element without anchors does).</summary>
    public static readonly Anchors TopLeft = new(0, 0, 0, 0);

    /// <summary>Keeps its distances to every edge of the parent: grows and shrinks with it.</summary>
    public static readonly Anchors Stretch = new(0, 0, 1, 1);

    /// <summary>Keeps its offset from the parent's centre.</summary>
    public static readonly Anchors Center = new(0.5f, 0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Parses a preset name: a vertical part ("top", "middle", "bottom", "stretch-y") and a horizontal part ("left",
    /// "center", "right", "stretch-x") joined by "-" ("bottom-right", "top-stretch-x"), either part alone, or
    /// "stretch" and "center". Null when the name is none of these.
    /// </summary>
    public static Anchors? Parse(string name)
    {
        if (name == "stretch") return Stretch;
        if (name == "center") return Center;
        (float Lo, float Hi)? x = null, y = null;
        foreach (var part in name.Replace("stretch-x", "stretchx").Replace("stretch-y", "stretchy").Split('-'))
        {
            var isX = part is "left" or "center" or "right" or "stretchx";
            if (isX ? x != null : y != null) return null;
            (float, float)? edge = part switch
            {
                "left" or "top" => (0f, 0f),
                "center" or "middle" => (0.5f, 0.5f),
                "right" or "bottom" => (1f, 1f),
                "stretchx" or "stretchy" => (0f, 1f),
                _ => null,
            };
            if (edge == null) return null;
            if (isX) x = edge;
            else y = edge;
        }
        var (x0, x1) = x ?? (0, 0);
        var (y0, y1) = y ?? (0, 0);
        return new Anchors(x0, y0, x1, y1);
    }
}
