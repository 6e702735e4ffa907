/*
 * Checks the car controller's switches and the shared settings behind them. Most tests build a
 * VehicleFixture, place cars, set inputs or state directly, and run its Host a few steps before
 * checking; the nitro test uses TrackScenarios, and the on-screen control test reads a
 * MobileInputSource with no car. VehicleSettings, VehicleInput and VehicleGroundMaterials are
 * reached through their types, so what a test sets there is shared by the cars in it. The two
 * small components at the end record the calls the controller makes on them.
 */
using System.Numerics;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Vehicles.Tests;

/// <summary>The controller's state and switches: presets, ground, nitro, horn, fuel, input hub.</summary>
public class ControllerTests
{
    [Fact]
    public void PresetsSetTheAidsAndTheSharedSelectionReachesEveryCar()
    {
        using var f = new VehicleFixture();
        var car = f.Car(TestTrackBuilder.StraightStart);
        f.Host.Run(2);
        Assert.True(car.ESP && car.TCS);
        // The preset is chosen on the shared settings, not on the car, and no step is run before
        // the checks, so the existing car must show it at once.
        VehicleSettings.SetBehavior(HandlingPresets.Drift);
        Assert.False(car.ESP);
        Assert.False(car.TCS);
        Assert.Equal(HandlingPresets.Drift, car.behaviorIndex);
        Assert.Equal(HandlingPresets.Get(HandlingPresets.Drift).steerHelperLinearVelStrength, car.steerHelperLinearVelStrength);
    }

    [Fact]
    public void GroundTypeComesFromTheMarkerThenThePhysicsMaterialThenTheDefault()
    {
        using var f = new VehicleFixture(ground: false);
        var marked = new GameObject("marked").AddComponent<BoxCollider>();
        marked.gameObject.AddComponent<GroundSurface>().groundIndex = 2;
        var pm = new PhysicMaterial("Mud");
        // Ties the material to entry 1, which is how a collider without a marker resolves to index
        // 1 below.
        VehicleGroundMaterials.frictions[1].physicMaterial = pm;
        var muddy = new GameObject("muddy").AddComponent<BoxCollider>();
        muddy.sharedMaterial = pm;
        var plain = new GameObject("plain").AddComponent<BoxCollider>();
        Assert.Equal(2, VehicleGroundMaterials.IndexOf(marked));
        Assert.Equal(1, VehicleGroundMaterials.IndexOf(muddy));
        Assert.Equal(VehicleGroundMaterials.defaultIndex, VehicleGroundMaterials.IndexOf(plain));
        // An index with no entry of its own falls back to entry 0 instead of failing.
        Assert.Same(VehicleGroundMaterials.frictions[0], VehicleGroundMaterials.Get(99));
    }

    [Fact]
    public void RoadFlagAndDirtFollowTheGroundUnderTheWheels()
    {
        using var f = new VehicleFixture();
        var car = f.Car(new Vector3(150f, 0.6f, -100f));
        var dirt = car.gameObject.AddComponent<DirtCounter>();
        f.Host.Run(30);
        Assert.False(car.isOnRoad);
        // Full throttle with full steering makes the wheels slide, which is what raises both the
        // dirt and the ground effects checked below.
        for (var i = 0; i < 100; i++)
        {
            car.throttleInput = 1f;
            car.steerInput = 1f;
            f.Host.Run(1);
        }

        Assert.True(dirt.added > 0f, "sliding on dirt soils the car");
        var effects = car.wheels[2].GetComponent<WheelGroundEffects>()!;
        Assert.Equal(VehicleGroundMaterials.Dirt, effects.activeEffect);
        // The effects are indexed by ground type; the one for the ground under the wheel emits
        // while the road's stays off.
        Assert.True(effects.effects[VehicleGroundMaterials.Dirt]!.GetComponent<ParticleSystem>()!.emissionEnabled);
        Assert.False(effects.effects[VehicleGroundMaterials.Road]!.GetComponent<ParticleSystem>()!.emissionEnabled);
        // Dirt was already shown to be above zero, so this requires at least one
        // UpdateDirtIntensity call to have followed the increases.
        Assert.Equal(dirt.added > 0f, dirt.updates > 0);

        var onRoad = f.Car(TestTrackBuilder.StraightStart);
        f.Host.Run(30);
        Assert.True(onRoad.isOnRoad);
        Assert.True(onRoad.isGrounded);
    }

