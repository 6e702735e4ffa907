/*
 * Checks collision and trigger callbacks by running small physics scenes for a set time. Recorder
 * behaviours on the objects note each callback as it arrives, and the tests compare those notes
 * with who should have met whom and how often. The number of entries matters as much as their
 * content, because a contact or stay that is wrongly ended and restarted shows up as an extra one.
 * Tests that need straight, steady motion turn gravity off first.
 */
using System.Numerics;
using Xunit;

namespace Stuntline.Engine.Tests;

public class ContactTests : RuntimeFixture
{
    /// <summary>
    /// Replaces the fixture's frame time of 1/60, so a simulated second is 50 frames.
    /// </summary>
    public ContactTests() => Host.FrameTime = 0.02f;

    /// <summary>
    /// The centres start 4 apart and close at 8 per second, so the boxes meet within half a second
    /// and the one-second run covers the hit. The relative velocity is the other body's minus one's
    /// own: A sees -3 - 5 = -8 along X and B sees 5 - (-3) = 8.
    /// </summary>
    [Fact]
    public void ContactsReachBothObjectsWithTheRelativeVelocity()
    {
        Physics.gravity = Vector3.Zero;
        var a = PhysicsScene.Box(new Vector3(-2f, 0f, 0f), Vector3.One, 1f, "A");
        var b = PhysicsScene.Box(new Vector3(2f, 0f, 0f), Vector3.One, 1f, "B");
        var ra = a.gameObject.AddComponent<ContactRecorder>();
        var rbRec = b.gameObject.AddComponent<ContactRecorder>();
        a.velocity = new Vector3(5f, 0f, 0f);
        b.velocity = new Vector3(-3f, 0f, 0f);

        Host.RunSeconds(1f);

        var hitA = Assert.Single(ra.Hits);
        var hitB = Assert.Single(rbRec.Hits);
        Assert.Equal("B", hitA.Other);
        Assert.Equal("A", hitB.Other);
        Assert.Equal(-8f, hitA.RelativeVelocity.X, 2);
        Assert.Equal(8f, hitB.RelativeVelocity.X, 2);
        Assert.Same(b, hitA.Body);

        // A pushed back along -X, its contact normal facing away from B.
        Assert.True(hitA.Impulse.X < -1f, $"impulse on A {hitA.Impulse}");
        Assert.True(hitB.Impulse.X > 1f, $"impulse on B {hitB.Impulse}");
        Assert.True(hitA.Points > 0 && hitA.Normal.X < -0.9f, $"normal on A {hitA.Normal}");
        Assert.InRange(hitA.Point.X, -0.6f, 0.6f);
    }

