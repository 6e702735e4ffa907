using System.Numerics;
using Stuntline.Engine;
using EngineMesh = Stuntline.Engine.Mesh;
using Material = Stuntline.Engine.Material;

namespace Stuntline.Desktop.Rendering;

/// <summary>
/// Casts the sun's shadow of the parts that stay put on a moving body (a car's shell, cabin, lights and
/// trims; a driver at rest) as one depth mesh per body, moved by the body's matrix, instead of one shadow
/// draw per part: the sun's map needs no materials, so a car that took a dozen draws takes one, plus its
/// wheels. A part counts as fixed once its pose on the body has not changed for a while; wheels, a
/// steering wheel or limbs that keep moving cast on their own. The moment a merged part moves on the
/// body, changes its mesh or materials, or goes, the body's merged casters are dissolved and its parts
/// cast one by one again the same frame; a part that keeps doing so waits longer each time. The cameras
/// still draw every part with its own material.
/// </summary>
internal sealed class RigidPartMerger
{
    /// <summary>Frames a part must keep its pose on its body before it is merged.</summary>
    public const int SettleFrames = 30;

    // A part that broke its group waits twice as long each time; one that has broken it this often (a
    // flashing lamp, a wheel's blur) casts on its own for good: every break costs its body a new merged mesh.
    private const int GiveUpAfter = 3;

    private const int SweepEvery = 600;

    // Bodies of fewer parts than this (a bin, a sign) are left alone.
    private const int MinParts = 4;

    // Parts under this size (diagonal, metres) cast no shadow; under the second only close by at the top levels.
    private const float NoShadowSize = 0.4f;
    private const float SmallShadowSize = 1f;

    private readonly Dictionary<MeshRenderer, Part> parts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, Body> bodies = new(ReferenceEqualityComparer.Instance);
    private readonly List<Body> active = new();
    private readonly List<Part?> frameParts = new(1024);
    private readonly List<MeshRenderer> stale = new();
    private readonly List<Transform> staleBodies = new();
    private readonly Dictionary<(int Layer, int Shadow), (List<Part> Parts, Material Material)> gather = new();
    private readonly GpuMeshes meshes;
    private int frame;

    // Counts resets and sweeps: a part the frame's walk still carries from before one is looked up again.
    private int generation;

    /// <summary>Off, every part is looked up and its pose on its body worked out afresh each frame (the benchmark compares the two).</summary>
    internal static bool RememberParts { get; set; } = true;

    public RigidPartMerger(GpuMeshes meshes) => this.meshes = meshes;

    /// <summary>Merged casters this frame, and the parts they stand for.</summary>
    public int Groups { get; private set; }

    public int MergedParts { get; private set; }

    /// <summary>
    /// Takes the frame's moving renderers: parts a merged caster stands for cast no shadow of their own,
    /// and the merged casters are appended as entries only the shadow pass draws.
    /// </summary>
    public void Apply(RendererCache cache, int frameNumber)
    {
        frame = frameNumber;
        Groups = 0;
        MergedParts = 0;
        active.Clear();
        frameParts.Clear();
        var count = cache.Count;
        for (var i = 0; i < count; i++)
        {
            frameParts.Add(Note(ref cache[i]));
        }

        // A group whose parts are not all here (one was hidden or destroyed) is dissolved.
        for (var b = 0; b < active.Count; b++)
        {
            var body = active[b];
            foreach (var group in body.Groups)
            {
                if (group.Seen != group.Members.Count)
                {
                    DissolveAll(body);
                    break;
                }
            }

            foreach (var group in body.Groups)
            {
                group.Seen = 0;
            }

            // One more settled part is merged in only when it is worth a new mesh: a body not merged yet,
            // or enough new parts to matter against those already merged.
            if (body.Candidates > 0 && frame - body.Built >= SettleFrames && (body.Groups.Count == 0 || body.Candidates * 4 >= MergedCount(body)))
            {
                Build(body);
            }

            body.Candidates = 0;
        }

        for (var i = 0; i < count; i++)
        {
            if (frameParts[i] is { Body: not null, Groups.Count: > 0 })
            {
                cache[i].CastShadows = false;
                MergedParts++;
            }
        }

        for (var b = 0; b < active.Count; b++)
        {
            var body = active[b];
            var world = body.Root.localToWorldMatrix;
            for (var g = 0; g < body.Groups.Count; g++)
            {
                var group = body.Groups[g];
                Frustum.Transform(group.Mesh.bounds, world, out var min, out var max);
                cache.Add(new CachedRenderer
                {
                    Renderer = group.Members[0].Renderer,
                    Key = group,
                    Mesh = group.Mesh,
                    Materials = group.Materials,
                    Model = world,
                    Min = min,
                    Max = max,
                    Layer = group.Layer,
                    CastShadows = true,
                    Empty = true,
                    ShadowOnly = true,
                    SmallParts = group.Shadow == 1,
                });
                Groups++;
            }
        }

        if (frame % SweepEvery == 0)
        {
            Sweep();
        }
    }

