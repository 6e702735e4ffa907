/*
 * Builds a Jitter sphere from a local centre and radius; changing either calls Rebuild, and shape
 * and volume both start from ScaledRadius.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Stuntline.Engine;

/// <summary>A sphere around a centre in the object's own frame; the largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 centre;
    private float r = 0.5f;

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

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        // Scaled per axis with its sign, so a negative scale mirrors the centre.
        offset = centre * scale;
        rotation = Quaternion.Identity;
        // The floor keeps a zero radius or scale from producing a zero-size shape; Volume has no
        // floor and returns 0 there.
        return new SphereShape(MathF.Max(ScaledRadius(scale), 1e-3f));
    }

    internal override float Volume(Vector3 scale)
    {
        var rr = ScaledRadius(scale);
        return 4.18879f * rr * rr * rr;
    }

    internal override Vector3 LocalCentre(Vector3 scale) => centre * scale;

    private float ScaledRadius(Vector3 scale)
    {
        var s = Abs(scale);
        // Radius 0.5 at scale (1, -3, 2) gives 1.5.
        return MathF.Abs(r) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }
}
