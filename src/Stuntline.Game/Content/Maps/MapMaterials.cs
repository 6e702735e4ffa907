/*
 * Creates the materials that map content draws with in one constructor run and exposes them
 * through get-only properties. The Road, Ground and Plain factories set the starting values of one
 * shader family each, while building, lamp, glass and water materials are set up inline. Many of
 * the same instances also go into grouped lists, so a change made by walking a list shows wherever
 * that material is used. PropMeshes takes a finished instance and puts its materials into the
 * slots of the props.
 */
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The materials of a map, grouped the way the weather changes them.</summary>
public sealed class MapMaterials
{
    /// <summary>
    /// The list properties are initialised before this body runs, so they can be filled here. A
    /// material must be assigned before the line that adds it to a list, or the list would receive
    /// null.
    /// </summary>
    public MapMaterials()
    {
        Street = Road("Road_Street", ProceduralTextures.RoadTwoLane);
        Highway = Road("Road_Highway", ProceduralTextures.RoadHighway);
        Junction = Road("Road_Junction", ProceduralTextures.RoadTwoLane);
        // Junction has the same texture as Street and differs in this value alone, which is why it
        // needs an instance of its own.
        Junction.SetFloat("_UvScale", 0f);
        RoadPaint = Road("Road_Paint", ProceduralTextures.Sidewalk);
        // Replaces the white set by Road with a tint above 1. The same texture is tinted down to
        // about 0.66 for Sidewalk.
        RoadPaint.SetColor("_Color", new Color(1.4f, 1.4f, 1.4f));
        DirtRoad = Ground("Road_Dirt", ProceduralTextures.RoadDirt, new Color(1f, 1f, 1f));
        Sidewalk = Ground("Sidewalk", ProceduralTextures.Sidewalk, new Color(0.66f, 0.66f, 0.68f));
        Concrete = Ground("Concrete", ProceduralTextures.Concrete, new Color(0.74f, 0.74f, 0.74f));
        Terrain = Ground("Terrain", ProceduralTextures.Grass, new Color(1f, 1f, 1f));
        DirtGround = Ground("DirtGround", ProceduralTextures.GroundDirt, new Color(1f, 1f, 1f));
        Rock = Ground("Rock", ProceduralTextures.Rock, new Color(1f, 1f, 1f));
        RoadMaterials.AddRange(new[] { Street, Highway, Junction, RoadPaint });
        // The split follows the shader, not the name: DirtRoad is built by Ground, so it belongs
        // here and not with the road materials. Ramp, RampTop and Checker also come from Ground
        // but are not in this list, so walking it leaves them as they are.
        TerrainMaterials.AddRange(new[] { Terrain, DirtGround, DirtRoad, Rock, Concrete, Sidewalk });

        var tints = new[] { "#D8D0C4", "#9FB3C8", "#FFFFFF", "#E8E4DA", "#7C8A96", "#E0C8B0" };
        for (var i = 0; i < tints.Length; i++)
        {
            var hex = tints[i];
            // Picks the texture pair by position in the tint array: entries 2 (#FFFFFF) and 5
            // (#E0C8B0) become brick, the other four the plain facade. Inserting or reordering
            // tints therefore also changes which colours are brick.
            var brick = i is 2 or 5;
            var emission = ProceduralTextures.Get(brick ? ProceduralTextures.BrickFacadeEmission : ProceduralTextures.FacadeEmission);
            var m = new Material("Building") { name = "Building_" + i };
            m.SetColor("_Color", Color.FromHex(hex));
            m.SetTexture("_MainTex", ProceduralTextures.Get(brick ? ProceduralTextures.BrickFacade : ProceduralTextures.Facade));
            // The building starts with no emission map bound. The matching texture is fetched
            // above and kept beside the material in BuildMaterials, so it can be bound later
            // without working out again whether this one is brick.
            m.SetTexture("_EmissionMap", null);
            m.SetColor("_EmissionColor", new Color(1f, 0.9f, 0.7f));
            m.SetTexture("_Cube", null);
            Buildings.Add(m);
            BuildMaterials.Add((m, emission));
        }

        Roof = Plain("Roof", "#5A5C60");
        Trunk = Plain("TreeTrunk", "#5A4030");
        // White leaves the foliage colour to the texture until _Color is changed through
        // AlphaMaterials. DarkLeaves is set up the same way with its own texture.
        Leaves = Plain("TreeLeaves", "#FFFFFF");
        Leaves.SetTexture("_MainTex", ProceduralTextures.Get(ProceduralTextures.Leaves));
        Leaves.SetFloat("_Foliage", 1f);
        DarkLeaves = Plain("TreeLeavesDark", "#FFFFFF");
        DarkLeaves.SetTexture("_MainTex", ProceduralTextures.Get(ProceduralTextures.DarkLeaves));
        DarkLeaves.SetFloat("_Foliage", 1f);
        AlphaMaterials.Add(Leaves);
        AlphaMaterials.Add(DarkLeaves);
        Metal = Plain("Metal", "#707478");
        Metal.SetFloat("_Glossiness", 0.6f);
        Lamp = new Material("Emissive") { name = "StreetLamp" };
        Lamp.SetColor("_Color", new Color(1f, 0.95f, 0.8f));
        // Doubling gives about (2, 1.7, 1.1), so the emission goes above 1 in all three channels
        // while keeping its warm ratio.
        Lamp.SetColor("_EmissionColor", new Color(1f, 0.85f, 0.55f) * 2f);
        Lamp.SetTexture("_EmissionMap", ProceduralTextures.Get(ProceduralTextures.HeadlightGlow));
        Ramp = Ground("Ramp", ProceduralTextures.RampStripes, new Color(1f, 1f, 1f));
        RampTop = Ground("RampTop", ProceduralTextures.Sidewalk, new Color(0.75f, 0.6f, 0.45f));
        Orange = Plain("PropOrange", "#F06010");
        White = Plain("PropWhite", "#EEEEEE");
        Red = Plain("PropRed", "#C02020");
        Wood = Plain("PropWood", "#A87840");
        Green = Plain("PropGreen", "#2F6A3A");
        Yellow = Plain("PropYellow", "#F2C21B");
        Blue = Plain("PropBlue", "#2050B0");
        // Glass and Water are the two materials here with an alpha below 1 (0.4 and 0.8), and the
        // two that set renderQueue, both to the same value.
        Glass = new Material("Glass") { name = "Glass", renderQueue = 3000 };
        Glass.SetColor("_Color", new Color(0.5f, 0.7f, 0.8f, 0.4f));
        Checker = Ground("Checker", ProceduralTextures.Checker, new Color(1f, 1f, 1f));
        Water = new Material("Water") { name = "Water", renderQueue = 3000 };
        Water.SetColor("_Color", new Color(0.15f, 0.35f, 0.45f, 0.8f));
        Water.SetFloat("_Glossiness", 0.95f);
    }

