namespace Stuntline.Game;

/// <summary>A seeded random stream for content synthesis (splitmix64): the same seed makes the same sound.</summary>
internal struct SynthRandom
{
    private ulong state;

    public SynthRandom(ulong seed) => state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    public ulong NextULong()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>0 (inclusive) .. 1 (exclusive).</summary>
    public float Float() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>-1 .. 1.</summary>
    public float Bipolar() => (Float() * 2f) - 1f;

    public float Range(float min, float max) => min + ((max - min) * Float());

    /// <summary>0 .. n-1.</summary>
    public int Int(int n) => n <= 1 ? 0 : (int)(NextULong() % (ulong)n);

    public bool Chance(float p) => Float() < p;
}
