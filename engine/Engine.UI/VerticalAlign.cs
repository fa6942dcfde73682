namespace Engine.UI;

/// <summary>Vertical placement of text inside its box.</summary>
public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}
