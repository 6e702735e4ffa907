/*
 * Walks a canvas's object tree from the root down and gives each active RectTransform its
 * rectangle, its matrices and the state inherited from its ancestors. Layout seeds the root from
 * the canvas size; LayoutChildren then places, fits and stores each element, adds it to
 * canvas.Order, arranges its layout group and descends. A parent must be finished before its
 * children, because Place reads the parent's rect and matrices. Sizes travel the other way: a
 * layout group asks PreferredSize for each child, which may measure that child's own group. The
 * scratch lists come from a shared static pool, so layout has to run on one thread.
 */
using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>
/// Lays out a canvas: rectangles from anchors, layout groups and content fitters, group opacity and
/// interactivity, mask clipping, and the drawing order that the painter and the pointer hits share.
/// </summary>
internal static class UILayout
{
    /// <summary>
    /// A stack rather than one list, because measuring nests: ArrangeGroup still holds its list
    /// while a child's own group rents another.
    /// </summary>
    private static readonly Stack<List<RectTransform>> FreeLists = new();

    public static void Layout(Canvas canvas)
    {
        canvas.Order.Clear();
        var rt = canvas.rectTransform;
        var size = canvas.size;
        // The root's anchors, pivot and size are overwritten on each pass, so values set on the
        // canvas's own RectTransform do not last.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = Vector2.Zero;
        // Local space is centred on the pivot, while canvas space starts at a corner. An 800 by
        // 600 canvas gets a rect from (-400, -300) to (400, 300), and the translation by (400,
        // 300) maps it to (0, 0) to (800, 600).
        rt.rect = Rect.FromPositionSize(-size / 2f, size);
        rt.localToCanvas = Matrix3x2.CreateTranslation(size / 2f);
        rt.drawToCanvas = rt.localToCanvas;
        rt.canvasToLocal = Matrix3x2.CreateTranslation(-size / 2f);
        var alpha = 1f;
        var interactable = true;
        var blocks = true;
        ApplyGroup(rt.gameObject, ref alpha, ref interactable, ref blocks);
        Store(rt, canvas, alpha, interactable, blocks, default, false);
        canvas.Order.Add(rt);
        // Only counts as a mask when clipped is true; otherwise the first mask further down
        // replaces it.
        var clip = Rect.FromPositionSize(Vector2.Zero, size);
        var clipped = rt.gameObject.GetComponent<RectMask2D>() is { enabled: true };
        ArrangeGroup(rt);
        LayoutChildren(canvas, rt.transform, rt, alpha, interactable, blocks, clip, clipped, 0);
    }

    /// <summary>The size an element asks of a layout group.</summary>
    public static Vector2 PreferredSize(RectTransform rt)
    {
        var go = rt.gameObject;
        var le = go.GetComponent<LayoutElement>();
        // Three sources in rising priority: sizeDelta, the fitter's content size, then the
        // LayoutElement. Each axis is decided alone, so an element may fix its width and leave its
        // height to the fitter.
        var own = rt.sizeDelta;
        if (go.GetComponent<ContentSizeFitter>() is { enabled: true } fitter)
        {
            var content = ContentPreferred(rt);
            if (fitter.horizontalFit == FitMode.PreferredSize)
            {
                own.X = content.X;
            }

            if (fitter.verticalFit == FitMode.PreferredSize)
            {
                own.Y = content.Y;
            }
        }

        if (le is { enabled: true })
        {
            // A negative value means unset; 0 is a real request for no width.
            if (le.preferredWidth >= 0f)
            {
                own.X = le.preferredWidth;
            }

            if (le.preferredHeight >= 0f)
            {
                own.Y = le.preferredHeight;
            }
        }

        return own;
    }

    /// <summary>
    /// The first match wins: an enabled layout group, then text, then an image with a sprite, and
    /// sizeDelta when there is no content to measure.
    /// </summary>
    private static Vector2 ContentPreferred(RectTransform rt)
    {
        var go = rt.gameObject;
        if (go.GetComponent<LayoutGroup>() is { enabled: true } group)
        {
            var list = Rent();
            CollectLayoutChildren(rt, list);
            var p = group.Preferred(rt, list);
            Return(list);
            return p;
        }

        if (go.GetComponent<Text>() is { } text)
        {
            return new Vector2(text.preferredWidth, text.preferredHeight);
        }

        if (go.GetComponent<Image>() is { sprite: not null } image)
        {
            return image.nativeSize;
        }

        return rt.sizeDelta;
    }

