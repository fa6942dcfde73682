using System.Numerics;
using Engine.Scene;

namespace Engine.UI.Widgets;

/// <summary>
/// A UI element owned by a scene object: the engine's built-in widgets for screens made of scene objects. The element
/// sits in the nearest parent widget's panel (or in the stage's widget layer) at the object's position, shows while
/// the object is active and is freed with the component. Screens built this way are cloned like any scene object.
/// </summary>
public abstract class SceneWidget : Component
{
    private UIElement? _element;

    /// <summary>Size of the widget's box in logical pixels.</summary>
    public Vector2 Size { get; set; } = new(100, 40);

    /// <summary>The element drawn for this widget (made on first use).</summary>
    public UIElement Element => _element ??= CreateElement();

    /// <summary>Makes the element this widget shows.</summary>
    protected abstract UIElement CreateElement();

    /// <summary>Moves the object after its siblings and its element above its sibling elements.</summary>
    public void BringToFront()
    {
        var parent = SceneObject.Parent;
        if (parent != null) SceneObject.SetParent(parent);
        Element.Parent?.BringToFront(Element);
    }

    /// <inheritdoc/>
    protected override void Awake() => Sync();

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        Sync();
        Element.Visible = true;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        if (_element != null) _element.Visible = false;
    }

    /// <inheritdoc/>
    protected override void Update() => Sync();

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        _element?.Dispose();
        _element = null;
    }

    /// <summary>Places the element under the right parent with the object's position and the widget's size.</summary>
    protected void Sync()
    {
        var e = Element;
        var host = HostPanel();
        if (e.Parent != host) host.AddChild(e);
        e.SetXY(SceneObject.Position.X, SceneObject.Position.Y);
        e.SetSize(Size.X, Size.Y);
        ApplyState();
    }

    /// <summary>Copies the widget's properties to its element.</summary>
    protected virtual void ApplyState()
    {
    }

    private UIPanel HostPanel()
    {
        for (var o = SceneObject.Parent; o != null; o = o.Parent)
            if (o.GetComponent<PanelWidget>() is { } panel && panel != this) return (UIPanel)panel.Element;
        return WidgetLayer();
    }

    private static UIPanel WidgetLayer()
    {
        const string name = "SceneWidgets";
        if (UIStage.Root.GetChild(name) is UIPanel layer) return layer;
        layer = UIStage.Root.AddChild(new UIPanel { Name = name });
        layer.MakeFullScreen();
        layer.AddRelation(UIStage.Root, RelationKind.Size);
        return layer;
    }
}
