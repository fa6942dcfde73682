using Engine.Graphics;

namespace Engine.UI.Diagnostics;

/// <summary>
/// Bars of the last frames' lengths, newest at the right edge, each as wide as its frame lasted on a time axis of
/// <see cref="WindowSeconds"/>; reference lines at 16.7 ms (60 frames/s) and 33.3 ms (30 frames/s).
/// </summary>
public sealed class FrameTimeGraph : UIElement
{
    /// <summary>A frame at 60 frames a second, in milliseconds: bars up to it are fast.</summary>
    public const float FastMs = 1000f / 60;
    /// <summary>A frame at 30 frames a second, in milliseconds: bars past it are very slow.</summary>
    public const float SlowMs = 1000f / 30;

    private readonly FrameTimeRing _frames;

    /// <summary>A graph of <paramref name="frames"/>.</summary>
    public FrameTimeGraph(FrameTimeRing frames)
    {
        _frames = frames;
        Touchable = false;
    }

    /// <summary>How many seconds of frames the graph spans.</summary>
    public float WindowSeconds { get; set; } = 5;

    /// <summary>A frame this long fills the graph's height; longer ones are cut.</summary>
    public float TopMs { get; set; } = 50;

    /// <summary>The graph's background.</summary>
    public Color32 Background { get; set; } = new(255, 255, 255, 24);

    /// <summary>Bars of frames up to <see cref="FastMs"/>.</summary>
    public Color32 FastBar { get; set; } = new(70, 200, 110, 255);

    /// <summary>Bars of frames between <see cref="FastMs"/> and <see cref="SlowMs"/>.</summary>
    public Color32 SlowBar { get; set; } = new(235, 190, 50, 255);

    /// <summary>Bars of frames past <see cref="SlowMs"/>.</summary>
    public Color32 VerySlowBar { get; set; } = new(235, 70, 70, 255);

    /// <summary>The line at <see cref="FastMs"/>.</summary>
    public Color32 FastLine { get; set; } = new(235, 235, 235, 255);

    /// <summary>The line at <see cref="SlowMs"/>.</summary>
    public Color32 SlowLine { get; set; } = new(255, 120, 220, 255);

    /// <summary>The bars drawn by the last draw.</summary>
    public int BarsDrawn { get; private set; }

    /// <summary>The y of the line for <paramref name="ms"/> in the graph's own coordinates.</summary>
    public float LineY(float ms) => Height - Math.Min(1f, ms / TopMs) * Height;

    /// <inheritdoc/>
    protected override void Draw(IUIRenderer renderer, Rect box, float alpha)
    {
        renderer.FillRect(box, Fade(Background, alpha), 0);
        var pxPerSecond = box.Width / Math.Max(0.1f, WindowSeconds);
        var x = box.XMax;
        var bars = 0;
        for (var age = 0; age < _frames.Count && x > box.X; age++)
        {
            var seconds = _frames.Newest(age);
            var ms = seconds * 1000f;
            var w = Math.Max(1f, seconds * pxPerSecond);
            var left = Math.Max(box.X, x - w);
            var h = Math.Min(1f, ms / TopMs) * box.Height;
            var color = ms <= FastMs * 1.05f ? FastBar : ms <= SlowMs * 1.05f ? SlowBar : VerySlowBar;
            renderer.FillRect(new Rect(left, box.YMax - h, x - left, h), Fade(color, alpha), 0);
            x = left;
            bars++;
        }
        BarsDrawn = bars;
        renderer.FillRect(new Rect(box.X, box.Y + LineY(FastMs), box.Width, 1), Fade(FastLine, alpha), 0);
        renderer.FillRect(new Rect(box.X, box.Y + LineY(SlowMs), box.Width, 1), Fade(SlowLine, alpha), 0);
    }
}
