/*
 * Turns a compact table of colours, angles and switches into complete weather presets, each with
 * its own sky material, small reflection cube and road surface. The table is built on first access
 * and the same objects are handed out from then on, so a change made to a preset is seen by all
 * its later users. Each row goes through one factory method, which derives the sun's direction
 * once and uses it for both the reflection's glow and the sun shaft's position.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The authored values of one weather preset: sun, sky, fog, road grip and which effects run.</summary>
public sealed class WeatherPresetContent : WeatherSettings
{
    /// <summary>
    /// These defaults keep the fields non-null; the factory below replaces all three.
    /// </summary>
    public Material SkyMaterial = new("Sky");
    public Cubemap SkyReflection = new(8);
    public PhysicMaterial RoadPhysicMaterial = new("Road");
}

/// <summary>The six weather presets, indexed as the weather clock produces them (0..5).</summary>
public static class WeatherContent
{
    /// <summary>
    /// Also the resolution at which SkylineReflection traces buildings. It indexes that trace by
    /// the size of a preset's cube, so both must be the same.
    /// </summary>
    public const int ReflectionSize = 32;
    private static WeatherPresetContent[]? presets;

    /// <summary>Clear day, cloudy, golden dusk, wet night (shiny roads), fog, storm.</summary>
    public static IReadOnlyList<WeatherPresetContent> Presets => presets ??= Build();

    /// <summary>
    /// The order is part of the contract: callers select by index, and the skyline cubes are cached
    /// under it.
    /// </summary>
    private static WeatherPresetContent[] Build() => new[]
    {
        Preset("ClearDay", new Vector3(50f, 30f, 0f), "#FFF4E0", 1.25f, "#8FA6C0", "#BFD3E6", "#3F7FD0", "#CFE2F2", "#5A6B50", 1f, grip: 1f),
        Preset("Cloudy", new Vector3(60f, 70f, 0f), "#D8DCE0", 0.8f, "#8A9096", "#A8AEB4", "#7C8A98", "#B8BEC4", "#55604E", 0.85f, grip: 1f, foliage: true),
        Preset("GoldenDusk", new Vector3(9f, 250f, 0f), "#FFB060", 1.1f, "#8A6A70", "#E8A878", "#3A4A7A", "#F0A060", "#4A3A34", 1f, grip: 1f, emission: true, sunShaft: true),
        Preset("WetNight", new Vector3(35f, 140f, 0f), "#7088C0", 0.35f, "#283650", "#1A2030", "#05080F", "#1C2638", "#0A0C10", 0.7f, grip: 0.75f, rain: true, emission: true, fireworks: true, headlights: true),
        Preset("Fog", new Vector3(40f, 200f, 0f), "#E0E0D8", 0.6f, "#9AA0A4", "#B8BCBE", "#A8AEB2", "#C0C4C6", "#7A7E7A", 0.9f, grip: 0.95f, fogParticles: true, foggy: true, headlights: true),
        Preset("Storm", new Vector3(55f, 320f, 0f), "#A0A8B8", 0.55f, "#4A5260", "#5A626C", "#2A3038", "#5C646E", "#2A2E2A", 0.8f, grip: 0.8f, rain: true, thunder: true, foliage: true, emission: true, headlights: true),
    };

    private static WeatherPresetContent Preset(string name, Vector3 sun, string sunColor, float intensity, string ambient, string fog, string zenith, string horizon, string ground, float exposure, float grip, bool rain = false, bool foliage = false, bool fogParticles = false, bool emission = false, bool thunder = false, bool fireworks = false, bool foggy = false, bool sunShaft = false, bool headlights = false)
    {
        var sky = new Material("Sky") { name = "Sky_" + name };
        sky.SetColor("_SkyTint", Color.FromHex(zenith));
        sky.SetColor("_HorizonColor", Color.FromHex(horizon));
        sky.SetColor("_GroundColor", Color.FromHex(ground));
        sky.SetFloat("_Exposure", exposure);
        sky.SetColor("_SunColor", Color.FromHex(sunColor));
        // This is the way the light travels, so its negative points at the sun. A pitch of 50
        // degrees gives a Y of about -0.77, which puts the sun at height 0.77 on the unit sphere.
        var sunDir = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(sun));
        return new WeatherPresetContent
        {
            WeatherName = name,
            SunRotation = sun,
            SunColor = Color.FromHex(sunColor),
            SunIntensity = intensity,
            AmbientColor = Color.FromHex(ambient),
            FogColor = Color.FromHex(fog),
            SkyMaterial = sky,
            SkyReflection = Reflection(name, Color.FromHex(zenith), Color.FromHex(horizon), Color.FromHex(ground), -sunDir, Color.FromHex(sunColor) * intensity),
            RoadPhysicMaterial = new PhysicMaterial("Road_" + name) { dynamicFriction = 0.9f * grip, staticFriction = grip },
            UseRain = rain,
            UseFoliage = foliage,
            UseFogParticles = fogParticles,
            UseMaterialEmission = emission,
            UseThunders = thunder,
            UseFireworks = fireworks,
            UseFoggyWeather = foggy,
            UseSunShaft = sunShaft,
            SunShaftLocalPosition = -sunDir * 800f,
            useHeadLight = headlights,
        };
    }

    /// <summary>A small cube of the sky: ground below, the horizon band and the zenith, with the sun's glow.</summary>
    public static Cubemap Reflection(string name, Color zenith, Color horizon, Color ground, Vector3 towardSun, Color sun)
    {
        // Expects a towardSun of non-zero length, since it is normalised below.
        var cube = new Cubemap(ReflectionSize) { name = "Reflection_" + name };
        cube.Fill(dir =>
        {
            Color c;
            if (dir.Y >= 0f)
            {
                // The exponent below 1 makes the zenith colour come in quickly: at a height of
                // 0.25 the blend is already about 0.47.
                c = Color.Lerp(horizon, zenith, MathF.Pow(dir.Y, 0.55f));
            }
            else
            {
                // Below the horizon the blend reaches the full ground colour at a depth of 0.25.
                // It starts from a darkened horizon, which leaves a visible edge at eye level.
                c = Color.Lerp(horizon * 0.7f, ground, MathF.Min(1f, -dir.Y * 4f));
            }

            // The high power keeps the glow tight: about half strength 10 degrees from the sun and
            // almost nothing at 30. Clamping at zero matters because an even power would otherwise
            // raise a second glow opposite the sun.
            var glow = MathF.Pow(MathF.Max(0f, Vector3.Dot(dir, Vector3.Normalize(towardSun))), 48f);
            // Scaling and adding colours alters alpha as well, so it is set back to opaque.
            return (c + (sun * glow)) with { a = 1f };
        });
        cube.Apply();
        return cube;
    }
}
