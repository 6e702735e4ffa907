/*
 * Tests the state that RendererCache carries from one walk to the next, and the rest records of
 * RestingCasters. The constructor builds four boxes, two under a car and two on their own; two of
 * the tests refresh the shared cache, alter the scene and refresh again. One of them then compares
 * each entry with that of a new cache, the other follows entries into and out of cells as they
 * rest and move. The last test leaves the scene alone and drives RestingCasters by frame number.
 */
using System.Numerics;
using Stuntline.Desktop.Rendering;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Desktop.Tests;

/// <summary>
/// The frame's walk keeps what it worked out for renderers that stand still: whatever changes about one
/// (its pose or a parent's, its mesh, its bounds, its layer, its materials, who else is in the list), the
/// kept entries must read exactly as a walk that works everything out afresh.
/// </summary>
public sealed class RendererCacheTests : IDisposable
{
    private readonly Runtime runtime;
    /// <summary>
    /// Carries its entries across the walks of one test; xUnit builds a new instance of the class
    /// for each case, so no case starts with entries from another.
    /// </summary>
    private readonly RendererCache kept = new();
    private readonly GameObject car;
    private readonly List<GameObject> props = new();
    private readonly Material paint = new();

    public RendererCacheTests()
    {
        runtime = new Runtime();
        car = new GameObject("Car");
        var body = new GameObject("Body");
        body.transform.SetParent(car.transform, false);
        for (var i = 0; i < 4; i++)
        {
            // Props 0 and 1 hang two levels below the car, 2 and 3 are roots, so a move of the car
            // must reach the first pair through the body and leave the second pair alone.
            var prop = new GameObject("Prop" + i);
            prop.transform.SetParent(i < 2 ? body.transform : null, false);
            prop.transform.localPosition = new Vector3(i * 2f, 0.5f, 1f);
            prop.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(new Vector3(1f, 2f, 0.5f));
            prop.AddComponent<MeshRenderer>().sharedMaterial = paint;
            props.Add(prop);
        }
    }

    /// <summary>
    /// Each value is one way for a kept entry to go stale; the switch in the test below applies it
    /// between two walks.
    /// </summary>
    public enum Change
    {
        Root,
        Parent,
        Own,
        Reparent,
        MeshSwapped,
        VerticesRebuilt,
        VerticesEmptied,
        Layer,
        Shadows,
        MaterialsSwapped,
        OneDisabled,
        OneDestroyed,
        MergedEntryInSlot,
    }

