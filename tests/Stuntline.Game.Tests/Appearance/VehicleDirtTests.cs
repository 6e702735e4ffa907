/*
 * Follows a car's dirt level from the store to the paint and back. VehicleDirtManager holds the
 * level, which runs up to a full layer of 500, and the paint shows it as _DirtIntensity from 0 to
 * 1. Sliding raises the level; rain, the repair station, the map's car wash and the garage's wash
 * lower it. The tests put a level in the store or on the component, step frames, and compare three
 * things that can differ for a while: the live level, the paint and the stored value.
 */
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class VehicleDirtTests : AppearanceFixture
{
    /// <summary>
    /// The key is built from the model, not from the single car, so two cars of one model start
    /// from the same stored level. The tests with a rival depend on that.
    /// </summary>
    private const string Key = Car + "_Dirty";

    /// <summary>
    /// The paint shows the level divided by 500 and limited to 1: 250 gives 0.5, and 900 gives 1
    /// although the driven car still reports 900. Loading therefore does not cut the level itself.
    /// </summary>
    [Theory]
    [InlineData(null, 0f)]
    [InlineData(250f, 0.5f)]
    [InlineData(500f, 1f)]
    [InlineData(900f, 1f)]
    public void TheStoredLevelShowsThroughThePaintOfTheDrivenAndTheGarageCar(float? stored, float shown)
    {
        if (stored is { } s)
        {
            Store.SetFloat(Key, s);
        }

        var driven = Spawn();
        var garage = SpawnMenu();
        garage.GetComponent<VehicleDirtManager>()!.SetIsMenu(true);
        Frame(8); // the paint goes on over four frames, then the dirt

        Assert.Equal(stored ?? 0f, driven.GetComponent<VehicleDirtManager>()!.DirtIntensity);
        Assert.Equal(shown, Paint(driven).GetFloat("_DirtIntensity"), 3);
        Assert.Equal(shown, Paint(garage).GetFloat("_DirtIntensity"), 3);
        // Spawning must not write anything: a key that was absent stays absent.
        Assert.Equal(stored is null, !Store.HasKey(Key));
    }

    [Fact]
    public void SlidingOnDirtAddsAndRainTakesOffOnlyWhenTheDriveStartsInRain()
    {
        // The weather has to be set before the car is spawned, because the car decides at its
        // start whether it is being rained on.
        Weather(3);
        Frame();
        var wet = Spawn();
        Frame(8);
        var dirt = wet.GetComponent<VehicleDirtManager>()!;
        Assert.True(dirt.IsRaining);

        // Four wheels sliding on dirt for a second in rain: +4 from the wheels, -2 from the rain.
        dirt.DirtIntensity = 100f;
        for (var i = 0; i < 60; i++)
        {
            // The argument is contact time in seconds. Four wheels over 60 frames make 240 calls
            // of 1/60 s, so 4 seconds of sliding add 4 units.
            for (var w = 0; w < 4; w++)
            {
                dirt.IncreaseDirtIntensity(1f / 60f);
            }

            dirt.UpdateDirtIntensity();
            Frame();
        }

        Assert.Equal(102f, dirt.DirtIntensity, 1);

        // Left alone the rain washes 2 a second and may end a touch below 0; the paint shows 0.
        dirt.DirtIntensity = 1f;
        Frame(40);
        // Forty frames at 2 units a second take off 1.33, which is enough to cross 0 from 1. One
        // frame takes about 0.033, so the overshoot has to stay above -0.05.
        Assert.True(dirt.DirtIntensity <= 0f && dirt.DirtIntensity > -0.05f);
        Assert.Equal(0f, Paint(wet).GetFloat("_DirtIntensity"));

        // The level never passes the full layer through sliding.
        dirt.IncreaseDirtIntensity(10_000f);
        // Exact equality holds because the sum is cut at the maximum, not approached gradually.
        Assert.Equal(dirt.MaxDirtValue, dirt.DirtIntensity);
    }

    [Fact]
    public void TheGarageCarNeverWashesInTheRain()
    {
        Weather(5);
        Store.SetFloat(Key, 300f);
        var garage = SpawnMenu();
        garage.GetComponent<VehicleDirtManager>()!.SetIsMenu(true);
        // A second of rain would take off 2 units, so an unchanged 300 shows that no washing took
        // place.
        Frame(60);
        Assert.False(garage.GetComponent<VehicleDirtManager>()!.IsRaining);
        Assert.Equal(300f, garage.GetComponent<VehicleDirtManager>()!.DirtIntensity);
    }

    [Fact]
    public void TheRepairStationWashesTheCarAndStoresItClean()
    {
        Store.SetFloat(Key, 400f);
        var car = Spawn();
        Camera(car);

        // A rival's copy of the same model is repaired and washed there too, but the store is the player's.
        var rival = Spawn();
        rival.GetComponent<VehicleController>()!.Teleport(new System.Numerics.Vector3(40f, 0.6f, 0f), System.Numerics.Quaternion.Identity);
        Frame(8);
        Assert.Equal(400f, rival.GetComponent<VehicleDirtManager>()!.DirtIntensity);
        var station = new GameObject("RepairStation");
        // The trigger is placed around a car that is already standing there, so the station must
        // also serve a car that did not drive in.
        station.transform.position = rival.transform.position + new System.Numerics.Vector3(0f, 1f, 0f);
        PhysicsShapes.Trigger(station, System.Numerics.Vector3.Zero, new System.Numerics.Vector3(8f, 4f, 10f));
        station.AddComponent<CarRepairStation>();
        Frame(5);
        Assert.Equal(0f, rival.GetComponent<VehicleDirtManager>()!.DirtIntensity);
        Assert.Equal(400f, Store.GetFloat(Key, -1f));

        // The rival is moved 50 m off first, which leaves the player's car alone in the station
        // and its spot free.
        rival.GetComponent<VehicleController>()!.Teleport(new System.Numerics.Vector3(90f, 0.6f, 0f), System.Numerics.Quaternion.Identity);
        Frame(2);
        car.GetComponent<VehicleController>()!.Teleport(new System.Numerics.Vector3(40f, 0.6f, 3f), System.Numerics.Quaternion.Identity);
        Frame(5);
        Assert.Equal(0f, car.GetComponent<VehicleDirtManager>()!.DirtIntensity);
        Assert.Equal(0f, Paint(car).GetFloat("_DirtIntensity"));
        Assert.Equal(0f, Store.GetFloat(Key, -1f));
    }

    [Fact]
    public void ADirtyCarDrivenThroughTheMapsCarWashComesOutCleanAndIsStoredClean()
    {
        // An asphalt yard with the wash across the car's line, 13 m ahead.
        var bp = new MapBlueprint { ChunkSize = 400f };
        bp.Pads.Add(new PadArea(-30f, -30f, 30f, 90f, 0f, PadSurface.Asphalt));
        // Set 25 m to the side and 80 m ahead, clear of the car's line, so that a clean car can be
        // credited to the wash alone.
        bp.Data.RepairStation = new BoxPlacement(new System.Numerics.Vector3(25f, 0f, 80f), 0f, new System.Numerics.Vector3(4f, 3f, 4f));
        // The box is 14 m long around z = 20, so it covers z from 13 to 27.
        bp.Data.CarWash = new BoxPlacement(new System.Numerics.Vector3(0f, 0f, 20f), 0f, new System.Numerics.Vector3(6f, 4.2f, 14f));
        var map = MapBuilder.Build(bp);
        var wash = CarWashContent.AttachStation(map)!;
        Store.SetFloat(Key, 500f);

        // A rival's copy of the same model pulled up inside is washed too, but the player's stored dirt is left alone.
        var rival = Resources.LoadTemplate("Cars/" + Car)!.Instantiate(new System.Numerics.Vector3(15f, 0.6f, 20f), System.Numerics.Quaternion.Identity);
        // Both copies load the stored 500. The rival waits at x = 15, outside the 6 m wide wash,
        // so the wash can first be seen idle.
        var player = Resources.LoadTemplate("Cars/" + Car)!.Instantiate(new System.Numerics.Vector3(0f, 0.6f, 0f), System.Numerics.Quaternion.Identity);
        Camera(player);
        Frame(10);
        Assert.False(wash.IsWashing);
        rival.GetComponent<VehicleController>()!.Teleport(new System.Numerics.Vector3(0f, 0.6f, 20f), System.Numerics.Quaternion.Identity);
        Frame(5);
        Assert.True(wash.IsWashing);
        Assert.True(wash.Sprays.TrueForAll(p => p.isPlaying) && wash.Source!.isPlaying);
        Frame(30);
        Assert.True(rival.GetComponent<VehicleDirtManager>()!.DirtIntensity < 500f);
        Assert.Equal(500f, Store.GetFloat(Key, -1f));
        // A car that is destroyed inside never drives out, yet the wash has to notice that it is
        // gone and stop. It also clears the way for the player's car.
        EngineObject.DestroyImmediate(rival);
        Frame(2);
        Assert.False(wash.IsWashing);
        Assert.False(wash.Source!.isPlaying);

        var dirt = player.GetComponent<VehicleDirtManager>()!;
        Assert.Equal(500f, dirt.DirtIntensity);
        Assert.Equal(1f, Paint(player).GetFloat("_DirtIntensity"), 3);
        var controller = player.GetComponent<VehicleController>()!;
        controller.externalController = true;
        // At 9 m/s the 35 m take about 3.9 s, or 233 frames, just within the 240 the loop allows;
        // the light throttle adds some margin.
        player.GetComponent<Rigidbody>()!.velocity = new System.Numerics.Vector3(0f, 0f, 9f);
        controller.throttleInput = 0.25f;
        var sprayed = false;
        var storedOnEntry = false;
        for (var f = 0; f < 240 && player.transform.position.Z < 35f; f++)
        {
            Frame();
            // Sampled once, at the first frame in which the wash runs. The store must already say
            // 0 then, although the live level is still coming down, so a player who leaves halfway
            // keeps a clean car.
            if (wash.IsWashing && !sprayed)
            {
                sprayed = wash.Sprays.TrueForAll(p => p.isPlaying) && wash.Source.isPlaying;
                storedOnEntry = Store.GetFloat(Key, -1f) == 0f;
            }
        }

        // At z = 35 the car is 8 m past the far end, so the wash must have gone quiet again.
        Assert.True(player.transform.position.Z > 35f, $"the car did not get through the wash: it is at {player.transform.position}");
        Assert.True(sprayed, "no spray or sound while the car was inside");
        Assert.True(storedOnEntry, "the car was not stored clean as it drove in");
        Assert.False(wash.IsWashing);
        Assert.True(wash.Sprays.TrueForAll(p => !p.isPlaying) && !wash.Source.isPlaying);

        // The wash finishes off the dirt as the car drives away; leaving the map then stores it clean.
        controller.throttleInput = 0f;
        controller.brakeInput = 1f;
        Frame(300);
        Assert.Equal(0f, dirt.DirtIntensity);
        Assert.Equal(0f, Paint(player).GetFloat("_DirtIntensity"));
        // Stores the live level, which would bring dirt back if the wash had left any on the car.
        RaceButtonActions.SavePlayerCarDirt();
        Assert.Equal(0f, Store.GetFloat(Key, -1f));
    }

    [Theory]
    [InlineData(ButtonType.ExitButton, true)]
    [InlineData(ButtonType.RestartScene, true)]
    [InlineData(ButtonType.RespawnButton, false)]
    [InlineData(ButtonType.SetupCheckpointPosition, false)]
    public void TheLevelIsStoredWhenLeavingByExitOrRestartAndNotOtherwise(ButtonType kind, bool stored)
    {
        var managerGo = new GameObject("GameplayManager");
        var manager = managerGo.AddComponent<GameplayManager>();
        manager.Fade = new GameObject("Fade").AddComponent<Image>();
        var car = Spawn();
        Camera(car);
        Frame(10);
        // Set on the live component alone; the key does not exist yet, so its presence afterwards
        // proves that the button stored the level.
        car.GetComponent<VehicleDirtManager>()!.DirtIntensity = 123f;

        var button = new GameObject(kind.ToString()).AddComponent<DashboardButton>();
        RaceButtonActions.Run(kind, button);

        // Tests for the key itself, since a value read with a default could not tell an absent
        // level from a stored one.
        Assert.Equal(stored, Store.HasKey(Key));
        if (stored)
        {
            Assert.Equal(123f, Store.GetFloat(Key, 0f));
        }
    }

    [Fact]
    public void TwoWashesRunTogetherWithoutRestartingTheSoundAndACarChangeStopsThem()
    {
        Store.SetFloat(Key, 500f);
        var controller = new GameObject("Menu");
        var cars = controller.AddComponent<CarSelectionMenu>();
        // Switched off so that the menu runs no updates of its own; the test supplies the car and
        // raises the car change by hand.
        cars.enabled = false;
        cars.Car = SpawnMenu();
        cars.Car.GetComponent<VehicleDirtManager>()!.SetIsMenu(true);
        var wash = controller.AddComponent<CarWash>();
        wash.SelectionMenu = cars;
        wash.System = new GameObject("Spray").AddComponent<ParticleSystem>();
        wash.Source = new GameObject("WashSound").AddComponent<AudioSource>();
        wash.clips.Add(Resources.Load<AudioClip>(SoundPaths.WaterSpray[0]));
        Frame(4);
        var dirt = cars.Car.GetComponent<VehicleDirtManager>()!;
        Assert.Equal(500f, dirt.DirtIntensity);

        wash.WashCar();
        Frame();
        var clip = wash.Source.clip;
        wash.WashCar();
        // The result is stored as soon as the wash is asked for, while the car still looks dirty
        // and loses its dirt over the following frames.
        Assert.Equal(0f, Store.GetFloat(Key, -1f));
        // Taken after the second call, so that both routines run for the whole of the measured
        // half second.
        var before = dirt.DirtIntensity;
        Frame(30);

        // Two routines take 200 a second off; the sound kept playing from its start.
        Assert.Equal(before - (2 * 100f * 30f / 60f), dirt.DirtIntensity, 1);
        Assert.True(wash.Source.isPlaying);
        Assert.Same(clip, wash.Source.clip);
        Assert.True(wash.System.isPlaying);

        RaiseChangeCar(cars);
        // About 400 units are left at this point. Routines that kept running would take off
        // another 33 in ten frames, so an equal level proves that both stopped, while the stored 0
        // stays.
        var stopped = dirt.DirtIntensity;
        Frame(10);
        Assert.Equal(stopped, dirt.DirtIntensity);
        Assert.Equal(0f, Store.GetFloat(Key, -1f));
    }

    /// <summary>
    /// C# lets only the declaring class raise an event, so this reads the private delegate field
    /// that carries the event's name and calls it. Without subscribers the delegate is null and
    /// nothing happens; if the field cannot be found, the lookup fails the test with an exception.
    /// </summary>
    private static void RaiseChangeCar(CarSelectionMenu cars)
    {
        var field = typeof(CarSelectionMenu).GetField(nameof(CarSelectionMenu.OnChangeCar), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        ((Action?)field!.GetValue(cars))?.Invoke();
    }
}
