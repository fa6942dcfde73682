using Engine.Graphics;

namespace Engine.UI;

/// <summary>A texture as the toolkit shows it: an engine texture and the region of it to draw.</summary>
public sealed class UITexture
{
    public UITexture(Texture2D texture)
        : this(texture, new Rect(0, 0, texture.Width, texture.Height))
    {
    }

    public UITexture(Texture2D texture, Rect region)
    {
        Texture = texture;
        Region = region;
    }

    public Texture2D Texture { get; }

    public Rect Region { get; }

    public float Width => Region.Width;

    public float Height => Region.Height;

    public static UITexture FromSprite(Sprite sprite) => new(sprite.Texture, sprite.Rect);
}