    [Theory]
    [InlineData(Change.Root)]
    [InlineData(Change.Parent)]
    [InlineData(Change.Own)]
    [InlineData(Change.Reparent)]
    [InlineData(Change.MeshSwapped)]
    [InlineData(Change.VerticesRebuilt)]
    [InlineData(Change.VerticesEmptied)]
    [InlineData(Change.Layer)]
    [InlineData(Change.Shadows)]
    [InlineData(Change.MaterialsSwapped)]
    [InlineData(Change.OneDisabled)]
    [InlineData(Change.OneDestroyed)]
    [InlineData(Change.MergedEntryInSlot)]
    public void KeptEntriesReadAsAFreshWalk(Change change)
    {
        // The second walk meets the scene unchanged, so the change below lands on entries that had
        // the chance to be reused, not on ones just worked out.
        kept.Refresh();
        kept.Refresh();
        var prop = props[1];
        switch (change)
        {
            case Change.Root:
                car.transform.SetPositionAndRotation(new Vector3(5f, 0f, -3f), Quaternion.CreateFromYawPitchRoll(0.7f, 0f, 0f));
                break;
            case Change.Parent:
                // Scales the body, not the prop: the prop's own local values stay as they were
                // while its world pose and bounds change.
                prop.transform.parent!.localScale = new Vector3(2f, 1f, 1f);
                break;
            case Change.Own:
                prop.transform.localPosition += Vector3.UnitY;
                break;
            case Change.Reparent:
                // No local value is set here, so the new world pose comes from the new parent
                // alone.
                prop.transform.SetParent(props[3].transform, false);
                break;
            case Change.MeshSwapped:
                prop.GetComponent<MeshFilter>()!.sharedMesh = MeshBuilder.Box(new Vector3(4f, 1f, 1f));
                break;
            case Change.VerticesRebuilt:
                // The Mesh object stays the same and only its contents grow threefold, so
                // comparing mesh references would not reveal this change.
                var mesh = prop.GetComponent<MeshFilter>()!.sharedMesh!;
                var grown = (Vector3[])mesh.vertices.Clone();
                for (var i = 0; i < grown.Length; i++)
                {
                    grown[i] *= 3f;
                }

                mesh.vertices = grown;
                mesh.RecalculateBounds();
                break;
            case Change.VerticesEmptied:
                var emptied = prop.GetComponent<MeshFilter>()!.sharedMesh!;
                emptied.vertices = Array.Empty<Vector3>();
                emptied.RecalculateBounds();
                break;
            case Change.Layer:
                prop.layer = 9;
                break;
            case Change.Shadows:
                prop.GetComponent<MeshRenderer>()!.castShadows = false;
                break;
            case Change.MaterialsSwapped:
                prop.GetComponent<MeshRenderer>()!.sharedMaterials = new[] { new Material(), new Material() };
                break;
            case Change.OneDisabled:
                // The list gets shorter, so entries may be met in another slot than the one they
                // were kept in.
                props[0].SetActive(false);
                break;
            case Change.OneDestroyed:
                EngineObject.DestroyImmediate(props[0]);
                break;
            case Change.MergedEntryInSlot:
                // A merged group appended after the walk, known by a renderer that the next walk meets in that very slot.
                var late = new GameObject("Late");
                late.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(Vector3.One);
                var lateRenderer = late.AddComponent<MeshRenderer>();
                lateRenderer.sharedMaterial = paint;
                // Mesh, model and ShadowOnly all differ from what a walk gives this renderer, so
                // an entry reused just because the renderer matches would fail the comparisons
                // below.
                kept.Add(new CachedRenderer { Renderer = lateRenderer, Mesh = MeshBuilder.Box(Vector3.One * 9f), Materials = lateRenderer.sharedMaterials, Model = Matrix4x4.CreateTranslation(50f, 0f, 0f), ShadowOnly = true });
                break;
        }

        kept.Refresh();
        // A new cache has nothing kept, so its single walk works everything out and serves as the
        // reference.
        var fresh = new RendererCache();
        fresh.Refresh();
        // Equal counts come first, as the loop reads both caches by the same index.
        Assert.Equal(fresh.Count, kept.Count);
        for (var i = 0; i < fresh.Count; i++)
        {
            var a = fresh[i];
            var b = kept[i];
            Assert.Same(a.Renderer, b.Renderer);
            Assert.Same(a.Mesh, b.Mesh);
            Assert.Same(a.Materials, b.Materials);
            Assert.Equal(a.Model, b.Model);
            Assert.Equal(a.Min, b.Min);
            Assert.Equal(a.Max, b.Max);
            Assert.Equal(a.Layer, b.Layer);
            Assert.Equal(a.CastShadows, b.CastShadows);
            Assert.Equal(a.Empty, b.Empty);
            Assert.Equal(a.ShadowOnly, b.ShadowOnly);
            Assert.Equal(fresh.NormalOf(i, out var na), kept.NormalOf(i, out var nb));
            Assert.Equal(na, nb);
        }
    }

