using Engine.Graphics;

namespace Engine.UI;

/// <summary>A picture of a package (or any texture) stretched to the element's box, tinted by a colour.</summary>
public sealed class UIImage : UIElement
{
    /// <summary>The picture drawn into the box (null: nothing).</summary>
    public UITexture? Texture { get; set; }

    /// <summary>The tint multiplied into the picture.</summary>
    public Color32 Color { get; set; } = Color32.White;

    /// <inheritdoc/>
    protected override void Draw(IUIRenderer renderer, Rect box, float alpha)
    {
        if (Texture == null || !Texture.Texture.IsAlive) return;
        renderer.DrawTexture(Texture.Texture, Texture.Region, box, Fade(Color, alpha));
    }
}
