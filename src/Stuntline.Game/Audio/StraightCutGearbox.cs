using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>The whine of a straight-cut gearbox, rising with revolutions, speed and throttle.</summary>
public sealed class StraightCutGearbox : Behaviour, IVehicleSoundSetup
{
    public const string SourceName = "StraightCutGearbox Sound AudioSource";

    public bool useStraightCutGearboxSound = true;
    public AudioClip? straightCutGearboxClip;

    private AudioSource? source;
    private VehicleController? car;

    /// <summary>The whine source, once the car's sounds are set up.</summary>
    public AudioSource? Source => source;

    /// <summary>The whine's volume at a moment of the drive; its pitch is twice that.</summary>
    public static float Volume(float rpm, float maxRpm, float speed, float maxSpeed, float throttle)
    {
        var rpmFactor = Math.Clamp(rpm / MathF.Max(1e-3f, maxRpm * 0.9f), 0f, 1f);
        var speedFactor = Math.Clamp(speed / MathF.Max(1e-3f, maxSpeed * 0.8f), 0.5f, 1f);
        var throttleFactor = throttle > 0.9f ? 1f : 0.7f;
        return rpmFactor * speedFactor * throttleFactor;
    }

    public void SetupSounds(VehicleController vehicle, VehicleSounds sounds)
    {
        if (!useStraightCutGearboxSound)
        {
            return;
        }

        car = vehicle;
        source = sounds.CreateSource(SourceName, sounds.turboSoundPosition, 3f, 13f, 0f, straightCutGearboxClip, loop: true, playNow: true);
    }

    protected override void FixedUpdate()
    {
        var c = car;
        var s = source;
        if (c is null || s is null)
        {
            return;
        }

        var v = Volume(c.engineRPM, c.maxEngineRPM, c.speed, c.maxspeed, c.throttleInput);
        s.volume = v;
        s.pitch = 2f * v;
    }
}
