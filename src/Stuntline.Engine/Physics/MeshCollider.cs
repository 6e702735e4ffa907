using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Stuntline.Engine;

/// <summary>
/// A collider made from a mesh. Static (no rigid body) and not convex: the triangles themselves, for terrain and
/// roads. Convex, or on a rigid body: the convex hull of the vertices.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;
    private bool isConvex;

    public Mesh? sharedMesh
    {
        get => mesh;
        set
        {
            mesh = value;
            Rebuild();
        }
    }

    public bool convex
    {
        get => isConvex;
        set
        {
            isConvex = value;
            Rebuild();
        }
    }

    /// <summary>True when this collider is simulated as its triangles rather than a hull.</summary>
    internal bool UsesTriangles => !isConvex && !isTrigger && attachedRigidbody is null;

    internal override RigidBodyShape? BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Vector3.Zero;
        rotation = Quaternion.Identity;
        if (mesh is null || mesh.vertices.Length < 4)
        {
            return null;
        }

        var verts = mesh.vertices;
        var points = new JVector[verts.Length];
        for (var i = 0; i < verts.Length; i++)
        {
            points[i] = (verts[i] * scale).ToJ();
        }

        // The hull is built around its own centre; put it back where the vertices are.
        var shape = new PointCloudShape(points);
        offset = -shape.Shift.ToV();
        return shape;
    }

    /// <summary>True when the mesh has at least one triangle to collide with.</summary>
    internal bool HasTriangles => mesh is not null && mesh.vertices.Length >= 3 && mesh.triangles.Length >= 3;

    /// <summary>The triangles in world space, front faces counter-clockwise seen from outside.</summary>
    internal TriangleMesh? BuildWorldTriangles(Matrix4x4 localToWorld)
    {
        if (!HasTriangles || mesh is null)
        {
            return null;
        }

        var verts = mesh.vertices;
        var points = new JVector[verts.Length];
        for (var i = 0; i < verts.Length; i++)
        {
            points[i] = Vector3.Transform(verts[i], localToWorld).ToJ();
        }

        var tris = mesh.triangles;
        return new TriangleMesh(points, tris, true);
    }

    internal override float Volume(Vector3 scale)
    {
        if (mesh is null)
        {
            return 0f;
        }

        var s = mesh.bounds.size * Abs(scale);
        return s.X * s.Y * s.Z;
    }

    internal override Vector3 LocalCentre(Vector3 scale) => mesh is null ? Vector3.Zero : mesh.bounds.center * scale;
}
