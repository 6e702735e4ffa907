/*
 * Builds two cars with VehicleSounds and checks that engine layers follow the revs and that a
 * component on the car can alter sound settings. Clips are registered first, then cars and extra
 * components are added, and only then does the host run, so setup finds everything in place.
 */
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Vehicles.Tests;

public class SoundTests
{
    [Fact]
    public void EngineLayersFollowTheRevsAndCarComponentsCanChangeTheTurboSounds()
    {
        using var f = new VehicleFixture();
        foreach (var path in new[] { "Sounds/Engine/Idle", "Sounds/Engine/Low", "Sounds/Engine/Mid", "Sounds/Engine/High", "Sounds/Engine/Turbo" })
        {
            Resources.Register(path, AudioClip.Create(path, 4800, 1, 48000));
        }

        var car = f.Car(TestTrackBuilder.StraightStart);
        var sounds = car.GetComponent<VehicleSounds>()!;
        var plain = f.Car(TestTrackBuilder.StraightStart + new System.Numerics.Vector3(20f, 0f, 0f));
        // Despite its name, plain is the car with the override: its blow-off volume becomes 0.5,
        // while the other car keeps 0.3.
        plain.gameObject.AddComponent<LouderBlowOff>();
        f.Host.Run(5);
        var idle = sounds.engineLayers[0];
        Assert.NotNull(idle.source);
        Assert.True(idle.source!.isPlaying);
        // Idle pitch is revs divided by 1000, so 900 rpm would give 0.9.
        Assert.Equal(car.engineRPM / 1000f, idle.pitch, 3);
        Assert.Equal(0.3f, sounds.blowOff.source!.volume, 3);
        Assert.Equal(0.5f, plain.GetComponent<VehicleSounds>()!.blowOff.source!.volume, 3);

        for (var i = 0; i < 150; i++)
        {
            car.throttleInput = 1f;
            f.Host.Run(1);
        }

        var high = sounds.engineLayers[3];
        Assert.True(car.engineRPM > 4500f);
        // Either of the top two layers may carry the sound, depending on where the revs stand.
        Assert.True(high.volume > 0f || sounds.engineLayers[2].volume > 0f);
        Assert.True(sounds.turbo.volume > 0f);
        car.KillEngine();
        f.Host.Run(2);
        Assert.False(idle.source.isPlaying);
    }

    private sealed class LouderBlowOff : Component, IVehicleSoundSetup
    {
        public void SetupSounds(VehicleController car, VehicleSounds sounds) => sounds.turboBlowVolume = 0.5f;
    }
}
