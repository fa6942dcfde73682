using Engine.Graphics;

namespace Engine.UI.Widgets;

/// <summary>A text on a scene object.</summary>
public sealed class TextWidget : SceneWidget
{
    /// <summary>The text shown.</summary>
    public string text { get; set; } = "";

    /// <summary>The size, in logical pixels.</summary>
    public float FontSize { get; set; } = 24;

    /// <summary>The colour, "#RRGGBB".</summary>
    public string Color { get; set; } = "#FFFFFF";

    /// <summary>The alignment.</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <inheritdoc/>
    protected override UIElement CreateElement() => new UIText { Name = Name, VerticalAlign = VerticalAlign.Middle };

    /// <inheritdoc/>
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
