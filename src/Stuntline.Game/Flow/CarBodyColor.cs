using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>A livery: the paint of one car.</summary>
public sealed class CarBodyColor
{
    public Color carBodyColor = new(0f, 0f, 0f, 0f);
    public Color specularColor = new(0f, 0f, 0f, 0f);
    public Color reflectionColor = new(1f, 1f, 1f, 1f);
    public int opaqueLevel;
    public Color smokeColor = new(0f, 0f, 0f, 0f);
    public Color glassColor = new(0f, 0f, 0f, 0.2f);
    public Color rimColor = new(0.3f, 0.3f, 0.3f, 1f);
    public Color nosColor = new(1f, 0.35f, 0f, 1f);

    /// <summary>A field-by-field copy, so a caller can edit a livery without touching the catalogue.</summary>
    public CarBodyColor Clone() => (CarBodyColor)MemberwiseClone();
}
