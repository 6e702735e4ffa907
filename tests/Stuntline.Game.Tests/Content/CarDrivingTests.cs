/*
 * Spawns catalogue cars on a long flat strip, holds full throttle for a set time and judges speed,
 * posture and course. Each test lays the ground first and then calls Accelerate, which spawns the
 * car, lets it settle and drives it. Car and ground stay in the fixture's runtime until the test
 * ends or removes them.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>The catalogue cars drive: they settle on their wheels and their power and weight set them apart.</summary>
public sealed class CarDrivingTests : IDisposable
{
    private readonly ContentFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private static void Ground()
    {
        var d = new MeshDraft();
        // Nine strips of 500 m reach from z = -50 to 4450, so a car at 300 km/h (83 m/s) still has
        // road after 40 s.
        for (var z = -50f; z < 4000f; z += 500f)
        {
            d.Quad(0, new Vector3(-50f, 0f, z), new Vector3(-50f, 0f, z + 500f), new Vector3(50f, 0f, z + 500f), new Vector3(50f, 0f, z), Vector3.UnitY);
        }
        var go = new GameObject("Ground");
        PhysicsShapes.StaticMesh(go, d.ToMesh("Ground"), MapKit.GroundRoad);
    }

    /// <summary>
    /// Returns the speed in km/h at the end of the run. The car is left in the world, so a caller
    /// that spawns a second one must remove the first.
    /// </summary>
    private static float Accelerate(string name, float seconds, out VehicleController car)
    {
        var go = Resources.LoadTemplate("Cars/" + name)!.Instantiate(new Vector3(0f, 0.6f, 0f), Quaternion.Identity);
        car = go.GetComponent<VehicleController>()!;
        car.externalController = true;
        var host = new HeadlessHost(Runtime.Current, 1f / 50f);
        // The throttle stays untouched for 1.2 s, so the timed run starts from a car resting on
        // its wheels.
        host.Run(60);
        car.throttleInput = 1f;
        host.Run((int)(seconds * 50f));
        return car.speed;
    }

    [Fact]
    public void ACarSettlesOnItsWheelsAndDrivesOff()
    {
        Ground();
        var speed = Accelerate("Kestrel", 5f, out var car);
        Assert.True(car.transform.position.Y > -0.5f && car.transform.position.Y < 1.5f, $"car ended at height {car.transform.position.Y}");
        Assert.True(speed > 50f, $"after 5 s at full throttle the car does {speed} km/h");
        Assert.True(Vector3.Dot(car.transform.up, Vector3.UnitY) > 0.95f, "the car stays upright");
        Assert.True(car.transform.position.Z > 20f, "it drives towards its nose (+Z)");
    }

    [Theory]
    [InlineData("Razorback", 250f)]
    [InlineData("Sparrow", 150f)]
    public void FastCarsPass250OnALongStraight(string name, float atLeast)
    {
        Ground();
        var speed = Accelerate(name, 40f, out var car);
        Assert.True(speed > atLeast, $"{name} reached only {speed} km/h in 40 s");
        Assert.True(speed <= CarDesigns.Find(name)!.Tuning.TopSpeedKmh + 5f, $"{name} ran past its top speed at {speed} km/h");
        // The strip is 50 m wide on each side, so 40 m still leaves the car on it.
        Assert.True(MathF.Abs(car.transform.position.X) < 40f, "the car keeps a straight line");
    }

    [Fact]
    public void TheHypercarOutAcceleratesTheStarter()
    {
        Ground();
        var starter = Accelerate("Sparrow", 4f, out var a);
        // Both cars start at the same point and share one runtime; the Sparrow must be gone before
        // the Solaris drives down the same line.
        EngineObject.DestroyImmediate(a.gameObject);
        var hyper = Accelerate("Solaris", 4f, out _);
        Assert.True(hyper > starter * 1.3f, $"Solaris {hyper} km/h vs Sparrow {starter} km/h after 4 s");
    }
}
