/*
 * Maps an anchor to fractions of the parent's width and height through one switch, with y growing
 * upwards.
 */
using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>
/// The last arm serves BottomRight and also catches any value outside the enum.
/// </summary>
public static class UIAnchors
{
    /// <summary>The normalised point of an anchor (0,0 bottom left; 1,1 top right).</summary>
    public static Vector2 Point(UIAnchor a) => a switch
    {
        UIAnchor.TopLeft => new Vector2(0f, 1f),
        UIAnchor.Top => new Vector2(0.5f, 1f),
        UIAnchor.TopRight => new Vector2(1f, 1f),
        UIAnchor.Left => new Vector2(0f, 0.5f),
        UIAnchor.Center => new Vector2(0.5f, 0.5f),
        UIAnchor.Right => new Vector2(1f, 0.5f),
        UIAnchor.BottomLeft => new Vector2(0f, 0f),
        UIAnchor.Bottom => new Vector2(0.5f, 0f),
        _ => new Vector2(1f, 0f),
    };
}
