using System.Globalization;

namespace Stuntline.Engine;

/// <summary>
/// Counts, prices and scores in the "N0" format (thousands separators of the current culture, no
/// decimals). Strings of small values are kept, so a score that ticks every frame formats once per
/// value instead of allocating every frame.
/// </summary>
public static class NumberText
{
    /// <summary>Values from 0 up to this bound are kept once formatted.</summary>
    public const int CachedBound = 1 << 17;

    private static string?[] cache = new string?[CachedBound];
    private static CultureInfo? cachedCulture;

    /// <summary>The value in "N0" for the current culture.</summary>
    public static string N0(int value)
    {
        var culture = CultureInfo.CurrentCulture;
        if (!ReferenceEquals(culture, cachedCulture))
        {
            // A culture change (tests switch it) makes every kept string stale.
            cache = new string?[CachedBound];
            cachedCulture = culture;
        }

        if ((uint)value >= CachedBound)
        {
            return value.ToString("N0", culture);
        }

        return cache[value] ??= value.ToString("N0", culture);
    }
}
