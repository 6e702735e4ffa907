/*
 * Supplies a box shape, its volume and its centre to the base collider, all with the object's
 * scale applied. Changing the centre or size calls Rebuild, which re-registers the collider if it
 * is in a world.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Stuntline.Engine;

/// <summary>A box of the given size around a centre in the object's own frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 centre;
    private Vector3 extent = Vector3.One;

    public Vector3 center
    {
        get => centre;
        set
        {
            centre = value;
            Rebuild();
        }
    }

    public Vector3 size
    {
        get => extent;
        set
        {
            extent = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = centre * scale;
        rotation = Quaternion.Identity;
        // Abs keeps mirrored scales positive, and the floor gives flat boxes some thickness: size
        // (1, 0, 1) becomes (1, 0.001, 1).
        var s = Vector3.Max(Abs(extent * scale), new Vector3(1e-3f));
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override float Volume(Vector3 scale)
    {
        var s = Abs(extent * scale);
        return s.X * s.Y * s.Z;
    }

    internal override Vector3 LocalCentre(Vector3 scale) => centre * scale;
}
