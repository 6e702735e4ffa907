using System.Numerics;
using Xunit;

namespace Stuntline.Engine.Tests;

/// <summary>
/// Bodies that start asleep (static ground, weightless pickups, props put to sleep) and static colliders
/// whose bodies are built late must behave as if they had been there, awake, all along.
/// </summary>
public class SleepingStartTests : RuntimeFixture
{
    public SleepingStartTests() => Host.FrameTime = 0.02f;

    [Fact]
    public void APropPutToSleepIsKnockedAwayByABodyRunningIntoIt()
    {
        PhysicsScene.Terrain(40f, 20);
        var prop = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f), Vector3.One, 5f, "Prop");
        prop.Sleep();
        var car = PhysicsScene.Box(new Vector3(-8f, 0.55f, 0f), new Vector3(2f, 1f, 1f), 1200f, "Car");
        car.velocity = new Vector3(12f, 0f, 0f);

        Host.RunSeconds(0.2f);
        Assert.True(prop.IsSleeping(), "the prop sleeps until something reaches it");
        Assert.Equal(0f, prop.position.X, 3);

        Host.RunSeconds(1.5f);
        Assert.True(prop.position.X > 2f, $"the prop was pushed to x = {prop.position.X}");
    }

    [Fact]
    public void AWeightlessBodyAtRestStartsAsleepAndStillReportsTheHit()
    {
        PhysicsScene.Ground();
        var pickup = PhysicsScene.Box(new Vector3(0f, 1f, 0f), Vector3.One, 1f, "Pickup");
        pickup.useGravity = false;
        pickup.gameObject.SetActive(false);
        pickup.gameObject.SetActive(true);
        var rec = pickup.gameObject.AddComponent<HitNames>();
        var ball = PhysicsScene.Sphere(new Vector3(-6f, 1f, 0f), 0.4f, 2f, "Ball");
        ball.useGravity = false;
        ball.velocity = new Vector3(10f, 0f, 0f);

        Host.RunSeconds(0.04f);
        Assert.True(pickup.IsSleeping(), "nothing moves a weightless body at rest");

        Host.RunSeconds(1f);
        Assert.Equal("Ball", Assert.Single(rec.Hits));
    }

    [Fact]
    public void AStaticColliderChangedTwiceBeforeTheStepIsQueriedAndCollidedWithAsItEnds()
    {
        var go = new GameObject("Wall");
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(1f, 1f, 1f);
        box.center = new Vector3(0f, 5f, 0f);
        box.size = new Vector3(20f, 1f, 20f);
        go.transform.position = new Vector3(0f, -5.5f, 0f);

        // Asked before any step: the ray meets the collider as it is now, a wide slab with its top at y = 0.
        Assert.True(Physics.Raycast(new Vector3(8f, 10f, 0f), -Vector3.UnitY, out var hit, 50f, Physics.AllLayers));
        Assert.Equal(0f, hit.point.Y, 2);

        var ball = PhysicsScene.Sphere(new Vector3(8f, 3f, 0f), 0.5f);
        Host.RunSeconds(2f);
        Assert.Equal(0.5f, ball.position.Y, 1);
    }

    [Fact]
    public void StaticPiecesLyingAgainstEachOtherStillCarryABodyAcrossTheSeam()
    {
        // Two slabs touching edge to edge: static pieces are never paired with each other, yet a box
        // sliding over the seam rests on both in turn.
        for (var i = 0; i < 2; i++)
        {
            var slab = new GameObject("Slab" + i);
            slab.transform.position = new Vector3((i * 10f) - 5f, -0.5f, 0f);
            slab.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
        }

        var box = PhysicsScene.Box(new Vector3(-3f, 0.5f, 0f), Vector3.One, 5f);
        box.velocity = new Vector3(10f, 0f, 0f);
        var dropped = PhysicsScene.Box(new Vector3(0f, 2f, 3f), Vector3.One, 5f, "OnTheSeam");

        Host.RunSeconds(0.8f);
        Assert.True(box.position.X > 1f, $"the box crossed the seam to x = {box.position.X}");
        Assert.InRange(box.position.Y, 0.4f, 0.6f);
        Host.RunSeconds(1f);
        Assert.InRange(dropped.position.Y, 0.45f, 0.55f);
    }

    public enum Move
    {
        OwnObject,
        Parent,
        NewParentMovedLater,
    }

    // A step looks only at awake bodies unless a script moved one: every way of moving a sleeping body
    // or a static collider from a script must still reach the physics world.
    [Theory]
    [InlineData(Move.OwnObject)]
    [InlineData(Move.Parent)]
    [InlineData(Move.NewParentMovedLater)]
    public void ASleepingBodyMovedByAScriptIsTeleportedWhereverItWasMovedFrom(Move how)
    {
        PhysicsScene.Ground();
        var holder = new GameObject("Holder");
        var prop = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f), Vector3.One, 5f, "Prop");
        prop.transform.SetParent(holder.transform);
        var mover = new GameObject("Mover");
        Host.RunSeconds(3f);
        Assert.True(prop.IsSleeping(), "the prop has come to rest");

        MoveAway(how, prop.transform, holder.transform, mover.transform);

        Host.Run(1);
        Assert.Equal(20f, prop.position.X, 3);
        Assert.True(Physics.Raycast(new Vector3(20f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, Physics.AllLayers));
        Assert.Same(prop.gameObject, hit.collider!.gameObject);
    }

    [Theory]
    [InlineData(Move.OwnObject)]
    [InlineData(Move.Parent)]
    [InlineData(Move.NewParentMovedLater)]
    public void AStaticColliderMovedByAScriptCarriesBodiesWhereItNowStands(Move how)
    {
        var holder = new GameObject("Holder");
        var slab = new GameObject("Slab");
        slab.transform.SetParent(holder.transform);
        slab.transform.position = new Vector3(0f, -0.5f, 0f);
        slab.AddComponent<BoxCollider>().size = new Vector3(10f, 1f, 10f);
        var mover = new GameObject("Mover");
        Host.RunSeconds(1f);

        MoveAway(how, slab.transform, holder.transform, mover.transform);

        var box = PhysicsScene.Box(new Vector3(20f, 2f, 0f), Vector3.One, 5f);
        Host.RunSeconds(2f);
        Assert.InRange(box.position.Y, 0.45f, 0.55f);
    }

    // Moves the object 20 m along x: itself, through its parent, or through a parent it was given later.
    private void MoveAway(Move how, Transform moved, Transform holder, Transform mover)
    {
        switch (how)
        {
            case Move.OwnObject:
                moved.position += new Vector3(20f, 0f, 0f);
                break;
            case Move.Parent:
                holder.position += new Vector3(20f, 0f, 0f);
                break;
            case Move.NewParentMovedLater:
                holder.SetParent(mover);
                Host.Run(3);
                mover.position += new Vector3(20f, 0f, 0f);
                break;
        }
    }

    private sealed class HitNames : Behaviour
    {
        public readonly List<string> Hits = new();

        protected override void OnCollisionEnter(Collision collision) => Hits.Add(collision.gameObject!.Name);
    }
}
