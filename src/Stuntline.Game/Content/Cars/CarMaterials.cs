/*
 * Creates the full set of materials for one car in the constructor, taking paint, glass and rim
 * colours from the livery, trim and caliper colours from the design, and the rest from fixed
 * values. Each instance makes its own materials, so recolouring one car leaves others alone.
 * BodySlots hands the body's share over as a new array whose order must follow the sub-meshes of
 * the body mesh. Emissive builds the lights, and OpaqueValue turns a finish level into the number
 * the paint shader gets.
 */
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The material set of one car: paint, trim, glass, lights, rims, tyres, calipers, interior.</summary>
public sealed class CarMaterials
{
    public CarMaterials(CarDesign design, CarBodyColor livery)
    {
        Paint = new Material("Car/Paint") { name = design.Name + "_Paint" };
        Paint.SetColor("_Color", livery.carBodyColor);
        Paint.SetColor("_SpecColor", livery.specularColor);
        Paint.SetColor("_ReflectionColor", livery.reflectionColor);
        // The level is mapped, not passed through: 0, 1 and 2 become 2, 4 and 7, and a level of 5
        // falls back to 2.
        Paint.SetFloat("_Opaque", OpaqueValue(livery.opaqueLevel));
        Paint.SetTexture("_FlakeTex", ProceduralTextures.Get(ProceduralTextures.Flakes));
        // Paint, glass and rims all start with no cube map.
        Paint.SetTexture("_Cube", null);
        // The car starts clean and undamaged, but the dirt and damage textures are bound already,
        // so later code can change the intensities without assigning textures.
        Paint.SetFloat("_DirtIntensity", 0f);
        Paint.SetTexture("_DirtTex", ProceduralTextures.Get(ProceduralTextures.DirtAlbedo));
        Paint.SetTexture("_DirtMap", ProceduralTextures.Get(ProceduralTextures.DirtMap));
        Paint.SetFloat("_DamageIntensity", 0f);
        Paint.SetTexture("_DamageTex", ProceduralTextures.Get(ProceduralTextures.ScratchAlbedo));
        Paint.SetFloat("_Glossiness", 0.8f);

        Trim = new Material("Standard") { name = design.Name + "_Trim" };
        Trim.SetColor("_Color", design.Trim);
        Trim.SetFloat("_Glossiness", 0.25f);
        // Starts clean like the paint, though no dirt texture is set on the trim here.
        Trim.SetFloat("_DirtIntensity", 0f);

        // A high queue value draws the glass after materials with lower ones, so the cabin behind
        // it is already on screen to show through.
        Glass = new Material("Car/Glass") { name = design.Name + "_Glass", renderQueue = 3000 };
        Glass.SetColor("_Color", livery.glassColor);
        Glass.SetFloat("_isMainGlass", 1f);
        Glass.SetTexture("_Cube", null);
        Glass.SetFloat("_Glossiness", 0.95f);

        // Scaling the emission lifts it above the base colour: red becomes 1 × 1.5 = 1.5. The tail
        // light uses 1.2, and the indicator is left unscaled.
        HeadLight = Emissive(design.Name + "_HeadLight", new Color(1f, 0.97f, 0.88f), new Color(1f, 0.95f, 0.85f) * 1.5f);
        TailLight = Emissive(design.Name + "_TailLight", new Color(0.75f, 0.05f, 0.05f), new Color(1f, 0.05f, 0.02f) * 1.2f);
        Indicator = Emissive(design.Name + "_Indicator", new Color(1f, 0.55f, 0.05f), new Color(1f, 0.55f, 0.05f));

        Rim = new Material("Car/Rim") { name = design.Name + "_Rim" };
        Rim.SetColor("_Color", livery.rimColor);
        // Both properties hold the same livery colour, so a change of rim colour has to set the
        // two together.
        Rim.SetColor("_RimColor", livery.rimColor);
        Rim.SetTexture("_Cube", null);
        Rim.SetFloat("_Glossiness", 0.7f);

        Tyre = new Material("Standard") { name = design.Name + "_Tyre" };
        Tyre.SetColor("_Color", new Color(0.07f, 0.07f, 0.075f));
        Tyre.SetFloat("_Glossiness", 0.1f);

        Caliper = new Material("Standard") { name = design.Name + "_Caliper" };
        Caliper.SetColor("_Color", design.Caliper);
        Caliper.SetFloat("_Glossiness", 0.5f);

        Interior = new Material("Car/Interior") { name = design.Name + "_Interior" };
        Interior.SetColor("_Color", new Color(0.12f, 0.12f, 0.13f));

        // The lining is seen from outside through the glass and from inside in first person: its culling flips.
        CabinLining = new Material("Car/Interior") { name = design.Name + "_CabinLining" };
        CabinLining.SetColor("_Color", new Color(0.2f, 0.2f, 0.21f));
        // The lining has a material of its own so that changing _Cull here leaves the seats and
        // dash, drawn with Interior, as they are.
        CabinLining.SetFloat("_Cull", 2f);

        Chrome = new Material("Standard") { name = design.Name + "_Chrome" };
        Chrome.SetColor("_Color", new Color(0.8f, 0.8f, 0.82f));
        Chrome.SetFloat("_Glossiness", 0.9f);
        // Chrome alone in this set is given a _Metallic value.
        Chrome.SetFloat("_Metallic", 1f);
    }

    /// <summary>
    /// The reference is fixed after construction, but the material itself can still be changed, and
    /// renderers sharing it show the change.
    /// </summary>
    public Material Paint { get; }

    public Material Trim { get; }

    public Material Glass { get; }

    public Material HeadLight { get; }

    public Material TailLight { get; }

    /// <summary>
    /// Absent from BodySlots, unlike the head and tail lights, so the body mesh has no slot for it.
    /// </summary>
    public Material Indicator { get; }

    public Material Rim { get; }

    public Material Tyre { get; }

    public Material Caliper { get; }

    public Material Interior { get; }

    public Material CabinLining { get; }

    /// <summary>
    /// Last in BodySlots, at index 5.
    /// </summary>
    public Material Chrome { get; }

    /// <summary>The body mesh's material slots, in sub-mesh order.</summary>
    public Material[] BodySlots => new[] { Paint, Trim, Glass, HeadLight, TailLight, Chrome };

    /// <summary>The shader value of a paint finish level (0, 1, 2; anything else shades as 0).</summary>
    public static float OpaqueValue(int level) => level switch
    {
        1 => 4f,
        2 => 7f,
        _ => 2f,
    };

    /// <summary>
    /// Returns a new material per call, so one kind of light can be brightened without the others;
    /// they differ only in name and colours.
    /// </summary>
    private static Material Emissive(string name, Color baseColor, Color emission)
    {
        var m = new Material("Car/Light") { name = name };
        m.SetColor("_Color", baseColor);
        m.SetColor("_EmissionColor", emission);
        // All the lights use the same glow map, tail lights and indicators included.
        m.SetTexture("_EmissionMap", ProceduralTextures.Get(ProceduralTextures.HeadlightGlow));
        return m;
    }
}
