namespace Stuntline.Engine;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

public enum LightShadows
{
    None = 0,
    Hard = 1,
    Soft = 2,
}

/// <summary>A light source. A directional light shines along its object's forward axis.</summary>
public sealed class Light : Behaviour
{
    private static readonly List<Light> Enabled = new();

    /// <summary>Every enabled light on an active object.</summary>
    public static IReadOnlyList<Light> allLights => Enabled;

    public LightType type { get; set; } = LightType.Point;

    public Color color { get; set; } = Color.white;

    public float intensity { get; set; } = 1f;

    /// <summary>Reach of point and spot lights in metres.</summary>
    public float range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float spotAngle { get; set; } = 30f;

    public LightShadows shadows { get; set; } = LightShadows.None;

    public float shadowStrength { get; set; } = 1f;

    /// <summary>Layers this light affects.</summary>
    public int cullingMask { get; set; } = -1;

    protected override void OnEnable()
    {
        if (!Enabled.Contains(this))
        {
            Enabled.Add(this);
        }
    }

    protected override void OnDisable() => Enabled.Remove(this);

    protected override void OnDestroy() => Enabled.Remove(this);
}
