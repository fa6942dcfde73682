namespace Engine.UI;

/// <summary>
/// A panel that places its visible children one after the other along <see cref="Direction"/>, <see cref="Spacing"/>
/// apart inside <see cref="Padding"/>. Children keep their own size along the axis; across it they are placed by
/// <see cref="Align"/>. With <see cref="FitContent"/> the stack's length follows its children, so a stack inside a stack
/// pushes the elements after it when it grows. The layout runs again whenever a child is added, removed, shown,
/// hidden or resized, and when the stack itself is resized.
/// </summary>
public class UIStack : UIPanel
{
    private Axis _direction;
    private float _spacing;
    private Insets _padding;
    private StackAlign _align;
    private StackAlign _justify;
    private bool _fitContent = true;
    private bool _inLayout;

    /// <summary>Vertical: children top to bottom; horizontal: left to right.</summary>
    public Axis Direction { get => _direction; set => Set(ref _direction, value); }

    /// <summary>Logical pixels between two visible children.</summary>
    public float Spacing { get => _spacing; set => Set(ref _spacing, value); }

    /// <summary>Space kept free inside the stack's edges.</summary>
    public Insets Padding { get => _padding; set => Set(ref _padding, value); }

    /// <summary>Where children sit across the axis.</summary>
    public StackAlign Align { get => _align; set => Set(ref _align, value); }

    /// <summary>Where the run of children sits along the axis when the stack is longer than it (no effect when fitting).</summary>
    public StackAlign Justify { get => _justify; set => Set(ref _justify, value); }

    /// <summary>When true (the default) the stack's length along its axis is its children's length and padding.</summary>
    public bool FitContent { get => _fitContent; set => Set(ref _fitContent, value); }

    /// <summary>Places the children now (it also runs by itself on every change that moves them).</summary>
    public void Layout()
    {
        if (_inLayout || IsDisposed) return;
        _inLayout = true;
        try
        {
            var vertical = _direction == Axis.Vertical;
            float start = vertical ? _padding.Top : _padding.Left;
            float end = vertical ? _padding.Bottom : _padding.Right;
            float crossStart = vertical ? _padding.Left : _padding.Top;
            float crossEnd = vertical ? _padding.Right : _padding.Bottom;
            var length = 0f;
            var count = 0;
            foreach (var c in Children)
            {
                if (!c.Visible) continue;
                length += vertical ? c.Height : c.Width;
                count++;
            }
            if (count > 1) length += _spacing * (count - 1);

            if (_fitContent)
            {
                if (vertical) SetSize(Width, start + length + end);
                else SetSize(start + length + end, Height);
            }
            var own = vertical ? Height : Width;
            var cross = Math.Max(0, (vertical ? Width : Height) - crossStart - crossEnd);
            var free = own - start - end - length;
            var pos = start + (_fitContent ? 0 : _justify switch
            {
                StackAlign.Center => free / 2,
                StackAlign.End => free,
                _ => 0,
            });
            foreach (var c in Children)
            {
                if (!c.Visible) continue;
                if (_align == StackAlign.Stretch)
                {
                    if (vertical) c.SetSize(cross, c.Height);
                    else c.SetSize(c.Width, cross);
                }
                var size = vertical ? c.Width : c.Height;
                var at = crossStart + _align switch
                {
                    StackAlign.Center => (cross - size) / 2,
                    StackAlign.End => cross - size,
                    _ => 0,
                };
                if (vertical) c.SetXY(at, pos);
                else c.SetXY(pos, at);
                pos += (vertical ? c.Height : c.Width) + _spacing;
            }
        }
        finally
        {
            _inLayout = false;
        }
    }

    /// <inheritdoc/>
    protected override void OnChildAdded(UIElement child)
    {
        child.SizeChanged += OnChildResized;
        Layout();
    }

    /// <inheritdoc/>
    protected override void OnChildRemoved(UIElement child)
    {
        child.SizeChanged -= OnChildResized;
        Layout();
    }

    internal override void OnChildLayoutChanged() => Layout();

    // Children of a stack are placed by it, not by their anchors.
    private protected override void OnResized(float dw, float dh) => Layout();

    private void OnChildResized(float dw, float dh) => Layout();

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Layout();
    }
}
