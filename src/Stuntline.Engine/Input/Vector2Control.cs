/*
 * Presents two axis controls as one vector. No vector is stored here: writes, latching and resets
 * go to both axes, and each read combines their current values.
 */
using System.Numerics;

namespace Stuntline.Engine.InputSystem;

/// <summary>A free two-axis value (pointer position in pixels, scroll).</summary>
public sealed class Vector2Control : InputControl
{
    public Vector2Control(InputDevice device, string name, string displayName)
        : base(device, name, displayName)
    {
        x = new AxisControl(device, name + "/x", displayName + " X");
        y = new AxisControl(device, name + "/y", displayName + " Y");
    }

    public AxisControl x { get; }

    public AxisControl y { get; }

    public Vector2 value => new(x.value, y.value);

    public Vector2 ReadValue() => value;

    /// <summary>
    /// The single-float reading is the vector's length, so direction is lost: (-3, 4) reads 5.
    /// </summary>
    public override float ReadValueAsFloat() => value.Length();

    public void SetValue(Vector2 v)
    {
        x.SetValue(v.X);
        y.SetValue(v.Y);
    }

    internal Vector2 Raw => new(x.Raw, y.Raw);

    internal override void Latch()
    {
        x.Latch();
        y.Latch();
    }

    internal override void ResetState()
    {
        x.ResetState();
        y.ResetState();
    }
}
