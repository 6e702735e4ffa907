using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>Placement shortcuts for elements built in code: <c>UIBuilder.Text(panel, "Title", "Hi").Place(UIAnchor.Top, new(0, -20), new(400, 40))</c>.</summary>
public static class UIExtensions
{
    public static RectTransform Rect(this Component c) =>
        c.gameObject.GetComponent<RectTransform>() ?? c.gameObject.AddComponent<RectTransform>();

    public static RectTransform Rect(this GameObject go) =>
        go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    /// <summary>Anchors and pivot at one of the nine points of the parent, at an offset, with a size.</summary>
    public static T Place<T>(this T c, UIAnchor anchor, Vector2 position, Vector2 size)
        where T : Component
    {
        c.Rect().Place(anchor, position, size);
        return c;
    }

    /// <summary>Fills the parent, inset by margins (left, bottom, right, top).</summary>
    public static T Stretch<T>(this T c, float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
        where T : Component
    {
        c.Rect().Stretch(left, bottom, right, top);
        return c;
    }

    /// <summary>Sets anchors, pivot, position and size explicitly.</summary>
    public static T Anchors<T>(this T c, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
        where T : Component
    {
        c.Rect().Set(anchorMin, anchorMax, pivot, position, sizeDelta);
        return c;
    }

    /// <summary>Gives the element a fixed size inside a layout group.</summary>
    public static T Preferred<T>(this T c, float width = -1f, float height = -1f)
        where T : Component
    {
        var le = c.gameObject.GetComponent<LayoutElement>() ?? c.gameObject.AddComponent<LayoutElement>();
        le.preferredWidth = width;
        le.preferredHeight = height;
        return c;
    }
}
