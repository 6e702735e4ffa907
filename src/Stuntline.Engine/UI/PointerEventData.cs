using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>One pointer's state as handlers see it. Positions are window pixels, bottom-left origin.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => this.pointerId = pointerId;

    /// <summary>-1 for the mouse, the touch id for fingers, anything else for simulated pointers.</summary>
    public int pointerId { get; }

    public Vector2 position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer, in pixels.</summary>
    public Vector2 delta { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    public Vector2 scrollDelta { get; internal set; }

    public MouseButtonId button { get; internal set; } = MouseButtonId.Left;

    public int clickCount { get; internal set; }

    public float clickTime { get; internal set; }

    /// <summary>The element under the pointer (the hit graphic's object).</summary>
    public GameObject? pointerCurrentRaycast { get; internal set; }

    /// <summary>The object the pointer is over, as enter and exit were sent.</summary>
    public GameObject? pointerEnter { get; internal set; }

    /// <summary>The object that received the press (a down or click handler).</summary>
    public GameObject? pointerPress { get; internal set; }

    public GameObject? rawPointerPress { get; internal set; }

    /// <summary>The object that receives drag events of this press.</summary>
    public GameObject? pointerDrag { get; internal set; }

    public bool dragging { get; internal set; }

    public bool eligibleForClick { get; internal set; }

    /// <summary>Set false by an initialize-drag handler to begin dragging at once.</summary>
    public bool useDragThreshold { get; set; } = true;

    public bool used { get; private set; }

    public void Use() => used = true;

    internal bool IsDown { get; set; }

    internal bool HasPosition { get; set; }

    internal List<GameObject> Hovered { get; } = new(8);

    internal void Reset() => used = false;
}

public enum MouseButtonId
{
    Left,
    Right,
    Middle,
}
