namespace Stuntline.Engine;

public enum ShadowQuality
{
    Disable = 0,
    HardOnly = 1,
    All = 2,
}

/// <summary>
/// Graphics quality levels 0 (lowest) to 5 (everything). A level sets shadows, shadow map size, draw
/// distance and effects; the render scale is kept apart so weak machines can draw fewer pixels at any level.
/// </summary>
public static class QualitySettings
{
    private static readonly string[] LevelNames = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };
    private static State? state;
    private static Runtime? owner;

    /// <summary>The level a fresh runtime starts at.</summary>
    public const int DefaultLevel = 3;

    public static string[] names => (string[])LevelNames.Clone();

    public static int GetQualityLevel() => S.Level;

    /// <summary>Selects a level; values outside 0..5 are clamped.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        var s = S;
        s.Level = Math.Clamp(index, 0, LevelNames.Length - 1);
        ApplyLevel(s);
        s.Version++;
    }

    public static ShadowQuality shadows
    {
        get => S.Shadows;
        set => Touch(s => s.Shadows = value);
    }

    /// <summary>Side of the sun's shadow map in texels.</summary>
    public static int shadowResolution
    {
        get => S.ShadowResolution;
        set => Touch(s => s.ShadowResolution = Math.Clamp(value, 256, 4096));
    }

    /// <summary>How far from the camera shadows are drawn, in metres.</summary>
    public static float shadowDistance
    {
        get => S.ShadowDistance;
        set => Touch(s => s.ShadowDistance = Math.Max(1f, value));
    }

    /// <summary>Multiplies the level-of-detail and cull distances (1 = as authored).</summary>
    public static float lodBias
    {
        get => S.LodBias;
        set => Touch(s => s.LodBias = Math.Max(0.05f, value));
    }

    /// <summary>Fraction of each camera's far clip that is drawn (short at low levels).</summary>
    public static float drawDistanceScale
    {
        get => S.DrawDistanceScale;
        set => Touch(s => s.DrawDistanceScale = Math.Clamp(value, 0.05f, 1f));
    }

    /// <summary>Fraction of the window's resolution the 3D scene is drawn at (0.25..1).</summary>
    public static float renderScale
    {
        get => S.RenderScale;
        set => Touch(s => s.RenderScale = Math.Clamp(value, 0.25f, 1f));
    }

    /// <summary>
    /// Fraction of the window's resolution the 3D scene is drawn at by the level itself, on top of
    /// <see cref="renderScale"/>: a software rasterizer pays for every pixel, so the lower levels draw
    /// fewer and scale the picture up under a full-resolution interface.
    /// </summary>
    public static float levelRenderScale
    {
        get => S.LevelRenderScale;
        set => Touch(s => s.LevelRenderScale = Math.Clamp(value, 0.25f, 1f));
    }

    /// <summary>The 3D scene's share of the window's resolution: the player's render scale times the level's.</summary>
    public static float sceneScale => Math.Max(0.25f, S.RenderScale * S.LevelRenderScale);

    /// <summary>
    /// Metres from the camera within which the world gets full per-pixel shading (specular, reflections,
    /// point lights, shadows); beyond it, under the fog, a plain per-vertex lit shading is drawn.
    /// </summary>
    public static float detailDistance
    {
        get => S.DetailDistance;
        set => Touch(s => s.DetailDistance = Math.Max(0f, value));
    }

    /// <summary>0 = no vertical sync, 1 = sync to every refresh.</summary>
    public static int vSyncCount
    {
        get => S.VSync;
        set => Touch(s => s.VSync = Math.Clamp(value, 0, 4));
    }

    /// <summary>Particle systems emit this fraction of their rate.</summary>
    public static float particleDensity
    {
        get => S.ParticleDensity;
        set => Touch(s => s.ParticleDensity = Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Metallic flakes, rims, scratches and dirt are drawn in full detail.</summary>
    public static bool detailedMaterials
    {
        get => S.DetailedMaterials;
        set => Touch(s => s.DetailedMaterials = value);
    }

    /// <summary>Bumped on every change.</summary>
    public static int Version => S.Version;

    private static void Touch(Action<State> change)
    {
        var s = S;
        change(s);
        s.Version++;
    }

    private static void ApplyLevel(State s)
    {
        switch (s.Level)
        {
            case 0:
                (s.Shadows, s.ShadowResolution, s.ShadowDistance, s.DrawDistanceScale, s.LodBias, s.ParticleDensity, s.DetailedMaterials) = (ShadowQuality.Disable, 512, 40f, 0.35f, 0.4f, 0.25f, false);
                (s.LevelRenderScale, s.DetailDistance) = (0.5f, 40f);
                break;
            case 1:
                (s.Shadows, s.ShadowResolution, s.ShadowDistance, s.DrawDistanceScale, s.LodBias, s.ParticleDensity, s.DetailedMaterials) = (ShadowQuality.Disable, 512, 50f, 0.5f, 0.6f, 0.5f, true);
                (s.LevelRenderScale, s.DetailDistance) = (0.6f, 60f);
                break;
            case 2:
                (s.Shadows, s.ShadowResolution, s.ShadowDistance, s.DrawDistanceScale, s.LodBias, s.ParticleDensity, s.DetailedMaterials) = (ShadowQuality.Disable, 1024, 60f, 0.7f, 0.8f, 0.75f, true);
                (s.LevelRenderScale, s.DetailDistance) = (0.7f, 90f);
                break;
            case 3:
                (s.Shadows, s.ShadowResolution, s.ShadowDistance, s.DrawDistanceScale, s.LodBias, s.ParticleDensity, s.DetailedMaterials) = (ShadowQuality.HardOnly, 1024, 60f, 0.8f, 1f, 1f, true);
                (s.LevelRenderScale, s.DetailDistance) = (0.75f, 120f);
                break;
            case 4:
                (s.Shadows, s.ShadowResolution, s.ShadowDistance, s.DrawDistanceScale, s.LodBias, s.ParticleDensity, s.DetailedMaterials) = (ShadowQuality.All, 2048, 120f, 1f, 1.5f, 1f, true);
                (s.LevelRenderScale, s.DetailDistance) = (0.85f, 160f);
                break;
            default:
                (s.Shadows, s.ShadowResolution, s.ShadowDistance, s.DrawDistanceScale, s.LodBias, s.ParticleDensity, s.DetailedMaterials) = (ShadowQuality.All, 2048, 160f, 1f, 2f, 1f, true);
                (s.LevelRenderScale, s.DetailDistance) = (0.9f, 200f);
                break;
        }
    }

    private static State S
    {
        get
        {
            var rt = Runtime.HasCurrent ? Runtime.Current : null;
            if (state is null || !ReferenceEquals(owner, rt))
            {
                state = new State { Level = DefaultLevel };
                ApplyLevel(state);
                owner = rt;
            }

            return state;
        }
    }

    private sealed class State
    {
        public int Level;
        public ShadowQuality Shadows;
        public int ShadowResolution;
        public float ShadowDistance;
        public float DrawDistanceScale;
        public float LodBias;
        public float ParticleDensity;
        public bool DetailedMaterials;
        public float RenderScale = 1f;
        public float LevelRenderScale = 1f;
        public float DetailDistance = 120f;
        public int VSync = 1;
        public int Version;
    }
}
