namespace Engine.UI;

/// <summary>Horizontal placement of text inside its box.</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}
