namespace Engine.UI;

/// <summary>Vertical placement of text inside its box.</summary>
public enum VerticalAlign
{
    /// <summary>At the top edge.</summary>
    Top,
    /// <summary>In the middle.</summary>
    Middle,
    /// <summary>At the bottom edge.</summary>
    Bottom,
}
