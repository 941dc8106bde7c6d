/*
 * Chooses the outline of an Image, which starts as Rectangle, the zero value.
 */
namespace Corvane.Engine.UI;

public enum ImageShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
}
