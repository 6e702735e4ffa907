using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Writes a livery into a car's materials: paint, main glass and rims, found by their shader properties.</summary>
public static class LiveryMaterials
{
    public const string FlakeTexture = "_FlakeTex";
    public const string MainGlassFlag = "_isMainGlass";
    public const string RimColor = "_RimColor";

    /// <summary>Finish level to the paint shader's "_Opaque" value (0, 1, 2; anything else shades as 0).</summary>
    public static float OpaqueValue(int level) => level switch
    {
        1 => 4f,
        2 => 7f,
        _ => 2f,
    };

    /// <summary>
    /// Runs the paint, main-glass and rim tests on every material of every renderer, in order; a material
    /// may pass several tests and gets each one's properties.
    /// </summary>
    public static void Apply(List<MeshRenderer> renderers, Color body, Color specular, Color reflection, float opaque, Color glass, Color rim)
    {
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (!renderer.Alive())
            {
                continue;
            }

            var mats = renderer.sharedMaterials;
            for (var m = 0; m < mats.Length; m++)
            {
                var mat = mats[m];
                if (mat.HasTexture(FlakeTexture))
                {
                    mat.SetColor("_Color", body);
                    mat.SetColor("_SpecColor", specular);
                    mat.SetColor("_ReflectionColor", reflection);
                    mat.SetFloat("_Opaque", opaque);
                }

                if (mat.HasFloat(MainGlassFlag) && mat.GetFloat(MainGlassFlag) == 1f)
                {
                    mat.SetColor("_Color", glass);
                }

                if (mat.HasColor(RimColor))
                {
                    mat.SetColor(RimColor, rim);
                }
            }
        }
    }

    /// <summary>Applies a whole livery record (alphas as stored in it).</summary>
    public static void Apply(List<MeshRenderer> renderers, CarBodyColor livery) =>
        Apply(renderers, livery.carBodyColor, livery.specularColor, livery.reflectionColor, OpaqueValue(livery.opaqueLevel), livery.glassColor, livery.rimColor);

    /// <summary>
    /// Gives the car its own copies of the livery materials, so painting one car leaves other copies of the
    /// same template (other players' cars, the template itself) untouched. Renderers that shared a material
    /// keep sharing the copy.
    /// </summary>
    public static void MakeOwn(List<MeshRenderer> renderers)
    {
        var copies = new Dictionary<Material, Material>();
        foreach (var renderer in renderers)
        {
            if (!renderer.Alive())
            {
                continue;
            }

            var mats = renderer.sharedMaterials;
            var own = new Material[mats.Length];
            var changed = false;
            for (var m = 0; m < mats.Length; m++)
            {
                var mat = mats[m];
                if (!IsLiveryMaterial(mat))
                {
                    own[m] = mat;
                    continue;
                }

                if (!copies.TryGetValue(mat, out var copy))
                {
                    copy = new Material(mat);
                    copies.Add(mat, copy);
                }

                own[m] = copy;
                changed = true;
            }

            if (changed)
            {
                renderer.sharedMaterials = own;
            }
        }
    }

    private static bool IsLiveryMaterial(Material mat) =>
        mat.HasTexture(FlakeTexture) || mat.HasFloat(MainGlassFlag) || mat.HasColor(RimColor);
}
