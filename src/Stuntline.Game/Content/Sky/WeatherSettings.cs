using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// What a weather preset sets besides its sky and road materials: the sun, the ambient and fog colours and
/// which effects run. Shared by the authored presets and a scene's own copies of them.
/// </summary>
public abstract class WeatherSettings
{
    public string WeatherName = string.Empty;
    public Vector3 SunRotation;
    public Color SunColor = Color.white;
    public float SunIntensity = 1.2f;
    public Color AmbientColor;
    public Color FogColor;
    public bool UseRain;
    public bool UseFoliage;
    public bool UseFogParticles;
    public bool UseMaterialEmission;
    public bool UseThunders;
    public bool UseFireworks;
    public bool UseFoggyWeather;
    public bool UseSunShaft;
    public Vector3 SunShaftLocalPosition;
    public bool UseSunShaftBoost;
    public bool useHeadLight;

    /// <summary>Lights the scene for this weather: the sun (when there is one), the ambient colour and the linear fog, closer in foggy weather.</summary>
    public void ApplyLightAndFog(Light? sun)
    {
        if (sun is not null)
        {
            sun.transform.rotation = MathUtil.Euler(SunRotation);
            sun.color = SunColor;
            sun.intensity = SunIntensity;
        }

        RenderSettings.ambientSkyColor = AmbientColor;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = FogColor;
        RenderSettings.fogStartDistance = UseFoggyWeather ? -80f : -50f;
        RenderSettings.fogEndDistance = UseFoggyWeather ? 465f : 500f;
    }

    /// <summary>Takes every setting of <paramref name="other"/>.</summary>
    protected void CopySettings(WeatherSettings other)
    {
        WeatherName = other.WeatherName;
        SunRotation = other.SunRotation;
        SunColor = other.SunColor;
        SunIntensity = other.SunIntensity;
        AmbientColor = other.AmbientColor;
        FogColor = other.FogColor;
        UseRain = other.UseRain;
        UseFoliage = other.UseFoliage;
        UseFogParticles = other.UseFogParticles;
        UseMaterialEmission = other.UseMaterialEmission;
        UseThunders = other.UseThunders;
        UseFireworks = other.UseFireworks;
        UseFoggyWeather = other.UseFoggyWeather;
        UseSunShaft = other.UseSunShaft;
        SunShaftLocalPosition = other.SunShaftLocalPosition;
        UseSunShaftBoost = other.UseSunShaftBoost;
        useHeadLight = other.useHeadLight;
    }
}
