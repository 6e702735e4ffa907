/*
 * Chooses a preset index once the first frame has ended and writes that preset into
 * RenderSettings, the scene's effect objects and the listed materials. Outside a room the index is
 * applied directly; in a room only the master client sends it, and each client applies it when the
 * call reaches OnSetupWeather. Both routes meet in RPC_SetupWeather, which raises OnWeatherChange
 * last. A preset with thunder also starts a coroutine that keeps flashing the sun and sky and
 * playing clips.
 */
using System.Collections;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Applies one weather preset to a gameplay scene when it starts: sun, sky, fog, road grip and shine,
/// building lights and the rain, foliage, fog, lightning and fireworks effects. In an online room the
/// master client's preset is sent to every player.
/// </summary>
public sealed class WeatherManager : Behaviour
{
    public const string SetupWeatherRpc = "RPC_SetupWeather";
    /// <summary>
    /// A position in Weathers, so reordering the presets moves the glossy road and terrain look to
    /// another one.
    /// </summary>
    public const int ShinyPresetIndex = 3;

    private static readonly Color ShinySpec = new(0.9f, 0.9f, 0.9f, 1f);
    private static readonly Color DullSpec = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// One wait object serves every pause of the thunder loop; Seconds is rewritten before each
    /// yield, so two loops must not share it.
    /// </summary>
    private readonly WaitForSeconds thunderWait = new(0f);
    /// <summary>
    /// Kept so that OnDestroy unregisters the very delegate Start registered; null when the scene
    /// started outside a room.
    /// </summary>
    private RpcHandler? setupHandler;
    private Coroutine? thunderRoutine;

    public static WeatherManager? Instance { get; private set; }

    /// <summary>View id of the manager's networked identity (carries the weather call).</summary>
    public int view = 2;
    public List<Weather> Weathers = new();
    /// <summary>
    /// When true, index stays as set on the component and the saved choice is not read.
    /// </summary>
    public bool FixedIndex;
    public int index;
    public GameObject? RoadContainer;
    public GameObject? RainEffect;
    public GameObject? FoliageEffect;
    public GameObject? FogEffect;
    public GameObject? SunshaftCaster;
    public GameObject? FireworksContainer;
    public AudioSource? ThunderSource;
    public List<AudioClip> ThunderClips = new();
    public ParticleSystem? ThunderSystem;
    public List<Material> AlphaMaterials = new();
    public List<BuildMaterial> BuildMaterials = new();
    public List<Material> RoadMaterials = new();
    public List<Material> TerrainMaterials = new();

    /// <summary>Notified after a preset has been applied.</summary>
    public event Action? OnWeatherChange;

    /// <summary>The preset at <see cref="index"/> (null while the scene has none).</summary>
    public Weather? GetActualWeather() => index >= 0 && index < Weathers.Count ? Weathers[index] : null;

    /// <summary>Gives every road material this reflection cube.</summary>
    public void OverrideRoadMaterialReflection(Texture2D? texture)
    {
        foreach (var m in RoadMaterials)
        {
            m.SetTexture("_Cube", texture);
        }
    }

