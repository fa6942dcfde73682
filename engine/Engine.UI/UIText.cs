using Engine.Graphics;

namespace Engine.UI;

/// <summary>A text field: a text drawn in its box with a font, size, colour, alignment and optional outline and shadow.</summary>
public sealed class UIText : UIElement
{
    /// <summary>An empty text; texts ignore the pointer.</summary>
    public UIText()
    {
        Touchable = false;
    }

    /// <summary>The text shown.</summary>
    public string Text { get; set; } = "";

    /// <summary>Font name; empty uses <see cref="UISettings.DefaultFont"/>.</summary>
    public string Font { get; set; } = "";

    /// <summary>The size, in logical pixels.</summary>
    public float FontSize { get; set; } = 24;

    /// <summary>The colour.</summary>
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>The horizontal alignment in the box.</summary>
    public TextAlign Align { get; set; } = TextAlign.Left;

    /// <summary>The vertical alignment in the box.</summary>
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Top;

    /// <summary>The outline colour (clear: none).</summary>
    public Color32 OutlineColor { get; set; } = Color32.Clear;

    /// <summary>The outline width.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>The shadow colour (clear: none).</summary>
    public Color32 ShadowColor { get; set; } = Color32.Clear;

    /// <summary>The shadow's offset.</summary>
    public float ShadowOffset { get; set; }

    /// <summary>The style the renderer draws with.</summary>
    public TextStyle Style => new(Font.Length > 0 ? Font : UISettings.DefaultFont, FontSize, Color, Align, VerticalAlign,
        OutlineColor, OutlineWidth, ShadowColor, ShadowOffset);

    /// <inheritdoc/>
    protected override void Draw(IUIRenderer renderer, Rect box, float alpha)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var s = Style;
        // Fades a copy of the style, so outline and shadow fade along with the text while the
        // element's own colours keep their values.
        renderer.DrawText(Text, box, s with
        {
            Color = Fade(s.Color, alpha),
            OutlineColor = Fade(s.OutlineColor, alpha),
            ShadowColor = Fade(s.ShadowColor, alpha),
        });
    }
}
