using System.Numerics;
using Xunit;

namespace Stuntline.Engine.Tests;

public class QueryTests : RuntimeFixture
{
    public QueryTests() => Host.FrameTime = 0.02f;

    [Fact]
    public void RayCastsRespectMasksTriggersAndTheCaster()
    {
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

        // Starting inside the caster: it is hit first unless it is skipped.
        Assert.True(Physics.Raycast(from, -Vector3.UnitY, out var own, 100f, Physics.AllLayers));
        Assert.Equal("Caster", own.collider!.gameObject.Name);

        Assert.True(Physics.Raycast(from, -Vector3.UnitY, out var hit, 100f, Physics.AllLayers, caster));
        Assert.Equal("Roof", hit.collider!.gameObject.Name);
        Assert.Same(roof, hit.rigidbody);
        Assert.Equal(3.1f, hit.point.Y, 3);
        Assert.Equal(1.9f, hit.distance, 3);
        Assert.Equal(1f, hit.normal.Y, 3);

        Assert.True(Physics.Raycast(from, -Vector3.UnitY, out var ground, 100f, 1 << 0, caster));
        Assert.Equal("Ground", ground.collider!.gameObject.Name);
        Assert.Null(ground.rigidbody);
        Assert.Equal(0f, ground.point.Y, 3);

        Assert.False(Physics.Raycast(from, -Vector3.UnitY, out _, 4.5f, 1 << 0, caster), "the ground is beyond the maximum distance");
        Assert.False(Physics.Raycast(from, -Vector3.UnitY, out _, 100f, 1 << 5, caster));

        var all = Physics.RaycastAll(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 100f, Physics.AllLayers);
        Assert.Equal(new[] { "Caster", "Roof", "Ground" }, all.Select(h => h.collider!.gameObject.Name));
    }

    [Fact]
    public void RaysHitTheFrontOfATriangleMesh()
    {
        PhysicsScene.Terrain(100f, 10);
        Assert.True(Physics.Raycast(new Vector3(3.3f, 10f, -7.1f), -Vector3.UnitY, out var hit, 50f));
        Assert.Equal(0f, hit.point.Y, 3);
        Assert.Equal(1f, hit.normal.Y, 3);
        Assert.IsType<MeshCollider>(hit.collider);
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

        var found = Physics.OverlapSphere(Vector3.Zero, 3f, ~(1 << 3)).Select(c => c.gameObject.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Near", "Zone" }, found);

        var buffer = new Collider[8];
        Assert.Equal(3, Physics.OverlapSphereNonAlloc(Vector3.Zero, 3f, buffer));

        Assert.True(Physics.SphereCast(new Vector3(-20f, 0f, 0f), 0.5f, Vector3.UnitX, out var hit, 100f, 1 << 0));
        Assert.Equal("Near", hit.collider!.gameObject.Name);
        Assert.Equal(21f, hit.distance, 2);
        Assert.NotNull(far);
    }
}
