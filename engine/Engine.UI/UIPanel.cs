using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// An element that holds children, drawn in order (higher sorting order above, later added above within an order).
/// Components made from a package are panels; an optional background makes a panel a visible box.
/// </summary>
public class UIPanel : UIElement
{
    private readonly List<UIElement> _children = new();

    /// <summary>The children, drawn in this order.</summary>
    public IReadOnlyList<UIElement> Children => _children;

    /// <summary>How many children the panel holds.</summary>
    public int NumChildren => _children.Count;

    /// <summary>Drawn behind the children when set.</summary>
    public Color32? BackgroundColor { get; set; }

    /// <summary>The background's corner radius.</summary>
    public float CornerRadius { get; set; }

    /// <summary>When true the panel's whole box takes the pointer, so nothing behind it can be pressed.</summary>
    public bool Opaque { get; set; }

    /// <summary>When true children are clipped to the panel's box.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Package and component name this panel was made from, if any.</summary>
    public string? SourceComponent { get; internal set; }

    /// <summary>Adds (or moves) a child on top of the siblings with the same sorting order.</summary>
    public T AddChild<T>(T child) where T : UIElement
    {
        if (child.IsDisposed) throw new InvalidOperationException($"element \"{child.Name}\" was disposed");
        if (child == this) throw new ArgumentException("a panel cannot hold itself");
        for (var p = Parent; p != null; p = p.Parent)
            if (p == child) throw new ArgumentException("adding the element would make a cycle");
        child.Parent?.RemoveChild(child);
        child.Parent = this;
        _children.Add(child);
        SortChildren();
        OnChildAdded(child);
        return child;
    }

    /// <summary>Removes <paramref name="child"/> from the panel (nothing when it is not a child).</summary>
    public void RemoveChild(UIElement child)
    {
        if (child.Parent != this) return;
        _children.Remove(child);
        child.Parent = null;
        OnChildRemoved(child);
    }

    /// <summary>Called after a child joined the panel.</summary>
    protected virtual void OnChildAdded(UIElement child)
    {
    }

    /// <summary>Called after a child left the panel (removed, moved elsewhere or disposed).</summary>
    protected virtual void OnChildRemoved(UIElement child)
    {
    }

    /// <summary>Called when a child was shown or hidden.</summary>
    internal virtual void OnChildLayoutChanged()
    {
    }

    private protected override void OnResized(float dw, float dh)
    {
        for (var i = 0; i < _children.Count; i++)
            _children[i].FollowParent(dw, dh);
    }

    /// <summary>The first direct child with this name, or a "/"-separated path of names.</summary>
    public UIElement? GetChild(string name)
    {
        if (name.Contains('/'))
        {
            UIElement? current = this;
            foreach (var part in name.Split('/'))
                current = (current as UIPanel)?.GetChild(part);
            return current;
        }
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary><see cref="GetChild(string)"/> as a <typeparamref name="T"/>, or null.</summary>
    public T? GetChild<T>(string name) where T : UIElement => GetChild(name) as T;

    /// <summary>The child at <paramref name="index"/> in drawing order.</summary>
    public UIElement GetChildAt(int index) => _children[index];

    /// <summary>The index of <paramref name="child"/> in drawing order, or -1.</summary>
    public int GetChildIndex(UIElement child) => _children.IndexOf(child);

    /// <summary>Moves a child above all siblings of the same sorting order.</summary>
    public void BringToFront(UIElement child)
    {
        if (child.Parent != this) return;
        _children.Remove(child);
        _children.Add(child);
        SortChildren();
    }

    /// <inheritdoc/>
    public override void Dispose()
    {
        if (IsDisposed) return;
        foreach (var c in _children.ToArray()) c.Dispose();
        base.Dispose();
    }

    internal void SortChildren()
    {
        // Stable insertion sort in place: insertion order is kept within one sorting order. The list is sorted but for
        // the child just added or moved, so this is one pass over the siblings with nothing allocated.
        for (var i = 1; i < _children.Count; i++)
        {
            var child = _children[i];
            var j = i - 1;
            while (j >= 0 && _children[j].SortingOrder > child.SortingOrder)
            {
                _children[j + 1] = _children[j];
                j--;
            }
            _children[j + 1] = child;
        }
    }

    /// <inheritdoc/>
    protected override void Draw(IUIRenderer renderer, Rect box, float alpha)
    {
        if (BackgroundColor is { } bg) renderer.FillRect(box, Fade(bg, alpha), CornerRadius);
        DrawContent(renderer, box, alpha);
        if (ClipChildren) renderer.PushClip(box);
        foreach (var c in _children.ToArray()) c.DrawTree(renderer, box.X, box.Y, alpha);
        if (ClipChildren) renderer.PopClip();
        DrawOverlay(renderer, box, alpha);
    }

    /// <summary>Drawn above the background and below the children.</summary>
    protected virtual void DrawContent(IUIRenderer renderer, Rect box, float alpha)
    {
    }

    /// <summary>Drawn above the children.</summary>
    protected virtual void DrawOverlay(IUIRenderer renderer, Rect box, float alpha)
    {
    }

    internal override UIElement? HitTest(float px, float py)
    {
        if (!Visible || !Touchable || IsDisposed) return null;
        var inside = px >= X && py >= Y && px < X + Width && py < Y + Height;
        if (ClipChildren && !inside) return null;
        var lx = px - X;
        var ly = py - Y;
        for (var i = _children.Count - 1; i >= 0; i--)
        {
            var hit = _children[i].HitTest(lx, ly);
            if (hit != null) return hit;
        }
        return inside && (Opaque || BackgroundColor != null || TakesPointerItself) ? this : null;
    }

    /// <summary>Whether the panel's own box is a pointer target even without a background (buttons).</summary>
    protected virtual bool TakesPointerItself => false;
}
