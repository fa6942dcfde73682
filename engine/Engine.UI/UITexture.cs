using Engine.Graphics;

namespace Engine.UI;

/// <summary>A texture as the toolkit shows it: an engine texture and the region of it to draw.</summary>
public sealed class UITexture
{
    /// <summary>The whole of <paramref name="texture"/>.</summary>
    public UITexture(Texture2D texture)
        : this(texture, new Rect(0, 0, texture.Width, texture.Height))
    {
    }

    /// <summary>The <paramref name="region"/> (texture pixels) of <paramref name="texture"/>.</summary>
    public UITexture(Texture2D texture, Rect region)
    {
        Texture = texture;
        Region = region;
    }

    /// <summary>The texture.</summary>
    public Texture2D Texture { get; }

    /// <summary>The region of the texture drawn, in texture pixels.</summary>
    public Rect Region { get; }

    /// <summary>The region's width.</summary>
    public float Width => Region.Width;

    /// <summary>The region's height.</summary>
    public float Height => Region.Height;

    /// <summary>The region of a sprite.</summary>
    public static UITexture FromSprite(Sprite sprite) => new(sprite.Texture, sprite.Rect);
}
