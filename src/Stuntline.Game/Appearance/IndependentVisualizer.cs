/*
 * Aims the arm along the line between its own position and the wheel's, reversed when RightSide is
 * set, then overrides some of the resulting local angles.
 */
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>A suspension arm swinging from the body to its wheel.</summary>
public sealed class IndependentVisualizer : SuspensionVisualizer
{
    public VehicleWheel? wheelcollider;
    public bool RightSide;

    protected override bool ShouldHide() => WheelHidden(wheelcollider);

    protected override void Follow()
    {
        var dir = WheelPosition(wheelcollider!) - transform.position;
        if (RightSide)
        {
            dir = -dir;
        }

        // Closer than 0.0001 units there is no usable direction, so the arm keeps its rotation.
        if (dir.LengthSquared() < 1e-8f)
        {
            return;
        }

        transform.rotation = MathUtil.LookRotation(dir, transform.parent?.up ?? System.Numerics.Vector3.UnitY);
        SetLocalAngles(null, -90f, 0f);
    }
}
