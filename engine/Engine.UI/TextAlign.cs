namespace Engine.UI;

/// <summary>Horizontal placement of text inside its box.</summary>
public enum TextAlign
{
    /// <summary>At the left edge.</summary>
    Left,
    /// <summary>In the middle.</summary>
    Center,
    /// <summary>At the right edge.</summary>
    Right,
}