    /// <summary>
    /// The rigidbody is on the root and the collider only on the child. A recorder sits on each,
    /// and one landing must give one entry on both.
    /// </summary>
    [Fact]
    public void AColliderOnAChildReportsOnItsObjectAndOnTheBodyObject()
    {
        PhysicsScene.Ground();
        var root = new GameObject("Car");
        root.transform.position = new Vector3(0f, 2f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        var child = GameObject.CreateChild(root.transform, "Bumper", Vector3.Zero);
        child.AddComponent<BoxCollider>();
        var onRoot = root.AddComponent<ContactRecorder>();
        var onChild = child.AddComponent<ContactRecorder>();

        Host.RunSeconds(1.5f);

        Assert.Same(rb, child.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.Equal("Ground", Assert.Single(onRoot.Hits).Other);
        Assert.Equal("Ground", Assert.Single(onChild.Hits).Other);
        // The ground's zero velocity minus the body's downward one is positive along Y.
        Assert.True(onRoot.Hits[0].RelativeVelocity.Y > 4f, "the ground rises towards the falling body");
    }

    /// <summary>
    /// The box crosses from one triangle to the next while touching the same collider. A second
    /// entry would mean the contact was dropped and started again at an edge.
    /// </summary>
    [Fact]
    public void SlidingAcrossManyTrianglesIsOneContact()
    {
        PhysicsScene.Terrain(40f, 40);
        var box = PhysicsScene.Box(new Vector3(-10f, 0.6f, 0.3f), new Vector3(1f, 0.4f, 1f), 5f);
        var rec = box.gameObject.AddComponent<ContactRecorder>();
        // Low friction lets the box get far enough; if it stopped early, a single contact would
        // prove nothing. The position check below guards against that.
        box.GetComponent<BoxCollider>()!.material = new PhysicMaterial { dynamicFriction = 0.05f };
        box.velocity = new Vector3(8f, 0f, 0f);

        Host.RunSeconds(1.5f);

        Assert.True(box.position.X > -6f, $"slid to x = {box.position.X}");
        Assert.Equal("Terrain", Assert.Single(rec.Hits).Other);
    }

    [Fact]
    public void IgnoredLayersPassThroughEachOther()
    {
        var ground = PhysicsScene.Ground();
        var box = PhysicsScene.Box(new Vector3(0f, 1f, 0f), Vector3.One);
        box.gameObject.layer = 9;
        Physics.IgnoreLayerCollision(0, 9);
        // Asked with the layers swapped, because ignoring a pair has to work in both directions.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 0));
        Host.RunSeconds(1f);
        Assert.True(box.position.Y < -1f, "the box fell through the ignored ground");
        Assert.NotNull(ground);
    }

    /// <summary>
    /// At 5 per second the ball is at x = -2.5 after half a second, still short of the gate's near
    /// face at -1. After one second it is in the middle, and after 2.5 seconds it is far out on the
    /// other side.
    /// </summary>
    [Fact]
    public void TriggerEntersAndExitsOnceEachOnBothSides()
    {
        Physics.gravity = Vector3.Zero;
        var volume = new GameObject("Gate");
        var box = volume.AddComponent<BoxCollider>();
        box.size = new Vector3(2f, 2f, 2f);
        box.isTrigger = true;
        var gate = volume.AddComponent<TriggerRecorder>();

        var ball = PhysicsScene.Sphere(new Vector3(-5f, 0f, 0f), 0.4f, 1f, "Ball");
        var ballRec = ball.gameObject.AddComponent<TriggerRecorder>();
        ball.velocity = new Vector3(5f, 0f, 0f);

        Host.RunSeconds(0.5f);
        Assert.Empty(gate.Log);
        Host.RunSeconds(0.5f);
        Assert.Equal(new[] { "enter Ball" }, gate.Log);
        Assert.Equal(new[] { "enter Gate" }, ballRec.Log);
        // A trigger reports the overlap without pushing, so the ball passes through at its full
        // speed.
        Assert.Equal(5f, ball.velocity.X, 3);

        Host.RunSeconds(1.5f);
        Assert.Equal(new[] { "enter Ball", "exit Ball" }, gate.Log);
        Assert.Equal(new[] { "enter Gate", "exit Gate" }, ballRec.Log);
    }

    /// <summary>
    /// The zone spans heights 0 to 2 and the box comes to rest inside it. Once it stops moving, the
    /// stay must neither end nor be entered a second time.
    /// </summary>
    [Fact]
    public void ABodyRestingInATriggerStaysInside()
    {
        PhysicsScene.Ground();
        var volume = new GameObject("Zone");
        volume.transform.position = new Vector3(0f, 1f, 0f);
        var box = volume.AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 2f, 4f);
        box.isTrigger = true;
        var zone = volume.AddComponent<TriggerRecorder>();
        var rb = PhysicsScene.Box(new Vector3(0f, 0.6f, 0f), Vector3.One);

        Host.RunSeconds(4f);

        Assert.True(rb.IsSleeping() || rb.velocity.Length() < 0.01f);
        Assert.Equal(new[] { "enter Box" }, zone.Log);
    }

    /// <summary>
    /// The ways in which a box can stop being inside the zone. They differ in what changes: the
    /// body, the trigger's parent, the layers, a switch on either side, or ordinary motion.
    /// </summary>
    public enum Leave
    {
        TeleportedAsleep,
        ZoneMovedAway,
        LayerIgnored,
        LayersApart,
        CollisionsOff,
        Disabled,
        PushedOut,
    }

    // A trigger that stands still keeps its answer while nothing near it moves: each of these changes must
    // still end the stay of a box that sleeps inside it, and only these.
    [Theory]
    [InlineData(Leave.TeleportedAsleep)]
    [InlineData(Leave.ZoneMovedAway)]
    [InlineData(Leave.LayerIgnored)]
    [InlineData(Leave.LayersApart)]
    [InlineData(Leave.CollisionsOff)]
    [InlineData(Leave.Disabled)]
    [InlineData(Leave.PushedOut)]
    public void ABoxAsleepInAStillTriggerLeavesItWhateverTakesItOut(Leave how)
    {
        PhysicsScene.Ground();
        // A parent for the zone, so that one case can move the trigger through its ancestor
        // without touching the zone's own transform.
        var holder = new GameObject("Holder");
        var volume = new GameObject("Zone");
        volume.transform.SetParent(holder.transform);
        volume.transform.position = new Vector3(0f, 1f, 0f);
        var box = volume.AddComponent<BoxCollider>();
        box.size = new Vector3(4f, 2f, 4f);
        box.isTrigger = true;
        var zone = volume.AddComponent<TriggerRecorder>();
        var rb = PhysicsScene.Box(new Vector3(0f, 0.6f, 0f), Vector3.One);
        // Gives the box a layer of its own, so that the pair 6 and 0 can be switched off later.
        rb.gameObject.layer = 6;
        // Set up beforehand, so that in the LayerIgnored case moving the box to layer 5 is the
        // only change made after it fell asleep.
        Physics.IgnoreLayerCollision(5, 0);
        // Keeps something moving in the world while the box sleeps. It travels along Z at x = 10,
        // well clear of the zone's edge at x = 2, so it must not appear in the zone's log.
        var passer = PhysicsScene.Box(new Vector3(10f, 0.6f, 0f), Vector3.One, 1f, "Passer");
        passer.velocity = new Vector3(0f, 0f, 3f);
        Host.RunSeconds(4f);
        Assert.True(rb.IsSleeping(), "the box has gone to sleep in the zone");
        Assert.Equal(new[] { "enter Box" }, zone.Log);

        switch (how)
        {
            case Leave.TeleportedAsleep:
                rb.transform.position = new Vector3(20f, 0.6f, 0f);
                break;
            case Leave.ZoneMovedAway:
                holder.transform.position = new Vector3(0f, 0f, -20f);
                break;
            case Leave.LayerIgnored:
                rb.gameObject.layer = 5;
                break;
            case Leave.LayersApart:
                Physics.IgnoreLayerCollision(6, 0);
                break;
            case Leave.CollisionsOff:
                rb.detectCollisions = false;
                break;
            case Leave.Disabled:
                // Both switches happen before another step runs. The zone therefore forgets the
                // box without reporting an exit and then finds it again, which gives two enters,
                // unlike the other cases.
                box.enabled = false;
                box.enabled = true;
                break;
            case Leave.PushedOut:
                rb.velocity = new Vector3(8f, 0f, 0f);
                break;
        }

        Host.RunSeconds(1f);
        Assert.Equal(how == Leave.Disabled ? new[] { "enter Box", "enter Box" } : new[] { "enter Box", "exit Box" }, zone.Log);
    }

    private sealed class ContactRecorder : Behaviour
    {
        /// <summary>
        /// One entry for each OnCollisionEnter, as seen by the object that holds the recorder.
        /// </summary>
        public readonly List<(string Other, Vector3 RelativeVelocity, Vector3 Impulse, int Points, Vector3 Normal, Vector3 Point, Rigidbody? Body)> Hits = new();

        protected override void OnCollisionEnter(Collision collision)
        {
            // Reads the first contact only, and falls back to a zero vector when the collision
            // carries none.
            var n = collision.contactCount > 0 ? collision.GetContact(0).normal : Vector3.Zero;
            var p = collision.contactCount > 0 ? collision.GetContact(0).point : Vector3.Zero;
            Hits.Add((collision.gameObject!.Name, collision.relativeVelocity, collision.impulse, collision.contactCount, n, p, collision.rigidbody));
        }
    }

    /// <summary>
    /// Writes enters and exits into one list, so a test can check their order as well as their
    /// number.
    /// </summary>
    private sealed class TriggerRecorder : Behaviour
    {
        public readonly List<string> Log = new();

        protected override void OnTriggerEnter(Collider other) => Log.Add("enter " + other.gameObject.Name);

        protected override void OnTriggerExit(Collider other) => Log.Add("exit " + other.gameObject.Name);
    }
}
