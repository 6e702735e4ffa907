/*
 * Drives cars on four wheel colliders and checks the forces, speeds and ground contacts that come
 * out of the simulation. Each test builds ground and a car with PhysicsScene, sets torque,
 * steering or brakes on the wheels, then advances time through the fixture's Host before it reads
 * results. xUnit makes a new instance per test, so each starts with its own fixture and the frame
 * time set in the constructor.
 */
using System.Numerics;
using Xunit;

namespace Stuntline.Engine.Tests;

public class WheelColliderTests : RuntimeFixture
{
    /// <summary>
    /// At 0.02 s a frame, Host.Run(1) is one fiftieth of a second and 750 frames are 15 seconds.
    /// </summary>
    public WheelColliderTests() => Host.FrameTime = 0.02f;

    [Fact]
    public void ACarAtRestSettlesAndEachWheelCarriesItsShareOfTheLoad()
    {
        PhysicsScene.Terrain(200f, 20);
        var car = PhysicsScene.Car(new Vector3(0.3f, 1f, 0.7f), out var wheels, 1200f);

        Host.RunSeconds(3f);

        Assert.True(car.velocity.Length() < 0.05f, $"still moving at {car.velocity.Length()} m/s");
        var total = 0f;
        foreach (var w in wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            // A quarter of the weight is 1200 * 9.81 / 4 = 2943 N, give or take 5 percent, about
            // 147 N.
            Assert.Equal(1200f * 9.81f / 4f, hit.force, 1200f * 9.81f / 4f * 0.05f);
            Assert.Equal(300f, w.sprungMass, 15f);
            Assert.Equal(0f, w.rpm, 2f);
            total += hit.force;
        }

        // The sum is held to 2 percent (about 235 N of 11772), tighter than the single wheels, so
        // a wheel that carries too much must be balanced by one that carries less.
        Assert.Equal(1200f * 9.81f, total, 1200f * 9.81f * 0.02f);

        // The visible wheel sits on the ground.
        wheels[0].GetWorldPose(out var pos, out _);
        Assert.Equal(0.35f, pos.Y, 0.02f);
    }

    [Fact]
    public void MotorTorqueDrivesForwardAndSteeringTurnsRight()
    {
        PhysicsScene.Ground(400f);
        var car = PhysicsScene.Car(new Vector3(0f, 0.8f, 0f), out var wheels);
        Host.RunSeconds(1f);
        wheels[2].motorTorque = wheels[3].motorTorque = 700f;
        Host.RunSeconds(7f);

        // The dot product keeps the sign, so a car rolling backwards fails here where a plain
        // length would pass.
        var speed = Vector3.Dot(car.velocity, car.transform.forward);
        Assert.True(speed > 15f, $"forward speed {speed}");
        // Wheel 0 gets no torque, so its positive rpm can only come from rolling over the ground.
        Assert.True(wheels[2].rpm > 0f && wheels[0].rpm > 0f);

        // Wheels are computed from one snapshot of the body, so their order does not pull the car to one side.
        Assert.True(Math.Abs(car.position.X) < 0.1f, $"a straight run drifted to x = {car.position.X}");

        wheels[0].steerAngle = wheels[1].steerAngle = 20f;
        Host.RunSeconds(1.5f);
        Assert.True(car.position.X > 1f, $"turned right to x = {car.position.X}");
        Assert.True(car.transform.up.Y > 0.9f, "stayed on its wheels");
    }

    [Fact]
    public void TrafficWheelSettingsCruiseAndCoastWithoutBraking()
    {
        PhysicsScene.Ground(400f);
        var car = PhysicsScene.Car(new Vector3(0f, 0.8f, -150f), out var wheels);
        foreach (var w in wheels)
        {
            w.mass = 200f;
            w.wheelDampingRate = 0.8f;
            w.suspensionSpring = new JointSpring(65000f, 2500f, 0.5f);
            w.forwardFriction = new WheelFrictionCurve(0.3f, 1f, 0.8f, 0.75f, 2.5f);
            w.sidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.65f, 1f, 1.5f);
        }

        // Drive torque only below the top speed, as a traffic driver does.
        const float topKmh = 25f;
        var peak = 0f;
        for (var i = 0; i < 750; i++)
        {
            // The factor 3.6 turns metres per second into km/h. Speed is read before the frame
            // runs, so the torque decision lags by one step and a small overshoot is expected.
            var kmh = car.velocity.Length() * 3.6f;
            peak = MathF.Max(peak, kmh);
            wheels[0].motorTorque = wheels[1].motorTorque = kmh < topKmh ? 400f : 0f;
            Host.Run(1);
        }

        // The band is 22 to 26 km/h: torque switches off at 25 and on again below it, so the speed
        // hovers around that point.
        Assert.InRange(car.velocity.Length() * 3.6f, topKmh - 3f, topKmh + 1f);
        Assert.True(peak < topKmh + 2f, $"overshot to {peak} km/h");
        Assert.True(car.transform.up.Y > 0.99f);

        // With the torque cut for good it rolls on for a long way: only the wheels' own damping slows it.
        wheels[0].motorTorque = wheels[1].motorTorque = 0f;
        var before = car.velocity.Length();
        Host.RunSeconds(2f);
        var after = car.velocity.Length();
        // The upper bound catches a car that still gains speed without torque, the lower one a car
        // that loses over 40 percent in two seconds, as if braked.
        Assert.InRange(after, before * 0.6f, before);
    }

    [Fact]
    public void BrakesStopTheCarAndAnAirborneWheelReportsNoHit()
    {
        PhysicsScene.Ground(400f);
        var car = PhysicsScene.Car(new Vector3(0f, 0.8f, 0f), out var wheels);
        Host.RunSeconds(0.5f);
        car.velocity = car.transform.forward * 15f;
        Host.Run(1);
        foreach (var w in wheels)
        {
            w.brakeTorque = 3000f;
        }

        Host.RunSeconds(4f);
        Assert.True(car.velocity.Length() < 0.05f, $"still at {car.velocity.Length()} m/s");

        // In the two frames after the lift the car falls only millimetres, so it is still far
        // above the ground when the wheel is asked.
        car.transform.position += new Vector3(0f, 20f, 0f);
        Host.Run(2);
        Assert.False(wheels[0].isGrounded);
        Assert.False(wheels[0].GetGroundHit(out _));
    }
}
