/*
 * Tests world-space boxes against a camera's view: From turns a view-projection into six planes,
 * Transform gives a mesh's world box, and Intersects checks that box against them. Distance uses
 * no planes.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Desktop.Rendering;

/// <summary>The six planes of a view-projection (row-vector convention, GL depth -1..1), for box tests.</summary>
internal struct Frustum
{
    private Vector4 p0, p1, p2, p3, p4, p5;

    public static Frustum From(Matrix4x4 m)
    {
        // With row vectors, each clip coordinate is a dot product with a column, so -w <= x <= w
        // becomes c3 + c0 >= 0 and c3 - c0 >= 0.
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum { p0 = c3 + c0, p1 = c3 - c0, p2 = c3 + c1, p3 = c3 - c1, p4 = c3 + c2, p5 = c3 - c2 };
    }

    /// <summary>
    /// Conservative: a box outside no single plane passes, even if it misses the view near a
    /// corner.
    /// </summary>
    public readonly bool Intersects(Vector3 min, Vector3 max) =>
        Inside(p0, min, max) && Inside(p1, min, max) && Inside(p2, min, max) && Inside(p3, min, max) && Inside(p4, min, max) && Inside(p5, min, max);

    /// <summary>World bounds of a mesh's local bounds through a matrix.</summary>
    public static void Transform(Bounds local, in Matrix4x4 m, out Vector3 min, out Vector3 max)
    {
        var c = Vector3.Transform(local.center, m);
        var e = local.extents;
        // Absolute values keep the extents positive under rotation or mirroring, so the box
        // encloses the turned one.
        var ex = (Math.Abs(m.M11) * e.X) + (Math.Abs(m.M21) * e.Y) + (Math.Abs(m.M31) * e.Z);
        var ey = (Math.Abs(m.M12) * e.X) + (Math.Abs(m.M22) * e.Y) + (Math.Abs(m.M32) * e.Z);
        var ez = (Math.Abs(m.M13) * e.X) + (Math.Abs(m.M23) * e.Y) + (Math.Abs(m.M33) * e.Z);
        var ext = new Vector3(ex, ey, ez);
        min = c - ext;
        max = c + ext;
    }

    /// <summary>Distance from a point to a box (0 inside).</summary>
    public static float Distance(Vector3 p, Vector3 min, Vector3 max) => Vector3.Distance(p, Vector3.Clamp(p, min, max));

    private static bool Inside(Vector4 plane, Vector3 min, Vector3 max)
    {
        // Takes the corner furthest along the plane's normal; if that is behind, the whole box is.
        var x = plane.X >= 0 ? max.X : min.X;
        var y = plane.Y >= 0 ? max.Y : min.Y;
        var z = plane.Z >= 0 ? max.Z : min.Z;
        return (plane.X * x) + (plane.Y * y) + (plane.Z * z) + plane.W >= 0f;
    }
}
