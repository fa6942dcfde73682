namespace Engine.Graphics;

/// <summary>An axis-aligned rectangle: origin and size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The right edge: <see cref="X"/> + <see cref="Width"/>.</summary>
    public float XMax => X + Width;
    /// <summary>The bottom edge: <see cref="Y"/> + <see cref="Height"/> (y grows downwards).</summary>
    public float YMax => Y + Height;

    /// <summary>
    /// Whether the point lies inside; the left and top edges count, the right and bottom ones do not.
    /// </summary>
    public bool Contains(float px, float py) => px >= X && px < X + Width && py >= Y && py < Y + Height;

    /// <summary>Whether the two rectangles share an area; touching edges do not count.</summary>
    public bool Overlaps(Rect other) => X < other.XMax && other.X < XMax && Y < other.YMax && other.Y < YMax;
}
