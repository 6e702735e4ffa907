/*
 * Splits one two-dimensional position into two signed axes and four one-sided direction buttons,
 * all owned by the stick. A feeder writes through SetValue, and the device's latch reaches the
 * parts through this control. InputDevice.Add registers the parts by name but puts only the stick
 * in its latch order, so Latch and ResetState must forward to each part.
 */
using System.Numerics;

namespace Stuntline.Engine.InputSystem;

/// <summary>A two-axis stick or d-pad with its four directions readable as buttons ("leftStick/up").</summary>
public sealed class StickControl : InputControl
{
    public StickControl(InputDevice device, string name, string displayName)
        : base(device, name, displayName)
    {
        // Part names carry the stick's own name, which is what makes a lookup such as
        // "leftStick/x" find them in the device's table.
        x = new AxisControl(device, name + "/x", displayName + " X");
        y = new AxisControl(device, name + "/y", displayName + " Y");
        up = new ButtonControl(device, name + "/up", displayName + " Up");
        down = new ButtonControl(device, name + "/down", displayName + " Down");
        left = new ButtonControl(device, name + "/left", displayName + " Left");
        right = new ButtonControl(device, name + "/right", displayName + " Right");
    }

    public AxisControl x { get; }

    public AxisControl y { get; }

    public ButtonControl up { get; }

    public ButtonControl down { get; }

    public ButtonControl left { get; }

    public ButtonControl right { get; }

    public Vector2 ReadValue() => new(x.value, y.value);

    /// <summary>
    /// The vector's length, never negative; with both axes at 1 it is about 1.41.
    /// </summary>
    public override float ReadValueAsFloat() => ReadValue().Length();

    /// <summary>Writes the stick position (each axis in -1..1, y up).</summary>
    public void SetValue(Vector2 v)
    {
        x.SetValue(Math.Clamp(v.X, -1f, 1f));
        y.SetValue(Math.Clamp(v.Y, -1f, 1f));
        // Each direction takes just its own half of an axis. For (-0.5, 0.8), up gets 0.8 and left
        // 0.5, while down and right get 0.
        up.SetValue(Math.Max(0f, v.Y));
        down.SetValue(Math.Max(0f, -v.Y));
        right.SetValue(Math.Max(0f, v.X));
        left.SetValue(Math.Max(0f, -v.X));
    }

    /// <summary>
    /// Supplies the parts for name registration; one left out here couldn't be found by a binding
    /// path.
    /// </summary>
    internal IEnumerable<InputControl> Parts()
    {
        yield return x;
        yield return y;
        yield return up;
        yield return down;
        yield return left;
        yield return right;
    }

    /// <summary>
    /// A part skipped here would not take over what SetValue wrote, because the device doesn't
    /// latch parts itself.
    /// </summary>
    internal override void Latch()
    {
        x.Latch();
        y.Latch();
        up.Latch();
        down.Latch();
        left.Latch();
        right.Latch();
    }

    internal override void ResetState()
    {
        x.ResetState();
        y.ResetState();
        up.ResetState();
        down.ResetState();
        left.ResetState();
        right.ResetState();
    }
}
