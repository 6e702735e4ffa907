using System.Numerics;
using Stuntline.Desktop.Rendering;
using Stuntline.Game;
using Xunit;

namespace Stuntline.Desktop.Tests;

public sealed class ColorGradeTests
{
    private static ColorGrade Of(string weather)
    {
        var w = WeatherContent.Presets.First(p => p.WeatherName == weather);
        var towardSun = -Vector3.Transform(Vector3.UnitZ, Stuntline.Engine.MathUtil.Euler(w.SunRotation));
        var elevation = MathF.Asin(towardSun.Y) * 180f / MathF.PI;
        return ColorGrade.For(w.SunIntensity, elevation, new Vector3(w.AmbientColor.r, w.AmbientColor.g, w.AmbientColor.b));
    }

    [Fact]
    public void TheGameSkiesGetTheirOwnGrades()
    {
        var noon = Of("ClearDay");
        var dusk = Of("GoldenDusk");
        var night = Of("WetNight");

        // Noon keeps its exposure and rolls its highlights off before they clip.
        Assert.InRange(noon.Exposure, 0.9f, 1.05f);
        Assert.InRange(noon.Knee, 0.6f, 0.8f);

        // Dusk is lifted warm, night cool, and night is opened up with more contrast so it is not flat.
        Assert.True(dusk.Lift.X > noon.Lift.X && dusk.Lift.X > night.Lift.X, $"dusk lift {dusk.Lift}");
        Assert.True(night.Lift.Z > night.Lift.X && night.Lift.Z > noon.Lift.Z, $"night lift {night.Lift}");
        Assert.True(night.Exposure > 1.2f && night.Contrast > noon.Contrast, $"night {night}");
    }
}
