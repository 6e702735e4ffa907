/*
 * Checks ray casts, sphere casts and sphere overlaps against small scenes whose answers can be
 * worked out by hand. The tests place colliders, usually run a frame or more, then query and
 * compare names, heights and distances. Layer masks are bit sets, so 1 << n selects layer n and
 * ~(1 << n) leaves it out. Triggers are passed over by the casts here but reported by the
 * overlaps.
 */
using System.Numerics;
using Xunit;

namespace Stuntline.Engine.Tests;

public class QueryTests : RuntimeFixture
{
    public QueryTests() => Host.FrameTime = 0.02f;

    [Fact]
    public void RayCastsRespectMasksTriggersAndTheCaster()
    {
        // Without gravity the caster and roof stay at the heights the expected distances are
        // computed from.
        Physics.gravity = Vector3.Zero;
        PhysicsScene.Ground(layer: 0);
        var caster = PhysicsScene.Box(new Vector3(0f, 5f, 0f), Vector3.One, 1f, "Caster");
        var roof = PhysicsScene.Box(new Vector3(0f, 3f, 0f), new Vector3(2f, 0.2f, 2f), 1f, "Roof");
        roof.gameObject.layer = 8;
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(0f, 2f, 0f);
        var trig = zone.AddComponent<BoxCollider>();
        trig.isTrigger = true;
        Host.Run(1);

        var from = new Vector3(0f, 5f, 0f);

        // From above, the caster is the first thing in the way unless it is skipped.
        var above = new Vector3(0f, 8f, 0f);
        Assert.True(Physics.Raycast(above, -Vector3.UnitY, out var own, 100f, Physics.AllLayers));
        Assert.Equal("Caster", own.collider!.gameObject.Name);
        Assert.True(Physics.Raycast(above, -Vector3.UnitY, out var skipped, 100f, Physics.AllLayers, caster));
        Assert.Equal("Roof", skipped.collider!.gameObject.Name);

        // A ray starting inside a collider does not see it.
        Assert.True(Physics.Raycast(from, -Vector3.UnitY, out var hit, 100f, Physics.AllLayers));
        Assert.Equal("Roof", hit.collider!.gameObject.Name);
        Assert.Same(roof, hit.rigidbody);
        // The roof is centred at 3 and 0.2 thick, so its top is at 3.1, which is 5 - 3.1 = 1.9
        // below the start of the ray.
        Assert.Equal(3.1f, hit.point.Y, 3);
        Assert.Equal(1.9f, hit.distance, 3);
        Assert.Equal(1f, hit.normal.Y, 3);

        // The mask holds layer 0 alone, so the ray passes the roof on layer 8 and reaches the
        // ground. The ground has a collider without a Rigidbody, hence the null below.
        Assert.True(Physics.Raycast(from, -Vector3.UnitY, out var ground, 100f, 1 << 0, caster));
        Assert.Equal("Ground", ground.collider!.gameObject.Name);
        Assert.Null(ground.rigidbody);
        Assert.Equal(0f, ground.point.Y, 3);

        // The ground is 5 below the start, just past the limit of 4.5.
        Assert.False(Physics.Raycast(from, -Vector3.UnitY, out _, 4.5f, 1 << 0, caster), "the ground is beyond the maximum distance");
        Assert.False(Physics.Raycast(from, -Vector3.UnitY, out _, 100f, 1 << 5, caster));

        // Hits are expected nearest first, and the trigger zone at y = 2 must be missing although
        // the mask covers every layer.
        var all = Physics.RaycastAll(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 100f, Physics.AllLayers);
        Assert.Equal(new[] { "Caster", "Roof", "Ground" }, all.Select(h => h.collider!.gameObject.Name));
    }

    [Fact]
    public void RaysHitTheFrontOfATriangleMesh()
    {
        PhysicsScene.Terrain(100f, 10);
        // The point lies off the grid lines, which are 10 apart, so the ray meets the inside of
        // one triangle rather than a shared edge.
        Assert.True(Physics.Raycast(new Vector3(3.3f, 10f, -7.1f), -Vector3.UnitY, out var hit));
        Assert.False(Physics.Raycast(new Vector3(3.3f, -1f, -7.1f), Vector3.UnitY, out _), "the back of a face is not hit");
        Assert.Equal(0f, hit.point.Y, 3);
        Assert.Equal(1f, hit.normal.Y, 3);
        Assert.IsType<MeshCollider>(hit.collider);
    }

