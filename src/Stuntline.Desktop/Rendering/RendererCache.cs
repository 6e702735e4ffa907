using System.Numerics;
using Stuntline.Engine;
using EngineMesh = Stuntline.Engine.Mesh;
using Material = Stuntline.Engine.Material;

namespace Stuntline.Desktop.Rendering;

/// <summary>One moving renderer as the frame sees it: where it stands and what it draws.</summary>
internal struct CachedRenderer
{
    public MeshRenderer Renderer;
    public EngineMesh Mesh;
    public Material?[] Materials;
    public Matrix4x4 Model;
    public Vector3 Min;
    public Vector3 Max;
    public int Layer;
    public bool CastShadows;
    public bool Empty;

    /// <summary>What the frame's records know the entry by: its renderer, or the merged group it stands for.</summary>
    public object? Key;

    /// <summary>Drawn by the sun's map only (a body's merged casters); the cameras skip it as empty.</summary>
    public bool ShadowOnly;

    /// <summary>A merged group of parts each under a metre: it casts as small parts do, whatever its bounds.</summary>
    public bool SmallParts;

    /// <summary>What the shadow merger keeps on this renderer, carried over while the renderer keeps its place in the walk.</summary>
    public object? MergerPart;

    /// <summary>The resting casters' record of this renderer, carried over like <see cref="MergerPart"/>.</summary>
    public object? RestRecord;

    // What the matrix and bounds were worked out from: kept while all of it stays the same. False for
    // entries the walk did not produce, so a slot that held a merged group is always worked out again.
    public bool Walked;
    public int Pose;
    public int MeshVersion;
    public Vector3[]? Vertices;
    public Bounds MeshBounds;

    // The walk since which the entry has been kept as it was, and the cell of resting renderers it was
    // put in (0: none; the default, so entries the walk did not produce are in none).
    public int KeptSince;
    public int CellPlusOne;

    // The normal matrix is worked out the first time a pass draws the renderer.
    public bool HasNormal;
    public Matrix4x4 Normal;
}

/// <summary>
/// The moving renderers of the current frame with their world matrices and bounds. Nothing moves while
/// a frame is drawn, so the shadow pass and every camera share one walk over the scene instead of each
/// fetching meshes, matrices and bounds again.
/// </summary>
internal sealed class RendererCache
{
    /// <summary>Walks a renderer must be kept unchanged before it joins a cell of resting renderers.</summary>
    public const int CellAfter = 30;

    /// <summary>Side of a cell of resting renderers, in metres.</summary>
    public const float CellSize = 64f;

    // Cells only grow while renderers join them (one that moves on just leaves), so they are started
    // afresh now and then to stay tight.
    private const int CellsRebuiltEvery = 900;

    private readonly Dictionary<long, int> cellOf = new();
    private readonly List<(Vector3 Min, Vector3 Max)> cells = new();
    private CachedRenderer[] items = new CachedRenderer[512];
    private int walks;

    public int Count { get; private set; }

    public ref CachedRenderer this[int index] => ref items[index];

    /// <summary>
    /// Boxes around renderers that have stood still for a while, each holding every member's bounds: a
    /// camera that cannot see a cell's box cannot see any renderer in it.
    /// </summary>
    public IReadOnlyList<(Vector3 Min, Vector3 Max)> Cells => cells;

    /// <summary>Takes the frame's snapshot of every enabled, non-static renderer with a mesh and materials.</summary>
    public void Refresh()
    {
        var before = Count;
        Count = 0;
        var renderers = MeshRenderer.allRenderers;
        var keep = RenderPasses.KeepUnchanged;
        walks++;
        if (walks % CellsRebuiltEvery == 0 || !keep)
        {
            ForgetCells(before);
        }

        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.isStatic)
            {
                continue;
            }

            var mesh = r.meshFilter?.sharedMesh;
            var mats = r.sharedMaterials;
            if (mesh is null || mats.Length == 0)
            {
                continue;
            }

