/*
 * Poses an axle from its two wheels' world positions; the base class calls Follow only when
 * ShouldHide is false, so both wheels are set by then.
 */
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>A rigid axle spanning two wheels: it sits between them and tilts as they travel.</summary>
public sealed class SolidAxleVisualizer : SuspensionVisualizer
{
    public VehicleWheel? wheelcolliderRight;
    public VehicleWheel? wheelcolliderLeft;

    protected override bool ShouldHide() => WheelHidden(wheelcolliderRight) || WheelHidden(wheelcolliderLeft);

    protected override void Follow()
    {
        var right = WheelPosition(wheelcolliderRight!);
        var left = WheelPosition(wheelcolliderLeft!);
        var dir = right - left;
        // Coinciding wheels give no direction, so the last pose stays.
        if (dir.LengthSquared() < 1e-8f)
        {
            return;
        }

        transform.rotation = MathUtil.LookRotation(dir, transform.parent?.up ?? System.Numerics.Vector3.UnitY);
        // Keeps the look rotation's pitch as the tilt and forces yaw and roll.
        SetLocalAngles(null, 90f, 0f);
        transform.position = (right + left) * 0.5f;
    }
}
