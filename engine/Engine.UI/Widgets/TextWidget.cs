/*
 * Draws a string in the widget's box; changed properties reach the UIText element at the next
 * sync, through ApplyState.
 */
using Engine.Graphics;

namespace Engine.UI.Widgets;

/// <summary>A text on a scene object.</summary>
public sealed class TextWidget : SceneWidget
{
    public string text { get; set; } = "";

    public float FontSize { get; set; } = 24;

    public string Color { get; set; } = "#FFFFFF";

    public TextAlign Align { get; set; } = TextAlign.Center;

    protected override UIElement CreateElement() => new UIText { Name = Name, VerticalAlign = VerticalAlign.Middle };

    protected override void ApplyState()
    {
        var t = (UIText)Element;
        t.Text = text;
        t.FontSize = FontSize;
        // FromHex throws on a malformed colour, so a bad string fails here, not when the property
        // is assigned.
        t.Color = Color32.FromHex(Color);
        t.Align = Align;
    }
}
