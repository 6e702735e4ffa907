using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The colours the colour-blind palette swaps in: a set that stays apart for every common kind of colour
/// blindness (red-green and blue-yellow). Each cue also carries a shape, so colour is never all there is.
/// </summary>
public static class SafePalette
{
    public static readonly Color Orange = Color.FromHex("#E69F00");
    public static readonly Color SkyBlue = Color.FromHex("#56B4E9");
    public static readonly Color Yellow = Color.FromHex("#F0E442");
    public static readonly Color Blue = Color.FromHex("#0072B2");
    public static readonly Color Vermilion = Color.FromHex("#D55E00");
    public static readonly Color White = Color.white;

    /// <summary>The colour to paint now: <paramref name="safe"/> in the colour-blind palette, else <paramref name="normal"/>.</summary>
    public static Color Pick(Color normal, Color safe) => GameSettings.ColourBlindOn ? safe : normal;
}
