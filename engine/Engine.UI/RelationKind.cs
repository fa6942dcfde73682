namespace Engine.UI;

/// <summary>How an element follows the size changes of another element (usually its parent or the root).</summary>
public enum RelationKind
{
    /// <summary>Grow and shrink in width with the target.</summary>
    Width,
    /// <summary>Grow and shrink in height with the target.</summary>
    Height,
    /// <summary>Width and height.</summary>
    Size,
    /// <summary>Keep the distance to the target's right edge.</summary>
    Right,
    /// <summary>Keep the distance to the target's bottom edge.</summary>
    Bottom,
    /// <summary>Keep the offset from the target's horizontal centre.</summary>
    CenterX,
    /// <summary>Keep the offset from the target's vertical centre.</summary>
    CenterY,
}
