using System.Numerics;

namespace Stuntline.Desktop.Rendering;

/// <summary>
/// The look of the light of the moment, worked out from the sun: a clear noon gets a touch more colour
/// and a shoulder that keeps sunlit concrete from clipping, a low sun a warm lift, and the night more
/// exposure and contrast with a cool lift in the darks, so lamps, windows and headlights stand out
/// against a night that is dark blue rather than a flat grey-blue sheet.
/// </summary>
internal readonly record struct ColorGrade(float Exposure, float Saturation, float Contrast, float Knee, Vector3 Lift)
{
    /// <summary>The neutral grade: the lit colour as it is, clipped at white.</summary>
    public static readonly ColorGrade None = new(1f, 1f, 1f, 0.999f, Vector3.Zero);

    public Vector4 Packed => new(Exposure, Saturation, Contrast, Knee);

    /// <summary>The grade for a sun of this intensity, this many degrees above the horizon, and this ambient light.</summary>
    public static ColorGrade For(float sunIntensity, float sunElevationDegrees, Vector3 ambient)
    {
        var ambientLuma = (0.2126f * ambient.X) + (0.7152f * ambient.Y) + (0.0722f * ambient.Z);

        // Night: a weak sun (the moon) under a dark sky.
        var night = Math.Clamp((0.75f - sunIntensity) / 0.45f, 0f, 1f) * Math.Clamp((0.45f - ambientLuma) / 0.3f, 0f, 1f);

        // Dusk: a sun of day strength low over the horizon.
        var dusk = (1f - night) * Math.Clamp((22f - sunElevationDegrees) / 14f, 0f, 1f);
        var day = 1f - night - dusk;

        var exposure = (day * 0.97f) + (dusk * 1.0f) + (night * 1.3f);
        var saturation = (day * 1.12f) + (dusk * 1.15f) + (night * 0.92f);
        var contrast = (day * 1.06f) + (dusk * 1.08f) + (night * 1.18f);
        var knee = (day * 0.72f) + (dusk * 0.7f) + (night * 0.62f);
        var lift = (dusk * new Vector3(0.025f, 0.01f, 0.03f)) + (night * new Vector3(0.0f, 0.012f, 0.04f)) + (day * new Vector3(0.0f, 0.004f, 0.012f));
        return new ColorGrade(exposure, saturation, contrast, knee, lift);
    }
}
