namespace Stuntline.Engine.UI;

/// <summary>The nine anchor points of a parent rectangle.</summary>
public enum UIAnchor
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}
