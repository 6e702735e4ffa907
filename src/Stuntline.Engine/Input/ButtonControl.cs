namespace Stuntline.Engine.InputSystem;

/// <summary>A key or button, optionally analog (triggers). Pressed at or above the press point.</summary>
public class ButtonControl : InputControl
{
    public const float DefaultPressPoint = 0.5f;

    private float raw;
    private bool pressEvent;
    private bool previous;

    public ButtonControl(InputDevice device, string name, string displayName)
        : base(device, name, displayName)
    {
    }

    public float pressPoint { get; set; } = DefaultPressPoint;

    /// <summary>This frame's analog value in 0..1.</summary>
    public float value { get; private set; }

    public bool isPressed { get; private set; }

    public bool wasPressedThisFrame { get; private set; }

    public bool wasReleasedThisFrame { get; private set; }

    internal bool RawDown => raw >= pressPoint;

    public float ReadValue() => value;

    public override float ReadValueAsFloat() => value;

    /// <summary>Writes the device's current state; it shows in the next frame's latch. A press and release
    /// between two frames still reads as pressed and released in that frame.</summary>
    public void SetState(bool down) => SetValue(down ? 1f : 0f);

    /// <summary>Writes an analog state in 0..1.</summary>
    public void SetValue(float v)
    {
        var wasDown = raw >= pressPoint;
        raw = Math.Clamp(v, 0f, 1f);
        var down = raw >= pressPoint;
        if (down && !wasDown)
        {
            pressEvent = true;
        }
    }

    internal override void Latch()
    {
        value = raw;
        var down = raw >= pressPoint;

        // A tap that began and ended since the last frame reads as pressed this frame, released the next.
        if (pressEvent && !down && !previous)
        {
            value = 1f;
            isPressed = true;
            wasPressedThisFrame = true;
            wasReleasedThisFrame = false;
            previous = true;
            pressEvent = false;
            return;
        }

        isPressed = down;
        wasPressedThisFrame = down && !previous;
        wasReleasedThisFrame = !down && previous;
        previous = down;
        pressEvent = false;
    }

    internal override void ResetState()
    {
        raw = 0f;
        value = 0f;
        previous = false;
        isPressed = wasPressedThisFrame = wasReleasedThisFrame = false;
        pressEvent = false;
    }
}
