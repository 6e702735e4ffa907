/*
 * Sets up a scene for looking at a map without playing it, driven by environment variables. Build
 * creates the map first, because the weather position, the materials and the default camera pose
 * are all read from it. It then applies a weather preset, tunes the road materials to it, places
 * the camera and hangs the weather effects on that camera. LineUp runs last and only on request,
 * since it arranges cars and drivers relative to the finished camera pose. Parse and ParsePose
 * turn missing or malformed settings into defaults, so a bad number does not stop the scene from
 * building.
 */
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// A look-around scene for the maps: the map, its weather and a free camera. Settings come from the
/// environment: STUNTLINE_PREVIEW_MAP (map name), STUNTLINE_PREVIEW_AT ("x,y,z,yaw[,pitch]"),
/// STUNTLINE_PREVIEW_WEATHER (preset 0..5) and STUNTLINE_PREVIEW_CARS=1 for the car line-up in view.
/// </summary>
public static class MapPreviewScene
{
    public const string Name = "MapPreview";

    public static void Build(Scene scene)
    {
        var mapName = Environment.GetEnvironmentVariable("STUNTLINE_PREVIEW_MAP") ?? FreeroamMap.Name;
        // When the catalogue returns null for the name, the freeroam map is built instead.
        var map = MapCatalog.Build(mapName) ?? FreeroamMap.Build();
        var weather = Parse(Environment.GetEnvironmentVariable("STUNTLINE_PREVIEW_WEATHER"), 0);
        var fx = WeatherEffects.Build(null, map.Data.DefaultSpawnPosition + new Vector3(0f, 0f, 150f));
        // The index is clamped, so 9 picks the last preset and -1 the first. The wet-road test
        // below compares the unclamped number.
        var preset = WeatherContent.Presets[Math.Clamp(weather, 0, WeatherContent.Presets.Count - 1)];
        fx.Apply(preset);
        if (preset.UseMaterialEmission)
        {
            // Building materials get their emission texture only under presets that ask for it;
            // otherwise they stay as the map built them.
            foreach (var (mat, emi) in map.Materials.BuildMaterials)
            {
                mat.SetTexture("_EmissionMap", emi);
            }
        }

        foreach (var road in map.Materials.RoadMaterials)
        {
            // Only preset 3 counts as wet: brighter specular, a higher shininess value and a
            // visible sky reflection. For other presets the cube intensity is 0, although the
            // texture is still assigned.
            var wet = weather == 3;
            road.SetColor("_SpecColor", wet ? new Color(0.9f, 0.9f, 0.9f, 1f) : new Color(0.5f, 0.5f, 0.5f, 1f));
            road.SetFloat("_Shininess", wet ? 0.25f : 0.03f);
            road.SetFloat("_CubeIntensity", wet ? 0.8f : 0f);
            road.SetTexture("_Cube", preset.SkyReflection);
        }

        var at = ParsePose(Environment.GetEnvironmentVariable("STUNTLINE_PREVIEW_AT"), map.Data);
        var camGo = new GameObject("PreviewCamera");
        camGo.transform.position = new Vector3(at.X, at.Y, at.Z);
        camGo.transform.rotation = MathUtil.Euler(at.Pitch, at.Yaw, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.nearClipPlane = 0.2f;
        cam.farClipPlane = 2500f;
        foreach (var e in new[] { fx.RainEffect, fx.FoliageEffect, fx.FogEffect })
        {
            // Parented without keeping the world position, so each effect keeps its local offset
            // and travels with the camera. A preset may leave some of them null.
            e?.transform.SetParent(camGo.transform, false);
        }

        if (Environment.GetEnvironmentVariable("STUNTLINE_PREVIEW_CARS") == "1")
        {
            LineUp(camGo.transform);
        }
    }

    // The catalogue's cars parked in a row in front of the camera, plus traffic behind them.
    private static void LineUp(Transform camera)
    {
        // Height is dropped before normalising, so a camera that looks down still gets a level row
        // at full spacing.
        var fwd = camera.forward with { Y = 0f };
        fwd = MathUtil.NormalizeSafe(fwd);
        var right = RoadGraph.RightOf(fwd);
        var basePos = camera.position with { Y = 0f } + (fwd * 14f);
        var designs = CarDesigns.Player;
        for (var i = 0; i < designs.Count; i++)
        {
            // Centres the row on the view: with 5 designs, the first stands at -2 * 3.2 = -6.4 m
            // and the last at +6.4 m.
            var p = basePos + (right * ((i - ((designs.Count - 1) * 0.5f)) * 3.2f)) + new Vector3(0f, 0.12f, 0f);
            var car = CarAssembler.Build(designs[i], CatalogueContent.StockLivery(designs[i]));
            car.transform.position = p;
            car.transform.rotation = MathUtil.LookRotation(-fwd + (right * 0.6f));
            if (i == 0)
            {
                // Only the first car gets a driver. Its rig and seat must exist, as there is no
                // fallback here.
                var seat = car.GetComponent<CarRig>()!.DriverSeat!;
                var seated = DriverBuilder.Build(CatalogueContent.Drivers[0], true);
                seated.transform.SetParent(seat, false);
            }
        }

        var drivers = CatalogueContent.Drivers;
        for (var i = 0; i < drivers.Length; i++)
        {
            var figure = DriverBuilder.Build(drivers[i], false);
            // The drivers stand 14 - 6 = 8 m from the camera, nearer than the cars, 1.1 m apart
            // and with the third one on the centre line.
            figure.transform.position = basePos - (fwd * 6f) + (right * ((i - 2f) * 1.1f)) + new Vector3(0f, 0.2f, 0f);
            figure.transform.rotation = MathUtil.LookRotation(-fwd);
        }
    }

    private static int Parse(string? s, int fallback) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

    private static (float X, float Y, float Z, float Yaw, float Pitch) ParsePose(string? s, MapData data)
    {
        var spawn = data.DefaultSpawnPosition;
        var fallback = (spawn.X - 12f, spawn.Y + 4f, spawn.Z - 6f, 70f, 10f);
        if (string.IsNullOrEmpty(s))
        {
            return fallback;
        }

        var parts = s.Split(',');
        var v = new float[5];
        // Pitch is the optional fifth value and defaults to 8. Other omitted values stay 0, and
        // parts after the fifth are ignored.
        v[4] = 8f;
        for (var i = 0; i < Math.Min(parts.Length, 5); i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]))
            {
                return fallback;
            }
        }

        // A negative height means metres above the ground there.
        if (v[1] < 0f)
        {
            // With ground at 10, a height of -2 becomes 10 - (-2) = 12. X and Z must already be
            // parsed, since the ground is sampled there.
            v[1] = data.GroundHeight(v[0], v[2]) - v[1];
        }

        return (v[0], v[1], v[2], v[3], v[4]);
    }
}
