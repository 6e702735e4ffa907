/*
 * Buffers one float between device writes and frame reads: SetValue stores the number as given,
 * without clamping, and readers see it only once Latch copies it to value, while ResetState zeroes
 * both at once.
 */
namespace Stuntline.Engine.InputSystem;

/// <summary>A single float (stick axis, scroll axis, pointer coordinate).</summary>
public sealed class AxisControl : InputControl
{
    private float raw;

    public AxisControl(InputDevice device, string name, string displayName)
        : base(device, name, displayName)
    {
    }

    public float value { get; private set; }

    public float ReadValue() => value;

    public override float ReadValueAsFloat() => value;

    public void SetValue(float v) => raw = v;

    internal float Raw => raw;

    internal override void Latch() => value = raw;

    internal override void ResetState() => raw = value = 0f;
}
