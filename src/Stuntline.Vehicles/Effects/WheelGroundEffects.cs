using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>
/// A wheel's particle effects, one per ground type (smoke on the road, dust on dirt, grass bits): the
/// effect of the ground under a sliding wheel is on, every other one off.
/// </summary>
public sealed class WheelGroundEffects : Behaviour
{
    public VehicleWheel? wheel;

    /// <summary>Effect objects by ground index (missing entries show nothing).</summary>
    public List<GameObject?> effects = new();

    /// <summary>Index of the effect that is on, or -1.</summary>
    public int activeEffect = -1;

    protected override void Awake() => wheel ??= GetComponent<VehicleWheel>() ?? GetComponentInParent<VehicleWheel>();

    protected override void Update()
    {
        var w = wheel;
        var on = w is not null && w.isGrounded && w.isSkidding ? w.groundIndex : -1;
        activeEffect = on;
        for (var i = 0; i < effects.Count; i++)
        {
            var fx = effects[i];
            if (fx is null)
            {
                continue;
            }

            var want = i == on;
            var ps = fx.GetComponent<ParticleSystem>();
            if (ps is not null)
            {
                // Particle effects stop emitting and let their last puffs fade.
                if (want && !ps.isPlaying)
                {
                    ps.Play();
                }

                ps.emissionEnabled = want;
            }
            else if (fx.activeSelf != want)
            {
                fx.SetActive(want);
            }
        }
    }
}
