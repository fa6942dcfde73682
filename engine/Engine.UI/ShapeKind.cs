/*
 * Picks a shape element's outline; Rect is the zero default.
 */
namespace Engine.UI;

public enum ShapeKind
{
    Rect,
    Ellipse,
}
