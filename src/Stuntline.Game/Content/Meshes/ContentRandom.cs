namespace Stuntline.Game;

/// <summary>
/// A private seeded generator for building content, so making a world never disturbs the gameplay
/// random stream and the same seed always builds the same world.
/// </summary>
public sealed class ContentRandom
{
    private ulong state;

    public ContentRandom(ulong seed) => state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    /// <summary>The next 64 random bits (splitmix64).</summary>
    public ulong NextBits()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A float in 0..1 (1 excluded).</summary>
    public float Value => (NextBits() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>An integer in min..max-1.</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextBits() % (ulong)(max - min));

    public bool Chance(float p) => Value < p;
}
