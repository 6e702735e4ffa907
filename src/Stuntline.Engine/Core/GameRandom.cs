namespace Stuntline.Engine;

/// <summary>The runtime's seedable random source. Integers exclude the upper bound; floats include both bounds.</summary>
public static class GameRandom
{
    private static uint state = 0x9E3779B9u;

    /// <summary>Re-seeds the source so the same seed replays the same numbers.</summary>
    public static void InitState(int seed)
    {
        state = (uint)seed ^ 0x9E3779B9u;
        if (state == 0)
        {
            state = 0x6D2B79F5u;
        }
    }

    /// <summary>A float in 0..1, both ends included.</summary>
    public static float value => (Next() & 0xFFFFFF) / (float)0xFFFFFF;

    /// <summary>An integer in min..max-1; max itself is never returned (min when max is not above it).</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        var span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)(Next64() % span));
    }

    /// <summary>A float in min..max, both bounds included.</summary>
    public static float Range(float minInclusive, float maxInclusive) => minInclusive + ((maxInclusive - minInclusive) * value);

    private static ulong Next64() => ((ulong)Next() << 32) | Next();

    private static uint Next()
    {
        // xorshift32: tiny, fast and good enough for gameplay rolls.
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }
}
