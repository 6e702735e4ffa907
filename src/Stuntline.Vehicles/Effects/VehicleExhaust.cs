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
    }
}
