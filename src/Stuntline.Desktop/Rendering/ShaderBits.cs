namespace Stuntline.Desktop.Rendering;

/// <summary>The bits that pick a variant of the lit shader family; each turns on one #define.</summary>
internal static class ShaderBits
{
    public const int Car = 1;
    public const int Shadows = 2;
    public const int SoftShadows = 4;
    public const int Reflect = 8;
    public const int Emission = 16;
    public const int Count = 32;

    public static string Defines(int key) =>
        ((key & Car) != 0 ? "#define CAR\n" : string.Empty)
        + ((key & Shadows) != 0 ? "#define SHADOWS\n" : string.Empty)
        + ((key & SoftShadows) != 0 ? "#define SOFT_SHADOWS\n" : string.Empty)
        + ((key & Reflect) != 0 ? "#define REFLECT\n" : string.Empty)
        + ((key & Emission) != 0 ? "#define EMISSION\n" : string.Empty);

    /// <summary>Soft shadows only exist on top of shadows; the other combinations are real variants.</summary>
    public static bool Meaningful(int key) => (key & SoftShadows) == 0 || (key & Shadows) != 0;
}
