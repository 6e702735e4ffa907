using System.Numerics;
using Raylib_cs;
using EngineMesh = Stuntline.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Stuntline.Desktop.Rendering;

/// <summary>One uploaded piece of a sub-mesh (at most 65,535 vertices).</summary>
internal readonly record struct GpuPart(RlMesh Mesh, int SubMesh, int IndexCount);

/// <summary>The GPU copies of the runtime's meshes, uploaded once per mesh version and split where raylib's 16-bit indices demand it.</summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    private const int MaxVertices = 65535;
    private readonly Dictionary<EngineMesh, (GpuPart[] Parts, int Version)> cache = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineMesh, int> lastUse = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> stale = new();
    private readonly HashSet<EngineMesh> pinned = new(ReferenceEqualityComparer.Instance);

    /// <summary>The frame number stamped on meshes as they are used.</summary>
    public int Frame { get; set; }

    public int UploadedVertices { get; private set; }

    /// <summary>Meshes uploaded since the start (a rise mid-drive is a hitch).</summary>
    public int Uploads { get; private set; }

    /// <summary>The parts of a mesh, uploading it when new or changed.</summary>
    public GpuPart[] Get(EngineMesh mesh)
    {
        lastUse[mesh] = Frame;
        if (cache.TryGetValue(mesh, out var entry) && entry.Version == mesh.Version)
        {
            return entry.Parts;
        }

        if (entry.Parts is not null)
        {
            Free(entry.Parts);
        }

        var parts = Upload(mesh);
        Uploads++;
        cache[mesh] = (parts, mesh.Version);
        return parts;
    }

    /// <summary>
    /// Uploads a mesh that only the renderer holds (a merged chunk) and lets go of its vertex arrays: the
    /// GPU copy is all that is drawn, and it is kept until <see cref="Release"/>.
    /// </summary>
    public void UploadAndForget(EngineMesh mesh)
    {
        Get(mesh);
        pinned.Add(mesh);
        mesh.vertices = Array.Empty<Vector3>();
        mesh.normals = Array.Empty<Vector3>();
        mesh.uv = Array.Empty<Vector2>();
        mesh.colors = Array.Empty<Engine.Color>();
    }

    /// <summary>Drops a mesh's GPU copy (merged chunks that were rebuilt).</summary>
    public void Release(EngineMesh mesh)
    {
        pinned.Remove(mesh);
        if (cache.Remove(mesh, out var entry))
        {
            Free(entry.Parts);
        }
    }

    /// <summary>Frees meshes not drawn for <paramref name="maxAge"/> frames (left behind by earlier scenes).</summary>
    public int Sweep(int maxAge)
    {
        stale.Clear();
        foreach (var (mesh, used) in lastUse)
        {
            if (Frame - used > maxAge && !pinned.Contains(mesh))
            {
                stale.Add(mesh);
            }
        }

        foreach (var mesh in stale)
        {
            lastUse.Remove(mesh);
            Release(mesh);
        }

        return stale.Count;
    }

    public void Dispose()
    {
        foreach (var (parts, _) in cache.Values)
        {
            Free(parts);
        }

        cache.Clear();
    }

    /// <summary>Splits one index list into pieces of at most 65,535 distinct vertices, remapped to local indices.</summary>
    internal static List<(int[] Vertices, ushort[] Indices)> Split(int[] tris, int vertexCount)
    {
        var pieces = new List<(int[], ushort[])>();
        var remap = new int[vertexCount];
        Array.Fill(remap, -1);
        var verts = new List<int>();
        var idx = new List<ushort>();
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            var fresh = 0;
            for (var k = 0; k < 3; k++)
            {
                if (remap[tris[i + k]] < 0)
                {
                    fresh++;
                }
            }

            if (verts.Count + fresh > MaxVertices)
            {
                pieces.Add((verts.ToArray(), idx.ToArray()));
                foreach (var v in verts)
                {
                    remap[v] = -1;
                }

                verts.Clear();
                idx.Clear();
            }

            for (var k = 0; k < 3; k++)
            {
                var v = tris[i + k];
                if (remap[v] < 0)
                {
                    remap[v] = verts.Count;
                    verts.Add(v);
                }

                idx.Add((ushort)remap[v]);
            }
        }

        if (idx.Count > 0)
        {
            pieces.Add((verts.ToArray(), idx.ToArray()));
        }

        return pieces;
    }

    private GpuPart[] Upload(EngineMesh mesh)
    {
        var list = new List<GpuPart>();
        var v = mesh.vertices;
        var n = mesh.normals.Length == v.Length ? mesh.normals : null;
        var uv = mesh.uv.Length == v.Length ? mesh.uv : null;
        var col = mesh.colors.Length == v.Length ? mesh.colors : null;
        for (var s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            if (tris.Length < 3)
            {
                continue;
            }

            foreach (var (verts, indices) in Split(tris, v.Length))
            {
                var m = new RlMesh { VertexCount = verts.Length, TriangleCount = indices.Length / 3 };
                m.Vertices = (float*)Raylib.MemAlloc((uint)(verts.Length * 3 * sizeof(float)));
                m.Normals = (float*)Raylib.MemAlloc((uint)(verts.Length * 3 * sizeof(float)));
                m.TexCoords = (float*)Raylib.MemAlloc((uint)(verts.Length * 2 * sizeof(float)));
                m.Colors = (byte*)Raylib.MemAlloc((uint)(verts.Length * 4));
                m.Indices = (ushort*)Raylib.MemAlloc((uint)(indices.Length * sizeof(ushort)));
                for (var i = 0; i < verts.Length; i++)
                {
                    var src = verts[i];
                    var p = v[src];
                    m.Vertices[(i * 3) + 0] = p.X;
                    m.Vertices[(i * 3) + 1] = p.Y;
                    m.Vertices[(i * 3) + 2] = p.Z;
                    var nn = n is null ? Vector3.UnitY : n[src];
                    m.Normals[(i * 3) + 0] = nn.X;
                    m.Normals[(i * 3) + 1] = nn.Y;
                    m.Normals[(i * 3) + 2] = nn.Z;
                    var t = uv is null ? Vector2.Zero : uv[src];
                    m.TexCoords[(i * 2) + 0] = t.X;
                    m.TexCoords[(i * 2) + 1] = t.Y;
                    var (r, g, b, a) = col is null ? ((byte)255, (byte)255, (byte)255, (byte)255) : col[src].ToBytes();
                    m.Colors[(i * 4) + 0] = r;
                    m.Colors[(i * 4) + 1] = g;
                    m.Colors[(i * 4) + 2] = b;
                    m.Colors[(i * 4) + 3] = a;
                }

                for (var i = 0; i < indices.Length; i++)
                {
                    m.Indices[i] = indices[i];
                }

                Raylib.UploadMesh(ref m, false);
                UploadedVertices += verts.Length;

                // The GPU holds the data now; keep no CPU copy.
                Raylib.MemFree(m.Vertices);
                Raylib.MemFree(m.Normals);
                Raylib.MemFree(m.TexCoords);
                Raylib.MemFree(m.Colors);
                Raylib.MemFree(m.Indices);
                m.Vertices = null;
                m.Normals = null;
                m.TexCoords = null;
                m.Colors = null;
                m.Indices = null;
                list.Add(new GpuPart(m, s, indices.Length));
            }
        }

        return list.ToArray();
    }

    private void Free(GpuPart[] parts)
    {
        foreach (var p in parts)
        {
            UploadedVertices -= p.Mesh.VertexCount;
            Raylib.UnloadMesh(p.Mesh);
        }
    }
}
