using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>
/// The car's sounds as values: engine (idle and load layers that follow the revs), turbo whine and
/// blow-off, exhaust pops on a lift at high revs, tyre squeal by ground, wind, and impacts. The audio
/// layer plays each slot through a source at the slot's position.
/// </summary>
public sealed class VehicleSounds : Behaviour
{
    public Vector3 engineSoundPosition = new(0f, 0.3f, 1.4f);
    public Vector3 turboSoundPosition = new(0f, 0.4f, 1.2f);
    public Vector3 exhaustSoundPosition = new(0f, 0.2f, -2.1f);

    public VehicleSoundSlot engineIdle = null!;
    public VehicleSoundSlot engineLoad = null!;
    public VehicleSoundSlot turbo = null!;
    public VehicleSoundSlot blowOff = null!;
    public VehicleSoundSlot exhaustPop = null!;
    public VehicleSoundSlot skid = null!;
    public VehicleSoundSlot wind = null!;
    public VehicleSoundSlot crash = null!;

    private VehicleController? car;
    private float popCooldown;

    /// <summary>Every slot, for the audio layer to create sources for.</summary>
    public VehicleSoundSlot[] Slots { get; private set; } = Array.Empty<VehicleSoundSlot>();

    protected override void Awake()
    {
        car = GetComponent<VehicleController>();
        engineIdle = new VehicleSoundSlot("Engine Sound Idle AudioSource", true, engineSoundPosition, 5f, 50f) { clip = First("EngineIdle") };
        engineLoad = new VehicleSoundSlot("Engine Sound On AudioSource", true, engineSoundPosition, 5f, 100f) { clip = First("EngineOn") };
        turbo = new VehicleSoundSlot("Turbo Sound AudioSource", true, turboSoundPosition, 0.5f, 2f) { clip = First("Turbo") };
        blowOff = new VehicleSoundSlot("Turbo Blow", false, turboSoundPosition, 1f, 13f) { volume = 0.3f };
        exhaustPop = new VehicleSoundSlot("Exhaust Flame AudioSource", false, exhaustSoundPosition, 5f, 50f);
        skid = new VehicleSoundSlot("Skid Sound AudioSource", true, Vector3.Zero, 5f, 50f) { clip = First("Skid") };
        wind = new VehicleSoundSlot("Wind Sound AudioSource", true, Vector3.Zero, 1f, 10f) { clip = First("Wind") };
        crash = new VehicleSoundSlot("Crash Sound AudioSource", false, Vector3.Zero, 5f, 50f);
        Slots = new[] { engineIdle, engineLoad, turbo, blowOff, exhaustPop, skid, wind, crash };
        if (car is not null)
        {
            car.OnImpact += OnImpact;
        }
    }

    protected override void OnDestroy()
    {
        if (car is not null)
        {
            car.OnImpact -= OnImpact;
        }
    }

    private static object? First(string slot)
    {
        var list = VehicleSettings.Clips(slot);
        return list.Count > 0 ? list[0] : null;
    }

    private void OnImpact(float relativeSpeed)
    {
        if (relativeSpeed < 2f)
        {
            return;
        }

        var clips = VehicleSettings.Clips("Crash");
        var clip = clips.Count > 0 ? clips[GameRandom.Range(0, clips.Count)] : null;
        crash.PlayOnce(clip, GameRandom.Range(0.9f, 1.1f), Math.Clamp(relativeSpeed / 20f, 0.1f, 1f));
    }

    protected override void Update()
    {
        var c = car;
        if (c is null)
        {
            return;
        }

        var rpm01 = Math.Clamp(c.engineRPM / c.maxEngineRPM, 0f, 1f);
        var throttle = c.throttleInput;
        var running = c.engineRunning ? 1f : 0f;

        engineIdle.pitch = 0.8f + (rpm01 * 0.9f);
        engineIdle.volume = running * MathUtil.Lerp(0.6f, 0.15f, throttle) * (1f - (rpm01 * 0.5f));
        engineLoad.pitch = 0.6f + (rpm01 * 1.3f);
        engineLoad.volume = running * MathUtil.Lerp(0.15f, 0.9f, throttle) * (0.4f + (rpm01 * 0.6f));

        turbo.volume = c.useTurbo ? Math.Clamp(c.turboBoost / 30f, 0f, 1f) * 0.6f : 0f;
        turbo.pitch = 1f + (Math.Clamp(c.turboBoost / 30f, 0f, 1f) * 0.8f);
        if (c.useTurbo && c.turboBlowOut)
        {
            var blows = VehicleSettings.Clips("BlowOff");
            blowOff.PlayOnce(blows.Count > 0 ? blows[GameRandom.Range(0, blows.Count)] : null, GameRandom.Range(0.9f, 1.1f), blowOff.volume);
        }

        // Pops when the driver lifts at high revs.
        popCooldown -= Time.deltaTime;
        if (c.engineRunning && throttle < 0.1f && rpm01 > 0.65f && popCooldown <= 0f)
        {
            popCooldown = GameRandom.Range(0.08f, 0.3f);
            var exhaust = GetComponentInChildren<VehicleExhaust>();
            exhaust?.Pop();
        }

        // Tyre squeal: the loudest sliding wheel, scaled by its ground.
        var slide = 0f;
        for (var i = 0; i < c.wheels.Count; i++)
        {
            var w = c.wheels[i];
            if (w.isGrounded && w.isSkidding)
            {
                var g = VehicleGroundMaterials.Get(w.groundIndex);
                slide = MathF.Max(slide, Math.Clamp(w.totalSlip, 0f, 1f) * g.volume);
            }
        }

        skid.volume = MathUtil.MoveTowards(skid.volume, slide, Time.deltaTime * 4f);
        skid.pitch = 0.9f + (slide * 0.2f);
        wind.volume = Math.Clamp(c.speed / 300f, 0f, 1f) * 0.5f;
        wind.pitch = 1f;
    }
}