            if (Count == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
            }

            // Written in place, field by field: the entry is large and the walk covers every moving renderer
            // (a new entry built and copied in would be written twice). The same renderer in the same place as
            // the frame before (nothing came or went before it) keeps what the shadow merger knows of it, and
            // its matrix and bounds while nothing they come from changed: most moving renderers stand still.
            ref var e = ref items[Count++];
            var t = r.transform;
            var pose = t.PoseStampUpTo(null);
            var bounds = mesh.bounds;
            var vertices = mesh.vertices;
            if (!ReferenceEquals(e.Renderer, r))
            {
                e.MergerPart = null;
                e.RestRecord = null;
                e.Walked = false;
            }

            if (!e.Walked || !keep || e.Pose != pose || !ReferenceEquals(e.Mesh, mesh) || e.MeshVersion != mesh.Version
                || !ReferenceEquals(e.Vertices, vertices) || e.MeshBounds != bounds)
            {
                var m = t.localToWorldMatrix;
                Frustum.Transform(bounds, m, out e.Min, out e.Max);
                e.Renderer = r;
                e.Mesh = mesh;
                e.Model = m;
                e.Empty = vertices.Length == 0;
                e.HasNormal = false;
                e.Walked = true;
                e.Pose = pose;
                e.MeshVersion = mesh.Version;
                e.Vertices = vertices;
                e.MeshBounds = bounds;
                e.KeptSince = walks;
                e.CellPlusOne = 0;
            }
            else if (e.CellPlusOne == 0 && walks - e.KeptSince >= CellAfter && !e.Empty)
            {
                e.CellPlusOne = Join(e.Min, e.Max);
            }

            e.Materials = mats;
            e.Layer = r.gameObject.layer;
            e.CastShadows = r.castShadows;
            e.Key = null;
            e.ShadowOnly = false;
            e.SmallParts = false;
        }

        // Entries past the end no longer hold what a finished scene left behind.
        if (before > Count)
        {
            Array.Clear(items, Count, before - Count);
        }
    }

    // Puts a resting renderer's bounds into the cell under its centre; 0 when the bounds are unusable.
    private int Join(Vector3 min, Vector3 max)
    {
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))
        {
            return 0;
        }

        var centre = (min + max) * 0.5f;
        var key = ((long)(int)MathF.Floor(centre.X / CellSize) << 32) | (uint)(int)MathF.Floor(centre.Z / CellSize);
        if (!cellOf.TryGetValue(key, out var cell))
        {
            cell = cells.Count;
            cellOf[key] = cell;
            cells.Add((min, max));
        }
        else
        {
            var (cmin, cmax) = cells[cell];
            cells[cell] = (Vector3.Min(cmin, min), Vector3.Max(cmax, max));
        }

        return cell + 1;
    }

    private void ForgetCells(int count)
    {
        cells.Clear();
        cellOf.Clear();
        for (var i = 0; i < count; i++)
        {
            items[i].CellPlusOne = 0;
        }
    }

    /// <summary>Appends an entry that the frame's walk did not produce (parts drawn merged as one).</summary>
    public void Add(in CachedRenderer entry)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        items[Count++] = entry;
    }

    /// <summary>The inverse of a renderer's world matrix, for its normals; false when it has none.</summary>
    public bool NormalOf(int index, out Matrix4x4 normal)
    {
        ref var c = ref items[index];
        if (!c.HasNormal)
        {
            c.Normal = Matrix4x4.Invert(c.Model, out var inv) ? inv : Matrix4x4.Identity;
            c.HasNormal = true;
        }

        normal = c.Normal;
        return normal.M44 != 0f;
    }

    /// <summary>Lets go of the scene's objects so a finished scene is not kept alive by the renderer.</summary>
    public void Clear()
    {
        ForgetCells(Count);
        Array.Clear(items, 0, Count);
        Count = 0;
    }
}
