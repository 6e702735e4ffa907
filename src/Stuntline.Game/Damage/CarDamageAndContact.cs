using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// A car's life budget: every impact wears it down by the impact speed and the paint shows
/// scratches in step with the life lost. Below 5 the engine smokes and the car drops to a tenth of its
/// top speed until a repair station puts it right. The garage display car takes no damage.
/// </summary>
public sealed class CarDamageAndContact : Behaviour
{
    public const string DamageIntensity = "_DamageIntensity";
    public const string DamageTexture = "_DamageTex";

    /// <summary>Shown to the player when the car is wrecked.</summary>
    public const string WreckedMessage = "ENGINE DAMAGED - DRIVE TO THE REPAIR STATION";

    /// <summary>Life below this wrecks the car.</summary>
    public const float WreckedBelow = 5f;

    /// <summary>
    /// Speed into the ground, m/s, that the suspension soaks up on a landing (about a seven-metre drop);
    /// only a harder landing reaches the body.
    /// </summary>
    public const float SuspensionTakes = 12f;

    public VehicleController? Controller;
    public float MaxCarLife = 500f;
    public float CarLife;
    public bool Destroyed;
    public AudioSource? EngineSmokeSource;
    public ParticleSystem? EngineSmokeSystem;

    /// <summary>The car's list of body renderers.</summary>
    public CarRig? materialManager;

    private Texture2D? scratches;
    private float originalMaxSpeed;
    private bool isMenu;

    protected override void Start()
    {
        CarLife = MaxCarLife;
        Controller ??= GetComponent<VehicleController>();
        if (Controller is not null)
        {
            // The controller takes its top speed from its tuning when it sets up; make sure it has.
            Controller.SetUp();
            originalMaxSpeed = Controller.maxspeed;
        }

        isMenu = GetComponent<IsMenu>() is not null;
        SetupMaterials();
    }

    /// <summary>Authoring: takes the car's renderer list from this object.</summary>
    public void Setup() => materialManager = GetComponent<CarRig>();

    /// <summary>Gives every damage-capable material the scratch texture and no damage yet.</summary>
    public void SetupMaterials() => SetOnMaterials(0f);

    /// <summary>Shows the life lost as scratches, 0 (none) to 1 (all life gone).</summary>
    public void UpdateDamageIntensity() => SetOnMaterials(Math.Clamp(1f - (CarLife / MaxCarLife), 0f, 1f));

    // The materials are looked up each time: the livery gives the car its own copies after it starts.
    private void SetOnMaterials(float intensity)
    {
        if (materialManager is null)
        {
            return;
        }

        scratches ??= Resources.Load<Texture2D>(ProceduralTextures.ScratchAlbedo);
        foreach (var renderer in materialManager.MeshRenders)
        {
            if (renderer is null)
            {
                continue;
            }

            foreach (var m in renderer.sharedMaterials)
            {
                if (m is not null && m.HasFloat(DamageIntensity))
                {
                    m.SetTexture(DamageTexture, scratches);
                    m.SetFloat(DamageIntensity, intensity);
                }
            }
        }
    }

    /// <summary>Restores the top speed and the nitrous and stops the smoke; life and scratches stay as they are.</summary>
    public void RepairFromMaxSpeedAndEffect()
    {
        Destroyed = false;
        if (Controller is not null)
        {
            Controller.NoS = 100f;
            Controller.maxspeed = originalMaxSpeed;
        }

        EngineSmokeSource?.Stop();
        EngineSmokeSystem?.Stop();
    }

    /// <summary>The repair station's part: full life, no scratches, full speed.</summary>
    public void ClearDamage()
    {
        CarLife = MaxCarLife;
        UpdateDamageIntensity();
        RepairFromMaxSpeedAndEffect();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var speed = ImpactSpeed(collision);
        if (speed > 0f)
        {
            TakeImpact(speed);
        }
    }

    /// <summary>
    /// What a contact costs the body: nothing against the pieces of a broken prop; the whole closing speed
    /// against anything else standing or moving on the map; against the ground (roads, terrain, ramps) only the speed into it, and only when it is more
    /// than the suspension takes, so jumps that land on the wheels leave the car whole.
    /// </summary>
    public static float ImpactSpeed(Collision collision)
    {
        var v = collision.relativeVelocity;
        if (collision.gameObject?.layer == BrokenProps.DebrisLayer)
        {
            return 0f;
        }

        if (collision.collider?.GetComponent<GroundSurface>() is null)
        {
            return v.Length();
        }

        var normal = collision.contactCount > 0 ? collision.GetContact(0).normal : System.Numerics.Vector3.UnitY;
        var into = MathF.Abs(System.Numerics.Vector3.Dot(v, normal));
        return into > SuspensionTakes ? into : 0f;
    }

    /// <summary>One impact at <paramref name="speed"/> m/s (the contact's relative speed).</summary>
    public void TakeImpact(float speed)
    {
        if (isMenu)
        {
            return;
        }

        CarLife -= speed;
        if (CarLife < WreckedBelow)
        {
            EngineSmokeSource?.Play();
            EngineSmokeSystem?.Play();
            if (!Destroyed)
            {
                Destroyed = true;
                if (Controller is not null)
                {
                    Controller.maxspeed /= 10f;
                    if (Controller == VehicleSceneManager.activePlayerVehicleOrNull)
                    {
                        InfoLabel.Display(WreckedMessage, 5f);
                    }
                }
            }
        }

        UpdateDamageIntensity();
    }
}
