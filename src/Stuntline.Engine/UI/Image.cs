namespace Stuntline.Engine.UI;

/// <summary>
/// A rectangle of colour, or a sprite tinted by the colour. Rounded corners and an outline make panels;
/// a filled image shows only its fill amount (bars, gauges, radial timers).
/// </summary>
public sealed class Image : Graphic
{
    private float fill = 1f;

    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public int fillOrigin;
    public bool fillClockwise = true;

    /// <summary>Corner radius in canvas units (0: square corners).</summary>
    public float cornerRadius;

    /// <summary>An outline drawn inside the edge; width 0 draws none.</summary>
    public Color outlineColor = Color.clear;
    public float outlineWidth;

    /// <summary>When set, the colour fades to this one toward the bottom edge (panels with depth).</summary>
    public Color? gradientBottom;

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle.</summary>
    public bool preserveAspect;

    /// <summary>The shown part in 0..1 (only for <see cref="ImageType.Filled"/>).</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The sprite's own size in pixels, or zero.</summary>
    public System.Numerics.Vector2 nativeSize => sprite is null ? default : sprite.rect.size;

    /// <summary>Resizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite is not null)
        {
            rectTransform.sizeDelta = sprite.rect.size;
        }
    }
}
