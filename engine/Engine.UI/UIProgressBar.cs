using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// A horizontal bar showing <see cref="Value"/> of <see cref="Max"/>. <see cref="TweenValue"/> moves the value there
/// over a time (unscaled frame time); setting <see cref="Value"/> directly stops a running tween.
/// </summary>
public sealed class UIProgressBar : UIElement
{
    private double _value;
    private double _max = 100;
    private Tween? _tween;

    /// <summary>An empty bar.</summary>
    public UIProgressBar()
    {
        Touchable = false;
    }

    /// <summary>The filled amount, from 0 to <see cref="Max"/>.</summary>
    public double Value
    {
        get => _value;
        set
        {
            StopTween();
            _value = value;
        }
    }

    /// <summary>The amount of a full bar.</summary>
    public double Max
    {
        get => _max;
        set => _max = value;
    }

    /// <summary>Value ÷ max, clamped to 0..1 (0 when max is not positive).</summary>
    public double Fraction => _max <= 0 ? 0 : Math.Clamp(_value / _max, 0, 1);

    /// <summary>The value a running tween heads for, else the value.</summary>
    public double TargetValue => _tween?.To ?? _value;

    /// <summary>Whether the bar is moving to a new value.</summary>
    public bool IsTweening => _tween != null;

    /// <summary>The colour of the empty track.</summary>
    public Color32 TrackColor { get; set; } = new(0, 0, 0, 140);

    /// <summary>The colour of the filled part (its top when a gradient is set).</summary>
    public Color32 FillColor { get; set; } = new(80, 200, 255, 255);

    /// <summary>When set, the fill is shaded from <see cref="FillColor"/> (top) to this colour (bottom).</summary>
    public Color32? FillGradientColor { get; set; }

    /// <summary>Colour of a thin highlight line along the top of the fill; clear for none.</summary>
    public Color32 HighlightColor { get; set; } = Color32.Clear;

    /// <summary>The outline colour (clear: none).</summary>
    public Color32 StrokeColor { get; set; } = Color32.Clear;

    /// <summary>The outline width.</summary>
    public float StrokeWidth { get; set; }

    /// <summary>The corner radius.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Gap between the track's edge and the fill.</summary>
    public float Inset { get; set; }

    /// <summary>Moves the value to <paramref name="value"/> over <paramref name="duration"/> seconds (at once when 0 or less).</summary>
    public void TweenValue(double value, float duration)
    {
        StopTween();
        if (duration <= 0)
        {
            _value = value;
            return;
        }
        _tween = new Tween(_value, value, duration);
        UIStage.AddTicker(this, TickTween);
    }

    private void StopTween()
    {
        if (_tween == null) return;
        _tween = null;
        UIStage.RemoveTicker(this);
    }

    private bool TickTween(float dt)
    {
        if (_tween == null) return false;
        _tween.Elapsed += dt;
        var t = Math.Min(1.0, _tween.Elapsed / _tween.Duration);
        _value = _tween.From + (_tween.To - _tween.From) * t;
        if (t < 1.0) return true;
        _tween = null;
        return false;
    }

    /// <inheritdoc/>
    public override void Dispose()
    {
        StopTween();
        base.Dispose();
    }

    /// <inheritdoc/>
    protected override void Draw(IUIRenderer renderer, Rect box, float alpha)
    {
        renderer.FillRect(box, Fade(TrackColor, alpha), CornerRadius);
        var inner = new Rect(box.X + Inset, box.Y + Inset, Math.Max(0, box.Width - 2 * Inset), Math.Max(0, box.Height - 2 * Inset));
        var w = (float)(inner.Width * Fraction);
        if (w > 0.5f)
        {
            var fill = inner with { Width = w };
            var radius = Math.Max(0, CornerRadius - Inset);
            if (FillGradientColor is { } bottom) renderer.FillGradient(fill, Fade(FillColor, alpha), Fade(bottom, alpha), Math.Min(radius, w / 2));
            else renderer.FillRect(fill, Fade(FillColor, alpha), Math.Min(radius, w / 2));
            if (HighlightColor.A > 0 && fill.Height > 6)
            {
                var hl = new Rect(fill.X + radius / 2, fill.Y + fill.Height * 0.18f, Math.Max(0, fill.Width - radius), fill.Height * 0.22f);
                if (hl.Width > 0) renderer.FillRect(hl, Fade(HighlightColor, alpha), hl.Height / 2);
            }
        }
        if (StrokeWidth > 0 && StrokeColor.A > 0) renderer.StrokeRect(box, Fade(StrokeColor, alpha), StrokeWidth, CornerRadius);
    }

    private sealed class Tween(double from, double to, float duration)
    {
        public double From { get; } = from;
        public double To { get; } = to;
        public float Duration { get; } = duration;
        public float Elapsed { get; set; }
    }
}
