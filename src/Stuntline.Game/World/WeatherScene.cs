using System.Globalization;
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Gives a gameplay scene its weather: the effect objects (following the camera), the six presets,
/// the map's road, terrain, building and foliage materials, and the thunder and rain sounds.
/// STUNTLINE_WEATHER=0..5 pins a preset for looking at it (developer use).
/// </summary>
public static class WeatherScene
{
    public const string ForcePresetVariable = "STUNTLINE_WEATHER";

    /// <summary>Body friction of a road in clear weather: the stock surface the cars are tuned on.</summary>
    public const float ClearRoadFriction = 0.6f;

    private static PhysicMaterial[]? roadSurfaces;

    public static WeatherManager Attach(MapInstance? instance)
    {
        var at = instance?.Data.DefaultSpawnPosition ?? Vector3.Zero;
        var fx = WeatherEffects.Build(null, at + new Vector3(0f, 0f, 150f));
        var go = fx.Root!;
        var manager = go.AddComponent<WeatherManager>();
        var surfaces = RoadSurfaces();
        for (var i = 0; i < WeatherContent.Presets.Count; i++)
        {
            var w = WeatherManager.Weather.From(WeatherContent.Presets[i]);
            w.RoadPhysicMaterial = surfaces[i];
            if (instance is not null)
            {
                w.SkyReflection = SkylineReflection.For(instance.Data, WeatherContent.Presets[i], i, instance.Materials);
            }
            manager.Weathers.Add(w);
        }

        manager.RainEffect = fx.RainEffect;
        manager.FoliageEffect = fx.FoliageEffect;
        manager.FogEffect = fx.FogEffect;
        manager.SunshaftCaster = fx.SunshaftCaster;
        manager.FireworksContainer = fx.FireworksContainer;
        manager.ThunderSystem = fx.ThunderSystem;

        // Rain, foliage and fog hang around the camera; lightning and fireworks stay put in the world.
        var around = GameObject.CreateChild(go.transform, "AroundCamera");
        around.AddComponent<WeatherFollower>();
        foreach (var e in new[] { fx.RainEffect, fx.FoliageEffect, fx.FogEffect })
        {
            e?.transform.SetParent(around.transform, false);
        }

        if (fx.RainEffect is not null)
        {
            var rain = fx.RainEffect.AddComponent<AudioSource>();
            rain.clip = Resources.Load<AudioClip>(SoundPaths.Rain);
            rain.loop = true;
            rain.playOnAwake = true;
            rain.volume = 0.45f;
            rain.spatialBlend = 0f;
        }

        var thunderGo = GameObject.CreateChild(go.transform, "Thunder");
        var thunder = thunderGo.AddComponent<AudioSource>();
        thunder.playOnAwake = false;
        thunder.spatialBlend = 0f;
        manager.ThunderSource = thunder;
        foreach (var path in SoundPaths.Thunder)
        {
            var clip = Resources.Load<AudioClip>(path);
            if (clip is not null)
            {
                manager.ThunderClips.Add(clip);
            }
        }

        if (instance is not null)
        {
            manager.RoadContainer = instance.RoadContainer;
            var mats = instance.Materials;
            manager.RoadMaterials.AddRange(mats.RoadMaterials);
            manager.TerrainMaterials.AddRange(mats.TerrainMaterials);
            manager.AlphaMaterials.AddRange(mats.AlphaMaterials);
            foreach (var (mat, emi) in mats.BuildMaterials)
            {
                manager.BuildMaterials.Add(new WeatherManager.BuildMaterial { mat = mat, EmiMap = emi });
            }
        }

        var forced = Environment.GetEnvironmentVariable(ForcePresetVariable);
        if (int.TryParse(forced, NumberStyles.Integer, CultureInfo.InvariantCulture, out var pinned) && pinned >= 0 && pinned < manager.Weathers.Count)
        {
            manager.FixedIndex = true;
            manager.index = pinned;
        }

        return manager;
    }

    /// <summary>
    /// Each preset's road surface, its grip taken relative to the clear day's so that clear weather
    /// keeps the stock road friction and wet or foggy roads are that much slicker.
    /// </summary>
    public static IReadOnlyList<PhysicMaterial> RoadSurfaces()
    {
        if (roadSurfaces is not null)
        {
            return roadSurfaces;
        }

        var presets = WeatherContent.Presets;
        var clear = presets[0].RoadPhysicMaterial;
        var dynamicScale = clear.dynamicFriction > 0f ? ClearRoadFriction / clear.dynamicFriction : 1f;
        var staticScale = clear.staticFriction > 0f ? ClearRoadFriction / clear.staticFriction : 1f;
        var list = new PhysicMaterial[presets.Count];
        for (var i = 0; i < list.Length; i++)
        {
            var authored = presets[i].RoadPhysicMaterial;
            list[i] = new PhysicMaterial(authored.name)
            {
                dynamicFriction = authored.dynamicFriction * dynamicScale,
                staticFriction = authored.staticFriction * staticScale,
                bounciness = authored.bounciness,
            };
        }

        return roadSurfaces = list;
    }
}
