using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// What a backend must draw. Rectangles are in logical stage coordinates (origin top-left, y down); the backend
/// applies the stage's content scale. Colours arrive with the element's alpha already applied.
/// </summary>
public interface IUIRenderer
{
    void FillRect(Rect rect, Color32 color, float radius);

    /// <summary>
    /// A rectangle shaded from <paramref name="top"/> to <paramref name="bottom"/>, its corners rounded by
    /// <paramref name="radius"/> as <see cref="FillRect"/> rounds them.
    /// </summary>
    void FillGradient(Rect rect, Color32 top, Color32 bottom, float radius);

    void FillEllipse(Rect rect, Color32 color);

    void StrokeRect(Rect rect, Color32 color, float width, float radius);

    /// <summary>Draws the region <paramref name="source"/> (texture pixels) of a texture into <paramref name="target"/>.</summary>
    void DrawTexture(Texture2D texture, Rect source, Rect target, Color32 tint);

    void DrawText(string text, Rect box, TextStyle style);

    /// <summary>Clips later drawing to <paramref name="rect"/> until <see cref="PopClip"/>.</summary>
    void PushClip(Rect rect);

    void PopClip();
}
