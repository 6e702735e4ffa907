/*
 * Supplies a capsule shape, an approximate volume and a centre to the base collider. Each property
 * setter calls Rebuild, so a registered collider is removed and added again with a newly built
 * shape.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Stuntline.Engine;

/// <summary>A capsule: radius, total height (end to end) and the local axis it lies along (0 X, 1 Y, 2 Z).</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 centre;
    private float r = 0.5f;
    private float h = 2f;
    private int axis = 1;

    public Vector3 center
    {
        get => centre;
        set
        {
            centre = value;
            Rebuild();
        }
    }

    public float radius
    {
        get => r;
        set
        {
            r = value;
            Rebuild();
        }
    }

    public float height
    {
        get => h;
        set
        {
            h = value;
            Rebuild();
        }
    }

    public int direction
    {
        get => axis;
        set
        {
            // Out-of-range values are pulled to the nearest axis, so 5 becomes 2 (Z).
            axis = Math.Clamp(value, 0, 2);
            Rebuild();
        }
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = centre * scale;
        var s = Abs(scale);
        float along, across;
        // Length follows the scale on the capsule's own axis, while the radius takes the larger of
        // the other two, since the cross-section must stay round.
        switch (axis)
        {
            case 0:
                along = s.X;
                across = MathF.Max(s.Y, s.Z);
                // The shape is built along Y, so a quarter turn about Z lays it along X.
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                break;
            case 2:
                along = s.Z;
                across = MathF.Max(s.X, s.Y);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                break;
            default:
                along = s.Y;
                across = MathF.Max(s.X, s.Z);
                rotation = Quaternion.Identity;
                break;
        }

        var radiusScaled = MathF.Max(MathF.Abs(r) * across, 1e-3f);
        // Height includes both round caps, but the shape wants only the straight part between
        // them: height 2 with radius 0.5 leaves 1. A height below the diameter gives 0, which is a
        // sphere.
        var length = MathF.Max(MathF.Abs(h) * along - 2 * radiusScaled, 0f);
        return new CapsuleShape(radiusScaled, length);
    }

    internal override float Volume(Vector3 scale)
    {
        var s = Abs(scale);
        var rr = MathF.Abs(r) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return MathF.PI * rr * rr * MathF.Max(MathF.Abs(h) * s.Y, 2 * rr);
    }

    internal override Vector3 LocalCentre(Vector3 scale) => centre * scale;
}
