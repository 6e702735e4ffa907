using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// Paints a material or an interface graphic in its usual colour, or in its colour-blind-safe one when the
/// player chose that palette; follows a change of the setting at once.
/// </summary>
public sealed class PaletteTint : Behaviour
{
    public Material? Material;
    public Graphic? Graphic;
    public Color Normal = Color.white;
    public Color Safe = Color.white;

    /// <summary>Change only the hue of the graphic and leave its opacity to whatever animates it (a flash).</summary>
    public bool KeepAlpha;

    /// <summary>How strongly a material glows in its own colour.</summary>
    public float Glow;

    /// <summary>Adds a tint that keeps a material in the chosen palette.</summary>
    public static PaletteTint OnMaterial(GameObject go, Material material, Color normal, Color safe, float glow)
    {
        var t = go.AddComponent<PaletteTint>();
        t.Material = material;
        t.Normal = normal;
        t.Safe = safe;
        t.Glow = glow;
        t.Apply();
        return t;
    }

    /// <summary>Adds a tint that keeps an interface graphic's hue in the chosen palette, its opacity untouched.</summary>
    public static PaletteTint OnGraphic(Graphic graphic, Color normal, Color safe)
    {
        var t = graphic.gameObject.AddComponent<PaletteTint>();
        t.Graphic = graphic;
        t.Normal = normal;
        t.Safe = safe;
        t.KeepAlpha = true;
        t.Apply();
        return t;
    }

    protected override void OnEnable()
    {
        GameSettings.PaletteChanged += Apply;
        Apply();
    }

    protected override void OnDisable() => GameSettings.PaletteChanged -= Apply;

    public void Apply()
    {
        var c = SafePalette.Pick(Normal, Safe);
        if (Material is not null)
        {
            Material.SetColor("_Color", c);
            Material.SetColor("_EmissionColor", c * Glow);
        }

        if (Graphic is not null)
        {
            Graphic.color = KeepAlpha ? c with { a = Graphic.color.a } : c;
        }
    }
}
