using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>
/// The rectangle of an interface element inside its parent's rectangle. Units are canvas units (the
/// canvas is 1280x720 units at the reference resolution), y up. The anchored position is the object's
/// local position (x, y); its local scale and z rotation scale and turn the element around its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>The size beyond the anchors' span (the full size when both anchors coincide).</summary>
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The pivot's offset from the anchor reference point; the same numbers as the local position's x and y.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            var p = transform.localPosition;
            return new Vector2(p.X, p.Y);
        }

        set
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(value.X, value.Y, p.Z);
        }
    }

    /// <summary>The laid-out rectangle relative to the pivot (valid after the canvas was laid out).</summary>
    public Rect rect { get; internal set; }

    /// <summary>Local element units to canvas units (row vectors, as System.Numerics).</summary>
    public Matrix3x2 localToCanvas { get; internal set; } = Matrix3x2.Identity;

    public Matrix3x2 canvasToLocal { get; internal set; } = Matrix3x2.Identity;

    /// <summary>Local units to canvas units as drawn (press feedback of controls included).</summary>
    public Matrix3x2 drawToCanvas { get; internal set; } = Matrix3x2.Identity;

    /// <summary>The canvas this element was last laid out under (null before the first layout).</summary>
    public Canvas? canvas { get; internal set; }

    /// <summary>Product of the group opacities above and on this element, from the last layout.</summary>
    public float groupAlpha { get; internal set; } = 1f;

    /// <summary>False when a group above (or on) this element blocks pointer hits.</summary>
    public bool blocksRaycasts { get; internal set; } = true;

    /// <summary>False when a group above (or on) this element makes it non-interactable.</summary>
    public bool groupsInteractable { get; internal set; } = true;

    /// <summary>The clip rectangle in canvas units from masks above this element.</summary>
    public Rect clipRect { get; internal set; }

    public bool isClipped { get; internal set; }

    /// <summary>The frame of the last layout that placed this element.</summary>
    public int layoutFrame { get; internal set; } = -1;

    internal int LayoutStamp { get; set; } = -1;

    /// <summary>True when the latest layout of an enabled canvas placed this element (it is on screen).</summary>
    public bool isLaidOut => canvas is { isActiveAndEnabled: true } c && LayoutStamp == c.LayoutStamp && gameObject.activeInHierarchy;

    public Vector2 offsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var delta = value - offsetMin;
            sizeDelta -= delta;
            anchoredPosition += delta * (Vector2.One - pivot);
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var delta = value - offsetMax;
            sizeDelta += delta;
            anchoredPosition += delta * pivot;
        }
    }

    public RectTransform? parentRect
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                var r = t.gameObject.GetComponent<RectTransform>();
                if (r is not null)
                {
                    return r;
                }
            }

            return null;
        }
    }

    /// <summary>Sets the anchors, pivot, position and size in one call.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        this.anchorMin = anchorMin;
        this.anchorMax = anchorMax;
        this.pivot = pivot;
        this.anchoredPosition = anchoredPosition;
        this.sizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Anchors and pivot at one of the nine points of the parent, at an offset, with a size.</summary>
    public RectTransform Place(UIAnchor anchor, Vector2 position, Vector2 size)
    {
        var a = UIAnchors.Point(anchor);
        return Set(a, a, a, position, size);
    }

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
        return this;
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectTransformAxis axis, float size)
    {
        var parentSize = parentRect?.rect.size ?? Vector2.Zero;
        var i = axis == RectTransformAxis.Horizontal ? 0 : 1;
        var span = (i == 0 ? anchorMax.X - anchorMin.X : anchorMax.Y - anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0)
        {
            sizeDelta = new Vector2(size - span, sizeDelta.Y);
        }
        else
        {
            sizeDelta = new Vector2(sizeDelta.X, size - span);
        }
    }

    /// <summary>A canvas point in this element's local units (relative to the pivot).</summary>
    public Vector2 CanvasToLocalPoint(Vector2 canvasPoint) => Vector2.Transform(canvasPoint, canvasToLocal);

    public Vector2 LocalToCanvasPoint(Vector2 localPoint) => Vector2.Transform(localPoint, localToCanvas);

    /// <summary>True when a canvas point lies inside the laid-out rectangle (and inside the clip).</summary>
    public bool ContainsCanvasPoint(Vector2 canvasPoint)
    {
        if (isClipped && !clipRect.ContainsInclusive(canvasPoint))
        {
            return false;
        }

        return rect.ContainsInclusive(CanvasToLocalPoint(canvasPoint));
    }

    /// <summary>The axis-aligned bounds of the laid-out rectangle in canvas units.</summary>
    public Rect GetCanvasBounds()
    {
        var r = rect;
        var a = LocalToCanvasPoint(r.min);
        var b = LocalToCanvasPoint(new Vector2(r.xMax, r.yMin));
        var c = LocalToCanvasPoint(r.max);
        var d = LocalToCanvasPoint(new Vector2(r.xMin, r.yMax));
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>The four corners in canvas units: bottom left, top left, top right, bottom right.</summary>
    public void GetCanvasCorners(Span<Vector2> corners)
    {
        var r = rect;
        corners[0] = LocalToCanvasPoint(r.min);
        corners[1] = LocalToCanvasPoint(new Vector2(r.xMin, r.yMax));
        corners[2] = LocalToCanvasPoint(r.max);
        corners[3] = LocalToCanvasPoint(new Vector2(r.xMax, r.yMin));
    }
}
