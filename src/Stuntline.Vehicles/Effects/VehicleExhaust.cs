using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>A clip list a car template may carry to give its exhaust its own pops.</summary>
public interface IExhaustFlameClips
{
    IReadOnlyList<AudioClip> exhaustFlameClips { get; }
}

/// <summary>
/// An exhaust outlet: the flame while the nitro burns (in its boost colour) and the pops on a lift,
/// each pop played with a sound drawn from the car's own pop clips or the package's defaults.
/// </summary>
public sealed class VehicleExhaust : Behaviour
{
    /// <summary>Colour of the flame while the nitro burns.</summary>
    public Color boostFlameColor = new(1f, 0.35f, 0f, 1f);

    /// <summary>Colour of an ordinary pop.</summary>
    public Color flameColor = new(1f, 0.6f, 0.2f, 1f);

    /// <summary>The flame shows now, and in which colour.</summary>
    public bool flameOn;
    public Color currentFlameColor;

    /// <summary>The flame's sound; silent when its play count has not risen since the last pop ended.</summary>
    public VehicleSoundSlot flameSound = new("Exhaust Flame", false, System.Numerics.Vector3.Zero, 5f, 50f);

    /// <summary>How long the flame sound of a pop lasts, seconds.</summary>
    public float popLength = 0.15f;

    /// <summary>The flame's particles (optional).</summary>
    public ParticleSystem? flame;

    /// <summary>A glowing plume on the tip that rides with the car (optional); particles alone fall behind at speed.</summary>
    public MeshRenderer? flameGlow;

    /// <summary>The plume's scale at full length; it flickers shorter from frame to frame.</summary>
    public System.Numerics.Vector3 flameGlowScale = new(0.22f, 0.22f, 0.85f);

    private IReadOnlyList<AudioClip> clips = Array.Empty<AudioClip>();
    private VehicleController? car;
    private float flameTimer;
    private float soundTimer;

    protected override void Start()
    {
        car = GetComponentInParent<VehicleController>();
        flame ??= GetComponent<ParticleSystem>();
        var own = transform.root.gameObject.GetComponent<IExhaustFlameClips>();
        clips = own is not null ? own.exhaustFlameClips : VehicleSettings.Clips("ExhaustPop");
        flameSound.Attach(transform);
    }

    /// <summary>Pops a flame; plays a pop sound if the flame sound is silent.</summary>
    public void Pop()
    {
        flameTimer = 0.06f;
        if (soundTimer > 0f)
        {
            return;
        }

        soundTimer = popLength;
        var clip = clips.Count > 0 ? clips[GameRandom.Range(0, clips.Count)] : null;
        flameSound.PlayOnce(clip, GameRandom.Range(0.9f, 1.3f), 1f);
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        flameTimer -= dt;
        soundTimer -= dt;
        var boosting = car is not null && car.usingNOS;
        flameOn = boosting || flameTimer > 0f;
        currentFlameColor = boosting ? boostFlameColor : flameColor;
        var ps = flame;
        if (ps is not null)
        {
            if (flameOn && !ps.isPlaying)
            {
                ps.Play();
            }

            ps.emissionEnabled = flameOn;
            ps.startColor = currentFlameColor;
        }

        var glow = flameGlow;
        if (glow is not null)
        {
            if (glow.gameObject.activeSelf != flameOn)
            {
                glow.gameObject.SetActive(flameOn);
            }

            if (flameOn)
            {
                var flicker = GameRandom.Range(0.7f, 1.1f);
                glow.transform.localScale = flameGlowScale with { Z = flameGlowScale.Z * flicker };

                // The plume's middle sits half its length behind the tip.
                glow.transform.localPosition = new System.Numerics.Vector3(0f, 0f, flameGlowScale.Z * flicker * 0.5f);
                var m = glow.sharedMaterial;
                if (m is not null)
                {
                    m.color = currentFlameColor with { a = 0.75f };
                    m.SetColor("_EmissionColor", currentFlameColor * 2.5f);
                }
            }
        }
    }
}
