using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// Base of every element of the stage: a named box in its parent's coordinates (logical pixels, y down) with
/// visibility, alpha, a sorting order and relations that make it follow another element's size.
/// </summary>
public abstract class UIElement
{
    private readonly List<Relation> _relations = new();
    private readonly List<(UIElement Target, Action<float, float> Handler)> _subscriptions = new();
    private float _width;
    private float _height;
    private int _sortingOrder;
    private bool _visible = true;

    /// <summary>The name a path finds the element by.</summary>
    public string Name { get; set; } = "";

    /// <summary>Left edge in the parent's coordinates.</summary>
    public float X { get; set; }

    /// <summary>Top edge in the parent's coordinates.</summary>
    public float Y { get; set; }

    /// <summary>Width in logical pixels (set with <see cref="SetSize"/>).</summary>
    public float Width => _width;

    /// <summary>Height in logical pixels (set with <see cref="SetSize"/>).</summary>
    public float Height => _height;

    /// <summary>Hidden elements draw nothing, take no pointer and take no place in a stack.</summary>
    public bool Visible
    {
        get => _visible;
        set
        {
            if (_visible == value) return;
            _visible = value;
            Parent?.OnChildLayoutChanged();
        }
    }

    /// <summary>
    /// Where the element holds on to its parent when the parent is resized (null: it keeps its place and size).
    /// Set it after the element has its place in the parent's current size.
    /// </summary>
    public Anchors? Anchor { get; set; }

    /// <summary>0..1; multiplies the parent's alpha.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>When false the element and its children ignore the pointer.</summary>
    public bool Touchable { get; set; } = true;

    /// <summary>The panel that holds the element, or null.</summary>
    public UIPanel? Parent { get; internal set; }

    /// <summary>True once <see cref="Dispose"/> ran.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>Free slot for the owner's data.</summary>
    public object? Data { get; set; }