    [Fact]
    public void RestingRenderersSitInACellHoldingTheirBoundsAndLeaveItWhenMoved()
    {
        // Runs CellAfter + 1 walks: one to work the entries out and CellAfter more that find them
        // unchanged.
        for (var i = 0; i <= RendererCache.CellAfter; i++)
        {
            kept.Refresh();
        }

        for (var i = 0; i < kept.Count; i++)
        {
            AssertInItsCell(i);
        }

        // Far off, in a cell of its own; the others stay where they are.
        props[3].transform.position = new Vector3(500f, 0f, 500f);
        kept.Refresh();
        var moved = Index(props[3]);
        // Zero means no cell, so a single walk after the move must already have taken the entry
        // out of its old one.
        Assert.Equal(0, kept[moved].CellPlusOne);
        for (var i = 0; i <= RendererCache.CellAfter; i++)
        {
            kept.Refresh();
        }

        for (var i = 0; i < kept.Count; i++)
        {
            AssertInItsCell(i);
        }

        // The index found before the resting walks still holds, because no renderer was added or
        // removed since.
        Assert.NotEqual(kept[moved].CellPlusOne, kept[Index(props[2])].CellPlusOne);
    }

    [Fact]
    public void AHeldRestRecordIsNotUsedOnceDropped()
    {
        // Touch fills the caller's held reference with the record for this bin, pose and mesh. The
        // dirty counter is passed because the signature asks for it; its value is not checked
        // here.
        var resting = new RestingCasters();
        var bin = new object();
        var mesh = MeshBuilder.Box(Vector3.One);
        var pose = Matrix4x4.CreateTranslation(1f, 0f, 2f);
        object? held = null;
        var dirty = 0;
        for (var f = 1; f <= RestingCasters.RestFrames + 1; f++)
        {
            resting.Touch(bin, pose, mesh, f, ref dirty, ref held);
        }

        var before = (RestingCasters.Entry)held!;
        Assert.True(RestingCasters.Resting(before, RestingCasters.RestFrames + 1));
        // The overload without a held reference has to look the record up, so this shows that held
        // and looked-up records are one and the same.
        Assert.Same(before, resting.Touch(bin, pose, mesh, RestingCasters.RestFrames + 2, ref dirty));

        // A new scene: what the caller still holds belongs to the old one, and the bin starts resting anew.
        resting.Reset();
        // Frame numbers run on across the reset, so a late frame alone must not make the new
        // record count as resting.
        var frame = RestingCasters.RestFrames + 3;
        var after = resting.Touch(bin, pose, mesh, frame, ref dirty, ref held);
        Assert.NotSame(before, after);
        Assert.Same(after, held);
        Assert.False(RestingCasters.Resting(after, frame));
        Assert.Same(after, resting.Touch(bin, pose, mesh, frame + 1, ref dirty));
    }

    /// <summary>
    /// xUnit calls this after each case, so one case's runtime is ended before the next case in the
    /// class builds its own.
    /// </summary>
    public void Dispose() => runtime.Dispose();

    private int Index(GameObject prop)
    {
        var r = prop.GetComponent<MeshRenderer>();
        for (var i = 0; i < kept.Count; i++)
        {
            if (ReferenceEquals(kept[i].Renderer, r))
            {
                return i;
            }
        }

        // Fails with the prop's name instead of returning an index that would point the assertions
        // at another entry.
        throw new InvalidOperationException(prop.Name + " is not in the walk");
    }

    /// <summary>
    /// The cell contains the entry if taking the minimum or maximum with the entry's bounds leaves
    /// the cell's own unchanged. With a cell minimum of (0, 0, 0), an entry minimum of (1, 0, 2)
    /// passes, while (-1, 0, 2) gives (-1, 0, 0) and fails. CellPlusOne is one more than the index
    /// into Cells.
    /// </summary>
    private void AssertInItsCell(int i)
    {
        var e = kept[i];
        Assert.NotEqual(0, e.CellPlusOne);
        var (min, max) = kept.Cells[e.CellPlusOne - 1];
        Assert.Equal(min, Vector3.Min(min, e.Min));
        Assert.Equal(max, Vector3.Max(max, e.Max));
    }
}
