/*
 * Sets up outdoor lighting and builds simple scenery from generated meshes and procedural
 * textures. Apply comes first when a road or buildings are wanted, since the reflection cube map
 * it returns is passed to both. Apply also writes to the global RenderSettings, so a later call
 * replaces the sun, sky and fog of an earlier one. Ground, Road and Building each make a mesh and
 * a material setup and finish in Static, which creates the scene object. Buildings picks the
 * places and calls Building for each.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The showcase's lighting, ground, road and buildings; the render benchmark's city block reuses them.</summary>
public static class ShowcaseEnvironment
{
    /// <summary>The sun shines from the left of the showcase camera, so shadows fall to the right of the car.</summary>
    public const float SunYaw = 100f;

    /// <summary>
    /// Height of the sun in degrees. At 40, a wall 10 units high throws a shadow about 10 / tan(40)
    /// = 11.9 units long on level ground.
    /// </summary>
    public const float SunPitch = 40f;

    /// <summary>
    /// These three colours feed both the visible sky and the reflection cube map, so changing them
    /// here keeps reflections in step with the sky.
    /// </summary>
    public static readonly Color Zenith = new(0.2f, 0.42f, 0.8f);
    public static readonly Color Horizon = new(0.75f, 0.8f, 0.86f);
    public static readonly Color GroundTint = new(0.32f, 0.3f, 0.27f);

    /// <summary>What <see cref="Apply"/> set up.</summary>
    public readonly record struct Lighting(Light Sun, Cubemap Reflection, Material Sky);

    /// <summary>Sun, ambient sky colour, gradient sky with exposure, reflection cube map and linear fog.</summary>
    public static Lighting Apply(float fogStart, float fogEnd)
    {
        var sunGo = new GameObject("Sun");
        sunGo.transform.rotation = MathUtil.Euler(SunPitch, SunYaw, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.93f, 0.82f);
        sun.intensity = 1.25f;
        sun.shadows = LightShadows.Soft;
        RenderSettings.sun = sun;

        var sky = new Material("Skybox/Gradient") { name = "ShowcaseSky" };
        sky.SetColor("_SkyTint", Zenith);
        sky.SetColor("_HorizonColor", Horizon);
        sky.SetColor("_GroundColor", GroundTint);
        sky.SetFloat("_Exposure", 1f);
        RenderSettings.skybox = sky;

        // The zenith is a tenth brighter here than in the sky material; the other two colours are
        // used as they are.
        var reflection = Cubemap.Gradient(32, Zenith * 1.1f, Horizon, GroundTint);
        reflection.name = "ShowcaseReflection";
        RenderSettings.customReflection = reflection;
        RenderSettings.reflectionIntensity = 1f;
        RenderSettings.ambientSkyColor = new Color(0.5f, 0.55f, 0.63f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = new Color(0.68f, 0.73f, 0.8f);
        RenderSettings.fogStartDistance = fogStart;
        RenderSettings.fogEndDistance = fogEnd;
        return new Lighting(sun, reflection, sky);
    }

    /// <summary>A square of grass-tinted ground, static.</summary>
    public static GameObject Ground(float size)
    {
        // Drawn after the roads and buildings standing on it, so the depth test skips what they cover.
        var m = new Material("Terrain") { name = "Ground", renderQueue = 2010 };
        m.SetColor("_Color", new Color(0.62f, 0.66f, 0.55f));
        m.SetTexture("_MainTex", ProceduralTextures.Get(ProceduralTextures.Grass));
        m.SetColor("_SpecColor", new Color(0.5f, 0.5f, 0.5f));
        m.SetFloat("_Shininess", 0.03f);
        return Static("Ground", new MeshBuilder().AddPlane(Vector3.Zero, new Vector2(size, size), 8, 8, uvTile: 6f).ToMesh("Ground"), m, castShadows: false);
    }

    /// <summary>A straight road along Z with a wet-look reflection, static.</summary>
    public static GameObject Road(Vector3 centre, Vector2 size, Cubemap reflection)
    {
        var m = new Material("Road") { name = "Road" };
        m.SetTexture("_MainTex", ProceduralTextures.Get(ProceduralTextures.RoadTwoLane));
        m.SetColor("_SpecColor", new Color(0.9f, 0.9f, 0.9f));
        m.SetFloat("_Shininess", 0.25f);
        m.SetTexture("_Cube", reflection);
        m.SetFloat("_CubeIntensity", 0.35f);
        var b = new MeshBuilder();
        // Cuts the road into pieces of at least 12 units when it is long enough: a length of 100
        // gives 8 pieces of 12.5. Anything under 24 stays a single quad, and the lower bound of 1
        // avoids a division by zero.
        var segments = Math.Max(1, (int)(size.Y / 12f));
        for (var i = 0; i < segments; i++)
        {
            // Each start is worked out from the index, not by adding up steps, so rounding errors
            // do not build up along the road.
            var z0 = centre.Z - (size.Y * 0.5f) + (i * size.Y / segments);
            var z1 = z0 + (size.Y / segments);
            b.AddQuad(new Vector3(centre.X - (size.X * 0.5f), centre.Y, z0), new Vector3(centre.X - (size.X * 0.5f), centre.Y, z1), new Vector3(centre.X + (size.X * 0.5f), centre.Y, z1), new Vector3(centre.X + (size.X * 0.5f), centre.Y, z0), Vector3.UnitY);
        }

        return Static("Road", b.ToMesh("Road"), m, castShadows: false);
    }

    /// <summary>Scatters boxy buildings around the origin, keeping the road (|x| &lt; 10) clear; static.</summary>
    public static void Buildings(int seed, int count, float inner, float outer, Cubemap reflection, bool keepSunSideClear = true)
    {
        var facade = new Material("Building") { name = "Facade" };
        facade.SetTexture("_MainTex", ProceduralTextures.Get(ProceduralTextures.Facade));
        facade.SetColor("_Color", new Color(0.92f, 0.9f, 0.86f));
        facade.SetFloat("_Glossiness", 0.35f);
        var lit = new Material("Building") { name = "FacadeLit" };
        lit.SetTexture("_MainTex", ProceduralTextures.Get(ProceduralTextures.Facade));
        lit.SetColor("_Color", new Color(0.75f, 0.8f, 0.9f));
        lit.SetTexture("_EmissionMap", ProceduralTextures.Get(ProceduralTextures.FacadeEmission));
        lit.SetColor("_EmissionColor", new Color(0.9f, 0.8f, 0.55f));
        lit.SetTexture("_Cube", reflection);
        lit.SetFloat("_CubeIntensity", 0.25f);
        var roof = new Material("Building") { name = "Roof" };
        roof.SetColor("_Color", new Color(0.35f, 0.34f, 0.33f));

        // The same seed and arguments give the same town. Rejected places also use up random
        // numbers, so altering a test or the order of the draws below changes the buildings that
        // follow.
        var rnd = new ContentRandom((ulong)seed);
        var placed = 0;
        // Allows 20 tries per building on average. If the ranges leave too little room, the loop
        // ends with fewer than count buildings instead of running forever.
        var guard = count * 20;
        while (placed < count && guard-- > 0)
        {
            var angle = rnd.Range(0f, MathF.PI * 2f);
            var dist = rnd.Range(inner, outer);
            var x = MathF.Cos(angle) * dist;
            var z = MathF.Sin(angle) * dist;
            var w = rnd.Range(8f, 16f);
            var d = rnd.Range(8f, 16f);
            // Tests the wall nearest the road, not the centre. With a width of 12, x = 15 leaves 9
            // and is rejected, while x = 17 leaves 11 and passes.
            if (MathF.Abs(x) - (w * 0.5f) < 10f)
            {
                continue;
            }

            // Keep the sun's side of the middle open so the street is in sunlight, not in a tower's shade.
            var towardSun = -Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, SunYaw, 0f));
            // The dot product is how far the place lies toward the sun, and the limit of -10 also
            // clears a strip just past the middle. A place 30 units sunward is dropped at distance
            // 40 but kept at distance 80, where the rule no longer applies.
            if (keepSunSideClear && Vector3.Dot(new Vector3(x, 0f, z), towardSun) > -10f && dist < 75f)
            {
                continue;
            }

            var h = rnd.Range(8f, 45f);
            // Only placed buildings are counted, so the first, fourth, seventh and so on get the
            // lit facade, however many tries were rejected between them.
            Building(new Vector3(x, 0f, z), new Vector3(w, h, d), placed % 3 == 0 ? lit : facade, roof);
            placed++;
        }
    }

    /// <summary>One static building: facade walls and a flat roof.</summary>
    public static GameObject Building(Vector3 baseCentre, Vector3 size, Material walls, Material roof)
    {
        // Builds four walls and a roof around a local origin at the middle of the base; there is
        // no floor. The centre c is raised by half the height, so setting the position to
        // baseCentre stands the building on that point.
        var b = new MeshBuilder();
        var h = size * 0.5f;
        var c = new Vector3(0f, h.Y, 0f);
        // One texture repeat covers 28 units on any building, so windows keep their scale: a wall
        // 14 wide spans half the texture.
        const float uv = 1f / 28f;
        // Turns corner signs into box corners: -1 and 1 are opposite sides along each axis.
        Vector3 P(float x, float y, float z) => c + new Vector3(x * h.X, y * h.Y, z * h.Z);
        b.AddQuad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitX, new Vector2(size.Z * uv, size.Y * uv));
        b.AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), -Vector3.UnitX, new Vector2(size.Z * uv, size.Y * uv));
        b.AddQuad(P(1, -1, 1), P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), Vector3.UnitZ, new Vector2(size.X * uv, size.Y * uv));
        b.AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), -Vector3.UnitZ, new Vector2(size.X * uv, size.Y * uv));
        // The roof goes into submesh 1 so it can have its own material. The order has to match the
        // array below, walls first and roof second.
        b.SubMesh(1).AddQuad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY);
        var go = Static("Building", b.ToMesh("Building"), walls, castShadows: true);
        // Static assigns one material only, so both are set here, one for each submesh.
        go.GetComponent<MeshRenderer>()!.sharedMaterials = new[] { walls, roof };
        go.transform.position = baseCentre;
        return go;
    }

    /// <summary>
    /// Shared last step for the scenery. The object is left where it is created: Ground and Road
    /// have their placement in the mesh itself, while Building moves the object afterwards.
    /// </summary>
    private static GameObject Static(string name, Mesh mesh, Material material, bool castShadows)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        r.castShadows = castShadows;
        r.isStatic = true;
        return go;
    }
}