    private static void LayoutChildren(Canvas canvas, Transform parentTransform, RectTransform parent, float alpha, bool interactable, bool blocks, Rect clip, bool clipped, int depth)
    {
        for (var i = 0; i < parentTransform.childCount; i++)
        {
            var child = parentTransform.GetChild(i);
            var go = child.gameObject;
            // Skips the whole subtree, so testing activeSelf is enough: the walk never gets below
            // an inactive object.
            if (!go.activeSelf)
            {
                continue;
            }

            var rt = go.GetComponent<RectTransform>();
            if (rt is null)
            {
                // An object without a RectTransform is transparent to layout: its children are
                // placed against the nearest ancestor that has one, with the inherited state
                // unchanged.
                LayoutChildren(canvas, child, parent, alpha, interactable, blocks, clip, clipped, depth + 1);
                continue;
            }

            if (go.GetComponent<Canvas>() is { enabled: false })
            {
                continue;
            }

            Place(rt, parent);
            if (go.GetComponent<ContentSizeFitter>() is { enabled: true } fitter)
            {
                var want = ContentPreferred(rt);
                var parentSize = parent.rect.size;
                var span = (rt.anchorMax - rt.anchorMin) * parentSize;
                var sd = rt.sizeDelta;
                if (fitter.horizontalFit == FitMode.PreferredSize)
                {
                    // Place adds sizeDelta to the anchor span, so the span is taken off here. To
                    // be 120 wide when stretched across a 300 wide parent, the element needs 120 -
                    // 300 = -180; with equal anchors the span is 0.
                    sd.X = want.X - span.X;
                }

                if (fitter.verticalFit == FitMode.PreferredSize)
                {
                    sd.Y = want.Y - span.Y;
                }

                if (sd != rt.sizeDelta)
                {
                    rt.sizeDelta = sd;
                    Place(rt, parent);
                }
            }

            var a = alpha;
            var inter = interactable;
            var bl = blocks;
            ApplyGroup(go, ref a, ref inter, ref bl);
            // Stored with the ancestors' clip: an element's own mask cuts its children, not
            // itself.
            Store(rt, canvas, a, inter, bl, clip, clipped);
            canvas.Order.Add(rt);

            var childClip = clip;
            var childClipped = clipped;
            if (go.GetComponent<RectMask2D>() is { enabled: true })
            {
                var bounds = rt.GetCanvasBounds();
                childClip = clipped ? Rect.Intersect(clip, bounds) : bounds;
                childClipped = true;
            }

            // Needs this element's final rect, and must come before the descent so that the
            // children are placed with what the group has set.
            ArrangeGroup(rt);
            LayoutChildren(canvas, child, rt, a, inter, bl, childClip, childClipped, depth + 1);
        }
    }

    private static void ArrangeGroup(RectTransform rt)
    {
        if (rt.gameObject.GetComponent<LayoutGroup>() is not { enabled: true } group)
        {
            return;
        }

        var list = Rent();
        CollectLayoutChildren(rt, list);
        group.Arrange(rt, list);
        Return(list);
    }

    private static void CollectLayoutChildren(RectTransform rt, List<RectTransform> list)
    {
        var t = rt.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            if (!go.activeSelf)
            {
                continue;
            }

            var crt = go.GetComponent<RectTransform>();
            // A child with ignoreLayout is left out of the group only; LayoutChildren still places
            // it by its own anchors.
            if (crt is null || go.GetComponent<LayoutElement>() is { enabled: true, ignoreLayout: true })
            {
                continue;
            }

            list.Add(crt);
        }
    }

    private static List<RectTransform> Rent() => FreeLists.Count > 0 ? FreeLists.Pop() : new List<RectTransform>(16);

    private static void Return(List<RectTransform> list)
    {
        // Cleared first, so the next renter gets an empty list and the pool keeps no elements
        // alive.
        list.Clear();
        FreeLists.Push(list);
    }

    /// <summary>Computes an element's rectangle and matrices inside its parent's laid-out rectangle.</summary>
    private static void Place(RectTransform rt, RectTransform parent)
    {
        var pr = parent.rect;
        // Anchors are fractions of the parent's rect. In a parent running from -200 to 200,
        // anchors 0 and 1 give those two edges, and a sizeDelta of -20 makes the element 380 wide.
        var aMin = pr.min + (rt.anchorMin * pr.size);
        var aMax = pr.min + (rt.anchorMax * pr.size);
        var size = aMax - aMin + rt.sizeDelta;
        var pivotPos = aMin + ((aMax - aMin) * rt.pivot) + rt.anchoredPosition;
        rt.rect = Rect.FromPositionSize(-rt.pivot * size, size);
        var t = rt.transform;
        var s = t.localScale;
        var angle = MathUtil.ToEuler(t.localRotation).Z * (MathF.PI / 180f);
        // Row-vector order, so the leftmost matrix acts first: scale and rotate about the pivot,
        // then move the pivot into place in the parent.
        var local = Matrix3x2.CreateScale(s.X, s.Y) * Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(pivotPos);
        var m = local * parent.localToCanvas;
        rt.localToCanvas = m;

        // A pressed control is drawn a little smaller, children included, as press feedback; pointer hits
        // keep the full size so a press near the edge still ends in a click.
        var press = rt.gameObject.GetComponent<Selectable>()?.visualScale ?? 1f;
        var drawLocal = press == 1f ? local : Matrix3x2.CreateScale(press) * local;
        rt.drawToCanvas = drawLocal * parent.drawToCanvas;
        // A scale of 0 on either axis leaves no inverse; Identity is stored then instead of NaN
        // values.
        rt.canvasToLocal = Matrix3x2.Invert(m, out var inv) ? inv : Matrix3x2.Identity;
    }

    private static void ApplyGroup(GameObject go, ref float alpha, ref bool interactable, ref bool blocks)
    {
        if (go.GetComponent<CanvasGroup>() is not { enabled: true } g)
        {
            return;
        }

        if (g.ignoreParentGroups)
        {
            alpha = g.alpha;
            interactable = g.interactable;
            blocks = g.blocksRaycasts;
        }
        else
        {
            // Nested groups can only reduce: alpha 0.5 inside 0.5 gives 0.25, and a flag turned
            // off above stays off unless ignoreParentGroups starts afresh.
            alpha *= g.alpha;
            interactable &= g.interactable;
            blocks &= g.blocksRaycasts;
        }
    }

    private static void Store(RectTransform rt, Canvas canvas, float alpha, bool interactable, bool blocks, Rect clip, bool clipped)
    {
        rt.canvas = canvas;
        rt.groupAlpha = alpha;
        rt.groupsInteractable = interactable;
        rt.blocksRaycasts = blocks;
        rt.clipRect = clip;
        rt.isClipped = clipped;
        rt.layoutFrame = Time.frameCount;
        rt.LayoutStamp = canvas.LayoutStamp;
    }
}
