using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The scene's reflection cube for a map: each weather's sky with the map's buildings standing in it,
/// as seen from a street in the middle of town, so car paint mirrors the city as well as the sky. The
/// facades are lit by the preset's sun and ambient light, fade into its fog, and show their lit windows
/// in the presets that light them.
/// </summary>
public static class SkylineReflection
{
    private const float EyeHeight = 1.3f;
    private const float MaxDistance = 600f;
    private const float FacadeTileWidth = 32f;
    private const float FacadeTileHeight = 28f;

    private static readonly Dictionary<(string Map, int Preset), Cubemap> Cubes = new();
    // Which building every texel looks at depends on the map alone: traced once, on the map layout's
    // worker at launch when it can be, by whoever asks first otherwise.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Hit[]>> Hits = new();

    private readonly record struct Hit(float Distance, Vector3 Normal, float U, float V, int Style);

    /// <summary>The reflection of <paramref name="preset"/> (index <paramref name="index"/>) over the map; the bare sky when it has no buildings.</summary>
    public static Cubemap For(MapData map, WeatherPresetContent preset, int index, MapMaterials materials)
    {
        if (map.Buildings.Count == 0)
        {
            return preset.SkyReflection;
        }

        if (Cubes.TryGetValue((map.Name, index), out var cached))
        {
            return cached;
        }

        var hits = HitsOf(map);

        var sky = preset.SkyReflection;
        var size = sky.size;
        var cube = new Cubemap(size) { name = sky.name + "_" + map.Name };
        var towardSun = -Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(preset.SunRotation));
        var sun = preset.SunColor * preset.SunIntensity;
        var ambient = preset.AmbientColor;
        for (var f = 0; f < 6; f++)
        {
            var face = (CubemapFace)f;
            var from = sky.FacePixels(face);
            var to = cube.FacePixels(face);
            for (var i = 0; i < to.Length; i++)
            {
                var h = hits[(f * size * size) + i];
                if (h.Style < 0)
                {
                    to[i] = from[i];
                    continue;
                }

                var (tint, facade, windows) = StyleOf(materials, h.Style);
                var c = (facade?.GetPixelBilinear(h.U, h.V) ?? new Color(0.7f, 0.7f, 0.7f, 1f)) * tint;
                var light = ambient + (sun * MathF.Max(0f, Vector3.Dot(h.Normal, towardSun)));
                c *= light;
                if (preset.UseMaterialEmission && windows is not null)
                {
                    c += windows.GetPixelBilinear(h.U, h.V) * new Color(1f, 0.9f, 0.7f);
                }

                var fog = Math.Clamp((h.Distance + 50f) / 550f, 0f, 1f);
                to[i] = Color.Lerp(c, preset.FogColor, fog * 0.85f) with { a = 1f };
            }
        }

        cube.Apply();
        Cubes[(map.Name, index)] = cube;
        return cube;
    }

    /// <summary>Traces what the reflection of a map looks at now (on a worker), so its first scene does not wait for it.</summary>
    public static void TraceAhead(MapData map)
    {
        if (map.Buildings.Count > 0)
        {
            _ = HitsOf(map);
        }
    }

    private static Hit[] HitsOf(MapData map) =>
        Hits.GetOrAdd(map.Name, _ => new Lazy<Hit[]>(() => Trace(map), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static (Color Tint, Texture2D? Facade, Texture2D? Windows) StyleOf(MapMaterials m, int style)
    {
        var mat = m.Buildings[style % m.Buildings.Count];
        var windows = m.BuildMaterials[style % m.BuildMaterials.Count].EmissionMap;
        return (mat.GetColor("_Color"), mat.GetTexture("_MainTex"), windows);
    }

    // Which building (face, facade coordinates, distance) every texel of the cube looks at from the eye.
    private static Hit[] Trace(MapData map)
    {
        var eye = Eye(map);
        var size = WeatherContent.ReflectionSize;
        var hits = new Hit[6 * size * size];
        for (var f = 0; f < 6; f++)
        {
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    var u = (((x + 0.5f) / size) * 2f) - 1f;
                    var v = 1f - (((y + 0.5f) / size) * 2f);
                    hits[(f * size * size) + (y * size) + x] = Cast(map, eye, Cubemap.DirectionOf((CubemapFace)f, u, v));
                }
            }
        }

        return hits;
    }

    // A street crossing near the middle of the buildings, at the height of a car's roof.
    private static Vector3 Eye(MapData map)
    {
        var centre = Vector3.Zero;
        foreach (var b in map.Buildings)
        {
            centre += b.Position / map.Buildings.Count;
        }

        var best = centre;
        var bestDistance = float.MaxValue;
        foreach (var s in map.Roads.Segments)
        {
            foreach (var w in s.Waypoints)
            {
                var d = Vector2.DistanceSquared(new Vector2(w.X, w.Z), new Vector2(centre.X, centre.Z));
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = w;
                }
            }
        }

        return best + new Vector3(0f, EyeHeight, 0f);
    }

    private static Hit Cast(MapData map, Vector3 eye, Vector3 dir)
    {
        var best = new Hit(MaxDistance, Vector3.Zero, 0f, 0f, -1);
        foreach (var b in map.Buildings)
        {
            // Into the block's own frame: footprint centred on the origin, ground at 0.
            var inverse = MathUtil.Euler(0f, -b.Yaw, 0f);
            var o = Vector3.Transform(eye - b.Position, inverse);
            var d = Vector3.Transform(dir, inverse);
            var half = new Vector3(b.Size.X * 0.5f, b.Size.Y * 0.5f, b.Size.Z * 0.5f);
            o.Y -= half.Y;
            if (!Slab(o, d, half, out var t, out var axis) || t >= best.Distance)
            {
                continue;
            }

            // Roofs are only seen from above, where the sky's ground colour stands in for them.

            var p = o + (d * t);
            var local = axis switch
            {
                0 => new Vector3(MathF.Sign(p.X), 0f, 0f),
                1 => new Vector3(0f, MathF.Sign(p.Y), 0f),
                _ => new Vector3(0f, 0f, MathF.Sign(p.Z)),
            };
            var along = axis == 0 ? p.Z + half.Z : p.X + half.X;
            var up = p.Y + half.Y;
            best = new Hit(t, Vector3.Transform(local, MathUtil.Euler(0f, b.Yaw, 0f)), along / FacadeTileWidth, (b.Size.Y - up) / FacadeTileHeight, axis == 1 ? -1 : b.Style);
        }

        return best;
    }

    // The ray's first entry into an axis-aligned box of half extents h about the origin, and the axis it enters through.
    private static bool Slab(Vector3 o, Vector3 d, Vector3 h, out float t, out int axis)
    {
        var near = 0f;
        var far = MaxDistance;
        axis = -1;
        t = 0f;
        for (var a = 0; a < 3; a++)
        {
            var oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            var da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            var ha = a == 0 ? h.X : a == 1 ? h.Y : h.Z;
            if (MathF.Abs(da) < 1e-6f)
            {
                if (oa < -ha || oa > ha)
                {
                    return false;
                }

                continue;
            }

            var t1 = (-ha - oa) / da;
            var t2 = (ha - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            if (t1 > near)
            {
                near = t1;
                axis = a;
            }

            far = MathF.Min(far, t2);
            if (near > far)
            {
                return false;
            }
        }

        t = near;
        return axis >= 0;
    }
}
