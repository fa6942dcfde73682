using Engine.Graphics;

namespace Engine.UI.Widgets;

/// <summary>A horizontal bar showing <see cref="value"/> between 0 and 1.</summary>
public sealed class SliderWidget : SceneWidget
{
    private float _value;

    /// <summary>The filled share, 0 to 1.</summary>
    public float value
    {
        get => _value;
        set => _value = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The fill colour, "#RRGGBB".</summary>
    public string FillColor { get; set; } = "#41D3FF";

    /// <inheritdoc/>
    protected override UIElement CreateElement() => new UIProgressBar
    {
        Name = Name,
        Max = 1,
        CornerRadius = 10,
        Inset = 3,
        TrackColor = new Color32(0, 0, 0, 160),
    };

    /// <inheritdoc/>
    protected override void ApplyState()
    {
        var bar = (UIProgressBar)Element;
        bar.Value = _value;
        // Half the height rounds the ends fully and replaces the radius of 10 set at creation: a
        // height of 40 gives 20.
        bar.CornerRadius = Size.Y / 2;
        bar.FillColor = Color32.FromHex(FillColor);
    }
}
