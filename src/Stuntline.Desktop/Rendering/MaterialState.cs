/*
 * Flattens the named properties of a runtime material into plain fields, so drawing code need not
 * look them up by name. Read fills an existing instance, substituting defaults for absent
 * properties and clamping most strengths, and uses IsGlass and IsTransparent to classify the
 * surface. It derives Car and then Variant at the end, because both depend on fields set earlier.
 * The stored Version lets a holder compare with the material and call Read again only after a
 * change.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Desktop.Rendering;

/// <summary>How a material of the runtime's vocabulary is drawn, read once per material version.</summary>
internal sealed class MaterialState
{
    /// <summary>
    /// Holds -1 until the first Read copies the material's version.
    /// </summary>
    public int Version = -1;
    /// <summary>
    /// Read leaves this field alone, so it survives a refresh; the other instance fields are all
    /// overwritten.
    /// </summary>
    public int LastUse;
    public int Queue;
    public Vector4 Color;
    public Vector3 Specular;
    public float SpecPower;
    public float Metallic;
    public float CubeIntensity;
    public Vector3 ReflectionColor;
    public Cubemap? Cube;
    public bool CubeFromEnvironment;
    public Engine.Texture2D? MainTex;
    public Engine.Texture2D? Emission;
    public Vector3 EmissionColor;
    public bool Car;
    public Engine.Texture2D? Flakes;
    public float FlakeScale;
    public float Finish;
    public float DirtIntensity;
    public Engine.Texture2D? DirtTex;
    public Engine.Texture2D? DirtMap;
    public float DamageIntensity;
    public Engine.Texture2D? DamageTex;
    public bool Rim;
    public Vector3 RimColor;
    public bool Glass;
    public bool Transparent;

    /// <summary>The lit shader variant bits this material needs (car paint, reflection, emission); see <see cref="ShaderBits"/>.</summary>
    public int Variant;

    /// <summary>0 no culling, 1 cull front faces, 2 cull back faces (the "_Cull" convention).</summary>
    public int Cull;

    /// <summary>The main glass of a car (its own reflections and fresnel).</summary>
    public static bool IsGlass(Material m) => m.HasFloat("_isMainGlass") && m.GetFloat("_isMainGlass") == 1f;

    /// <summary>A see-through surface: drawn back to front after the opaque ones, and casting no shadow.</summary>
    public static bool IsTransparent(Material m) =>
        m.renderQueue >= 2500 || IsGlass(m) || m.shader.Contains("Transparent", StringComparison.OrdinalIgnoreCase);

    public static void Read(Material m, MaterialState s)
    {
        s.Version = m.Version;
        s.Queue = m.renderQueue;
        var c = m.HasColor("_Color") ? m.GetColor("_Color") : Engine.Color.white;
        s.Color = c.ToVector4();
        s.MainTex = m.GetTexture("_MainTex");
        s.Glass = IsGlass(m);
        s.Transparent = IsTransparent(m);
        // An explicit _Cull is truncated and then clamped, so 2.9 becomes 2 and -1 becomes 0.
        // Without it, transparent surfaces show both sides, while glass and opaque ones cull back
        // faces.
        s.Cull = m.HasFloat("_Cull") ? Math.Clamp((int)m.GetFloat("_Cull"), 0, 2) : (s.Transparent && !s.Glass ? 0 : 2);

        var gloss = m.HasFloat("_Glossiness") ? Math.Clamp(m.GetFloat("_Glossiness"), 0f, 1f) : 0.2f;
        s.Metallic = m.HasFloat("_Metallic") ? Math.Clamp(m.GetFloat("_Metallic"), 0f, 1f) : 0f;
        if (m.HasColor("_SpecColor"))
        {
            var sc = m.GetColor("_SpecColor");
            s.Specular = new Vector3(sc.r, sc.g, sc.b);

            // The classic shininess of roads and terrain runs 0..1; the exponent is 128 times that.
            s.SpecPower = m.HasFloat("_Shininess") ? Math.Max(1f, m.GetFloat("_Shininess") * 128f) : 8f + (gloss * 120f);
        }
        else
        {
            // With the default gloss of 0.2 and no metal, f0 is 0.08, the specular is 0.08 * 0.2 =
            // 0.016 and the exponent is 4 + 0.04 * 250 = 14. Full metal takes the base colour in
            // place of f0.
            var f0 = 0.04f + (gloss * 0.2f);
            var tint = Vector3.Lerp(new Vector3(f0), new Vector3(c.r, c.g, c.b), s.Metallic);
            s.Specular = tint * gloss;
            s.SpecPower = 4f + (MathF.Pow(gloss, 2f) * 250f);
        }

        // A texture in _Cube that is not a Cubemap becomes null here and is treated like an empty
        // slot, which selects the environment's cube.
        s.Cube = m.GetTexture("_Cube") as Cubemap;
        s.CubeFromEnvironment = s.Cube is null;
        if (m.HasFloat("_CubeIntensity"))
        {
            s.CubeIntensity = Math.Max(0f, m.GetFloat("_CubeIntensity"));
        }
        else if (m.HasTexture("_Cube") || s.Metallic > 0f)
        {
            // The stronger of metal and scaled gloss wins: metallic 0.5 with gloss 1 gives 0.6,
            // and metallic 0.9 with the same gloss gives 0.9.
            s.CubeIntensity = Math.Max(s.Metallic, gloss * 0.6f);
        }
        else
        {
            s.CubeIntensity = 0f;
        }

        var rc = m.HasColor("_ReflectionColor") ? m.GetColor("_ReflectionColor") : Engine.Color.white;
        s.ReflectionColor = new Vector3(rc.r, rc.g, rc.b);

        s.Emission = m.GetTexture("_EmissionMap");
        var ec = m.HasColor("_EmissionColor") ? m.GetColor("_EmissionColor") : Engine.Color.white;
        s.EmissionColor = new Vector3(ec.r, ec.g, ec.b);

        s.Flakes = m.GetTexture("_FlakeTex");
        s.FlakeScale = m.HasFloat("_FlakeScale") ? m.GetFloat("_FlakeScale") : 6f;
        s.Finish = m.HasFloat("_Opaque") ? m.GetFloat("_Opaque") : 2f;
        s.DirtIntensity = m.HasFloat("_DirtIntensity") ? Math.Clamp(m.GetFloat("_DirtIntensity"), 0f, 1f) : 0f;
        s.DirtTex = m.GetTexture("_DirtTex");
        s.DirtMap = m.GetTexture("_DirtMap");
        s.DamageIntensity = m.HasFloat("_DamageIntensity") ? Math.Clamp(m.GetFloat("_DamageIntensity"), 0f, 1f) : 0f;
        s.DamageTex = m.GetTexture("_DamageTex");
        // Declaring _RimColor is enough to turn the rim on; its value is not examined, so black
        // counts too.
        s.Rim = m.HasColor("_RimColor");
        var rim = m.GetColor("_RimColor");
        s.RimColor = new Vector3(rim.r, rim.g, rim.b);
        // Dirt needs both of its textures. Zeroing the strength when one is missing spares later
        // code from testing for them.
        if (s.DirtTex is null || s.DirtMap is null)
        {
            s.DirtIntensity = 0f;
        }

        if (s.DamageTex is null)
        {
            s.DamageIntensity = 0f;
        }

        // Merely declaring _DirtIntensity or _DamageIntensity makes this a car material, even at
        // strength 0. Its Car bit therefore stays put as dirt or damage grows from 0.
        s.Car = s.Flakes is not null || s.Glass || s.Rim || s.DirtIntensity > 0f || s.DamageIntensity > 0f || m.HasFloat("_DirtIntensity") || m.HasFloat("_DamageIntensity");
        // Must come last, since VariantOf reads Car, CubeIntensity, Glass, Flakes and Emission
        // from the state.
        s.Variant = VariantOf(s);
    }

    /// <summary>Plain surfaces (no cube reflection, no emission, no paint effects) get the cheapest shader.</summary>
    public static int VariantOf(MaterialState s)
    {
        var v = s.Car ? ShaderBits.Car : 0;
        // Glass and flakes ask for reflection even when CubeIntensity is 0. The Shadows and Plain
        // bits are not decided here.
        if (s.CubeIntensity > 0f || s.Glass || s.Flakes is not null)
        {
            v |= ShaderBits.Reflect;
        }

        if (s.Emission is not null)
        {
            v |= ShaderBits.Emission;
        }

        return v;
    }
}
