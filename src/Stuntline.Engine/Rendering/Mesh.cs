using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates, vertex colours and one index list per
/// sub-mesh (a renderer draws sub-mesh i with material i). Front faces wind clockwise when seen from
/// the front in the runtime's left-handed axes (Y up, Z forward, X right).
/// </summary>
public sealed class Mesh
{
    private readonly List<int[]> subMeshes = new() { Array.Empty<int>() };

    public string name { get; set; } = "Mesh";

    public Vector3[] vertices { get; set; } = Array.Empty<Vector3>();

    public Vector3[] normals { get; set; } = Array.Empty<Vector3>();

    public Vector2[] uv { get; set; } = Array.Empty<Vector2>();

    public Color[] colors { get; set; } = Array.Empty<Color>();

    /// <summary>Bumped on every change so a renderer knows to upload again.</summary>
    public int Version { get; private set; }

    public int subMeshCount
    {
        get => subMeshes.Count;
        set
        {
            while (subMeshes.Count < value)
            {
                subMeshes.Add(Array.Empty<int>());
            }

            while (subMeshes.Count > Math.Max(1, value))
            {
                subMeshes.RemoveAt(subMeshes.Count - 1);
            }
        }
    }

    /// <summary>All indices of sub-mesh 0 (the whole mesh when there is one sub-mesh).</summary>
    public int[] triangles
    {
        get => subMeshes[0];
        set
        {
            subMeshes.Clear();
            subMeshes.Add(value);
            Version++;
        }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    public void SetTriangles(int[] indices, int subMesh)
    {
        subMeshCount = Math.Max(subMeshCount, subMesh + 1);
        subMeshes[subMesh] = indices;
        Version++;
    }

    /// <summary>Axis-aligned bounds of the vertices in mesh space.</summary>
    public Bounds bounds { get; private set; }

    /// <summary>Call after changing vertices so bounds and version follow.</summary>
    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            bounds = default;
            return;
        }

        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        bounds = Bounds.FromMinMax(min, max);
        Version++;
    }

    /// <summary>Smooth normals from the triangles (flat shading wants split vertices).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var tris in subMeshes)
        {
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = vertices[tris[i]];
                var b = vertices[tris[i + 1]];
                var c = vertices[tris[i + 2]];

                // Clockwise front faces in left-handed axes: (b - a) x (c - a) points out of the front.
                var face = Vector3.Cross(b - a, c - a);
                n[tris[i]] += face;
                n[tris[i + 1]] += face;
                n[tris[i + 2]] += face;
            }
        }

        for (var i = 0; i < n.Length; i++)
        {
            n[i] = MathUtil.NormalizeSafe(n[i]);
        }

        normals = n;
        Version++;
    }

    public void MarkChanged() => Version++;
}

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 extents => size * 0.5f;

    public Vector3 min => center - extents;

    public Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    public Bounds Encapsulate(Vector3 p) => FromMinMax(Vector3.Min(min, p), Vector3.Max(max, p));
}
