/*
 * Builds skid marks as quads in a fixed ring of vertex, colour and normal arrays. Awake hands the
 * arrays to the mesh with a triangle list that stays the same, AddSegment overwrites one quad per
 * call, and LateUpdate reports a frame's writes to the mesh together. Callers reach the component
 * through Instance and chain segments by passing the returned point back as the next start.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>
/// The scene's skid marks: a ring of quads laid where sliding wheels touch grounds that take marks,
/// kept in one mesh that the renderer draws.
/// </summary>
public sealed class Skidmarks : Behaviour
{
    public const int MaxMarks = 1024;

    private static Skidmarks? instance;
    private readonly Vector3[] vertices = new Vector3[MaxMarks * 4];
    private readonly Color[] colors = new Color[MaxMarks * 4];
    private readonly Vector3[] normals = new Vector3[MaxMarks * 4];
    /// <summary>
    /// Slot the next segment takes; after 1023 it wraps to 0, so the oldest mark is overwritten
    /// first.
    /// </summary>
    private int next;
    private bool dirty;

    public Mesh mesh = new() { name = "Skidmarks" };

    public float markWidth = 0.25f;

    public int Count { get; private set; }

    public static Skidmarks Instance
    {
        get
        {
            // A cached component that is no longer alive is replaced by one found in the scene, or
            // by a new one.
            if (instance.Alive())
            {
                return instance;
            }

            instance = FindFirstObjectByType<Skidmarks>() ?? new GameObject("Skidmarks").AddComponent<Skidmarks>();
            return instance;
        }
    }

    protected override void Awake()
    {
        var tris = new int[MaxMarks * 6];
        for (var i = 0; i < MaxMarks; i++)
        {
            // Quad i owns vertices 4i to 4i+3, split into triangles 0-2-1 and 2-3-1; unwritten
            // quads have no area.
            tris[(i * 6) + 0] = (i * 4) + 0;
            tris[(i * 6) + 1] = (i * 4) + 2;
            tris[(i * 6) + 2] = (i * 4) + 1;
            tris[(i * 6) + 3] = (i * 4) + 2;
            tris[(i * 6) + 4] = (i * 4) + 3;
            tris[(i * 6) + 5] = (i * 4) + 1;
        }

        mesh.vertices = vertices;
        mesh.colors = colors;
        mesh.normals = normals;
        mesh.triangles = tris;
        if (GetComponent<MeshFilter>() is null)
        {
            gameObject.AddComponent<MeshFilter>().sharedMesh = mesh;
            var r = gameObject.AddComponent<MeshRenderer>();
            r.sharedMaterial = new Material("Particles/Skidmarks") { name = "Skidmarks", color = new Color(0.05f, 0.05f, 0.05f, 0.8f) };
        }
    }

    /// <summary>Lays one segment from the last point of a wheel to its new point; returns the new point.</summary>
    public Vector3 AddSegment(Vector3 from, Vector3 to, Vector3 normal, float intensity)
    {
        var along = to - from;
        // 0.0004 is 0.02 squared: shorter moves return the old start, so slow sliding adds up
        // until a segment is long enough.
        if (along.LengthSquared() < 0.0004f)
        {
            return from;
        }

        var side = Vector3.Normalize(Vector3.Cross(normal, along)) * (markWidth * 0.5f);
        // Raises the quad along the normal so it does not flicker against the ground.
        var lift = normal * 0.02f;
        var v = next * 4;
        vertices[v + 0] = from - side + lift;
        vertices[v + 1] = from + side + lift;
        vertices[v + 2] = to - side + lift;
        vertices[v + 3] = to + side + lift;
        var c = new Color(0.05f, 0.05f, 0.05f, Math.Clamp(intensity, 0f, 1f));
        for (var k = 0; k < 4; k++)
        {
            colors[v + k] = c;
            normals[v + k] = normal;
        }

        next = (next + 1) % MaxMarks;
        Count = Math.Min(Count + 1, MaxMarks);
        dirty = true;
        return to;
    }

    protected override void LateUpdate()
    {
        if (dirty)
        {
            mesh.MarkChanged();
            dirty = false;
        }
    }
}
