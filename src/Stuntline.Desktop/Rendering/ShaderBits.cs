namespace Stuntline.Desktop.Rendering;

/// <summary>The bits that pick a variant of the lit shader family; each turns on one #define.</summary>
internal static class ShaderBits
{
    public const int Car = 1;
    public const int Shadows = 2;
    public const int SoftShadows = 4;
    public const int Reflect = 8;
    public const int Emission = 16;

    /// <summary>The plain per-vertex lit shading of far and small pictures; only reflection and emission combine with it.</summary>
    public const int Plain = 32;

    /// <summary>
    /// The older, vertex-heavy varyings, for comparison: the sun's light-space coordinates worked out per
    /// vertex and interpolated, and the plain variant's reflection term passed down even where it is zero.
    /// </summary>
    public const int LegacyVaryings = 64;
    public const int Count = 128;

    /// <summary>The plain variant standing in for a material's full one.</summary>
    public static int PlainOf(int key) => Plain | (key & (Reflect | Emission));

    public static string Defines(int key) =>
        ((key & Car) != 0 ? "#define CAR\n" : string.Empty)
        + ((key & Shadows) != 0 ? "#define SHADOWS\n" : string.Empty)
        + ((key & SoftShadows) != 0 ? "#define SOFT_SHADOWS\n" : string.Empty)
        + ((key & Reflect) != 0 ? "#define REFLECT\n" : string.Empty)
        + ((key & Emission) != 0 ? "#define EMISSION\n" : string.Empty)
        + ((key & Plain) != 0 ? "#define PLAIN\n" : string.Empty)
        + ((key & LegacyVaryings) != 0 ? "#define LEGACY_VARYINGS\n" : string.Empty);

    /// <summary>Soft shadows only exist on top of shadows; the other combinations are real variants.</summary>
    public static bool Meaningful(int key) => (key & SoftShadows) == 0 || (key & Shadows) != 0;
}
