using System.Numerics;
using Stuntline.Engine;
using EngineMesh = Stuntline.Engine.Mesh;

namespace Stuntline.Desktop.Rendering;

/// <summary>A merged piece of static geometry: one material, one layer, one cell of the world.</summary>
internal sealed class StaticChunk
{
    public required EngineMesh Mesh;
    public required Material Material;
    public required int Layer;
    public required bool CastShadows;
    public required Bounds Bounds;

    /// <summary>
    /// True when the mesh keeps its small triangles (window reveals, trims) apart in sub-mesh 1, so a far
    /// or small picture can draw sub-mesh 0 alone; false when sub-mesh 0 is everything.
    /// </summary>
    public bool HasDetail;
}

/// <summary>
/// Merges every static mesh renderer into chunks per material, layer and 128-metre cell, so a city of a
/// thousand buildings costs a few dozen draw calls. Rebuilt when a static renderer comes, goes or changes.
/// </summary>
internal sealed class StaticBatcher
{
    public const float CellSize = 128f;

    /// <summary>Triangles smaller than this (square metres) are detail: a few pixels at most from afar or from above.</summary>
    public const float DetailArea = 1f;

    // A chunk keeps its detail apart only when there is enough of it to be worth a second draw call up close.
    private const int MinDetailTriangles = 200;
    private const float MinDetailShare = 0.15f;

    private readonly List<StaticChunk> chunks = new();
    private readonly GpuMeshes meshes;
    private int builtVersion = -1;
    private Runtime? builtFor;

    public StaticBatcher(GpuMeshes meshes) => this.meshes = meshes;

    public IReadOnlyList<StaticChunk> Chunks => chunks;

    public int SourceRenderers { get; private set; }

    public int Rebuilds { get; private set; }

    /// <summary>Rebuilds the chunks when the static set changed since the last build.</summary>
    public void Refresh()
    {
        var rt = Runtime.HasCurrent ? Runtime.Current : null;
        if (builtVersion == MeshRenderer.StaticVersion && ReferenceEquals(rt, builtFor))
        {
            return;
        }

        builtVersion = MeshRenderer.StaticVersion;
        builtFor = rt;
        Rebuilds++;
        foreach (var c in chunks)
        {
            meshes.Release(c.Mesh);
        }

        chunks.Clear();
        SourceRenderers = 0;
        // Sorting the renderers into groups is quick; moving some 400,000 vertices into place is not, and each
        // group's merge touches only its own lists, so the groups are merged on every core at once. The chunks
        // keep the order the groups were first met in, so the upload and the draw order do not change.
        var index = new Dictionary<(Material, int, bool, int, int), int>();
        var groups = new List<((Material Mat, int Layer, bool Cast, int, int) Key, Group Group)>();
        var all = MeshRenderer.allRenderers;
        for (var r = 0; r < all.Count; r++)
        {
            var mr = all[r];
            if (!mr.isStatic)
            {
                continue;
            }

            var mesh = mr.meshFilter?.sharedMesh;
            var mats = mr.sharedMaterials;
            if (mesh is null || mats.Length == 0 || mesh.vertices.Length == 0)
            {
                continue;
            }

            SourceRenderers++;
            var m = mr.transform.localToWorldMatrix;
            var centre = Vector3.Transform(mesh.bounds.center, m);
            var cx = (int)MathF.Floor(centre.X / CellSize);
            var cz = (int)MathF.Floor(centre.Z / CellSize);
            var flip = m.GetDeterminant() < 0f;
            var normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
            for (var s = 0; s < mesh.subMeshCount; s++)
            {
                var mat = mats[Math.Min(s, mats.Length - 1)];
                if (mat is null)
                {
                    continue;
                }

                var key = (mat, mr.gameObject.layer, mr.castShadows, cx, cz);
                if (!index.TryGetValue(key, out var gi))
                {
                    gi = groups.Count;
                    index[key] = gi;
                    groups.Add((key, new Group()));
                }

                groups[gi].Group.Queue(mesh, s, m, normalMatrix, flip);
            }
        }

        var made = new StaticChunk[groups.Count];
        Parallel.For(0, groups.Count, i =>
        {
            var ((mat, layer, cast, _, _), g) = groups[i];
            var merged = g.Merge(mat.name + " chunk", out var hasDetail);
            made[i] = new StaticChunk { Mesh = merged, Material = mat, Layer = layer, CastShadows = cast, Bounds = merged.bounds, HasDetail = hasDetail };
        });
        chunks.AddRange(made);
    }

    /// <summary>Triangles of several meshes gathered into one, each through its own matrix.</summary>
    internal sealed class Group
    {
        private readonly List<Vector3> pos = new();
        private readonly List<Vector3> nor = new();
        private readonly List<Vector2> uv = new();
        private readonly List<Engine.Color> col = new();
        private readonly List<int> idx = new();

        private readonly List<(EngineMesh Mesh, int SubMesh, Matrix4x4 M, Matrix4x4 NormalMatrix, bool Flip)> queued = new();

        /// <summary>Notes a mesh to gather when the group is merged.</summary>
        public void Queue(EngineMesh mesh, int subMesh, Matrix4x4 m, Matrix4x4 normalMatrix, bool flip) =>
            queued.Add((mesh, subMesh, m, normalMatrix, flip));

