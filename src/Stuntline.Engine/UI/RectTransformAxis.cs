/*
 * Names the two axes of a rectangle, horizontal and vertical.
 */
namespace Stuntline.Engine.UI;

public enum RectTransformAxis
{
    Horizontal,
    Vertical,
}