    [Fact]
    public void RepairStationRepairsTheCarThatEntersAndAgainWhenAnotherArrives()
    {
        using var f = new VehicleFixture();
        var station = new GameObject("Repair Station");
        station.transform.position = new Vector3(-60f, 1f, -500f);
        var box = station.AddComponent<BoxCollider>();
        box.size = new Vector3(12f, 4f, 12f);
        box.isTrigger = true;
        station.AddComponent<RepairStation>();
        // The car starts at the station's centre, inside a trigger reaching 6 m each way in X and
        // Z. Ten steps there must give one repair, not one per step.
        var first = f.Car(new Vector3(-60f, 0.6f, -500f));
        var repairsOfFirst = 0;
        first.OnRepaired += () => repairsOfFirst++;
        first.bodyDamage = 0.5f;
        f.Host.Run(10);
        Assert.Equal(1, repairsOfFirst);
        Assert.Equal(0f, first.bodyDamage);

        // This car stands 3 m off centre on both axes, still inside the trigger. Its arrival
        // repairs the first car again, taking the count from 1 to 2.
        f.Car(new Vector3(-57f, 0.6f, -503f));
        f.Host.Run(10);
        Assert.Equal(2, repairsOfFirst);
    }

    [Fact]
    public void NitroBurnsWhileBoostingAndGivesAKick()
    {
        // Both runs start afresh from the same place and differ only in the boost value, so the
        // speed gap is due to the nitro.
        var (withNos, without) = (Accelerate(1f), Accelerate(0f));
        Assert.True(withNos.Speed > without.Speed + 8f, $"nitro {withNos.Speed} vs {without.Speed}");
        Assert.True(withNos.NoS < 100f);
        Assert.Equal(100f, without.NoS);

        static (float Speed, float NoS) Accelerate(float boost)
        {
            using var s = new TrackScenarios(TestTrackBuilder.StraightStart);
            for (var i = 0; i < 200; i++)
            {
                // Boost begins at step 51, leaving 149 of the 200 steps with nitro after an
                // identical start.
                s.Step(1f, 0f, s.HoldLine(0f), 0f, i > 50 ? boost : 0f);
            }

            return (s.SpeedKmh, s.Car.NoS);
        }
    }

    [Fact]
    public void HighBeamControlSoundsTheHornOnceWithAFlashAndNothingWithoutAHorn()
    {
        using var f = new VehicleFixture();
        var bare = f.Car(TestTrackBuilder.StraightStart);
        f.Host.Run(2);
        // This car has no horn component, so the call must not flash the lights either.
        bare.SoundHorn();
        f.Host.Run(2);
        Assert.False(bare.highBeamHeadLightsOn);

        var car = f.Car(TestTrackBuilder.StraightStart + new Vector3(10f, 0f, 0f));
        var horn = car.gameObject.AddComponent<TestHorn>();
        f.Host.Run(2);
        car.SoundHorn();
        f.Host.Run(2);
        Assert.True(car.highBeamHeadLightsOn);
        Assert.Equal(1, horn.plays);
        car.SoundHorn();
        // Half a second into a one-second clip, a second press must neither play the horn again
        // nor cut the flash short.
        f.Host.RunSeconds(horn.clipLength * 0.5f);
        Assert.Equal(1, horn.plays);
        Assert.True(car.highBeamHeadLightsOn);
        // About 1.5 s have now passed since the first press, beyond the clip's end. The test horn
        // never falls silent by itself, so the controller must have called StopHorn.
        f.Host.RunSeconds(horn.clipLength);
        Assert.False(car.highBeamHeadLightsOn);
        Assert.False(horn.isSounding);
    }

