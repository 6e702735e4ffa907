namespace Stuntline.Engine;

/// <summary>A value drawn between a minimum and a maximum (equal for a constant).</summary>
public readonly record struct MinMaxCurve(float constantMin, float constantMax)
{
    public MinMaxCurve(float constant)
        : this(constant, constant)
    {
    }

    /// <summary>The constant (the maximum of a range).</summary>
    public float constant => constantMax;

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The value at t in 0..1 between minimum and maximum.</summary>
    public float Evaluate(float t) => constantMin + ((constantMax - constantMin) * Math.Clamp(t, 0f, 1f));

    /// <summary>A value drawn uniformly from the range.</summary>
    public float Draw() => constantMin == constantMax ? constantMin : GameRandom.Range(constantMin, constantMax);
}
