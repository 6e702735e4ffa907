/*
 * Builds one mesh per prop kind in the constructor and hands it out with its materials and size
 * through Of. Each shape is drawn into a MeshDraft whose leading index arguments choose a slot,
 * and that slot is the position in the material array passed to Add or AddHit. Those two darken
 * the foot through Footed, turn the draft into a mesh and store the result by kind. Lookups return
 * the stored mesh and array, so copies of a prop share them.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Shared meshes of the loose props (one mesh per kind, many copies), with their material slots.</summary>
public sealed class PropMeshes
{
    /// <summary>
    /// Ordinary and hit-point props have separate tables because their enums overlap: Crate and
    /// Barrier exist in both, with different shapes and sizes.
    /// </summary>
    private readonly Dictionary<PropKind, (Mesh Mesh, Material[] Materials, Vector3 Size)> props = new();
    private readonly Dictionary<HitPropKind, (Mesh Mesh, Material[] Materials, Vector3 Size)> hits = new();

    /// <summary>
    /// Keep three things in step when editing a prop: the slot count given to MeshDraft (one
    /// material when omitted), the slot indices used and the length of the material array. Sizes
    /// are typed in, not measured from the mesh, so a changed shape needs its size changed by hand.
    /// </summary>
    public PropMeshes(MapMaterials m)
    {
        var cone = new MeshDraft(2);
        cone.Frustum(0, new Vector3(0f, 0.04f, 0f), Vector3.UnitY, 0.22f, 0.04f, 0.7f, 8);
        cone.Frustum(1, new Vector3(0f, 0.35f, 0f), Vector3.UnitY, 0.125f, 0.1f, 0.1f, 8);
        // Boxes are placed by their centre: 0.04 high at y = 0.02 spans 0 to 0.04, so the plate
        // rests on the ground and ends at the height where the cone is placed.
        cone.Box(0, new Vector3(0f, 0.02f, 0f), new Vector3(0.5f, 0.04f, 0.5f));
        Add(PropKind.Cone, cone, new[] { m.Orange, m.White }, new Vector3(0.5f, 0.75f, 0.5f));

        var barrier = new MeshDraft(2);
        barrier.Box(0, new Vector3(0f, 0.55f, 0f), new Vector3(2f, 0.3f, 0.12f));
        barrier.Box(1, new Vector3(-0.85f, 0.35f, 0f), new Vector3(0.08f, 0.7f, 0.4f));
        barrier.Box(1, new Vector3(0.85f, 0.35f, 0f), new Vector3(0.08f, 0.7f, 0.4f));
        Add(PropKind.Barrier, barrier, new[] { m.Ramp, m.White }, new Vector3(2f, 0.8f, 0.4f));

        var crate = new MeshDraft();
        // CrateStack in PropClusters steps 1.04 sideways and 1.002 upwards, which leaves small
        // gaps around this 1 m cube. A larger crate would make stacked ones overlap.
        crate.Box(0, new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        Add(PropKind.Crate, crate, new[] { m.Wood }, Vector3.One);

        var bin = new MeshDraft(2);
        bin.Cylinder(0, 0, new Vector3(0f, 0.5f, 0f), Vector3.UnitY, 0.35f, 1f, 10);
        bin.Cylinder(1, 1, new Vector3(0f, 1.03f, 0f), Vector3.UnitY, 0.38f, 0.06f, 10);
        Add(PropKind.Bin, bin, new[] { m.Green, m.Metal }, new Vector3(0.7f, 1.05f, 0.7f));

        var hydrant = new MeshDraft();
        hydrant.Cylinder(0, 0, new Vector3(0f, 0.4f, 0f), Vector3.UnitY, 0.14f, 0.8f, 8);
        hydrant.Sphere(0, new Vector3(0f, 0.8f, 0f), new Vector3(0.15f, 0.12f, 0.15f), 3, 8);
        // Lies along X and is centred, so it reaches 0.225 to each side and gives the prop its
        // 0.45 width.
        hydrant.Cylinder(0, 0, new Vector3(0f, 0.55f, 0f), Vector3.UnitX, 0.06f, 0.45f, 6);
        Add(PropKind.Hydrant, hydrant, new[] { m.Red }, new Vector3(0.45f, 0.95f, 0.3f));

        var fence = new MeshDraft();
        // The rails run from -1.5 to 1.5. FuelDepot sets fences 3 m apart, so the rails of
        // neighbours meet end to end.
        fence.Box(0, new Vector3(0f, 0.9f, 0f), new Vector3(3f, 0.12f, 0.06f));
        fence.Box(0, new Vector3(0f, 0.5f, 0f), new Vector3(3f, 0.12f, 0.06f));
        fence.Box(0, new Vector3(-1.45f, 0.55f, 0f), new Vector3(0.12f, 1.1f, 0.12f));
        fence.Box(0, new Vector3(1.45f, 0.55f, 0f), new Vector3(0.12f, 1.1f, 0.12f));
        Add(PropKind.Fence, fence, new[] { m.Wood }, new Vector3(3f, 1.1f, 0.15f));

        var bench = new MeshDraft(2);
        bench.Box(0, new Vector3(0f, 0.45f, 0f), new Vector3(1.8f, 0.08f, 0.5f));
        // The backrest sits at negative Z, so the bench faces positive Z. Its top, 0.75 + 0.15,
        // gives the height of 0.9.
        bench.Box(0, new Vector3(0f, 0.75f, -0.22f), new Vector3(1.8f, 0.3f, 0.06f));
        bench.Box(1, new Vector3(-0.8f, 0.22f, 0f), new Vector3(0.08f, 0.45f, 0.45f));
        bench.Box(1, new Vector3(0.8f, 0.22f, 0f), new Vector3(0.08f, 0.45f, 0.45f));
        Add(PropKind.Bench, bench, new[] { m.Wood, m.Metal }, new Vector3(1.8f, 0.9f, 0.5f));

        var drum = new MeshDraft(2);
        drum.Cylinder(0, 0, new Vector3(0f, 0.45f, 0f), Vector3.UnitY, 0.3f, 0.9f, 10);
        // The bands are 0.01 wider in radius than the body, so they show outside it instead of
        // sharing its surface. The hit-point crate, barrel and barrier use the same small
        // overhang.
        drum.Cylinder(1, 1, new Vector3(0f, 0.3f, 0f), Vector3.UnitY, 0.31f, 0.05f, 10);
        drum.Cylinder(1, 1, new Vector3(0f, 0.62f, 0f), Vector3.UnitY, 0.31f, 0.05f, 10);
        Add(PropKind.FuelDrum, drum, new[] { m.Red, m.Yellow }, new Vector3(0.6f, 0.9f, 0.6f));

        var roadSign = new MeshDraft(2);
        roadSign.Box(1, new Vector3(0f, 1.1f, 0f), new Vector3(0.1f, 2.2f, 0.1f));
        // Slots go by index, not drawing order: the plate is slot 0 (yellow) and the post slot 1
        // (metal). The plate is shifted to negative Z to cover the front of the post, and its top,
        // 2.3 + 0.45, gives the height of 2.75.
        roadSign.Box(0, new Vector3(0f, 2.3f, -0.06f), new Vector3(0.9f, 0.9f, 0.04f));
        Add(PropKind.RoadSign, roadSign, new[] { m.Yellow, m.Metal }, new Vector3(0.9f, 2.75f, 0.2f));

        var hitCrate = new MeshDraft(2);
        hitCrate.Box(0, new Vector3(0f, 0.6f, 0f), new Vector3(1.2f, 1.2f, 1.2f));
        hitCrate.Box(1, new Vector3(0f, 0.6f, 0f), new Vector3(1.24f, 0.2f, 1.24f));
        AddHit(HitPropKind.Crate, hitCrate, new[] { m.Wood, m.Yellow }, new Vector3(1.2f, 1.2f, 1.2f));

        var barrel = new MeshDraft(2);
        barrel.Cylinder(0, 0, new Vector3(0f, 0.6f, 0f), Vector3.UnitY, 0.42f, 1.2f, 10);
        barrel.Cylinder(1, 1, new Vector3(0f, 0.6f, 0f), Vector3.UnitY, 0.44f, 0.16f, 10);
        AddHit(HitPropKind.Barrel, barrel, new[] { m.Red, m.White }, new Vector3(0.88f, 1.2f, 0.88f));

        var sign = new MeshDraft(2);
        sign.Box(1, new Vector3(0f, 1.2f, 0f), new Vector3(0.15f, 2.4f, 0.15f));
        sign.Box(0, new Vector3(0f, 2.6f, 0f), new Vector3(2.4f, 1.2f, 0.1f));
        AddHit(HitPropKind.Sign, sign, new[] { m.Checker, m.Metal }, new Vector3(2.4f, 3.2f, 0.3f));

        var block = new MeshDraft(2);
        block.Box(0, new Vector3(0f, 0.45f, 0f), new Vector3(3f, 0.9f, 0.7f));
        // The cap spans 0.9 to 1.0 and so starts exactly on top of the 0.9 high body.
        block.Box(1, new Vector3(0f, 0.95f, 0f), new Vector3(3.02f, 0.1f, 0.72f));
        AddHit(HitPropKind.Barrier, block, new[] { m.Concrete, m.Red }, new Vector3(3f, 1f, 0.7f));
    }

    /// <summary>
    /// Throws KeyNotFoundException for a kind the constructor did not register, so a new enum value
    /// needs an Add call there.
    /// </summary>
    public (Mesh Mesh, Material[] Materials, Vector3 Size) Of(PropKind kind) => props[kind];

    public (Mesh Mesh, Material[] Materials, Vector3 Size) Of(HitPropKind kind) => hits[kind];

    /// <summary>
    /// Footed has to run before ToMesh, since it changes the draft and not the finished mesh.
    /// Registering a kind twice replaces the first entry.
    /// </summary>
    private void Add(PropKind kind, MeshDraft d, Material[] mats, Vector3 size) => props[kind] = (Footed(d, size).ToMesh("Prop_" + kind), mats, size);

    private void AddHit(HitPropKind kind, MeshDraft d, Material[] mats, Vector3 size) => hits[kind] = (Footed(d, size).ToMesh("HitPoint_" + kind), mats, size);

    // Props stand on their foot at y = 0: their lowest half metre darkens towards the ground they stand on.
    private static MeshDraft Footed(MeshDraft d, Vector3 size)
    {
        // The half metre is an upper limit: a prop lower than about 0.83 m darkens over 60 % of
        // its height, which keeps its top clear. The cone gets 0.75 * 0.6 = 0.45, while the 1 m
        // crate would get 0.6 and is held to 0.5.
        d.Occlude(0, 0f, MathF.Min(0.5f, size.Y * 0.6f), 0.62f);
        return d;
    }
}