    /// <summary>Lets go of every group and record (a new scene).</summary>
    public void Reset()
    {
        foreach (var body in bodies.Values)
        {
            foreach (var g in body.Groups)
            {
                meshes.Release(g.Mesh);
            }
        }

        bodies.Clear();
        parts.Clear();
        generation++;
        active.Clear();
        frameParts.Clear();
    }

    private Part? Note(ref CachedRenderer c)
    {
        if (c.Empty)
        {
            return null;
        }

        var r = c.Renderer;
        var memo = c.MergerPart as Part;
        var remembered = RememberParts && memo is not null && ReferenceEquals(memo.Renderer, r) && memo.Generation == generation;
        Part? p = remembered ? memo : null;
        if (p is null && !parts.TryGetValue(r, out p))
        {
            var rb = r.GetComponentInParent<Rigidbody>();
            var root = rb?.transform;
            p = new Part { Generation = generation, Renderer = r, Root = root, Mesh = c.Mesh, MeshVersion = c.Mesh.Version, Materials = c.Materials, Kept = (Material?[])c.Materials.Clone(), Layer = c.Layer, CastShadows = c.CastShadows, Since = frame };
            p.Local = root is null ? Matrix4x4.Identity : OnBody(r.transform, root);
            p.LocalStamp = r.transform.PoseStampUpTo(root);
            parts[r] = p;
        }

        c.MergerPart = p;
        p.Generation = generation;
        p.Seen = frame;
        if (p.Root is null)
        {
            return p;
        }

        var body = remembered ? p.Owner : null;
        if (body is null && !bodies.TryGetValue(p.Root, out body))
        {
            body = new Body { Root = p.Root, Built = frame - SettleFrames };
            bodies[p.Root] = body;
        }

        p.Owner = body;
        if (body.Frame != frame)
        {
            body.Frame = frame;
            body.LastParts = body.Parts;
            body.Parts = 0;
            active.Add(body);
        }

        // A prop of a part or two gains nothing worth the bookkeeping.
        body.Parts++;
        if (body.LastParts is > 0 and < MinParts && body.Groups.Count == 0)
        {
            return p;
        }

        // The part's pose on its body is worked out again only when one of the poses it is made of was set.
        var stamp = r.transform.PoseStampUpTo(p.Root);
        var local = stamp == p.LocalStamp && remembered ? p.Local : OnBody(r.transform, p.Root);
        p.LocalStamp = stamp;
        if (local != p.Local || !ReferenceEquals(c.Mesh, p.Mesh) || c.Mesh.Version != p.MeshVersion || !SameMaterials(c.Materials, p) || c.Layer != p.Layer || c.CastShadows != p.CastShadows)
        {
            if (p.Groups.Count > 0 && p.Body is { } owner)
            {
                DissolveAll(owner);
                // Only a merged part breaks a group, and one that gave up is never merged again: the count stops there.
                p.Backoff++;
            }

            p.Local = local;
            p.Mesh = c.Mesh;
            p.MeshVersion = c.Mesh.Version;
            p.Materials = c.Materials;
            p.Kept = (Material?[])c.Materials.Clone();
            p.Layer = c.Layer;
            p.CastShadows = c.CastShadows;
            p.Since = frame;
            p.Considered = false;
        }

        p.Body = body;
        foreach (var g in p.Groups)
        {
            g.Seen++;
        }

        if (p.Groups.Count == 0 && !p.Considered && Settled(p))
        {
            body.Candidates++;
        }

        return p;
    }

    private bool Settled(Part p) => p.Backoff < GiveUpAfter && frame - p.Since >= SettleFrames << p.Backoff;

    private static int MergedCount(Body body)
    {
        var n = 0;
        for (var g = 0; g < body.Groups.Count; g++)
        {
            n += body.Groups[g].Members.Count;
        }

        return n;
    }

