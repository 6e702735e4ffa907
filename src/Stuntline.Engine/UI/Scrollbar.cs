using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>
/// A scroll bar: a handle whose length shows the visible share (<see cref="size"/>) and whose position
/// shows <see cref="value"/> (0 bottom or left, 1 top or right). Dragging the handle or pressing the
/// track moves it; a scroll view keeps it in step with its content.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IInitializePotentialDragHandler, IBeginDragHandler
{
    private float current;
    private float share = 0.2f;
    private float grabOffset;

    public RectTransform? handleRect;
    public bool vertical = true;
    public UIEvent<float> onValueChanged = new();

    public float value
    {
        get => current;
        set => Set(value, true);
    }

    /// <summary>The handle's length as a share of the track (0..1).</summary>
    public float size
    {
        get => share;
        set
        {
            share = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsActive() || !IsInteractable() || handleRect is null)
        {
            return;
        }

        // Pressing the handle keeps the grab point under the pointer; pressing the track jumps there.
        var t = PointerOnTrack(eventData.position);
        var start = current * (1f - share);
        grabOffset = t >= start && t <= start + share ? t - start : share * 0.5f;
        MoveTo(t);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsActive() && IsInteractable())
        {
            MoveTo(PointerOnTrack(eventData.position));
        }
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

    private void MoveTo(float t)
    {
        var free = 1f - share;
        value = free <= 0f ? 0f : (t - grabOffset) / free;
    }

    private float PointerOnTrack(Vector2 screen)
    {
        var track = handleRect?.parentRect ?? rectTransform;
        if (track.canvas is not { } canvas)
        {
            return 0f;
        }

        var local = track.CanvasToLocalPoint(canvas.ScreenToCanvas(screen));
        var r = track.rect;
        return vertical ? (r.height <= 0f ? 0f : (local.Y - r.y) / r.height) : (r.width <= 0f ? 0f : (local.X - r.x) / r.width);
    }

    private void Set(float v, bool notify)
    {
        var c = Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f);
        if (c == current)
        {
            UpdateVisuals();
            return;
        }

        current = c;
        UpdateVisuals();
        if (notify)
        {
            onValueChanged.Invoke(current);
        }
    }

    private void UpdateVisuals()
    {
        if (handleRect is null)
        {
            return;
        }

        var start = current * (1f - share);
        handleRect.anchorMin = vertical ? new Vector2(0f, start) : new Vector2(start, 0f);
        handleRect.anchorMax = vertical ? new Vector2(1f, start + share) : new Vector2(start + share, 1f);
        handleRect.sizeDelta = Vector2.Zero;
        handleRect.anchoredPosition = Vector2.Zero;
    }
}
