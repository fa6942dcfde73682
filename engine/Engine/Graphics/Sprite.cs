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

    /// <summary>The texture the sprite shows part of.</summary>
    public Texture2D Texture { get; }

    /// <summary>The part of the texture shown, in pixels.</summary>
    public Rect Rect { get; }

    /// <summary>
    /// The point of the rectangle that lands on the object's position, 0 to 1 on each axis ((0.5, 0.5) is the centre).
    /// </summary>
    public Vector2 Pivot { get; }

    /// <summary>Texture pixels per scene unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>A sprite of <paramref name="rect"/> of the texture, named after it.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The rectangle reaches outside the texture.</exception>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        // Touching the far edge is allowed: on a texture 64 wide, X 32 with width 32 passes and
        // width 33 throws.
        if (rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), $"sprite rectangle {rect} outside the {texture.Width}x{texture.Height} texture");
        return new Sprite(texture, rect, pivot, pixelsPerUnit);
    }

    /// <summary>A sprite of the whole texture, pivot at its centre, 100 pixels per unit.</summary>
    public static Sprite Create(Texture2D texture) => Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
}
