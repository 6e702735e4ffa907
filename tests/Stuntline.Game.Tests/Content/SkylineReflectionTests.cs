using System.Numerics;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>The town's reflection cube: buildings stand where they are seen from the street, the sky stays elsewhere.</summary>
public sealed class SkylineReflectionTests : IDisposable
{
    private readonly ContentFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void ABlockNorthOfTheStreetShowsInTheNorthHorizonAndNowhereAbove()
    {
        var d = new MapData { Name = "SkylineTest" };
        d.Roads.Segments.Add(new RoadSegmentData { Waypoints = { Vector3.Zero, new Vector3(0f, 0f, 5f) } });
        d.Buildings.Add(new BuildingPlacement(new Vector3(0f, 0f, 60f), 0f, new Vector3(40f, 30f, 20f), 0));
        var preset = WeatherContent.Presets[0];
        var cube = SkylineReflection.For(d, preset, 0, new MapMaterials());
        var sky = preset.SkyReflection;
        var mid = cube.size / 2;

        // North, a little above the horizon, is the facade; straight up and due south stay sky.
        var above = mid - 4;
        Assert.NotEqual(sky.GetPixel(CubemapFace.PositiveZ, mid, above), cube.GetPixel(CubemapFace.PositiveZ, mid, above));
        Assert.Equal(sky.GetPixel(CubemapFace.PositiveY, mid, mid), cube.GetPixel(CubemapFace.PositiveY, mid, mid));
        Assert.Equal(sky.GetPixel(CubemapFace.NegativeZ, mid, mid), cube.GetPixel(CubemapFace.NegativeZ, mid, mid));
        Assert.Same(cube, SkylineReflection.For(d, preset, 0, new MapMaterials()));

        // A map without buildings keeps the bare sky.
        Assert.Same(sky, SkylineReflection.For(new MapData { Name = "Empty" }, preset, 0, new MapMaterials()));
    }
}
