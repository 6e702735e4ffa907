/*
 * Scrolls a content rectangle inside a view by writing its anchoredPosition. Drag and wheel
 * handlers move the content at once, while LateUpdate does what needs time: spring-back, inertia,
 * measuring drag velocity, syncing the bars and raising onValueChanged. Both paths rest on Bounds,
 * which measures view and content in the viewport's units, and on Offset, which turns that into
 * the correction that brings the content back within its limits. OnDrag works only after
 * OnBeginDrag has stored the start points and set the dragging flag, and that flag also keeps
 * LateUpdate from moving the content against the pointer.
 */
using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>
/// A scroll view: the content moves inside the viewport (which clips it) when dragged or scrolled with the
/// wheel, keeps moving with inertia after a drag, and stays within its bounds (elastically or clamped).
/// </summary>
public sealed class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Press point in the viewport's local units. Together with contentStart it lets each drag
    /// event work from the total movement, so limits applied on one event do not build up error in
    /// the next.
    /// </summary>
    private Vector2 pointerStart;
    private Vector2 contentStart;
    private bool dragging;
    /// <summary>
    /// Content position at the last LateUpdate, from which the drag velocity is measured.
    /// </summary>
    private Vector2 prevPosition;
    /// <summary>
    /// NaN equals nothing, so the first LateUpdate that has content raises onValueChanged.
    /// </summary>
    private Vector2 lastNormalized = new(float.NaN, float.NaN);
    /// <summary>
    /// The bar's value as the last Sync left it, not a flag. NaN means no sync yet, which lets the
    /// content set the bar first.
    /// </summary>
    private float barDraggedV = float.NaN;
    private float barDraggedH = float.NaN;

    public RectTransform? content;

    /// <summary>The clipping window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>
    /// Share of the velocity left after one second: 1000 units per second falls to 135.
    /// </summary>
    public float decelerationRate = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 40f;
    public UIEvent<Vector2> onValueChanged = new();

    /// <summary>Optional bars kept in step with the content; dragging them scrolls it.</summary>
    public Scrollbar? verticalScrollbar;
    public Scrollbar? horizontalScrollbar;

    /// <summary>Hides a bar while the content fits the view.</summary>
    public bool autoHideScrollbars = true;

    public Vector2 velocity { get; set; }

    /// <summary>0..1 per axis: 0 shows the left/bottom end, 1 the right/top end.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var c))
            {
                return Vector2.Zero;
            }

            // Tells how much of the overflow lies before the view's start. With a view of 0 to 100
            // and content from -50 to 250 this gives 50 / 200 = 0.25. Content that fits gives 0,
            // which also avoids dividing by zero.
            float N(float cmin, float csize, float vmin, float vsize) => csize <= vsize ? 0f : Math.Clamp((vmin - cmin) / (csize - vsize), 0f, 1f);
            return new Vector2(N(c.xMin, c.width, view.xMin, view.width), N(c.yMin, c.height, view.yMin, view.height));
        }

        set
        {
            if (content is null || !Bounds(out var view, out var c))
            {
                return;
            }

            var pos = content.anchoredPosition;
            // Inverse of the getter: 0.25 with a view of 0 to 100 and content 300 wide puts the
            // content's left edge at -50, and the position shifts by the difference. An axis whose
            // content fits is left alone. The write bypasses SetContent, so the horizontal and
            // vertical switches do not apply, and the velocity is kept.
            if (c.width > view.width)
            {
                var targetMin = view.xMin - (Math.Clamp(value.X, 0f, 1f) * (c.width - view.width));
                pos.X += targetMin - c.xMin;
            }

            if (c.height > view.height)
            {
                var targetMin = view.yMin - (Math.Clamp(value.Y, 0f, 1f) * (c.height - view.height));
                pos.Y += targetMin - c.yMin;
            }

            content.anchoredPosition = pos;
        }
    }

    public float verticalNormalizedPosition
    {
        get => normalizedPosition.Y;
        // Writes the other axis back as read. That reading is limited to 0..1, so an overstretch
        // there snaps to its end.
        set => normalizedPosition = new Vector2(normalizedPosition.X, value);
    }

    public float horizontalNormalizedPosition
    {
        get => normalizedPosition.X;
        set => normalizedPosition = new Vector2(value, normalizedPosition.Y);
    }

    private RectTransform View => viewport ?? rectTransform;

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// A press stops a coasting view even if no drag follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content is null || !IsActive() || eventData.button != MouseButtonId.Left)
        {
            return;
        }

        // Starts from the press position, not the current one, so distance covered before the drag
        // was recognised still counts.
        pointerStart = LocalPointer(eventData.pressPosition);
        contentStart = content.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Drags with other buttons end here, because OnBeginDrag did not set the flag for them.
        if (!dragging || content is null || !IsActive())
        {
            return;
        }

        var delta = LocalPointer(eventData.position) - pointerStart;
        var pos = contentStart + Mask(delta);
        // Offset expects a move relative to where the content is now, while pos is absolute, hence
        // the subtraction. Adding the result puts pos exactly on the limit; the elastic case then
        // lets part of the excess back in.
        var offset = Offset(pos - content.anchoredPosition);
        pos += offset;
        if (movementType == MovementType.Elastic)
        {
            // Past the ends the content follows the pointer at a falling rate, like a rubber band.
            var view = View.rect.size;
            if (offset.X != 0f)
            {
                pos.X -= RubberDelta(offset.X, view.X);
            }

            if (offset.Y != 0f)
            {
                pos.Y -= RubberDelta(offset.Y, view.Y);
            }
        }

        SetContent(pos);
    }

    /// <summary>
    /// The velocity is kept, so LateUpdate can coast on with it.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (content is null || !IsActive())
        {
            return;
        }

        // Wheel up shows what is above (the content moves down); wheel right shows what is to the right.
        var d = eventData.scrollDelta;
        // A view that scrolls on one axis also takes the wheel's other axis when that one is
        // stronger: a vertical view turns (3, 0) into (0, 3).
        if (vertical && !horizontal && Math.Abs(d.X) > Math.Abs(d.Y))
        {
            d = new Vector2(0f, d.X);
        }
        else if (horizontal && !vertical && Math.Abs(d.Y) > Math.Abs(d.X))
        {
            d = new Vector2(d.Y, 0f);
        }

        // One notch up lowers the content by 40 units at the default sensitivity. Elastic views
        // may go past the end here, and LateUpdate springs them back.
        var pos = content.anchoredPosition - (Mask(d) * scrollSensitivity);
        if (movementType == MovementType.Clamped)
        {
            pos += Offset(pos - content.anchoredPosition);
        }

        SetContent(pos);
    }

    protected override void LateUpdate()
    {
        if (content is null)
        {
            return;
        }

        var dt = Time.unscaledDeltaTime;
        // A zero move asks how far outside its limits the content already is.
        var offset = Offset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var pos = content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var vel = axis == 0 ? velocity.X : velocity.Y;
                var p = axis == 0 ? pos.X : pos.Y;
                if (movementType == MovementType.Elastic && off != 0f)
                {
                    // Spring back over about the elasticity time.
                    var k = Math.Min(1f, dt / Math.Max(0.01f, elasticity) * 0.7f);
                    p += off * k;
                    vel = 0f;
                    // Each step covers only a part of the distance, so the last half unit is taken
                    // in one go: off * k plus off * (1 - k) is the whole offset.
                    if (Math.Abs(off) < 0.5f)
                    {
                        p += off * (1f - k);
                    }
                }
                else if (inertia)
                {
                    // Raising to the power of dt makes the slowdown independent of the frame rate.
                    vel *= MathF.Pow(decelerationRate, dt);
                    // The decay alone would not reach zero, so slow movement is cut off and this
                    // block can go idle.
                    if (Math.Abs(vel) < 1f)
                    {
                        vel = 0f;
                    }

                    p += vel * dt;
                }
                else
                {
                    vel = 0f;
                }

                if (axis == 0)
                {
                    pos.X = p;
                    velocity = new Vector2(vel, velocity.Y);
                }
                else
                {
                    pos.Y = p;
                    velocity = new Vector2(velocity.X, vel);
                }
            }

            if (movementType == MovementType.Clamped)
            {
                // Coasting may have crossed a limit in this frame, so the new position is
                // corrected before it is applied, and the axis that hit the limit loses its
                // velocity.
                var o = Offset(pos - content.anchoredPosition);
                pos += o;
                if (o.X != 0f)
                {
                    velocity = new Vector2(0f, velocity.Y);
                }

                if (o.Y != 0f)
                {
                    velocity = new Vector2(velocity.X, 0f);
                }
            }

            SetContent(pos);
        }

        if (dragging && inertia && dt > 0f)
        {
            // Blends toward the measured speed instead of taking it over, so one uneven frame does
            // not decide the release speed; a 0.016 s frame weighs 0.16.
            var v = (content.anchoredPosition - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, v, Math.Min(1f, dt * 10f));
        }

        // Must follow the velocity measurement, or the difference would be zero.
        prevPosition = content.anchoredPosition;
        // Runs before the position is read, because a moved bar shifts the content and that change
        // should be reported in the same frame.
        SyncBars();
        var n = normalizedPosition;
        // Comparing positions catches changes from drag, inertia, code or a resize alike, with at
        // most one event per frame. The position is limited to 0..1, so movement within an
        // overstretch raises none.
        if (n != lastNormalized)
        {
            lastNormalized = n;
            onValueChanged.Invoke(n);
        }
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        // Replaces the event with a copy, so listeners added to this clone do not go to an object
        // shared with its source.
        onValueChanged = onValueChanged.Copy();
    }

    private void SyncBars()
    {
        if ((verticalScrollbar is null && horizontalScrollbar is null) || !Bounds(out var view, out var c))
        {
            return;
        }

        var n = normalizedPosition;
        // The handle's share is the visible part: a view of 100 over content of 400 gives 0.25.
        // Empty content counts as fully visible.
        Sync(verticalScrollbar, c.height <= 0f ? 1f : view.height / c.height, n.Y, ref barDraggedV);
        Sync(horizontalScrollbar, c.width <= 0f ? 1f : view.width / c.width, n.X, ref barDraggedH);
    }

    private void Sync(Scrollbar? bar, float share, float pos, ref float lastBarValue)
    {
        if (bar is null)
        {
            return;
        }

        bar.size = Math.Min(1f, share);
        // True only when the bar's active state is the wrong one, so SetActive runs on changes
        // alone. The margin below 1 absorbs rounding.
        if (autoHideScrollbars && bar.gameObject.activeSelf == share >= 0.999f)
        {
            bar.gameObject.SetActive(share < 0.999f);
        }

        // A bar the player moved since the last frame drives the content; otherwise the content drives the bar.
        if (!float.IsNaN(lastBarValue) && Math.Abs(bar.value - lastBarValue) > 1e-4f)
        {
            // Any change to the bar's value since the last sync lands here, whether from dragging
            // or from code. The velocity is cleared so inertia does not carry the content away
            // from the chosen place.
            if (bar == verticalScrollbar)
            {
                verticalNormalizedPosition = bar.value;
            }
            else
            {
                horizontalNormalizedPosition = bar.value;
            }

            velocity = Vector2.Zero;
        }
        else
        {
            bar.SetValueWithoutNotify(pos);
        }

        // Read back from the bar, because its setter limits the value; storing pos could look like
        // a move next frame.
        lastBarValue = bar.value;
    }

    /// <summary>
    /// Excess still shown beyond the limit, with the sign of the input. Pulling 100 past the end of
    /// a 400 view shows about 48, and the result approaches the view's size without reaching it.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - (1f / ((Math.Abs(overStretching) * 0.55f / Math.Max(1f, viewSize)) + 1f))) * viewSize * Math.Sign(overStretching);

    private Vector2 Mask(Vector2 d) => new(horizontal ? d.X : 0f, vertical ? d.Y : 0f);

    private void SetContent(Vector2 pos)
    {
        if (content is null)
        {
            return;
        }

        // A switched-off axis keeps its present position, whatever the caller computed.
        var masked = new Vector2(horizontal ? pos.X : content.anchoredPosition.X, vertical ? pos.Y : content.anchoredPosition.Y);
        if (masked != content.anchoredPosition)
        {
            content.anchoredPosition = masked;
        }
    }

    private Vector2 LocalPointer(Vector2 screen)
    {
        var view = View;
        var canvas = view.canvas;
        // Converts screen to canvas to viewport units, so drag distances match the content's
        // movement under canvas scaling. Without a canvas the screen point is used unchanged.
        return canvas is null ? screen : view.CanvasToLocalPoint(canvas.ScreenToCanvas(screen));
    }

    /// <summary>The view and content rectangles in the viewport's units (the content at least as big as the view, around its pivot).</summary>
    private bool Bounds(out Rect view, out Rect contentBounds)
    {
        view = View.rect;
        contentBounds = default;
        // On false, contentBounds is empty and callers must not use it.
        if (content is null || content.canvas is null)
        {
            return false;
        }

        // Each corner is converted separately and the enclosing box taken, so scaled or rotated
        // content is measured as it appears in the viewport.
        Span<Vector2> corners = stackalloc Vector2[4];
        content.GetCanvasCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = View.CanvasToLocalPoint(corners[i]);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        var size = max - min;
        var pivot = content.pivot;
        // Smaller content is treated as filling the view, with the gap split by the pivot: 60 wide
        // in a view of 100 with pivot 0.5 gains 20 on each side, with pivot 0 all 40 on the right.
        // This makes the pivot decide where short content rests.
        if (size.X < view.width)
        {
            var grow = view.width - size.X;
            min.X -= grow * pivot.X;
            max.X += grow * (1f - pivot.X);
        }

        if (size.Y < view.height)
        {
            var grow = view.height - size.Y;
            min.Y -= grow * pivot.Y;
            max.Y += grow * (1f - pivot.Y);
        }

        contentBounds = Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
        return true;
    }

    /// <summary>How far the content must move to stay inside its bounds after moving by <paramref name="delta"/>.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || !Bounds(out var view, out var c))
        {
            return Vector2.Zero;
        }

        var offset = Vector2.Zero;
        var min = c.min + delta;
        var max = c.max + delta;
        // With a view of 0 to 100 and content of 0 to 300, a move of 20 leaves a gap of 20 at the
        // left, so the offset is -20. Bounds makes the content at least as large as the view, so a
        // gap can open at one end only.
        if (horizontal)
        {
            if (min.X > view.xMin)
            {
                offset.X = view.xMin - min.X;
            }
            else if (max.X < view.xMax)
            {
                offset.X = view.xMax - max.X;
            }
        }

        if (vertical)
        {
            if (max.Y < view.yMax)
            {
                offset.Y = view.yMax - max.Y;
            }
            else if (min.Y > view.yMin)
            {
                offset.Y = view.yMin - min.Y;
            }
        }

        return offset;
    }
}
