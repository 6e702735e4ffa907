using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>Places the active children of its element; each layout pass overwrites their anchors, positions and sizes.</summary>
public abstract class LayoutGroup : UIBehaviour
{
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>The size this group needs for its children, given its current inner rectangle.</summary>
    internal abstract Vector2 Preferred(RectTransform self, List<RectTransform> children);

    /// <summary>Positions the children inside the laid-out rectangle of <paramref name="self"/>.</summary>
    internal abstract void Arrange(RectTransform self, List<RectTransform> children);

    internal static float AlignX(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
        _ => 1f,
    };

    internal static float AlignY(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
        _ => 1f,
    };

    /// <summary>Places a child by its top-left corner, measured from the parent's top-left corner (y down).</summary>
    internal static void PlaceChild(RectTransform child, float x, float y, float w, float h)
    {
        child.anchorMin = new Vector2(0f, 1f);
        child.anchorMax = new Vector2(0f, 1f);
        child.sizeDelta = new Vector2(w, h);
        child.anchoredPosition = new Vector2(x + (child.pivot.X * w), -(y + ((1f - child.pivot.Y) * h)));
    }
}
