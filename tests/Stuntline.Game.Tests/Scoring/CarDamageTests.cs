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
        var car = menu
            ? Resources.LoadTemplate("MenuVehicles/" + name)!.Instantiate(new Vector3(0f, 40f, 0f), Quaternion.Identity)
            : Resources.LoadTemplate("Cars/" + name)!.Instantiate(new Vector3(0f, TrafficFixture.GroundTop + 0.6f, 0f), Quaternion.Identity);
        return car.GetComponent<CarDamageAndContact>() ?? car.AddComponent<CarDamageAndContact>();
    }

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
        car.TakeImpact((car.MaxCarLife * 0.5f) - 5f);
        Assert.Equal(5f, car.CarLife, 3);
        Assert.False(car.Destroyed, "exactly 5 is not wrecked");

        car.TakeImpact(0.1f);
        Assert.True(car.Destroyed);
        Assert.Equal(top / 10f, car.Controller.maxspeed, 3);
        Assert.True(car.EngineSmokeSystem!.isPlaying);
        car.TakeImpact(3f);
        Assert.Equal(top / 10f, car.Controller.maxspeed, 3);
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
        car.TakeImpact(car.MaxCarLife - 1f);
        Assert.True(car.Destroyed);

        var station = new GameObject("RepairStation");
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
