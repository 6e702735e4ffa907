using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>
/// The car's sounds: four engine layers cross-faded by revs (each pitched to revs over its base),
/// turbo whine and blow-off, exhaust pops on a lift at high revs, tyre squeal or gravel by ground,
/// wind and impacts. Each slot plays through an audio source on the car at the slot's position.
/// </summary>
public sealed class VehicleSounds : Behaviour
{
    private static readonly float[] LayerRpm = { 1000f, 2500f, 4500f, 7200f };

    public Vector3 engineSoundPosition = new(0f, 0.3f, 1.4f);
    public Vector3 turboSoundPosition = new(0f, 0.4f, 1.2f);
    public Vector3 exhaustSoundPosition = new(0f, 0.2f, -2.1f);

    /// <summary>Overall engine volume of this car.</summary>
    public float engineVolume = 0.8f;

    /// <summary>Volume of the blow-off, as the car's turbo sound settings give it.</summary>
    public float turboBlowVolume = 0.3f;

    public VehicleSoundSlot[] engineLayers = Array.Empty<VehicleSoundSlot>();
    public VehicleSoundSlot turbo = null!;
    public VehicleSoundSlot blowOff = null!;
    public VehicleSoundSlot skid = null!;
    public VehicleSoundSlot gravel = null!;
    public VehicleSoundSlot wind = null!;
    public VehicleSoundSlot crash = null!;

    /// <summary>Blow-off clips (a car's own turbo sounds replace the package's).</summary>
    public List<AudioClip> blowOffClips = new();

    private List<AudioClip> crashClips = new();
    private List<AudioClip> heavyCrashClips = new();
    private VehicleController? car;
    private VehicleExhaust? exhaust;
    private float popCooldown;

    /// <summary>Every slot.</summary>
    public VehicleSoundSlot[] Slots { get; private set; } = Array.Empty<VehicleSoundSlot>();

    protected override void Start()
    {
        car = GetComponent<VehicleController>();
        exhaust = GetComponentInChildren<VehicleExhaust>();
        string[] layerSlots = { "EngineIdle", "EngineLow", "EngineMid", "EngineHigh" };
        engineLayers = new VehicleSoundSlot[4];
        for (var i = 0; i < 4; i++)
        {
            engineLayers[i] = new VehicleSoundSlot("Engine Sound " + layerSlots[i] + " AudioSource", true, engineSoundPosition, 5f, 100f) { clip = VehicleSettings.Clip(layerSlots[i]) };
        }

        turbo = new VehicleSoundSlot("Turbo Sound AudioSource", true, turboSoundPosition, 0.5f, 2f) { clip = turbo?.clip ?? VehicleSettings.Clip("Turbo") };
        blowOff = new VehicleSoundSlot("Turbo Blow", false, turboSoundPosition, 1f, 13f) { volume = turboBlowVolume };
        skid = new VehicleSoundSlot("Skid Sound AudioSource", true, Vector3.Zero, 5f, 50f) { clip = VehicleSettings.Clip("Skid") };
        gravel = new VehicleSoundSlot("Gravel Sound AudioSource", true, Vector3.Zero, 5f, 50f) { clip = VehicleSettings.Clip("Gravel") };
        wind = new VehicleSoundSlot("Wind Sound AudioSource", true, Vector3.Zero, 1f, 10f) { clip = VehicleSettings.Clip("Wind") };
        crash = new VehicleSoundSlot("Crash Sound AudioSource", false, Vector3.Zero, 5f, 50f);

        // Impact clips load now: loading one at the first crash would stall that frame.
        crashClips = VehicleSettings.Clips("Crash");
        heavyCrashClips = VehicleSettings.Clips("HeavyCrash");
        if (blowOffClips.Count == 0)
        {
            blowOffClips.AddRange(VehicleSettings.Clips("BlowOff"));
        }

        if (car is not null)
        {
            foreach (var hook in GetComponents<IVehicleSoundSetup>())
            {
                hook.SetupSounds(car, this);
            }
        }

        blowOff = new VehicleSoundSlot(blowOff.name, false, turboSoundPosition, 1f, 13f) { volume = turboBlowVolume };
        var slots = new List<VehicleSoundSlot>(engineLayers) { turbo, blowOff, skid, gravel, wind, crash };
        Slots = slots.ToArray();
        foreach (var s in Slots)
        {
            if (car is null || car.tuning.useTurbo || (s != turbo && s != blowOff))
            {
                s.Attach(transform);
            }
        }

        if (turbo.source is not null)
        {
            var hp = turbo.source.gameObject.AddComponent<AudioHighPassFilter>();
            hp.cutoffFrequency = 10000f;
            hp.highpassResonanceQ = 10f;
        }

        if (car is not null)
        {
            car.OnImpact += OnImpact;
        }
    }

