using Engine.Graphics;
using Engine.Timing;

namespace Engine.UI;

/// <summary>
/// A clipped window onto <see cref="Content"/>, which may be larger than the view. The player scrolls it with the mouse
/// wheel or by dragging (a drag that starts on a button inside does not click it); a released drag glides on and slows
/// down. Children go into <see cref="Content"/>; its length along the scroll axis is the extent of its visible
/// children, and across the axis it takes the view's size.
/// </summary>
public class UIScrollView : UIPanel
{
    /// <summary>How far, in logical pixels, the pointer must move before a press becomes a drag.</summary>
    public const float DragThreshold = 8;

    private readonly List<(double Time, float X, float Y)> _samples = new();
    private float _scrollX;
    private float _scrollY;
    private float _velocityX;
    private float _velocityY;

    /// <summary>An empty vertical scroll view.</summary>
    public UIScrollView()
    {
        ClipChildren = true;
        Content = AddChild(new UIPanel { Name = "content" });
    }

    /// <summary>The scrolled panel: add the scrolled elements here.</summary>
    public UIPanel Content { get; }

    /// <summary>The axis the view scrolls along.</summary>
    public Axis Direction { get; set; } = Axis.Vertical;

    /// <summary>Logical pixels scrolled by one notch of the mouse wheel.</summary>
    public float WheelStep { get; set; } = 60;

    /// <summary>Whether a released drag glides on.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>How fast a glide slows down: its speed falls by this factor of e every second.</summary>
    public float Deceleration { get; set; } = 4;

    /// <summary>True while the player drags the content.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>True while a released drag still glides.</summary>
    public bool IsGliding => _velocityX != 0 || _velocityY != 0;

    /// <summary>Raised after the scroll position changed.</summary>
    public event Action? Scrolled;

    /// <summary>How far the content is scrolled along the axis (0 at its start), kept within 0..<see cref="MaxScroll"/>.</summary>
    public float ScrollPosition
    {
        get => Direction == Axis.Vertical ? _scrollY : _scrollX;
        set => ScrollTo(value);
    }

    /// <summary>The furthest the content can be scrolled: its length less the view's.</summary>
    public float MaxScroll
    {
        get
        {
            var (w, h) = MeasureContent();
            return Direction == Axis.Vertical ? Math.Max(0, h - Height) : Math.Max(0, w - Width);
        }
    }

    /// <summary>Scrolls to <paramref name="position"/> along the axis (clamped) and stops a glide.</summary>
    public void ScrollTo(float position)
    {
        _velocityX = _velocityY = 0;
        SetScroll(position);
    }

    /// <summary>Scrolls by <paramref name="delta"/> logical pixels along the axis (clamped).</summary>
    public void ScrollBy(float delta) => SetScroll(ScrollPosition + delta);

    /// <summary>The content's size: the extent of its visible children along the axis, the view's size across it.</summary>
    protected virtual (float Width, float Height) MeasureContent()
    {
        float w = 0, h = 0;
        foreach (var c in Content.Children)
        {
            if (!c.Visible) continue;
            w = Math.Max(w, c.X + c.Width);
            h = Math.Max(h, c.Y + c.Height);
        }
        return Direction == Axis.Vertical ? (Width, h) : (w, Height);
    }

    /// <summary>Called after the scroll position changed, before <see cref="Scrolled"/>.</summary>
    protected virtual void OnScrolled()
    {
    }

    /// <inheritdoc/>
    protected override bool TakesPointerItself => true;

    /// <inheritdoc/>
    protected override void DrawContent(IUIRenderer renderer, Rect box, float alpha) => SetScroll(ScrollPosition);

    private protected override void OnResized(float dw, float dh)
    {
        base.OnResized(dw, dh);
        SetScroll(ScrollPosition);
    }

    /// <summary>One wheel movement: positive <paramref name="notches"/> scroll back towards the start.</summary>
    internal void Wheel(float notches)
    {
        _velocityX = _velocityY = 0;
        ScrollBy(-notches * WheelStep);
    }

    internal void BeginDrag(float x, float y)
    {
        IsDragging = true;
        _velocityX = _velocityY = 0;
        _samples.Clear();
        _samples.Add((Time.UnscaledTime, x, y));
    }

    /// <summary>The pointer moved during a drag from the last position to (<paramref name="x"/>, <paramref name="y"/>).</summary>
    internal void DragTo(float x, float y)
    {
        var last = _samples[^1];
        ScrollBy(Direction == Axis.Vertical ? last.Y - y : last.X - x);
        _samples.Add((Time.UnscaledTime, x, y));
        // The glide's speed is the pointer's over its last tenth of a second.
        while (_samples.Count > 2 && _samples[^1].Time - _samples[1].Time >= 0.1) _samples.RemoveAt(0);
    }

    internal void EndDrag()
    {
        IsDragging = false;
        if (!Inertia || _samples.Count < 2) return;
        var (t0, x0, y0) = _samples[0];
        var (t1, x1, y1) = _samples[^1];
        var dt = (float)(t1 - t0);
        if (dt <= 0) return;
        _velocityX = (x0 - x1) / dt;
        _velocityY = (y0 - y1) / dt;
        if (IsGliding) UIStage.AddTicker(this, Glide);
    }

    private bool Glide(float dt)
    {
        if (IsDisposed || IsDragging || !IsGliding) return false;
        var v = Direction == Axis.Vertical ? _velocityY : _velocityX;
        var before = ScrollPosition;
        SetScroll(before + v * dt);
        var decay = MathF.Exp(-Deceleration * dt);
        _velocityX *= decay;
        _velocityY *= decay;
        // A glide stops at an end of the content, or once it is slower than a few pixels a second.
        if (ScrollPosition == before || MathF.Abs(v * decay) < 5) _velocityX = _velocityY = 0;
        return IsGliding;
    }

    private void SetScroll(float position)
    {
        position = Math.Clamp(position, 0, MaxScroll);
        var (w, h) = MeasureContent();
        Content.SetSize(w, h);
        var changed = position != ScrollPosition;
        if (Direction == Axis.Vertical)
        {
            _scrollX = 0;
            _scrollY = position;
        }
        else
        {
            _scrollX = position;
            _scrollY = 0;
        }
        Content.SetXY(-_scrollX, -_scrollY);
        if (!changed) return;
        OnScrolled();
        Scrolled?.Invoke();
    }
}
