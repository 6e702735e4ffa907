namespace Stuntline.Engine;

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

/// <summary>
/// The scene's lighting environment: ambient colour, fog, sky, sun and reflection cube map. Each new
/// runtime starts from the defaults.
/// </summary>
public static class RenderSettings
{
    private static State? state;
    private static Runtime? owner;

    public static Color ambientSkyColor
    {
        get => S.Ambient;
        set => S.Ambient = value;
    }

    /// <summary>Same as <see cref="ambientSkyColor"/>.</summary>
    public static Color ambientLight
    {
        get => S.Ambient;
        set => S.Ambient = value;
    }

    public static float ambientIntensity
    {
        get => S.AmbientIntensity;
        set => S.AmbientIntensity = value;
    }

    public static bool fog
    {
        get => S.Fog;
        set => S.Fog = value;
    }

    public static FogMode fogMode
    {
        get => S.FogMode;
        set => S.FogMode = value;
    }

    public static Color fogColor
    {
        get => S.FogColor;
        set => S.FogColor = value;
    }

    /// <summary>Linear fog: distance where fog begins (may be negative: fog already at the eye).</summary>
    public static float fogStartDistance
    {
        get => S.FogStart;
        set => S.FogStart = value;
    }

    /// <summary>Linear fog: distance where fog is complete.</summary>
    public static float fogEndDistance
    {
        get => S.FogEnd;
        set => S.FogEnd = value;
    }

    public static float fogDensity
    {
        get => S.FogDensity;
        set => S.FogDensity = value;
    }

    /// <summary>The sky material ("_Exposure", "_SkyTint", "_HorizonColor", "_GroundColor").</summary>
    public static Material? skybox
    {
        get => S.Skybox;
        set => S.Skybox = value;
    }

    /// <summary>The sun; when empty the renderer uses the brightest enabled directional light.</summary>
    public static Light? sun
    {
        get => S.Sun;
        set => S.Sun = value;
    }

    /// <summary>The environment reflection cube map.</summary>
    public static Cubemap? customReflection
    {
        get => S.Reflection;
        set => S.Reflection = value;
    }

    public static float reflectionIntensity
    {
        get => S.ReflectionIntensity;
        set => S.ReflectionIntensity = value;
    }

    /// <summary>Bumped on every change so a renderer can cache derived values.</summary>
    public static int Version => S.Version;

    /// <summary>Back to the defaults.</summary>
    public static void Reset() => state = new State();

    /// <summary>Linear fog factor at a distance: 0 clear, 1 fully fogged.</summary>
    public static float LinearFogAt(float distance)
    {
        if (!S.Fog)
        {
            return 0f;
        }

        var span = S.FogEnd - S.FogStart;
        return span <= 0f ? (distance >= S.FogEnd ? 1f : 0f) : Math.Clamp((distance - S.FogStart) / span, 0f, 1f);
    }

    /// <summary>The sun the renderer lights with: <see cref="sun"/>, or the brightest enabled directional light.</summary>
    public static Light? EffectiveSun()
    {
        var s = S.Sun;
        if (s is not null && s.Alive() && s.isActiveAndEnabled)
        {
            return s;
        }

        Light? best = null;
        var lights = Light.allLights;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type == LightType.Directional && (best is null || l.intensity > best.intensity))
            {
                best = l;
            }
        }

        return best;
    }

    private static State S
    {
        get
        {
            var rt = Runtime.HasCurrent ? Runtime.Current : null;
            if (state is null || !ReferenceEquals(owner, rt))
            {
                state = new State();
                owner = rt;
            }

            return state;
        }
    }

    private sealed class State
    {
        private Color ambient = new(0.45f, 0.5f, 0.6f);
        private float ambientIntensity = 1f;
        private bool fog;
        private FogMode fogMode = FogMode.Linear;
        private Color fogColor = new(0.6f, 0.68f, 0.78f);
        private float fogStart = 0f;
        private float fogEnd = 300f;
        private float fogDensity = 0.01f;
        private Material? skybox;
        private Light? sun;
        private Cubemap? reflection;
        private float reflectionIntensity = 1f;

        public int Version { get; private set; }

        public Color Ambient { get => ambient; set { ambient = value; Version++; } }

        public float AmbientIntensity { get => ambientIntensity; set { ambientIntensity = value; Version++; } }

        public bool Fog { get => fog; set { fog = value; Version++; } }

        public FogMode FogMode { get => fogMode; set { fogMode = value; Version++; } }

        public Color FogColor { get => fogColor; set { fogColor = value; Version++; } }

        public float FogStart { get => fogStart; set { fogStart = value; Version++; } }

        public float FogEnd { get => fogEnd; set { fogEnd = value; Version++; } }

        public float FogDensity { get => fogDensity; set { fogDensity = value; Version++; } }

        public Material? Skybox { get => skybox; set { skybox = value; Version++; } }

        public Light? Sun { get => sun; set { sun = value; Version++; } }

        public Cubemap? Reflection { get => reflection; set { reflection = value; Version++; } }

        public float ReflectionIntensity { get => reflectionIntensity; set { reflectionIntensity = value; Version++; } }
    }
}