    [Fact]
    public void AnEmptyTankStopsTheEngineAndItWillNotRestart()
    {
        using var f = new VehicleFixture();
        var car = f.Car(TestTrackBuilder.StraightStart);
        f.Host.Run(2);
        // So little fuel is left that ten steps at full throttle use it up.
        car.fuelTank = 0.0001f;
        car.throttleInput = 1f;
        f.Host.Run(10);
        Assert.False(car.engineRunning);
        car.StartEngine();
        Assert.False(car.engineRunning);
    }

    [Fact]
    public void PlayerInputsReachTheCarOnlyWhileItCanBeControlled()
    {
        using var f = new VehicleFixture();
        var script = new ScriptedInputs();
        VehicleInput.overrideSource = script;
        // With external set to false the car takes its inputs from VehicleInput, here the script,
        // instead of from values the test writes to it.
        var car = f.Car(TestTrackBuilder.StraightStart, external: false);
        script.Next.throttleInput = 1f;
        script.Next.steerInput = -0.5f;
        f.Host.Run(3);
        Assert.Equal(1f, car.throttleInput);
        Assert.Equal(-0.5f, car.steerInput);
        script.Next.lowBeamHeadlights = true;
        f.Host.Run(1);
        Assert.True(car.lowBeamHeadLightsOn);

        // The script still asks for full throttle, so the zero shows that the car drops its input
        // on losing control.
        car.canControl = false;
        f.Host.Run(2);
        Assert.Equal(0f, car.throttleInput);

        // Once a player vehicle is registered, other controllable cars (opponents, remote players) keep their own inputs.
        var other = f.Car(TestTrackBuilder.StraightStart + new Vector3(10f, 0f, 0f), external: false);
        // The car still had its control switched off above, so the throttle returning to 1 depends
        // on this registration as well.
        VehicleSceneManager.RegisterPlayerVehicle(car);
        f.Host.Run(3);
        Assert.Equal(1f, car.throttleInput);
        Assert.Equal(0f, other.throttleInput);
    }

    /// <summary>
    /// Touch steers fully from the right button, gyro turns a tilt of 0.5 into 0.75 (1.5 times),
    /// and the joystick passes X through as steering while Y at -0.6 becomes 0.6 of brake. The
    /// joystick values are set in all three rows, so the first two also show that they are ignored
    /// there.
    /// </summary>
    [Theory]
    [InlineData(MobileController.TouchScreen, 0f, 1f, 1f, 0f)]
    [InlineData(MobileController.Gyro, 0.5f, 0f, 0.75f, 0f)]
    [InlineData(MobileController.Joystick, 0f, 0f, -0.3f, 0.6f)]
    public void OnScreenSchemesMapToPedalsAndSteering(MobileController scheme, float tilt, float rightButton, float expectSteer, float expectBrake)
    {
        VehicleSettings.Reset();
        VehicleSettings.SetMobileController((int)scheme);
        var m = new MobileInputSource { tilt = tilt, rightButton = rightButton, joystickX = -0.3f, joystickY = -0.6f, brakePedal = 0f };
        var i = new VehicleInputs();
        m.Read(i);
        Assert.Equal(expectSteer, i.steerInput, 3);
        Assert.Equal(expectBrake, i.brakeInput, 3);
        // A number that names no scheme must leave the current choice in place.
        VehicleSettings.SetMobileController(7);
        Assert.Equal(scheme, VehicleSettings.mobileController);
        VehicleSettings.Reset();
    }

    private sealed class DirtCounter : Component, IVehicleDirtReceiver
    {
        public float added;
        public int updates;

        public void IncreaseDirtIntensity(float amount) => added += amount;

        public void UpdateDirtIntensity() => updates++;
    }

    /// <summary>
    /// Sounds until StopHorn is called, whatever the clip length says, so the test can tell whether
    /// the controller ended it.
    /// </summary>
    private sealed class TestHorn : Component, IVehicleHorn
    {
        public int plays;

        public bool isSounding { get; private set; }

        public float clipLength => 1f;

        public void PlayHorn()
        {
            plays++;
            isSounding = true;
        }

        public void StopHorn() => isSounding = false;
    }
}
