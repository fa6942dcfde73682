/*
 * Draws a string by packing the element's properties into a style at each draw and handing it to
 * the renderer, so a changed property shows at the next draw.
 */
using Engine.Graphics;

namespace Engine.UI;

/// <summary>A text field: a text drawn in its box with a font, size, colour, alignment and optional outline and shadow.</summary>
public sealed class UIText : UIElement
{
    public UIText()
    {
        Touchable = false;
    }

    public string Text { get; set; } = "";

    /// <summary>Font name; empty uses <see cref="UISettings.DefaultFont"/>.</summary>
    public string Font { get; set; } = "";

    public float FontSize { get; set; } = 24;

    public Color32 Color { get; set; } = Color32.White;

    public TextAlign Align { get; set; } = TextAlign.Left;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Top;

    public Color32 OutlineColor { get; set; } = Color32.Clear;

    public float OutlineWidth { get; set; }

    public Color32 ShadowColor { get; set; } = Color32.Clear;

    public float ShadowOffset { get; set; }

    /// <summary>
    /// Built anew on each read, so an empty Font follows later changes of the default font; Font
    /// must not be null, as its length is read.
    /// </summary>
    public TextStyle Style => new(Font.Length > 0 ? Font : UISettings.DefaultFont, FontSize, Color, Align, VerticalAlign,
        OutlineColor, OutlineWidth, ShadowColor, ShadowOffset);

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
