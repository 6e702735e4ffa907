namespace Stuntline.Engine;

/// <summary>
/// Grip of a tyre against slip: it rises from zero to the extremum, falls smoothly to the asymptote and stays
/// there. Stiffness scales the whole curve (ground materials change it).
/// </summary>
public struct WheelFrictionCurve
{
    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        this.extremumSlip = extremumSlip;
        this.extremumValue = extremumValue;
        this.asymptoteSlip = asymptoteSlip;
        this.asymptoteValue = asymptoteValue;
        this.stiffness = stiffness;
    }

    public float extremumSlip { get; set; }

    public float extremumValue { get; set; }

    public float asymptoteSlip { get; set; }

    public float asymptoteValue { get; set; }

    public float stiffness { get; set; }

    /// <summary>The grip coefficient at a slip (sign ignored), before stiffness is applied.</summary>
    public readonly float Evaluate(float slip)
    {
        var s = MathF.Abs(slip);
        var ex = MathF.Max(extremumSlip, 1e-4f);
        if (s <= ex)
        {
            // Rises with a slope of twice the mean and flattens at the peak.
            var t = s / ex;
            return extremumValue * t * (2f - t);
        }

        var asym = MathF.Max(asymptoteSlip, ex + 1e-4f);
        if (s >= asym)
        {
            return asymptoteValue;
        }

        var u = (s - ex) / (asym - ex);
        var smooth = u * u * (3f - (2f * u));
        return extremumValue + ((asymptoteValue - extremumValue) * smooth);
    }

    /// <summary>Slope of the curve at zero slip, before stiffness.</summary>
    internal readonly float InitialSlope => 2f * extremumValue / MathF.Max(extremumSlip, 1e-4f);
}
