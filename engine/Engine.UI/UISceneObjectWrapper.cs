using System.Numerics;
using Engine.Graphics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Shows an ordinary scene object inside the UI: the sprites of the wrapped object and its children are drawn at the
/// wrapper's place, in the UI's order, instead of in the scene pass. Disposing the wrapper destroys the wrapped object.
/// </summary>
public class UISceneObjectWrapper : UIElement
{
    /// <summary>An empty wrapper.</summary>
    public UISceneObjectWrapper()
    {
        Touchable = false;
    }

    /// <summary>The scene object shown in the box, or null.</summary>
    public SceneObject? WrapTarget { get; private set; }

    /// <summary>Wraps <paramref name="target"/> (null unwraps); the previous target is handed back to the scene pass.</summary>
    public void SetWrapTarget(SceneObject? target)
    {
        if (WrapTarget != null) MarkSprites(WrapTarget, false);
        WrapTarget = target;
        if (target != null) MarkSprites(target, true);
    }

    /// <inheritdoc/>
    public override void Dispose()
    {
        if (IsDisposed) return;
        var target = WrapTarget;
        WrapTarget = null;
        if (EngineObject.Live(target)) EngineObject.Destroy(target);
        base.Dispose();
    }

    /// <summary>Forgets the target without destroying it (the wrapper no longer draws it).</summary>
    protected void ReleaseTarget()
    {
        if (WrapTarget != null && WrapTarget.IsAlive) MarkSprites(WrapTarget, false);
        WrapTarget = null;
    }

    /// <inheritdoc/>
    protected override void Draw(IUIRenderer renderer, Rect box, float alpha)
    {
        if (WrapTarget == null || !WrapTarget.IsAlive || !WrapTarget.ActiveInHierarchy) return;
        var origin = new Vector2(box.X, box.Y) - (WrapTarget.Parent == null ? Vector2.Zero : ParentOffset(WrapTarget.Parent));
        foreach (var r in Collect(WrapTarget).OrderBy(r => r.SortingOrder))
        {
            if (!r.IsActiveAndEnabled || r.Sprite == null || !r.Sprite.Texture.IsAlive) continue;
            renderer.DrawTexture(r.Sprite.Texture, r.Sprite.Rect, r.Bounds(origin), Fade(r.Color, alpha));
        }
    }

    private static Vector2 ParentOffset(SceneObject parent)
    {
        var p = Vector2.Zero;
        for (var o = parent; o != null; o = o.Parent) p += o.Position;
        return p;
    }

    private static List<SpriteRenderer> Collect(SceneObject root)
    {
        var list = new List<SpriteRenderer>();
        void Walk(SceneObject so)
        {
            list.AddRange(so.GetComponents<SpriteRenderer>());
            foreach (var c in so.Children) Walk(c);
        }
        Walk(root);
        return list;
    }

    private static void MarkSprites(SceneObject root, bool external)
    {
        foreach (var r in Collect(root)) r.ExternallyDrawn = external;
    }
}
