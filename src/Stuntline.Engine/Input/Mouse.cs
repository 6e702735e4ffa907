using System.Numerics;

namespace Stuntline.Engine.InputSystem;

/// <summary>The mouse. Positions are window pixels with the origin at the bottom left and y up;
/// scroll is in wheel notches (positive y away from the user).</summary>
public sealed class Mouse : InputDevice
{
    private Vector2 lastPosition;
    private bool hasPosition;
    private Vector2 pendingScroll;

    public Mouse()
        : base("Mouse", "Mouse")
    {
        position = Add(new Vector2Control(this, "position", "Position"));
        delta = Add(new Vector2Control(this, "delta", "Delta"));
        scroll = Add(new Vector2Control(this, "scroll", "Scroll"));
        leftButton = Add(new ButtonControl(this, "leftButton", "Left Button"), "press");
        rightButton = Add(new ButtonControl(this, "rightButton", "Right Button"));
        middleButton = Add(new ButtonControl(this, "middleButton", "Middle Button"));
        forwardButton = Add(new ButtonControl(this, "forwardButton", "Forward"));
        backButton = Add(new ButtonControl(this, "backButton", "Back"));
    }

    public static Mouse? current { get; internal set; }

    public Vector2Control position { get; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2Control delta { get; }

    /// <summary>Wheel movement this frame, in notches.</summary>
    public Vector2Control scroll { get; }

    public ButtonControl leftButton { get; }

    public ButtonControl rightButton { get; }

    public ButtonControl middleButton { get; }

    public ButtonControl forwardButton { get; }

    public ButtonControl backButton { get; }

    public ButtonControl Button(MouseButton b) => b switch
    {
        MouseButton.Left => leftButton,
        MouseButton.Right => rightButton,
        MouseButton.Middle => middleButton,
        MouseButton.Forward => forwardButton,
        _ => backButton,
    };

    /// <summary>Feeder: the pointer position (bottom-left origin, pixels).</summary>
    public void SetPosition(Vector2 p) => position.SetValue(p);

    /// <summary>Feeder: wheel notches since the last frame (they add up until the next latch).</summary>
    public void AddScroll(Vector2 notches) => pendingScroll += notches;

    public void SetButton(MouseButton b, bool down) => Button(b).SetState(down);

    internal override void Latch()
    {
        var p = position.Raw;
        delta.SetValue(hasPosition ? p - lastPosition : Vector2.Zero);
        lastPosition = p;
        hasPosition = true;
        scroll.SetValue(pendingScroll);
        pendingScroll = Vector2.Zero;
        base.Latch();
    }

    public override void ResetState()
    {
        base.ResetState();
        pendingScroll = Vector2.Zero;
        hasPosition = false;
    }
}
