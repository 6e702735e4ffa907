/*
 * Checks how rigid bodies move, collide and respond to forces, and how their simulated pose
 * relates to the transform that scripts see. Each test gets its own runtime through the fixture,
 * builds bodies with PhysicsScene and advances time through Host. With a frame time of 0.02 one
 * frame makes one physics step; the interpolation tests use 1/60 instead, so that frames and steps
 * drift apart. A body's own position is the simulated one, while its transform may show a blend of
 * two steps.
 */
using System.Numerics;
using Xunit;

namespace Stuntline.Engine.Tests;

public class RigidbodyTests : RuntimeFixture
{
    public RigidbodyTests() => Host.FrameTime = 0.02f;

    [Fact]
    public void BodiesAtRestSettleAndTheTransformFollows()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box(new Vector3(0f, 2f, 0f), Vector3.One, 10f);
        var ball = PhysicsScene.Sphere(new Vector3(3f, 1f, 0f), 0.5f, 2f);
        // Its underside starts 0.2 above the lower box, so it lands while that one is falling or
        // settling; at rest its centre is at 1 + 0.5 = 1.5.
        var stacked = PhysicsScene.Box(new Vector3(0f, 3.2f, 0f), Vector3.One, 5f);

        Host.RunSeconds(2.5f);

        foreach (var rb in new[] { box, ball, stacked })
        {
            Assert.True(rb.velocity.Length() < 0.05f, $"{rb.Name} still moves at {rb.velocity.Length()} m/s");
        }

        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);
        Assert.InRange(stacked.transform.position.Y, 1.4f, 1.6f);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void AFastBodyWithContinuousCollisionDoesNotPassThroughTheGround()
    {
        PhysicsScene.Terrain(100f, 10);
        var rb = PhysicsScene.Box(new Vector3(0.3f, 3f, 0.2f), new Vector3(1f, 0.3f, 2f), 1400f);
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        Host.Run(1);
        // At 100 m/s the box covers 2 m a step, far more than its 0.3 m height, and the terrain is
        // a sheet without thickness, so checking end positions alone could miss it.
        rb.velocity = new Vector3(0f, -100f, 0f);
        Host.RunSeconds(1f);
        Assert.True(rb.position.Y > -0.2f, $"tunnelled to y = {rb.position.Y}");
    }

    [Fact]
    public void SettingTheTransformTeleportsTheBody()
    {
        var rb = PhysicsScene.Box(new Vector3(0f, 10f, 0f), Vector3.One);
        rb.useGravity = false;
        Host.Run(2);
        // The move is made on the transform; the next step must carry it to the body rather than
        // write the body's old pose back.
        rb.transform.position = new Vector3(50f, 5f, 0f);
        Host.Run(1);
        Assert.Equal(50f, rb.position.X, 3);
        Assert.Equal(50f, rb.transform.position.X, 3);
    }

    [Fact]
    public void InterpolatedBodiesShowABlendBetweenStepsAndStepFromTheTruePose()
    {
        Host.FrameTime = 1f / 60f;
        Physics.gravity = Vector3.Zero;
        var rb = PhysicsScene.Box(Vector3.Zero, Vector3.One);
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        var probe = rb.gameObject.AddComponent<FixedProbe>();
        Host.Run(1);
        rb.velocity = new Vector3(10f, 0f, 0f);

        var shownSteps = new HashSet<float>();
        for (var i = 0; i < 30; i++)
        {
            Host.Run(1);
            var shown = rb.transform.position.X;
            var truth = rb.position.X;
            // The shown pose may trail the simulated one by up to a step, 10 m/s * 0.02 s = 0.2 m,
            // and must not run ahead of it.
            Assert.InRange(shown, truth - 0.2f - 1e-4f, truth + 1e-4f);
            // Rounding to a millimetre keeps float noise from counting as a different blend.
            shownSteps.Add(MathF.Round(shown - truth, 3));
        }

        // Frames fall at different points between steps, and every FixedUpdate saw the simulated pose.
        Assert.True(shownSteps.Count >= 3, "the shown pose is blended, not held at step poses");
        Assert.All(probe.Offsets, o => Assert.Equal(0f, o, 4));

        // A script that moves the object still teleports the body.
        rb.transform.position = new Vector3(-50f, 0f, 0f);
        Host.Run(2);
        // Two frames last 33 ms, time for at most two steps of 0.2 m, so the body, still moving at
        // 10 m/s, stays short of -49.5.
        Assert.InRange(rb.position.X, -50f, -49.5f);
    }

    [Fact]
    public void ABodyThatStopsInterpolatingWhileShowingABlendStepsFromItsTruePose()
    {
        Host.FrameTime = 1f / 60f;
        Physics.gravity = Vector3.Zero;
        var rb = PhysicsScene.Box(Vector3.Zero, Vector3.One);
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        Host.Run(1);
        rb.velocity = new Vector3(10f, 0f, 0f);
        Host.Run(4);
        // Guards the setup: the switch below tests something only if a blended pose is on show at
        // this moment.
        Assert.NotEqual(rb.position.X, rb.transform.position.X, 3);

        // Switched off between frames, as a script in Update would: the next steps still start from the simulated pose.
        rb.interpolation = RigidbodyInterpolation.None;
        var probe = rb.gameObject.AddComponent<FixedProbe>();
        Host.Run(6);
        // Assert.All passes on an empty list, so this makes sure that fixed updates ran during the
        // six frames.
        Assert.NotEmpty(probe.Offsets);
        Assert.All(probe.Offsets, o => Assert.Equal(0f, o, 4));
    }

    [Fact]
    public void AKinematicBodyPushesButIsNotPushed()
    {
        Physics.gravity = Vector3.Zero;
        var pusher = PhysicsScene.Box(new Vector3(-3f, 0f, 0f), Vector3.One, 1f, "Pusher");
        pusher.isKinematic = true;
        var heavy = PhysicsScene.Box(new Vector3(3f, 0f, 0f), Vector3.One, 1000f, "Heavy");
        heavy.velocity = new Vector3(-4f, 0f, 0f);
        var light = PhysicsScene.Box(new Vector3(0f, 0f, 0f), Vector3.One, 1f, "Light");

        for (var i = 0; i < 100; i++)
        {
            // The target is 0.04 m further each step, a speed of 2 m/s, and 100 steps take the
            // pusher from -3 to 1.
            pusher.MovePosition(pusher.position + new Vector3(0.04f, 0f, 0f));
            Host.Run(1);
        }

        // It travelled exactly as scripted, 4 m, however hard the 1000 kg box ran into it.
        Assert.Equal(1f, pusher.position.X, 2);
        Assert.Equal(0f, pusher.position.Y, 3);
        // It came in at -4 m/s; a pusher that yielded to its mass would leave it moving left at a
        // good part of that speed.
        Assert.True(heavy.velocity.X > -1f, "the heavy box was stopped or turned back by the kinematic one");
        // The pusher's right face ends at 1.5. The light box, caught between the two, may be
        // driven ahead or squeezed out upwards or downwards, as there is no gravity.
        Assert.True(light.position.X > 1.5f || light.position.Y > 0.5f || light.position.Y < -0.5f, "the light box was pushed out of the way");
    }

    // Each case changes the speed of a 2 kg box by 1 m/s within the step it is applied in.
    [Theory]
    [InlineData(ForceMode.Force, 100f)]
    [InlineData(ForceMode.Acceleration, 50f)]
    [InlineData(ForceMode.Impulse, 2f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void ForcesChangeVelocityWithinTheStep(ForceMode mode, float amount)
    {
        Physics.gravity = Vector3.Zero;
        var rb = PhysicsScene.Box(Vector3.Zero, Vector3.One, 2f);
        Host.Run(1);
        rb.AddForce(new Vector3(amount, 0f, 0f), mode);
        // Read before the next step: a force must show in the velocity at once. For Force, 100 *
        // 0.02 / 2 = 1; for Acceleration, 50 * 0.02 = 1; for Impulse, 2 / 2 = 1.
        Assert.Equal(1f, rb.velocity.X, 3);
        Host.Run(1);
        // One step at 1 m/s moves it 0.02 m, which shows that the force was not applied a second
        // time.
        Assert.Equal(0.02f, rb.position.X, 3);
    }

    [Fact]
    public void ExplosionForceFallsOffWithDistance()
    {
        Physics.gravity = Vector3.Zero;
        var near = PhysicsScene.Sphere(new Vector3(2f, 0f, 0f), 0.5f, 1f, "Near");
        var far = PhysicsScene.Sphere(new Vector3(0f, 0f, 8f), 0.5f, 1f, "Far");
        var outside = PhysicsScene.Sphere(new Vector3(-12f, 0f, 0f), 0.5f, 1f, "Outside");
        Host.Run(1);
        foreach (var rb in new[] { near, far, outside })
        {
            rb.AddExplosionForce(10f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        }

        // The push falls off linearly with the distance to the body's centre: 10 * (1 - 2/10) = 8
        // here and 10 * (1 - 8/10) = 2 for the far one. With a mass of 1 the impulse equals the
        // speed gained.
        Assert.Equal(8f, near.velocity.X, 3);
        Assert.Equal(2f, far.velocity.Z, 3);
        Assert.Equal(Vector3.Zero, outside.velocity);

        // The upwards modifier lowers the centre, so the push also lifts.
        var lifted = PhysicsScene.Sphere(new Vector3(0f, 0f, -3f), 0.5f, 1f, "Lifted");
        Host.Run(1);
        // With the centre lowered by 3, the push runs from (0, -3, 0) to (0, 0, -3), as much
        // upwards as along -z.
        lifted.AddExplosionForce(10f, Vector3.Zero, 10f, 3f, ForceMode.Impulse);
        Assert.True(lifted.velocity.Y > 1f);
        Assert.True(lifted.velocity.Z < -1f);
    }

    /// <summary>
    /// Records, at each fixed update, how far the transform is from the simulated position. Zero
    /// means that scripts in a step see the true pose and not the blend shown between frames.
    /// </summary>
    private sealed class FixedProbe : Behaviour
    {
        public readonly List<float> Offsets = new();

        protected override void FixedUpdate() => Offsets.Add(transform.position.X - GetComponent<Rigidbody>()!.position.X);
    }

    [Fact]
    public void PointVelocityIncludesSpin()
    {
        Physics.gravity = Vector3.Zero;
        var rb = PhysicsScene.Box(Vector3.Zero, Vector3.One);
        rb.angularDrag = 0f;
        Host.Run(1);
        rb.angularVelocity = new Vector3(0f, 1f, 0f);
        rb.velocity = new Vector3(0f, 0f, 2f);
        var v = rb.GetPointVelocity(rb.worldCenterOfMass + new Vector3(1f, 0f, 0f));
        // Spin adds the cross product of angular velocity and offset: (0, 1, 0) x (1, 0, 0) = (0,
        // 0, -1), so the point moves at 2 - 1 = 1 along z.
        Assert.Equal(2f + Vector3.Cross(new Vector3(0f, 1f, 0f), Vector3.UnitX).Z, v.Z, 4);
    }
}
