/*
 * Holds a number within a range and shows it through the anchors of a fill and a handle rectangle.
 * Pointer input becomes a share of the track in SetFromPointer and passes through normalizedValue,
 * while arrow keys step the value directly. Every route ends in Set, which limits and rounds the
 * number, redraws and, unless told not to, raises onValueChanged.
 */
using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider (or the arrow
/// keys while selected). The fill rectangle grows to the value and the handle sits at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IMoveHandler
{
    private float min;
    private float max = 1f;
    private float current;
    private bool whole;

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public UIEvent<float> onValueChanged = new();

    /// <summary>The share of the range one arrow key press moves (whole numbers move by 1).</summary>
    public float keyboardStep = 0.1f;

    /// <summary>
    /// Changing a limit applies the current value again, which can move it and notify. From the
    /// default 0..1 with value 0, setting the minimum to 5 gives 1, and then setting the maximum to
    /// 10 gives 5, with an event each time. Assign the value after both limits.
    /// </summary>
    public float minValue
    {
        get => min;
        set
        {
            min = value;
            Set(current, true);
        }
    }

    public float maxValue
    {
        get => max;
        set
        {
            max = value;
            Set(current, true);
        }
    }

    public bool wholeNumbers
    {
        get => whole;
        set
        {
            whole = value;
            Set(current, true);
        }
    }

    /// <summary>The value, limited to the range (and rounded when whole numbers are on); a change notifies.</summary>
    public float value
    {
        get => current;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // With a range of 10 to 30, a value of 15 reads as 0.25, and setting 0.25 gives 15 again.
        // An empty range reads as 0 instead of dividing by zero.
        get => Math.Abs(max - min) < 1e-6f ? 0f : Math.Clamp((current - min) / (max - min), 0f, 1f);
        set => this.value = min + ((max - min) * Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>
    /// Without the threshold the handle follows the pointer from the first small movement.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base call comes first so the slider is selected and marked as pressed before its
        // value changes and listeners run.
        base.OnPointerDown(eventData);
        if (IsActive() && IsInteractable())
        {
            SetFromPointer(eventData.position);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActive() && IsInteractable() && eventData.button == MouseButtonId.Left)
        {
            SetFromPointer(eventData.position);
        }
    }

    public bool OnMove(MoveDirection dir)
    {
        var horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var sign = dir switch
        {
            MoveDirection.Right when horizontal => 1,
            MoveDirection.Left when horizontal => -1,
            MoveDirection.Up when !horizontal => 1,
            MoveDirection.Down when !horizontal => -1,
            _ => 0,
        };
        // False reports that the move was not used, as with up or down on a horizontal slider. A
        // move along the slider returns true even when the value is already at its limit.
        if (sign == 0)
        {
            return false;
        }

        // In the reversed directions the maximum is at the left or bottom, so the right key lowers
        // a right-to-left slider and the handle still moves the way the key points.
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
        {
            sign = -sign;
        }

        // On a range of 0 to 50 a press moves by 5 at the default step; Set stops it at the
        // limits.
        value += sign * (whole ? 1f : (max - min) * keyboardStep);
        return true;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        onValueChanged = onValueChanged.Copy();
    }

    private void SetFromPointer(Vector2 screenPoint)
    {
        // Measures against the parent of the handle, or else of the fill, because their anchors
        // are shares of that parent. Using another rectangle would put the handle beside the
        // pointer.
        var area = handleRect?.parentRect ?? fillRect?.parentRect ?? rectTransform;
        var canvas = area.canvas;
        if (canvas is null)
        {
            return;
        }

        var local = area.CanvasToLocalPoint(canvas.ScreenToCanvas(screenPoint));
        var r = area.rect;
        // With the area starting at -100 and 200 wide, a pointer at -50 gives 0.25, or 0.75 once
        // reversed. A pointer outside the area goes past 0..1 and is limited by normalizedValue.
        var t = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft
            ? (r.width <= 0f ? 0f : (local.X - r.xMin) / r.width)
            : (r.height <= 0f ? 0f : (local.Y - r.yMin) / r.height);
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
        {
            t = 1f - t;
        }

        normalizedValue = t;
    }

    private void Set(float v, bool notify)
    {
        // The limits are sorted because Math.Clamp throws when the lower exceeds the upper, which
        // happens while they are set one by one. NaN becomes the lower limit.
        var lo = Math.Min(min, max);
        var hi = Math.Max(min, max);
        var clamped = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (whole)
        {
            // Halves round to the even number: 2.5 becomes 2 and 3.5 becomes 4.
            clamped = MathF.Round(clamped);
        }

        if (clamped == current)
        {
            // Redraws although the value is the same, because the range may have changed: a value
            // of 1 fills all of 0..1 but half of 0..2.
            UpdateVisuals();
            return;
        }

        // Stored and drawn before the event, so a listener that reads the slider sees the new
        // value.
        current = clamped;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(current);
        }
    }

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        var horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect is not null)
        {
            // Starts as the full area and moves one edge only. At 0.3 the fill spans 0 to 0.3, or
            // 0.7 to 1 when reversed.
            Vector2 aMin = Vector2.Zero, aMax = Vector2.One;
            if (horizontal)
            {
                if (reverse)
                {
                    aMin.X = 1f - n;
                }
                else
                {
                    aMax.X = n;
                }
            }
            else if (reverse)
            {
                aMin.Y = 1f - n;
            }
            else
            {
                aMax.Y = n;
            }

            fillRect.anchorMin = aMin;
            fillRect.anchorMax = aMax;
        }

        if (handleRect is not null)
        {
            // Both anchors share one point along the slider, so the handle keeps its own length
            // there, while across it they span the whole area.
            var p = reverse ? 1f - n : n;
            var aMin = horizontal ? new Vector2(p, 0f) : new Vector2(0f, p);
            var aMax = horizontal ? new Vector2(p, 1f) : new Vector2(1f, p);
            handleRect.anchorMin = aMin;
            handleRect.anchorMax = aMax;
        }
    }
}
