using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Collects the static faces of a map per material and per square chunk, then bakes them into merged
/// static meshes (at most about 50,000 vertices each) under one parent.
/// </summary>
public sealed class MapGeometry
{
    private const int MaxVertices = 50_000;
    private readonly Dictionary<(Material, int, int, int), List<MeshDraft>> drafts = new();
    private readonly float chunkSize;
    private List<(Material Material, int Ground, Mesh Mesh)>? meshes;
    private int madeTriangles;

    public MapGeometry(float chunkSize) => this.chunkSize = chunkSize;

    /// <summary>Draws into the draft of a material at a world point, with a ground type (-1: not driveable).</summary>
    public MeshDraft At(Material material, Vector3 worldPoint, int groundType = -1)
    {
        var key = (material, (int)MathF.Floor(worldPoint.X / chunkSize), (int)MathF.Floor(worldPoint.Z / chunkSize), groundType);
        if (!drafts.TryGetValue(key, out var list))
        {
            list = new List<MeshDraft> { new() };
            drafts[key] = list;
        }

        if (list[^1].VertexCount > MaxVertices)
        {
            list.Add(new MeshDraft());
        }

        return list[^1];
    }

    public int TriangleCount
    {
        get
        {
            var n = madeTriangles;
            foreach (var l in drafts.Values)
            {
                foreach (var d in l)
                {
                    n += d.TriangleCount;
                }
            }

            return n;
        }
    }

    /// <summary>
    /// Turns every draft into its mesh and lets the drafts go; <see cref="Bake"/> then only makes the objects.
    /// Touches no scene, so it may run on a worker.
    /// </summary>
    public void MakeMeshes()
    {
        if (meshes is not null)
        {
            return;
        }

        var made = new List<(Material, int, Mesh)>();
        var triangles = 0;
        foreach (var ((material, cx, cz, ground), list) in drafts)
        {
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].VertexCount > 0)
                {
                    triangles += list[i].TriangleCount;
                    made.Add((material, ground, list[i].ToMesh($"{material.name}_{cx}_{cz}_{i}")));
                }
            }
        }

        meshes = made;
        madeTriangles = triangles;
        drafts.Clear();
    }

    /// <summary>
    /// Creates one static object per baked mesh. Driveable ones (ground type 0 or above) get a static
    /// mesh collider and their ground type and go under <paramref name="roads"/> when they are roads.
    /// </summary>
    public List<GameObject> Bake(Transform parent, Transform roads, Func<Material, bool> isRoad, List<GameObject> surfaces)
    {
        MakeMeshes();
        var made = new List<GameObject>();
        foreach (var (material, ground, mesh) in meshes!)
        {
            var road = ground >= 0 && isRoad(material);
            var go = GameObject.CreateChild(road ? roads : parent, mesh.name);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = material;
            r.isStatic = true;
            r.castShadows = ground < 0;
            if (ground >= 0)
            {
                PhysicsShapes.StaticMesh(go, mesh, ground);
                surfaces.Add(go);
            }

            made.Add(go);
        }

        return made;
    }
}
