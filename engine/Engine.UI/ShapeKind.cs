namespace Engine.UI;

/// <summary>The outline of a <see cref="UIShape"/>.</summary>
public enum ShapeKind
{
    /// <summary>A rectangle (with rounded corners when it has a radius).</summary>
    Rect,
    /// <summary>An ellipse inside the box.</summary>
    Ellipse,
}
