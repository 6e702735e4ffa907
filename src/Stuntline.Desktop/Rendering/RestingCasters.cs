using System.Numerics;
using EngineMesh = Stuntline.Engine.Mesh;

namespace Stuntline.Desktop.Rendering;

/// <summary>
/// Which moving renderers stand still: a parked car, a bin nobody has hit, a sign. After
/// <see cref="RestFrames"/> frames in one place one may be drawn into the sun's cached depth with the
/// static world; the moment it moves, goes or changes its mesh, the halves it was drawn into are
/// reported so they are drawn again without it in the same frame.
/// </summary>
internal sealed class RestingCasters
{
    /// <summary>Frames a renderer must keep its pose before it counts as resting.</summary>
    public const int RestFrames = 45;

    private const int SweepEvery = 600;

    private readonly Dictionary<object, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry> cached = new();
    private readonly List<object> stale = new();

    /// <summary>Renderers drawn into the cached depth at the moment.</summary>
    public int CachedCount => cached.Count;

    /// <summary>
    /// Notes a caster's pose this frame and returns its record; <paramref name="dirty"/> gains the halves
    /// it had been drawn into when it moved or its mesh changed. <paramref name="known"/> is where the
    /// caller keeps the record between frames: while it is still this renderer's, no lookup is needed.
    /// </summary>
    public Entry Touch(object renderer, in Matrix4x4 model, EngineMesh mesh, int frame, ref int dirty, ref object? known)
    {
        if (known is not Entry { Live: true } e || !ReferenceEquals(e.Renderer, renderer))
        {
            if (!entries.TryGetValue(renderer, out var found))
            {
                found = new Entry { Renderer = renderer, Model = model, Mesh = mesh, MeshVersion = mesh.Version, Since = frame };
                entries[renderer] = found;
            }

            e = found;
            known = e;
        }

        if (e.Model != model || !ReferenceEquals(e.Mesh, mesh) || e.MeshVersion != mesh.Version)
        {
            dirty |= e.Halves;
            Forget(e);
            e.Model = model;
            e.Mesh = mesh;
            e.MeshVersion = mesh.Version;
            e.Since = frame;
        }

        e.Seen = frame;
        return e;
    }

    /// <summary>As above, for a caller that keeps no record.</summary>
    public Entry Touch(object renderer, in Matrix4x4 model, EngineMesh mesh, int frame, ref int dirty)
    {
        object? known = null;
        return Touch(renderer, model, mesh, frame, ref dirty, ref known);
    }

    /// <summary>True when the record has kept its pose long enough to be cached.</summary>
    public static bool Resting(Entry e, int frame) => frame - e.Since >= RestFrames;

    /// <summary>The halves holding a renderer that was not touched this frame (gone, hidden or no longer casting).</summary>
    public int Vanished(int frame)
    {
        var dirty = 0;
        for (var i = cached.Count - 1; i >= 0; i--)
        {
            var e = cached[i];
            if (e.Seen != frame)
            {
                dirty |= e.Halves;
                e.Halves = 0;
                cached.RemoveAt(i);
            }
        }

        if (frame % SweepEvery == 0)
        {
            Sweep(frame);
        }

        return dirty;
    }

    /// <summary>Before a half is drawn again: nothing is in it until <see cref="Add"/> says so.</summary>
    public void Clear(int half)
    {
        for (var i = cached.Count - 1; i >= 0; i--)
        {
            var e = cached[i];
            e.Halves &= ~half;
            if (e.Halves == 0)
            {
                cached.RemoveAt(i);
            }
        }
    }

    /// <summary>Records that a resting renderer was drawn into a half.</summary>
    public void Add(Entry e, int half)
    {
        if (e.Halves == 0)
        {
            cached.Add(e);
        }

        e.Halves |= half;
    }

    /// <summary>Lets go of every record (a new scene).</summary>
    public void Reset()
    {
        foreach (var e in entries.Values)
        {
            e.Live = false;
        }

        entries.Clear();
        cached.Clear();
    }

    private void Forget(Entry e)
    {
        if (e.Halves != 0)
        {
            e.Halves = 0;
            cached.Remove(e);
        }
    }

    // Records of renderers not seen for a while (destroyed, or of a finished scene) are dropped.
    private void Sweep(int frame)
    {
        stale.Clear();
        foreach (var (r, e) in entries)
        {
            if (frame - e.Seen > SweepEvery)
            {
                stale.Add(r);
            }
        }

        foreach (var r in stale)
        {
            if (entries.Remove(r, out var e))
            {
                e.Live = false;
            }
        }

        stale.Clear();
    }

    /// <summary>What is known of one caster.</summary>
    internal sealed class Entry
    {
        public required object Renderer;
        public Matrix4x4 Model;
        public required EngineMesh Mesh;
        public int MeshVersion;

        /// <summary>The frame since which the pose has not changed.</summary>
        public int Since;

        /// <summary>The last frame the renderer was a caster.</summary>
        public int Seen;

        /// <summary>The cached halves it is drawn into.</summary>
        public int Halves;

        /// <summary>False once the record is dropped: a caller still holding it must look the renderer up again.</summary>
        public bool Live = true;
    }
}
