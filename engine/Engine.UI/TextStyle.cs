using Engine.Graphics;

namespace Engine.UI;

/// <summary>How a renderer draws a text: font name, size in logical pixels, colours and alignment.</summary>
public readonly record struct TextStyle(
    string Font,
    float Size,
    Color32 Color,
    TextAlign Align,
    VerticalAlign VerticalAlign,
    Color32 OutlineColor,
    float OutlineWidth,
    Color32 ShadowColor,
    float ShadowOffset);