    /// <summary>Elements with a higher order are drawn above their siblings whatever the insertion order.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            Parent?.SortChildren();
        }
    }

    /// <summary>Raised after the size changed, with the width and height change.</summary>
    public event Action<float, float>? SizeChanged;

    /// <summary>Visible here and in every parent up to a root.</summary>
    public bool VisibleInTree => Visible && !IsDisposed && (Parent == null || Parent.VisibleInTree);

    /// <summary>Moves the element to (<paramref name="x"/>, <paramref name="y"/>) of its parent.</summary>
    public void SetXY(float x, float y)
    {
        X = x;
        Y = y;
    }

    /// <summary>Resizes the element (negative sizes become 0); relations, anchors and <see cref="SizeChanged"/> follow.</summary>
    public void SetSize(float width, float height)
    {
        width = Math.Max(0, width);
        height = Math.Max(0, height);
        var dw = width - _width;
        var dh = height - _height;
        if (dw == 0 && dh == 0) return;
        _width = width;
        _height = height;
        OnSizeChanged();
        OnResized(dw, dh);
        SizeChanged?.Invoke(dw, dh);
    }

    /// <summary>Places the element at the root's origin with the root's size.</summary>
    public void MakeFullScreen()
    {
        SetXY(0, 0);
        SetSize(UIStage.Root.Width, UIStage.Root.Height);
    }

    /// <summary>Centres the element in its parent (or the root).</summary>
    public void Center()
    {
        var target = (UIElement?)Parent ?? UIStage.Root;
        SetXY((target.Width - Width) / 2, (target.Height - Height) / 2);
    }

    /// <summary>Makes this element follow <paramref name="target"/>'s size changes in the given way.</summary>
    public void AddRelation(UIElement target, RelationKind kind)
    {
        if (target == this) throw new ArgumentException("an element cannot relate to itself");
        _relations.Add(new Relation(target, kind));
        if (_subscriptions.Exists(s => s.Target == target)) return;
        Action<float, float> handler = (dw, dh) => ApplyRelations(target, dw, dh);
        target.SizeChanged += handler;
        _subscriptions.Add((target, handler));
    }

    /// <summary>Removes every relation to <paramref name="target"/>.</summary>
    public void RemoveRelations(UIElement target)
    {
        _relations.RemoveAll(r => r.Target == target);
        foreach (var s in _subscriptions.Where(s => s.Target == target).ToArray())
        {
            s.Target.SizeChanged -= s.Handler;
            _subscriptions.Remove(s);
        }
    }

    /// <summary>The relations this element has to <paramref name="target"/>.</summary>
    public IEnumerable<RelationKind> RelationsTo(UIElement target) => _relations.Where(r => r.Target == target).Select(r => r.Kind);

    /// <summary>Converts a point of this element's space to stage coordinates.</summary>
    public (float X, float Y) LocalToGlobal(float x, float y)
    {
        for (UIElement? e = this; e != null; e = e.Parent)
        {
            x += e.X;
            y += e.Y;
        }
        return (x, y);
    }

    /// <summary>This element's box in stage coordinates.</summary>
    public Rect GlobalRect
    {
        get
        {
            var (gx, gy) = LocalToGlobal(0, 0);
            return new Rect(gx, gy, Width, Height);
        }
    }

    /// <summary>Removes the element from its parent and frees it; a disposed element draws and hit-tests nothing.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        foreach (var s in _subscriptions) s.Target.SizeChanged -= s.Handler;
        _subscriptions.Clear();
        _relations.Clear();
        Parent?.RemoveChild(this);
        UIStage.Forget(this);
    }

    /// <summary>Draws the element at stage offset (<paramref name="ox"/>, <paramref name="oy"/>) of its parent.</summary>
    internal void DrawTree(IUIRenderer renderer, float ox, float oy, float alpha)
    {
        if (!Visible || IsDisposed) return;
        var a = alpha * Math.Clamp(Alpha, 0f, 1f);
        if (a <= 0) return;
        Draw(renderer, new Rect(ox + X, oy + Y, Width, Height), a);
    }

    /// <summary>Draws this element into <paramref name="box"/> (stage coordinates) with the combined alpha.</summary>
    protected abstract void Draw(IUIRenderer renderer, Rect box, float alpha);

    /// <summary>Finds the topmost element under a point given in this element's parent space.</summary>
    internal virtual UIElement? HitTest(float px, float py)
    {
        if (!Visible || !Touchable || IsDisposed) return null;
        return px >= X && py >= Y && px < X + Width && py < Y + Height ? this : null;
    }

    /// <summary>Called after the size changed, before the children and relations follow.</summary>
    protected virtual void OnSizeChanged()
    {
    }

    /// <summary>Called after the size changed by (<paramref name="dw"/>, <paramref name="dh"/>), before <see cref="SizeChanged"/>.</summary>
    private protected virtual void OnResized(float dw, float dh)
    {
    }

    /// <summary>Follows the parent's resize by (<paramref name="dw"/>, <paramref name="dh"/>) as <see cref="Anchor"/> says.</summary>
    internal void FollowParent(float dw, float dh)
    {
        if (Anchor is not { } a) return;
        SetXY(X + a.MinX * dw, Y + a.MinY * dh);
        SetSize(Width + (a.MaxX - a.MinX) * dw, Height + (a.MaxY - a.MinY) * dh);
    }

    /// <summary><paramref name="c"/> with its alpha multiplied by <paramref name="alpha"/>.</summary>
    protected static Color32 Fade(Color32 c, float alpha) => alpha >= 1f ? c : c with { A = (byte)Math.Round(c.A * alpha) };

    private void ApplyRelations(UIElement target, float dw, float dh)
    {
        float w = Width, h = Height, x = X, y = Y;
        foreach (var r in _relations)
        {
            if (r.Target != target) continue;
            switch (r.Kind)
            {
                case RelationKind.Width: w += dw; break;
                case RelationKind.Height: h += dh; break;
                case RelationKind.Size: w += dw; h += dh; break;
                case RelationKind.Right: x += dw; break;
                case RelationKind.Bottom: y += dh; break;
                case RelationKind.CenterX: x += dw / 2; break;
                case RelationKind.CenterY: y += dh / 2; break;
            }
        }
        SetXY(x, y);
        SetSize(w, h);
    }

    private readonly record struct Relation(UIElement Target, RelationKind Kind);
}
