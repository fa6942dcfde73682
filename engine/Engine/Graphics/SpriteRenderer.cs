using System.Numerics;
using Engine.Scene;

namespace Engine.Graphics;

/// <summary>
/// Draws a sprite at its scene object's position. Scene drawing uses the stage's logical pixels (origin top-left,
/// y down); the object's position, summed over its parents, is where the sprite's pivot lands.
/// </summary>
public sealed class SpriteRenderer : Component
{
    /// <summary>The sprite drawn; nothing is drawn while it is null.</summary>
    [Serialized] public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied with the sprite's pixels; white leaves them as they are.</summary>
    [Serialized] public Color32 Color { get; set; } = Color32.White;

    /// <summary>Draw order among sprites; higher is drawn later (on top).</summary>
    [Serialized] public int SortingOrder { get; set; }

    /// <summary>Multiplies the sprite's pixel size.</summary>
    [Serialized] public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Set while another drawer (a UI wrapper) draws this sprite, so the scene pass skips it.</summary>
    public bool ExternallyDrawn { get; set; }

    /// <summary>The object's position summed over its parents.</summary>
    public Vector2 WorldPosition
    {
        get
        {
            var p = Vector2.Zero;
            for (var o = SceneObject; o != null; o = o.Parent) p += o.Position;
            return p;
        }
    }

    /// <summary>The box the sprite covers, relative to <see cref="WorldPosition"/> offset by <paramref name="origin"/>.</summary>
    public Rect Bounds(Vector2 origin)
    {
        if (Sprite == null) return default;
        var w = Sprite.Rect.Width * Scale.X;
        var h = Sprite.Rect.Height * Scale.Y;
        var p = origin + WorldPosition;
        return new Rect(p.X - w * Sprite.Pivot.X, p.Y - h * Sprite.Pivot.Y, w, h);
    }

    /// <summary>Every live, enabled renderer on an active object, in draw order.</summary>
    public static List<SpriteRenderer> CollectVisible(bool includeExternallyDrawn = false)
    {
        var list = new List<SpriteRenderer>();
        foreach (var so in World.AllObjects)
        {
            if (!so.IsAlive || !so.ActiveInHierarchy) continue;
            foreach (var c in so.Components)
                if (c is SpriteRenderer r && r.IsActiveAndEnabled && r.Sprite != null && (includeExternallyDrawn || !r.ExternallyDrawn))
                    list.Add(r);
        }
        // Stable sort keeps creation order within one sorting order.
        return list.Select((r, i) => (r, i)).OrderBy(t => t.r.SortingOrder).ThenBy(t => t.i).Select(t => t.r).ToList();
    }
}