    private static bool SameMaterials(Material?[] mats, Part p)
    {
        if (!ReferenceEquals(mats, p.Materials) || mats.Length != p.Kept.Length)
        {
            return false;
        }

        for (var i = 0; i < mats.Length; i++)
        {
            if (!ReferenceEquals(mats[i], p.Kept[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Merges a body's settled casting parts (those already merged and the new ones) afresh.</summary>
    private void Build(Body body)
    {
        DissolveAll(body);
        body.Built = frame;
        gather.Clear();
        foreach (var p in frameParts)
        {
            if (p is null || !ReferenceEquals(p.Body, body) || p.Seen != frame || !Settled(p))
            {
                continue;
            }

            p.Considered = true;
            var diagonal = (p.Mesh.bounds.size * ScaleOf(p.Local)).Length();
            var opaque = OpaqueOf(p);
            if (!p.CastShadows || diagonal < NoShadowSize || opaque is null)
            {
                continue;
            }

            // Parts on different layers stay apart: a camera may leave one layer out, with its shadow.
            var key = (p.Layer, diagonal < SmallShadowSize ? 1 : 2);
            if (!gather.TryGetValue(key, out var into))
            {
                into = (new List<Part>(), opaque);
                gather[key] = into;
            }

            into.Parts.Add(p);
        }

        foreach (var ((_, shadow), (list, mat)) in gather)
        {
            Merge(body, list, mat, shadow);
        }
    }

    // One part alone gains nothing from merging.
    private static void Merge(Body body, List<Part> list, Material mat, int shadow)
    {
        if (list.Count < 2)
        {
            return;
        }

        var gathered = new StaticBatcher.Group();
        foreach (var p in list)
        {
            var normal = Matrix4x4.Invert(p.Local, out var inv) ? Matrix4x4.Transpose(inv) : p.Local;
            var flip = p.Local.GetDeterminant() < 0f;
            for (var s = 0; s < p.Mesh.subMeshCount; s++)
            {
                if (p.Materials[Math.Min(s, p.Materials.Length - 1)] is { } m && !MaterialState.IsTransparent(m))
                {
                    gathered.Add(p.Mesh, s, p.Local, normal, flip);
                }
            }
        }

        var group = new MergedGroup { Mesh = gathered.ToMesh(body.Root.gameObject.Name + " shadow", out _, false), Materials = new Material?[] { mat }, Layer = list[0].Layer, Shadow = shadow, Members = list };
        body.Groups.Add(group);
        foreach (var p in list)
        {
            p.Groups.Add(group);
        }
    }

    // The first material of a part that casts (see-through ones do not), or null when it has none.
    private static Material? OpaqueOf(Part p)
    {
        for (var s = 0; s < p.Mesh.subMeshCount; s++)
        {
            if (p.Materials[Math.Min(s, p.Materials.Length - 1)] is { } m && !MaterialState.IsTransparent(m))
            {
                return m;
            }
        }

        return null;
    }

    private void DissolveAll(Body body)
    {
        foreach (var group in body.Groups)
        {
            meshes.Release(group.Mesh);
            foreach (var m in group.Members)
            {
                // The part is drawn whole again until it is merged anew.
                m.Groups.Clear();
                m.Considered = false;
            }
        }

        body.Groups.Clear();
    }

    // The part's matrix on its body: its own and its parents' local poses up to the body's transform.
    private static Matrix4x4 OnBody(Transform t, Transform root)
    {
        var m = Matrix4x4.Identity;
        for (var x = t; x is not null && !ReferenceEquals(x, root); x = x.parent)
        {
            m *= Matrix4x4.CreateScale(x.localScale) * Matrix4x4.CreateFromQuaternion(x.localRotation) * Matrix4x4.CreateTranslation(x.localPosition);
        }

        return m;
    }

    private static float ScaleOf(in Matrix4x4 m) => MathF.Cbrt(MathF.Abs(m.GetDeterminant()));

    private void Sweep()
    {
        // Records carried by the walk may be the ones let go of here.
        generation++;
        stale.Clear();
        foreach (var (r, p) in parts)
        {
            if (frame - p.Seen > SweepEvery)
            {
                stale.Add(r);
            }
        }

        foreach (var r in stale)
        {
            parts.Remove(r);
        }

        staleBodies.Clear();
        foreach (var (t, b) in bodies)
        {
            if (frame - b.Frame > SweepEvery)
            {
                foreach (var g in b.Groups)
                {
                    meshes.Release(g.Mesh);
                }

                staleBodies.Add(t);
            }
        }

        foreach (var t in staleBodies)
        {
            bodies.Remove(t);
        }
    }

    private sealed class Part
    {
        public required MeshRenderer Renderer;
        public Transform? Root;
        public Body? Body;

        // The record of the body the part is on, kept so the walk need not look it up every frame.
        public Body? Owner;
        public Matrix4x4 Local;
        public int LocalStamp;
        public int Generation;
        public required EngineMesh Mesh;
        public int MeshVersion;
        public required Material?[] Materials;
        public required Material?[] Kept;
        public int Layer;
        public bool CastShadows;
        public int Since;
        public int Seen;
        public int Backoff;
        public bool Considered;
        public readonly List<MergedGroup> Groups = new(2);
    }

    private sealed class Body
    {
        public required Transform Root;
        public readonly List<MergedGroup> Groups = new();
        public int Frame = -1;
        public int Built;
        public int Candidates;
        public int Parts;
        public int LastParts;
    }

    private sealed class MergedGroup
    {
        public required EngineMesh Mesh;
        public required Material?[] Materials;
        public int Layer;
        public int Shadow;
        public required List<Part> Members;
        public int Seen;
    }
}