    /// <summary>Applies the preset at this index (the networked call lands here too).</summary>
    public void RPC_SetupWeather(int Index)
    {
        // Also covers a scene without presets: index 0 fails against a count of 0, so nothing is
        // applied and OnWeatherChange is not raised.
        if (Index < 0 || Index >= Weathers.Count)
        {
            Log.Warning($"Weather index {Index} ignored: the scene has {Weathers.Count} presets");
            return;
        }

        index = Index;
        Log.Info("Weather Index= " + index + "/" + Index);
        var w = Weathers[Index];

        if (w.UseThunders)
        {
            ThunderSource?.gameObject.SetActive(true);
            // Applying a preset again must not start a second loop, which would fight over
            // thunderWait and the sun's intensity.
            if (thunderRoutine is null)
            {
                thunderRoutine = StartCoroutine(Thunder(w));
            }
        }
        else
        {
            ThunderSource?.gameObject.SetActive(false);
        }

        // Lightning writes _Exposure into this same material, so a flash value left there is
        // cleared before the sky is shown.
        w.SkyMaterial?.SetFloat("_Exposure", 1f);
        RenderSettings.skybox = w.SkyMaterial;
        RenderSettings.customReflection = w.SkyReflection;
        w.ApplyLightAndFog(RenderSettings.sun);

        if (RoadContainer is not null)
        {
            foreach (var c in RoadContainer.GetComponentsInChildren<Collider>(true))
            {
                c.sharedMaterial = w.RoadPhysicMaterial;
            }
        }

        RainEffect?.SetActive(w.UseRain);
        ThunderSystem?.gameObject.SetActive(w.UseRain);
        FoliageEffect?.SetActive(w.UseFoliage);
        FogEffect?.SetActive(w.UseFogParticles);
        FireworksContainer?.SetActive(w.UseFireworks);

        // Read after the sky and light steps, so the alpha materials take the ambient colour those
        // steps leave behind.
        var ambient = RenderSettings.ambientSkyColor;
        foreach (var m in AlphaMaterials)
        {
            m.SetColor("_Color", ambient);
        }

        var reflection = RenderSettings.customReflection;
        foreach (var b in BuildMaterials)
        {
            // A null map clears the lit windows left by an earlier preset.
            b.mat?.SetTexture("_EmissionMap", w.UseMaterialEmission ? b.EmiMap : null);
            b.mat?.SetTexture("_Cube", reflection);
        }

        // Preset 3 gives roads shininess 0.25 and cube intensity 0.8; any other gives 0.03 and 0,
        // so the values are written in both cases to undo a previous shine.
        var shiny = index == ShinyPresetIndex;
        foreach (var m in RoadMaterials)
        {
            m.SetColor("_SpecColor", shiny ? ShinySpec : DullSpec);
            m.SetFloat("_Shininess", shiny ? 0.25f : 0.03f);
            m.SetFloat("_CubeIntensity", shiny ? 0.8f : 0f);
            m.SetTexture("_Cube", reflection);
        }

        foreach (var m in TerrainMaterials)
        {
            m.SetColor("_SpecColor", shiny ? ShinySpec : DullSpec);
            m.SetFloat("_Shininess", shiny ? 0.25f : 0.03f);
        }

        if (SunshaftCaster is not null)
        {
            SunshaftCaster.transform.localPosition = w.SunShaftLocalPosition;
        }

        // Raised last, so listeners that read RenderSettings or GetActualWeather see the new
        // preset complete.
        OnWeatherChange?.Invoke();
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        if (NetworkServices.Current.InRoom)
        {
            // Registered before the coroutine starts, so the handler is in place by the time the
            // master sends.
            setupHandler = OnSetupWeather;
            NetworkServices.Current.RegisterRpc(SetupWeatherRpc, setupHandler);
        }

        StartCoroutine(SetupAfterFirstFrame());
    }

    protected override void OnDestroy()
    {
        // Tests the stored handler rather than InRoom, since the room may already have been left.
        if (setupHandler is not null)
        {
            NetworkServices.Current.UnregisterRpc(SetupWeatherRpc, setupHandler);
        }

        // Leaves Instance alone if another manager's Awake has already replaced it.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private IEnumerator SetupAfterFirstFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        // The saved index is clamped: with 4 presets, 9 becomes 3 and -1 becomes 0. An empty list
        // is handled apart because Math.Clamp throws when the maximum, here -1, is below the
        // minimum.
        if (!FixedIndex)
        {
            // A damaged store must not leave the scene without weather.
            index = Weathers.Count == 0 ? 0 : Math.Clamp(SavedKeys.Weather.Read(), 0, Weathers.Count - 1);
        }

        var net = NetworkServices.Current;
        if (!net.InRoom)
        {
            // Driving alone: the player's own preset.
            RPC_SetupWeather(index);
        }
        else if (net.IsMasterClient)
        {
            // The master does not apply the preset here but waits for its own call to come back,
            // like the other players; buffering lets later joiners receive it.
            net.Rpc(view, SetupWeatherRpc, RpcTarget.AllBufferedViaServer, index);
        }
    }