    [Fact]
    public void AStaticColliderMovedByAScriptIsHitWhereItNowIs()
    {
        var prop = new GameObject("Prop");
        prop.AddComponent<BoxCollider>();
        // This frame lets the physics world take in the prop at the origin, so the move that
        // follows has an old place to leave behind.
        Host.Run(1);
        prop.transform.position = new Vector3(20f, 0f, 0f);
        Host.Run(1);

        // The ray runs from y = 5 to y = -5 and would cross the prop if it were still at its old
        // place.
        Assert.False(Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _, 10f));
        Assert.True(Physics.Raycast(new Vector3(20f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(0.5f, hit.point.Y, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ConvexMeshesAndCapsulesCollideWhereTheirGeometryIs(bool onBody)
    {
        // The ground has layer 1 to itself so that the rays below can mask it out and meet the
        // shapes alone.
        PhysicsScene.Ground(layer: 1);

        // A unit cube mesh whose vertices span 0..1, so its hull is off the object's origin.
        var cube = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(0, 1, 1), new Vector3(1, 1, 1) },
            triangles = new[] { 0, 2, 1, 1, 2, 3 },
        };
        cube.RecalculateBounds();
        var go = new GameObject("Hull");
        go.transform.position = new Vector3(0f, onBody ? 3f : 0f, 0f);
        var mc = go.AddComponent<MeshCollider>();
        // The triangles cover just the z = 0 face, so the hull has to come from all eight vertices
        // for the downward ray at z = 0.5 to find a top at y = 1.
        mc.convex = true;
        mc.sharedMesh = cube;

        var pill = new GameObject("Pill");
        pill.transform.position = new Vector3(10f, onBody ? 3f : 1f, 0f);
        var cap = pill.AddComponent<CapsuleCollider>();
        cap.radius = 0.5f;
        cap.height = 2f;
        cap.direction = 2;
        if (onBody)
        {
            go.AddComponent<Rigidbody>();
            pill.AddComponent<Rigidbody>().angularDrag = 5f;
        }

        // Bodies get 3 s to fall from y = 3 and come to rest; static shapes need a single step.
        Host.RunSeconds(onBody ? 3f : 0.02f);

        Assert.True(Physics.Raycast(new Vector3(0.5f, 10f, 0.5f), -Vector3.UnitY, out var top, 20f, ~(1 << 1)));
        // The cube's lowest vertices are at its object's origin, so the top is at 1 both when
        // placed at y = 0 and when landed on the ground.
        Assert.Equal(1f, top.point.Y, 1);
        // A hull wrongly centred on the origin would span -0.5 to 0.5 in x and be hit here.
        Assert.False(Physics.Raycast(new Vector3(-0.3f, 10f, 0.5f), -Vector3.UnitY, out _, 20f, ~(1 << 1)), "nothing left of the hull");
        Assert.True(Physics.Raycast(new Vector3(10f, 10f, 0f), -Vector3.UnitY, out var capTop, 20f, ~(1 << 1)));
        // The lying capsule has radius 0.5: at rest its axis is at 0.5 and its top at 1, while the
        // static one at y = 1 reaches 1.5.
        Assert.Equal(onBody ? 1f : 1.5f, capTop.point.Y, 1);
        // A height of 2 reaches 1 each way along z, so 0.9 is inside; a capsule along x or y would
        // end at 0.5.
        Assert.True(Physics.Raycast(new Vector3(10f, 10f, 0.9f), -Vector3.UnitY, out _, 20f, ~(1 << 1)), "the capsule lies along z");
    }

    [Fact]
    public void SphereOverlapsAndCastsFindCollidersByMask()
    {
        Physics.gravity = Vector3.Zero;
        var near = PhysicsScene.Box(new Vector3(2f, 0f, 0f), Vector3.One, 1f, "Near");
        var far = PhysicsScene.Box(new Vector3(9f, 0f, 0f), Vector3.One, 1f, "Far");
        var other = PhysicsScene.Box(new Vector3(0f, 0f, 2f), Vector3.One, 1f, "OtherLayer");
        other.gameObject.layer = 3;
        var zone = new GameObject("Zone");
        zone.transform.position = new Vector3(-2f, 0f, 0f);
        zone.AddComponent<SphereCollider>().isTrigger = true;
        Host.Run(1);

        // Far begins at x = 8.5, outside the radius, and OtherLayer is masked out. Sorting by name
        // keeps the test independent of the order of results.
        var found = Physics.OverlapSphere(Vector3.Zero, 3f, ~(1 << 3)).Select(c => c.gameObject.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Near", "Zone" }, found);

        var buffer = new Collider[8];
        // With no mask given, OtherLayer joins Near and Zone.
        Assert.Equal(3, Physics.OverlapSphereNonAlloc(Vector3.Zero, 3f, buffer));

        Assert.True(Physics.SphereCast(new Vector3(-20f, 0f, 0f), 0.5f, Vector3.UnitX, out var hit, 100f, 1 << 0));
        Assert.Equal("Near", hit.collider!.gameObject.Name);
        // Near's face is at x = 1.5, so the sphere's centre stops a radius short, at 1, having
        // travelled 21 from -20. The trigger zone at x = -2 is on the way and does not stop it.
        Assert.Equal(21f, hit.distance, 2);
        Assert.NotNull(far);
    }
}
