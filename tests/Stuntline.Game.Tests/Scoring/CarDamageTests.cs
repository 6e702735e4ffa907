/*
 * Exercises the life of a car: impacts that scratch, slow and wreck it, a garage car that keeps
 * its life, and a station that repairs it. xUnit builds a new instance per test, so the
 * constructor resets and registers the game setup and lays the ground before a test body runs.
 * Tests get their car from Car, directly or through Launch, which adds a road surface and a
 * starting speed, then call TakeImpact or let Frame advance the simulation until contacts do the
 * work. Maximum speed has to be read before a wreck, because wrecking overwrites it.
 */
using System.Numerics;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class CarDamageTests : TrafficFixture
{
    public CarDamageTests()
    {
        GameSetup.ResetForTests();
        GameSetup.RegisterAll();
        Ground();
    }

    private static CarDamageAndContact Car(string name = "Sparrow", bool menu = false)
    {
        // A garage car is created at height 40, away from the ground; a driving car starts 0.6
        // above it and settles during the first frames.
        var car = menu
            ? Resources.LoadTemplate("MenuVehicles/" + name)!.Instantiate(new Vector3(0f, 40f, 0f), Quaternion.Identity)
            : Resources.LoadTemplate("Cars/" + name)!.Instantiate(new Vector3(0f, TrafficFixture.GroundTop + 0.6f, 0f), Quaternion.Identity);
        return car.GetComponent<CarDamageAndContact>() ?? car.AddComponent<CarDamageAndContact>();
    }

    /// <summary>
    /// Reads the first shared material that has the damage property; First throws when there is
    /// none, so a lost property fails the test instead of reading as zero.
    /// </summary>
    private static float Scratches(CarDamageAndContact car) =>
        car.materialManager!.MeshRenders.SelectMany(r => r.sharedMaterials).First(m => m.HasFloat(CarDamageAndContact.DamageIntensity)).GetFloat(CarDamageAndContact.DamageIntensity);

    [Fact]
    public void LifeBelowFiveWrecksTheCarOnceAndTheScratchesFollowTheLifeLost()
    {
        var car = Car();
        Frame(30);
        var top = car.Controller!.maxspeed;
        Assert.True(top > 100f);

        car.TakeImpact(car.MaxCarLife * 0.5f);
        Assert.Equal(0.5f, Scratches(car), 3);
        // Half the life is already gone, so this hit leaves exactly 5. The wreck limit is strict
        // and needs the extra 0.1 below, which brings the life to 4.9.
        car.TakeImpact((car.MaxCarLife * 0.5f) - 5f);
        Assert.Equal(5f, car.CarLife, 3);
        Assert.False(car.Destroyed, "exactly 5 is not wrecked");

        car.TakeImpact(0.1f);
        Assert.True(car.Destroyed);
        Assert.Equal(top / 10f, car.Controller.maxspeed, 3);
        Assert.True(car.EngineSmokeSystem!.isPlaying);
        // A second wreck would divide the speed again, to a hundredth of the top.
        car.TakeImpact(3f);
        Assert.Equal(top / 10f, car.Controller.maxspeed, 3);
    }

    // A car on ground the vehicle package reads as road, at a speed, throttle held.
    private CarDamageAndContact Launch(float kmh)
    {
        var floor = GameObject.Find("Ground")!;
        floor.AddComponent<Stuntline.Vehicles.GroundSurface>();
        var car = Car("Kestrel");
        var controller = car.GetComponent<Stuntline.Vehicles.VehicleController>()!;
        controller.externalController = true;
        Frame(40);
        Assert.Equal(car.MaxCarLife, car.CarLife);
        car.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, kmh / 3.6f);
        controller.throttleInput = 0.3f;
        return car;
    }

    [Fact]
    public void AWallImpactWearsTheLifeButACleanRampLandingAt110DoesNot()
    {
        var ramp = new RampPlacement(new Vector3(0f, TrafficFixture.GroundTop, 30f), 0f, 13f, 8f, 3.6f);
        var go = new GameObject("Ramp");
        go.transform.position = ramp.Position;
        PhysicsShapes.StaticMesh(go, MapKit.RampMesh(ramp).ToMesh("Ramp"), MapKit.GroundRoad);
        var car = Launch(110f);
        var airborne = false;
        for (var f = 0; f < 60 * 6; f++)
        {
            Frame();
            airborne |= car.transform.position.Y > TrafficFixture.GroundTop + 3f;
        }

        // Without these two checks the life comparison could pass for a car that never jumped or
        // got stuck.
        Assert.True(airborne, "the car never left the ramp");
        Assert.True(car.transform.position.Z > 70f, $"the car stopped at {car.transform.position}");
        Assert.Equal(500f, car.MaxCarLife);
        Assert.Equal(car.MaxCarLife, car.CarLife);

        var wall = new GameObject("Wall");
        // The wall stands 25 ahead and 60 km/h is 16.7 m/s, so contact comes after about 1.5
        // seconds, within the 120 frames below.
        wall.transform.position = car.transform.position + new Vector3(0f, 1f, 25f);
        PhysicsShapes.Box(wall, Vector3.Zero, new Vector3(30f, 4f, 1f));
        car.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, 60f / 3.6f);
        Frame(120);

        // About the closing speed in metres per second.
        Assert.InRange(car.MaxCarLife - car.CarLife, 14f, 40f);
    }

    [Fact]
    public void EveryCarBreaksPropsAndRefreshesItsOwnPartsReflections()
    {
        var car = Car("Kestrel").gameObject;
        Assert.NotNull(car.GetComponent<FractureObject>());
        var reflections = car.GetComponent<SetMaterialsCubemap>()!;
        Assert.NotEmpty(reflections.getMeshRenders());
        // Comparing roots proves that the list holds this instance's renderers, not those of the
        // template or another car.
        Assert.All(reflections.getMeshRenders(), r => Assert.Same(car.transform, r.transform.root));
        Assert.Null(Resources.LoadTemplate("MenuVehicles/Kestrel")!.Original.GetComponent<FractureObject>());
    }

    [Fact]
    public void TheGarageCarTakesNoDamage()
    {
        var car = Car(menu: true);
        Frame(2);
        car.TakeImpact(car.MaxCarLife + 100f);
        Assert.Equal(car.MaxCarLife, car.CarLife);
        Assert.False(car.Destroyed);
    }

    [Fact]
    public void TheRepairStationRestoresLifePaintAndSpeed()
    {
        var car = Car();
        Frame(30);
        var top = car.Controller!.maxspeed;
        // Leaves 1 life, under the limit of 5, so there is a wreck to undo.
        car.TakeImpact(car.MaxCarLife - 1f);
        Assert.True(car.Destroyed);

        var station = new GameObject("RepairStation");
        // The trigger volume surrounds the car from the start, so the repair needs no driving,
        // only frames for the contact to be reported.
        station.transform.position = car.transform.position + new Vector3(0f, 1f, 0f);
        PhysicsShapes.Trigger(station, Vector3.Zero, new Vector3(8f, 4f, 10f));
        station.AddComponent<CarRepairStation>();
        Frame(5);

        Assert.Equal(car.MaxCarLife, car.CarLife);
        Assert.False(car.Destroyed);
        Assert.Equal(top, car.Controller.maxspeed);
        Assert.Equal(0f, Scratches(car));
        Assert.False(car.EngineSmokeSystem!.isPlaying);
    }
}
