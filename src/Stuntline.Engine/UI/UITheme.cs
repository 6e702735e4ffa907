/*
 * Holds the default colours, corner radius and font size for built interface elements in one
 * shared, changeable instance.
 */
namespace Stuntline.Engine.UI;

/// <summary>The look the builder helpers give new elements; scenes may change it before building.</summary>
public sealed class UITheme
{
    /// <summary>
    /// Static, so a change made for one scene stays in force in the next until something sets it
    /// back.
    /// </summary>
    public static UITheme current { get; set; } = new();

    public Color panel = new(0.07f, 0.09f, 0.15f, 0.92f);
    /// <summary>
    /// White at 0.08 alpha only tints what lies under it, so it still fits when the panel colour is
    /// changed.
    /// </summary>
    public Color panelOutline = new(1f, 1f, 1f, 0.08f);
    public Color accent = new(1f, 0.56f, 0.12f);
    public Color accentDark = new(0.78f, 0.36f, 0.04f);
    public Color secondary = new(0.20f, 0.25f, 0.36f);
    public Color field = new(0.03f, 0.04f, 0.08f, 0.85f);
    public Color text = new(0.97f, 0.97f, 1f);
    public Color textDim = new(0.62f, 0.66f, 0.76f);
    public Color track = new(1f, 1f, 1f, 0.14f);
    public float radius = 14f;
    public int fontSize = 24;

    /// <summary>Hover brightens, press darkens, disabled greys out.</summary>
    public ColorBlock buttonColors = new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1.14f, 1.14f, 1.14f),
        pressedColor = new Color(0.82f, 0.82f, 0.82f),
        selectedColor = new Color(1.08f, 1.08f, 1.08f),
        disabledColor = new Color(0.55f, 0.55f, 0.55f, 0.6f),
        colorMultiplier = 1f,
        fadeDuration = 0.08f,
    };
}
