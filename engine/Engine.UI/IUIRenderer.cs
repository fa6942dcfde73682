using Engine.Graphics;

namespace Engine.UI;

/// <summary>
/// What a backend must draw. Rectangles are in logical stage coordinates (origin top-left, y down); the backend
/// applies the stage's content scale. Colours arrive with the element's alpha already applied.
/// </summary>
public interface IUIRenderer
{
    /// <summary>A filled rectangle, its corners rounded by <paramref name="radius"/>.</summary>
    void FillRect(Rect rect, Color32 color, float radius);

    /// <summary>
    /// A rectangle shaded from <paramref name="top"/> to <paramref name="bottom"/>, its corners rounded by
    /// <paramref name="radius"/> as <see cref="FillRect"/> rounds them.
    /// </summary>
    void FillGradient(Rect rect, Color32 top, Color32 bottom, float radius);

    /// <summary>A filled ellipse inside <paramref name="rect"/>.</summary>
    void FillEllipse(Rect rect, Color32 color);

    /// <summary>A rectangle's outline, <paramref name="width"/> wide, its corners rounded by <paramref name="radius"/>.</summary>
    void StrokeRect(Rect rect, Color32 color, float width, float radius);

    /// <summary>Draws the region <paramref name="source"/> (texture pixels) of a texture into <paramref name="target"/>.</summary>
    void DrawTexture(Texture2D texture, Rect source, Rect target, Color32 tint);

    /// <summary>A text in <paramref name="box"/>, wrapped to its width, aligned as the style says.</summary>
    void DrawText(string text, Rect box, TextStyle style);

    /// <summary>Clips later drawing to <paramref name="rect"/> until <see cref="PopClip"/>.</summary>
    void PushClip(Rect rect);

    /// <summary>Ends the clip of the matching <see cref="PushClip"/>.</summary>
    void PopClip();
}
