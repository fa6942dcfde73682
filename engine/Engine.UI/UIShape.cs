using Engine.Graphics;

namespace Engine.UI;

/// <summary>A solid shape: a (rounded) rectangle, optionally shaded top to bottom, or an ellipse; with an optional outline.</summary>
public sealed class UIShape : UIElement
{
    /// <summary>Rectangle or ellipse.</summary>
    public ShapeKind Kind { get; set; } = ShapeKind.Rect;

    /// <summary>The fill colour (its top when a gradient is set).</summary>
    public Color32 FillColor { get; set; } = Color32.White;

    /// <summary>When set, a rectangle is shaded from <see cref="FillColor"/> at the top to this colour at the bottom.</summary>
    public Color32? GradientColor { get; set; }

    /// <summary>The corner radius of a rectangle.</summary>
    public float CornerRadius { get; set; }

    /// <summary>The outline colour (clear: none).</summary>
    public Color32 StrokeColor { get; set; } = Color32.Clear;

    /// <summary>The outline width.</summary>
    public float StrokeWidth { get; set; }

    /// <inheritdoc/>
    protected override void Draw(IUIRenderer renderer, Rect box, float alpha)
    {
        if (Kind == ShapeKind.Ellipse)
            renderer.FillEllipse(box, Fade(FillColor, alpha));
        else if (GradientColor is { } bottom)
            renderer.FillGradient(box, Fade(FillColor, alpha), Fade(bottom, alpha), CornerRadius);
        else
            renderer.FillRect(box, Fade(FillColor, alpha), CornerRadius);
        if (StrokeWidth > 0 && StrokeColor.A > 0) renderer.StrokeRect(box, Fade(StrokeColor, alpha), StrokeWidth, CornerRadius);
    }
}
