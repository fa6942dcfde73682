/*
 * Describes a region of a texture for drawing. The constructor is private, so instances come from
 * Create, whose short overload takes the whole texture with a centred pivot and 100 pixels per
 * unit.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.Graphics;

/// <summary>A rectangle of a texture with a pivot (0..1 within the rectangle) and a scale in pixels per unit.</summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        // The name is copied once, so a texture must be named before its sprite is created, as
        // BuiltinResources does.
        Name = texture.Name;
    }

    public Texture2D Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        // Touching the far edge is allowed: on a texture 64 wide, X 32 with width 32 passes and
        // width 33 throws.
        if (rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rectangle {rect} outside the {texture.Width}x{texture.Height} texture");
        return new Sprite(texture, rect, pivot, pixelsPerUnit);
    }

    public static Sprite Create(Texture2D texture) => Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}
