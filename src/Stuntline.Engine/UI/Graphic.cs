namespace Stuntline.Engine.UI;

/// <summary>A drawn element (image or text): a colour and whether it catches the pointer.</summary>
public abstract class Graphic : UIBehaviour
{
    public Color color = Color.white;

    /// <summary>When set, the pointer hits this element (and its handlers up the hierarchy).</summary>
    public bool raycastTarget = true;

    /// <summary>The tint a selectable puts on its target graphic, multiplied into the colour when drawn.</summary>
    public Color tint { get; internal set; } = Color.white;

    /// <summary>The colour as drawn, before group opacity: colour times tint.</summary>
    public Color drawColor => color * tint;

    /// <summary>Sets only the alpha of the colour.</summary>
    public void SetAlpha(float a) => color = color.WithAlpha(a);
}