    private void OnSetupWeather(int viewId, object?[] args)
    {
        // Accepts exactly one argument, an int within the list; a missing, extra or differently
        // typed value ends in the warning.
        if (args is not [int i] || i < 0 || i >= Weathers.Count)
        {
            Log.Warning($"{SetupWeatherRpc}: ignored a call with unexpected values on view {viewId}");
            return;
        }

        // The room's weather is the master's to set.
        if (!NetworkServices.Current.SentByMaster)
        {
            Log.Warning($"{SetupWeatherRpc}: ignored a call from player {NetworkServices.Current.RpcSender}, who is not the room's master");
            return;
        }

        RPC_SetupWeather(i);
    }

    private IEnumerator Thunder(Weather w)
    {
        // Captured once, before the first flash, so each flash scales from the resting values and
        // brightness does not build up.
        var baseExposure = w.SkyMaterial?.GetFloat("_Exposure") ?? 1f;
        var baseIntensity = w.SunIntensity;
        while (true)
        {
            thunderWait.Seconds = GameRandom.Range(2f, 10f);
            yield return thunderWait;
            if (ThunderSource is not null && ThunderClips.Count > 0)
            {
                ThunderSource.clip = ThunderClips[GameRandom.Range(0, ThunderClips.Count)];
                ThunderSource.volume = GameRandom.Range(0.5f, 1f);
                ThunderSource.pitch = GameRandom.Range(0.8f, 1.2f);
                ThunderSource.Play();
            }

            // The upper bound is exclusive, as the clip choice above relies on, so a strike has 1
            // to 3 flashes.
            var flashes = GameRandom.Range(1, 4);
            while (flashes > 0)
            {
                thunderWait.Seconds = GameRandom.Range(0.03f, 0.1f);
                yield return thunderWait;
                var f = GameRandom.Range(1f, 4f);
                // One factor scales both lights: with f = 3, intensity 1.2 becomes 3.6 and
                // exposure 1 becomes 3. Reduced motion skips only this brightening; sound and
                // particles still play.
                if (!GameSettings.ReducedMotionOn)
                {
                    SetFlash(f * baseIntensity, f * baseExposure, w);
                }

                ThunderSystem?.Play();
                thunderWait.Seconds = GameRandom.Range(0.03f, 0.1f);
                yield return thunderWait;
                // Runs even with reduced motion on, so switching the setting on during a flash
                // still restores the light.
                SetFlash(baseIntensity, baseExposure, w);
                flashes--;
            }
        }
    }

    private static void SetFlash(float intensity, float exposure, Weather w)
    {
        if (RenderSettings.sun is not null)
        {
            RenderSettings.sun.intensity = intensity;
        }

        w.SkyMaterial?.SetFloat("_Exposure", exposure);
    }

    /// <summary>One weather preset of a scene.</summary>
    public sealed class Weather : WeatherSettings
    {
        public Material? SkyMaterial;
        public Cubemap? SkyReflection;
        public PhysicMaterial? RoadPhysicMaterial;

        /// <summary>A scene preset from the authored content.</summary>
        public static Weather From(WeatherPresetContent c)
        {
            // Only the three asset references are set here; CopySettings brings over the remaining
            // settings.
            var w = new Weather { SkyMaterial = c.SkyMaterial, SkyReflection = c.SkyReflection, RoadPhysicMaterial = c.RoadPhysicMaterial };
            w.CopySettings(c);
            return w;
        }
    }

    /// <summary>A building material and its lit-windows emission picture.</summary>
    public sealed class BuildMaterial
    {
        public Material? mat;
        public Texture2D? EmiMap;
    }
}
