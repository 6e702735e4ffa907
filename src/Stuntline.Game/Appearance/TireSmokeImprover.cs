using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>Grows a tyre smoke effect with the car's speed and drift while it emits.</summary>
public sealed class TireSmokeImprover : Behaviour
{
    /// <summary>Size factor by (drift factor × speed).</summary>
    public AnimationCurve FactorBySpeed = AnimationCurve.Linear(0f, 0.6f, 150f, 2.2f);

    private ParticleSystem? system;
    private VehicleController? car;
    private MinMaxCurve initialSize;

    /// <summary>The drift factor of a drift angle: 0.5 below 0.5, else the angle limited to 1.</summary>
    public static float DriftFactor(float driftAngle)
    {
        var drift = MathF.Abs(driftAngle);
        return drift < 0.5f ? 0.5f : MathF.Min(drift, 1f);
    }

    protected override void Start()
    {
        system = GetComponent<ParticleSystem>();
        car = GetComponentInParent<VehicleController>();
        if (system is not null)
        {
            initialSize = system.startSize;
        }
    }

    protected override void Update()
    {
        var ps = system;
        var c = car;
        if (ps is null || c is null || !ps.emissionEnabled || !ps.isPlaying)
        {
            return;
        }

        var g = FactorBySpeed.Evaluate(DriftFactor(c.driftAngle) * c.speed);
        ps.startSize = new MinMaxCurve(g * initialSize.constantMin, g * initialSize.constantMax);
    }
}