    /// <summary>
    /// Makes an extra sound source on the car (a horn, a gearbox whine): a child object at a position in
    /// the car's axes, fading linearly between the distances.
    /// </summary>
    public AudioSource CreateSource(string name, System.Numerics.Vector3 localPosition, float minDistance, float maxDistance, float volume, AudioClip? clip, bool loop, bool playNow)
    {
        var go = GameObject.CreateChild(transform, name, localPosition);
        var s = go.AddComponent<AudioSource>();
        s.group = AudioGroup.Engine;
        s.playOnAwake = false;
        s.spatialBlend = 1f;
        s.minDistance = minDistance;
        s.maxDistance = maxDistance;
        s.rolloffMode = AudioRolloffMode.Linear;
        s.volume = volume;
        s.clip = clip;
        s.loop = loop;
        if (playNow)
        {
            s.Play();
        }

        return s;
    }

    protected override void OnDestroy()
    {
        if (car is not null)
        {
            car.OnImpact -= OnImpact;
        }
    }

    private void OnImpact(float relativeSpeed)
    {
        if (relativeSpeed < 2f)
        {
            return;
        }

        var clips = relativeSpeed > 12f ? heavyCrashClips : crashClips;
        var clip = clips.Count > 0 ? clips[GameRandom.Range(0, clips.Count)] : null;
        // Sized to the hit: louder and deeper the harder it is, so a scrape and a wall sound different.
        var weight = Math.Clamp(relativeSpeed / 25f, 0f, 1f);
        crash.PlayOnce(clip, GameRandom.Range(0.95f, 1.05f) * MathUtil.Lerp(1.15f, 0.8f, weight), MathUtil.Lerp(0.15f, 1f, MathF.Sqrt(weight)));
    }

    protected override void Update()
    {
        var c = car;
        if (c is null || Slots.Length == 0)
        {
            return;
        }

        var rpm = c.engineRPM;
        var throttle = c.throttleInput;
        var running = c.engineRunning ? 1f : 0f;
        var load = MathUtil.Lerp(0.45f, 1f, throttle);
        for (var i = 0; i < engineLayers.Length; i++)
        {
            // Triangle cross-fade between neighbouring layers.
            var baseRpm = LayerRpm[i];
            var lower = i > 0 ? LayerRpm[i - 1] : 0f;
            var upper = i < LayerRpm.Length - 1 ? LayerRpm[i + 1] : float.MaxValue;
            float w;
            if (rpm <= baseRpm)
            {
                w = i == 0 ? 1f : MathUtil.InverseLerp(lower, baseRpm, rpm);
            }
            else
            {
                w = i == LayerRpm.Length - 1 ? 1f : 1f - MathUtil.InverseLerp(baseRpm, upper, rpm);
            }

            var layer = engineLayers[i];
            layer.volume = running * engineVolume * w * (i == 0 ? 1f : load);
            layer.pitch = Math.Clamp(rpm / baseRpm, 0.5f, 2.5f);
            layer.Apply();
        }

        var boost = c.useTurbo ? Math.Clamp(c.turboBoost / MathF.Max(1f, c.tuning.maxTurboBoost), 0f, 1f) : 0f;
        turbo.volume = boost * 0.6f;
        turbo.pitch = 1f + (boost * 0.8f);
        turbo.Apply();
        if (c.useTurbo && c.turboBlowOut)
        {
            var clip = blowOffClips.Count > 0 ? blowOffClips[GameRandom.Range(0, blowOffClips.Count)] : null;
            blowOff.PlayOnce(clip, GameRandom.Range(0.9f, 1.1f), turboBlowVolume);
        }

        // Pops when the driver lifts at high revs.
        popCooldown -= Time.deltaTime;
        if (c.engineRunning && throttle < 0.1f && rpm / c.maxEngineRPM > 0.65f && popCooldown <= 0f)
        {
            popCooldown = GameRandom.Range(0.08f, 0.3f);
            exhaust?.Pop();
        }

        // Tyres: squeal on grounds that take skid marks, gravel noise on the loose ones.
        var squeal = 0f;
        var loose = 0f;
        for (var i = 0; i < c.wheels.Count; i++)
        {
            var w = c.wheels[i];
            if (!w.isGrounded)
            {
                continue;
            }

            var g = VehicleGroundMaterials.Get(w.groundIndex);
            if (g.skidmarks)
            {
                if (w.isSkidding)
                {
                    squeal = MathF.Max(squeal, Math.Clamp(w.totalSlip, 0f, 1f) * g.volume);
                }
            }
            else
            {
                loose = MathF.Max(loose, Math.Clamp((c.speed / 80f) + w.totalSlip, 0f, 1f) * g.volume);
            }
        }

        var dt = Time.deltaTime;
        skid.volume = MathUtil.MoveTowards(skid.volume, squeal, dt * 4f);
        skid.pitch = 0.9f + (squeal * 0.2f);
        gravel.volume = MathUtil.MoveTowards(gravel.volume, loose * 0.7f, dt * 4f);
        gravel.pitch = 0.8f + (loose * 0.4f);
        wind.volume = Math.Clamp(c.speed / 300f, 0f, 1f) * 0.5f;
        skid.Apply();
        gravel.Apply();
        wind.Apply();
    }
}
