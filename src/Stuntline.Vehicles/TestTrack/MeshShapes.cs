using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>Small mesh makers for the test track and the reference car.</summary>
public static class MeshShapes
{
    /// <summary>
    /// Triangles of a grid of nx by nz quads whose (nx + 1) x (nz + 1) vertices run along x first;
    /// clockwise seen from above, so the faces point up.
    /// </summary>
    public static int[] GridTriangles(int nx, int nz)
    {
        var tris = new int[nx * nz * 6];
        var k = 0;
        for (var j = 0; j < nz; j++)
        {
            for (var i = 0; i < nx; i++)
            {
                var a = (j * (nx + 1)) + i;
                var b = a + 1;
                var c = a + nx + 1;
                var d = c + 1;
                tris[k++] = a;
                tris[k++] = c;
                tris[k++] = b;
                tris[k++] = b;
                tris[k++] = c;
                tris[k++] = d;
            }
        }

        return tris;
    }

    /// <summary>A grid of quads over [x0,x1] x [z0,z1] at a height (raised by the relief, when given), facing up, in cells of about the given size.</summary>
    public static Mesh Grid(string name, float x0, float x1, float z0, float z1, float y, float cell, Func<float, float, float>? relief = null)
    {
        var nx = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / cell));
        var nz = Math.Max(1, (int)MathF.Ceiling((z1 - z0) / cell));
        var verts = new Vector3[(nx + 1) * (nz + 1)];
        var uv = new Vector2[verts.Length];
        for (var j = 0; j <= nz; j++)
        {
            for (var i = 0; i <= nx; i++)
            {
                var x = x0 + ((x1 - x0) * i / nx);
                var z = z0 + ((z1 - z0) * j / nz);
                verts[(j * (nx + 1)) + i] = new Vector3(x, y + (relief?.Invoke(x, z) ?? 0f), z);
                uv[(j * (nx + 1)) + i] = new Vector2(x / 10f, z / 10f);
            }
        }

        var tris = GridTriangles(nx, nz);

        var mesh = new Mesh { name = name, vertices = verts, uv = uv, triangles = tris };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>An axis-aligned box with split faces (flat shading), centred on a point.</summary>
    public static Mesh Box(string name, Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>(24);
        var tris = new List<int>(36);
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var basePos = center + (n * Dot(h, n));
            var du = u * Dot(h, u);
            var dv = v * Dot(h, v);
            var s = verts.Count;
            verts.Add(basePos - du - dv);
            verts.Add(basePos - du + dv);
            verts.Add(basePos + du + dv);
            verts.Add(basePos + du - dv);
            tris.AddRange(new[] { s, s + 1, s + 2, s, s + 2, s + 3 });
        }

        // Each face is given with u x v = -n, which winds the quad clockwise seen from outside.
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX);
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var mesh = new Mesh { name = name, vertices = verts.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// A wedge ramp along +z: from ground level at z0 up to a height at z1, with a vertical back face,
    /// over [x0,x1]. Only the riding slope and the sides are made.
    /// </summary>
    public static Mesh Ramp(string name, float x0, float x1, float z0, float z1, float groundY, float height)
    {
        var top = groundY + height;
        var verts = new[]
        {
            new Vector3(x0, groundY, z0), new Vector3(x1, groundY, z0), new Vector3(x0, top, z1), new Vector3(x1, top, z1),
            new Vector3(x0, groundY, z1), new Vector3(x1, groundY, z1),
        };
        var tris = new[]
        {
            // slope (faces up and back towards the run-up)
            0, 2, 1, 1, 2, 3,

            // back wall (faces +z)
            4, 3, 2, 4, 5, 3,

            // sides
            0, 4, 2, 1, 3, 5,
        };
        var mesh = new Mesh { name = name, vertices = verts, triangles = tris };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>One mesh holding the triangles of several.</summary>
    public static Mesh Merge(string name, params Mesh[] parts)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        foreach (var m in parts)
        {
            var start = verts.Count;
            verts.AddRange(m.vertices);
            foreach (var i in m.triangles)
            {
                tris.Add(start + i);
            }
        }

        var mesh = new Mesh { name = name, vertices = verts.ToArray(), triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static float Dot(Vector3 a, Vector3 b) => MathF.Abs(Vector3.Dot(a, b));
}
