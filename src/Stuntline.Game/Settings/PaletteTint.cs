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

    protected override void OnEnable()
    {
        GameSettings.PaletteChanged += Apply;
        Apply();
    }

    protected override void OnDisable() => GameSettings.PaletteChanged -= Apply;

    public void Apply()
    {
        var c = GameSettings.ColourBlindOn ? Safe : Normal;
        if (Material is not null)
        {
            Material.SetColor("_Color", c);
            Material.SetColor("_EmissionColor", c * Glow);
        }

        if (Graphic is not null)
        {
            Graphic.color = c;
        }
    }
}
