using Engine.Graphics;
using Engine.UI;

namespace Frame.Bench;

/// <summary>A renderer that only counts what it is asked to draw: the UI toolkit's side of drawing, without a GPU.</summary>
public sealed class NullRenderer : IUIRenderer
{
    public long Calls { get; private set; }

    public void FillRect(Rect rect, Color32 color, float radius) => Calls++;

    public void FillGradient(Rect rect, Color32 top, Color32 bottom, float radius) => Calls++;

    public void FillEllipse(Rect rect, Color32 color) => Calls++;

    public void StrokeRect(Rect rect, Color32 color, float width, float radius) => Calls++;

    public void DrawTexture(Texture2D texture, Rect source, Rect target, Color32 tint) => Calls++;

    public void DrawText(string text, Rect box, TextStyle style) => Calls++;

    public void PushClip(Rect rect) => Calls++;

    public void PopClip() => Calls++;
}
