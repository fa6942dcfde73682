namespace Engine.UI;

/// <summary>The axis along which a stack places its children, or along which a scroll view or list scrolls.</summary>
public enum Axis
{
    /// <summary>Top to bottom.</summary>
    Vertical,
    /// <summary>Left to right.</summary>
    Horizontal,
}

/// <summary>Where a stack puts its children: across its axis (<see cref="UIStack.Align"/>) or along it (<see cref="UIStack.Justify"/>).</summary>
public enum StackAlign
{
    /// <summary>At the left or top.</summary>
    Start,
    /// <summary>In the middle.</summary>
    Center,
    /// <summary>At the right or bottom.</summary>
    End,
    /// <summary>Across the axis only: each child takes the stack's whole width (vertical) or height (horizontal).</summary>
    Stretch,
}

/// <summary>Space kept free inside a box's edges, in logical pixels.</summary>
public readonly record struct Insets(float Left, float Top, float Right, float Bottom)
{
    /// <summary>The same space at every edge.</summary>
    public static Insets All(float value) => new(value, value, value, value);
}