        /// <summary>Gathers every queued mesh and returns them as one, the small triangles apart where it pays.</summary>
        public EngineMesh Merge(string name, out bool hasDetail)
        {
            if (queued is [var only] && only.M.IsIdentity && !only.Flip && only.Mesh.subMeshCount == 1 && IsComplete(only.Mesh))
            {
                // A mesh already in world space alone in its group (the map's own baked pieces): its vertex
                // arrays are shared as they are, only its triangles are sorted.
                queued.Clear();
                return Shared(name, only.Mesh, only.SubMesh, out hasDetail);
            }

            // Sized once: growing lists of a few hundred thousand vertices on every core at once is large-object
            // garbage that sets off full collections in the middle of the load.
            var most = 0;
            var triangles = 0;
            foreach (var q in queued)
            {
                most += Math.Min(q.Mesh.vertices.Length, q.Mesh.GetTriangles(q.SubMesh).Length);
                triangles += q.Mesh.GetTriangles(q.SubMesh).Length;
            }

            pos.Capacity = Math.Max(pos.Capacity, pos.Count + most);
            nor.Capacity = Math.Max(nor.Capacity, nor.Count + most);
            uv.Capacity = Math.Max(uv.Capacity, uv.Count + most);
            col.Capacity = Math.Max(col.Capacity, col.Count + most);
            idx.Capacity = Math.Max(idx.Capacity, idx.Count + triangles);
            var remap = Array.Empty<int>();
            foreach (var (mesh, subMesh, m, normalMatrix, flip) in queued)
            {
                var count = mesh.vertices.Length;
                if (remap.Length < count)
                {
                    remap = new int[count];
                }

                Add(mesh, subMesh, m, normalMatrix, flip, remap);
            }

            queued.Clear();
            return ToMesh(name, out hasDetail, true);
        }

        public void Add(EngineMesh mesh, int subMesh, Matrix4x4 m, Matrix4x4 normalMatrix, bool flip) =>
            Add(mesh, subMesh, m, normalMatrix, flip, new int[mesh.vertices.Length]);

        private void Add(EngineMesh mesh, int subMesh, Matrix4x4 m, Matrix4x4 normalMatrix, bool flip, int[] remap)
        {
            var tris = mesh.GetTriangles(subMesh);
            if (tris.Length == 0)
            {
                return;
            }

            var v = mesh.vertices;
            var n = mesh.normals;
            var t = mesh.uv;
            var c = mesh.colors;

            // remap[i] is one more than the merged index of source vertex i, 0 while it is not in yet.
            Array.Clear(remap, 0, v.Length);
            for (var i = 0; i < tris.Length; i++)
            {
                var src = tris[flip && i % 3 != 0 ? (i % 3 == 1 ? i + 1 : i - 1) : i];
                var dst = remap[src] - 1;
                if (dst < 0)
                {
                    dst = pos.Count;
                    remap[src] = dst + 1;
                    pos.Add(Vector3.Transform(v[src], m));
                    nor.Add(src < n.Length ? MathUtil.NormalizeSafe(Vector3.TransformNormal(n[src], normalMatrix)) : Vector3.UnitY);
                    uv.Add(src < t.Length ? t[src] : Vector2.Zero);
                    col.Add(src < c.Length ? c[src] : Engine.Color.white);
                }

                idx.Add(dst);
            }
        }

        private static bool IsComplete(EngineMesh mesh)
        {
            var n = mesh.vertices.Length;
            return mesh.normals.Length == n && mesh.uv.Length == n && mesh.colors.Length == n;
        }

        private static EngineMesh Shared(string name, EngineMesh source, int subMesh, out bool hasDetail)
        {
            var mesh = new EngineMesh
            {
                name = name,
                vertices = source.vertices,
                normals = source.normals,
                uv = source.uv,
                colors = source.colors,
            };

            hasDetail = SetTriangles(mesh, source.vertices, source.GetTriangles(subMesh), true);
            return mesh;
        }

        /// <summary>The gathered triangles as one mesh; with <paramref name="splitDetail"/>, enough small triangles go to sub-mesh 1.</summary>
        public EngineMesh ToMesh(string name, out bool hasDetail, bool splitDetail)
        {
            var mesh = new EngineMesh
            {
                name = name,
                vertices = pos.ToArray(),
                normals = nor.ToArray(),
                uv = uv.ToArray(),
                colors = col.ToArray(),
            };

            hasDetail = SetTriangles(mesh, pos, idx, splitDetail);
            return mesh;
        }

        // A merged mesh's triangles (with splitDetail, enough small ones apart in sub-mesh 1) and its bounds; true when they were split.
        private static bool SetTriangles(EngineMesh mesh, IReadOnlyList<Vector3> pos, IReadOnlyList<int> idx, bool splitDetail)
        {
            var (coarse, detail) = splitDetail ? SplitDetail(pos, idx) : (Array.Empty<int>(), Array.Empty<int>());
            var hasDetail = splitDetail && detail.Length >= MinDetailTriangles * 3 && detail.Length >= idx.Count * MinDetailShare;
            if (hasDetail)
            {
                mesh.SetTriangles(coarse, 0);
                mesh.SetTriangles(detail, 1);
            }
            else
            {
                mesh.triangles = idx.ToArray();
            }

            mesh.RecalculateBounds();
            return hasDetail;
        }
    }

    /// <summary>Sorts a triangle list into the triangles of at least <see cref="DetailArea"/> and the smaller ones.</summary>
    internal static (int[] Coarse, int[] Detail) SplitDetail(IReadOnlyList<Vector3> pos, IReadOnlyList<int> idx)
    {
        var coarse = new List<int>(idx.Count);
        var detail = new List<int>();
        for (var i = 0; i + 2 < idx.Count; i += 3)
        {
            var a = pos[idx[i]];
            var area = Vector3.Cross(pos[idx[i + 1]] - a, pos[idx[i + 2]] - a).Length() * 0.5f;
            var into = area < DetailArea ? detail : coarse;
            into.Add(idx[i]);
            into.Add(idx[i + 1]);
            into.Add(idx[i + 2]);
        }

        return (coarse.ToArray(), detail.ToArray());
    }
}
