using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// A map's street lamps, drawn a square of the map at a time from meshes of their own rather than merged
/// into the static world, so a lamp a car knocks down can leave its square: its faces fold to nothing and
/// only that square's small mesh changes. Each lamp's post is a fixed box under "LampPosts" that breaks.
/// </summary>
public sealed class StreetLamps : Behaviour
{
    /// <summary>Side of the square of map whose lamps share one mesh, metres.</summary>
    public const float CellSize = 256f;

    private Mesh[] cells = Array.Empty<Mesh>();
    private (int Cell, int First, int Count)[] lamps = Array.Empty<(int, int, int)>();
    private bool[] down = Array.Empty<bool>();

    /// <summary>The lamps standing, by index.</summary>
    public int Count => lamps.Length;

    /// <summary>True while lamp <paramref name="index"/> is drawn standing.</summary>
    public bool IsStanding(int index) => (uint)index < (uint)down.Length && !down[index];

    /// <summary>
    /// Builds the lamps under <paramref name="parent"/>: one object per square with its mesh (pole and arm in
    /// <paramref name="metal"/>, heads in <paramref name="glow"/>), and the lamps' order as given.
    /// </summary>
    public static StreetLamps Build(Transform parent, IReadOnlyList<(Vector3 Foot, Quaternion Facing)> placed, Material metal, Material glow)
    {
        var go = GameObject.CreateChild(parent, "StreetLamps");
        var lampsOf = go.AddComponent<StreetLamps>();
        var one = MapKit.StreetLamp();
        var drafts = new Dictionary<(int, int), (MeshDraft Draft, int Cell)>();
        var order = new List<(int X, int Z)>();
        var ranges = new (int Cell, int First, int Count)[placed.Count];
        for (var i = 0; i < placed.Count; i++)
        {
            var (foot, facing) = placed[i];
            var key = ((int)MathF.Floor(foot.X / CellSize), (int)MathF.Floor(foot.Z / CellSize));
            if (!drafts.TryGetValue(key, out var cell))
            {
                cell = (new MeshDraft(2), order.Count);
                drafts[key] = cell;
                order.Add(key);
            }

            var first = cell.Draft.VertexCount;
            cell.Draft.Append(one, Matrix4x4.CreateFromQuaternion(facing) * Matrix4x4.CreateTranslation(foot));
            ranges[i] = (cell.Cell, first, cell.Draft.VertexCount - first);
        }

        var meshes = new Mesh[order.Count];
        for (var c = 0; c < order.Count; c++)
        {
            var (draft, _) = drafts[order[c]];
            var mesh = draft.ToMesh($"StreetLamps_{order[c].X}_{order[c].Z}");
            meshes[c] = mesh;
            var cellGo = GameObject.CreateChild(go.transform, mesh.name);
            cellGo.AddComponent<MeshFilter>().sharedMesh = mesh;
            cellGo.AddComponent<MeshRenderer>().sharedMaterials = new[] { metal, glow };
        }

        lampsOf.cells = meshes;
        lampsOf.lamps = ranges;
        lampsOf.down = new bool[ranges.Length];
        return lampsOf;
    }

    /// <summary>Takes lamp <paramref name="index"/> out of its square's mesh (it has fallen); once only.</summary>
    public void Hide(int index)
    {
        if (!IsStanding(index))
        {
            return;
        }

        down[index] = true;
        var (cell, first, count) = lamps[index];
        var mesh = cells[cell];
        var v = mesh.vertices;

        // Every face of the lamp shrinks to a point inside the pole's foot, so nothing of it is drawn.
        var foot = v[first];
        for (var i = first; i < first + count; i++)
        {
            v[i] = foot;
        }

        mesh.MarkChanged();
    }
}