    public Material Street { get; }

    public Material Highway { get; }

    public Material Junction { get; }

    /// <summary>White road paint (crossings).</summary>
    public Material RoadPaint { get; }

    public Material DirtRoad { get; }

    public Material Sidewalk { get; }

    public Material Concrete { get; }

    public Material Terrain { get; }

    public Material DirtGround { get; }

    public Material Rock { get; }

    public Material Roof { get; }

    public Material Trunk { get; }

    public Material Leaves { get; }

    public Material DarkLeaves { get; }

    public Material Metal { get; }

    public Material Lamp { get; }

    public Material Ramp { get; }

    public Material RampTop { get; }

    public Material Orange { get; }

    public Material White { get; }

    public Material Red { get; }

    public Material Wood { get; }

    public Material Green { get; }

    public Material Yellow { get; }

    public Material Blue { get; }

    public Material Glass { get; }

    public Material Checker { get; }

    public Material Water { get; }

    /// <summary>
    /// Holds the same instances in the same order as BuildMaterials, so an index into one is valid
    /// for the other.
    /// </summary>
    public List<Material> Buildings { get; } = new();

    /// <summary>Building materials with the emission map (lit windows) the night presets switch on.</summary>
    public List<(Material Material, Texture2D EmissionMap)> BuildMaterials { get; } = new();

    /// <summary>Road materials whose shine follows the weather.</summary>
    public List<Material> RoadMaterials { get; } = new();

    /// <summary>Ground materials whose shine follows the weather.</summary>
    public List<Material> TerrainMaterials { get; } = new();

    /// <summary>Materials whose "_Color" follows the ambient colour (foliage).</summary>
    public List<Material> AlphaMaterials { get; } = new();

    /// <summary>
    /// Starts a road with no reflection: the cube map is null and its intensity 0. The specular
    /// colour and shininess match those in Ground, so both families begin with the same shine.
    /// </summary>
    private static Material Road(string name, string texture)
    {
        var m = new Material("Road") { name = name };
        m.SetColor("_Color", Color.white);
        m.SetTexture("_MainTex", ProceduralTextures.Get(texture));
        m.SetColor("_SpecColor", new Color(0.5f, 0.5f, 0.5f, 1f));
        m.SetFloat("_Shininess", 0.03f);
        m.SetFloat("_CubeIntensity", 0f);
        m.SetTexture("_Cube", null);
        return m;
    }

    /// <summary>
    /// Unlike Road, takes the tint from the caller, which lets one texture serve several surfaces,
    /// and sets no cube map values.
    /// </summary>
    private static Material Ground(string name, string texture, Color tint)
    {
        var m = new Material("Terrain") { name = name };
        m.SetColor("_Color", tint);
        m.SetTexture("_MainTex", ProceduralTextures.Get(texture));
        m.SetColor("_SpecColor", new Color(0.5f, 0.5f, 0.5f, 1f));
        m.SetFloat("_Shininess", 0.03f);
        return m;
    }

    /// <summary>
    /// Sets a colour only. Callers that need a texture, foliage or gloss add it to the returned
    /// material afterwards.
    /// </summary>
    private static Material Plain(string name, string hex)
    {
        var m = new Material("Standard") { name = name };
        m.SetColor("_Color", Color.FromHex(hex));
        return m;
    }
}
