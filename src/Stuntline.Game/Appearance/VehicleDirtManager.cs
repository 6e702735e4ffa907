using System.Collections;
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// A car's dirt: the level rises while its wheels slide on loose ground, shows through the paint's dirt
/// layer, falls while it rains, and is kept per car in the saved store between drives.
/// </summary>
public sealed class VehicleDirtManager : Behaviour, IVehicleDirtReceiver
{
    public const string DirtIntensityProperty = "_DirtIntensity";
    public const string DirtMapPath = "Textures/Dirt/DirtMap";
    public const string DirtAlbedoPath = "Textures/Dirt/DirtAlbedo";
    public const string FlakesPath = "Textures/Flakes";

    /// <summary>Rain takes this much dirt off per second.</summary>
    public const float RainWashRate = 2f;

    /// <summary>The car's renderers (body, interior, wheels, parts).</summary>
    public CarRig? materialManager;

    public float DirtIntensity;
    public bool IsMenu;
    public bool IsRaining;

    /// <summary>Dirt level at which the dirt layer is fully visible.</summary>
    public float MaxDirtValue = 500f;

    // The value last written to the materials; a frame with the same value writes nothing.
    private float shownValue = -1f;

    /// <summary>The shader value of the current level, 0..1.</summary>
    public float ShaderValue => Math.Clamp(DirtIntensity / MaxDirtValue, 0f, 1f);

    /// <summary>Marks the car as the garage car (rain never reaches it; it runs its own set-up).</summary>
    public void SetIsMenu(bool b) => IsMenu = b;

    /// <summary>Starts the set-up routine (the livery routine calls it after painting a gameplay car).</summary>
    public void SetMaterialDirt() => StartCoroutine(StartProcess());

    /// <summary>Fills the renderer list from the same car (template preparation).</summary>
    public void Setup() => materialManager = GetComponent<CarRig>();

    /// <summary>Adds dirt, limited to 0..<see cref="MaxDirtValue"/>; the shaders follow on <see cref="UpdateDirtIntensity"/>.</summary>
    public void IncreaseDirtIntensity(float i) => DirtIntensity = Math.Clamp(DirtIntensity + i, 0f, MaxDirtValue);

    /// <summary>Writes the shader value to every material that has a dirt layer.</summary>
    public void UpdateDirtIntensity()
    {
        var value = ShaderValue;
        if (value == shownValue || materialManager is null)
        {
            return;
        }

        shownValue = value;
        var renderers = materialManager.MeshRenders;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.Alive())
            {
                continue;
            }

            var mats = r.sharedMaterials;
            for (var m = 0; m < mats.Length; m++)
            {
                if (mats[m].HasFloat(DirtIntensityProperty))
                {
                    mats[m].SetFloat(DirtIntensityProperty, value);
                }
            }
        }
    }

    /// <summary>Gives every material that asks for them the dirt map, the dirt colour and the paint flakes.</summary>
    public void SetupMaterials()
    {
        if (materialManager is null)
        {
            return;
        }

        var dirtMap = Resources.Load<Texture2D>(DirtMapPath);
        var dirtTex = Resources.Load<Texture2D>(DirtAlbedoPath);
        var flakes = Resources.Load<Texture2D>(FlakesPath);
        foreach (var r in materialManager.MeshRenders)
        {
            if (!r.Alive())
            {
                continue;
            }

            foreach (var mat in r.sharedMaterials)
            {
                if (mat.HasTexture("_DirtMap"))
                {
                    mat.SetTexture("_DirtMap", dirtMap);
                }

                if (mat.HasTexture("_DirtTex"))
                {
                    mat.SetTexture("_DirtTex", dirtTex);
                }

                if (mat.HasTexture("_FlakeTex"))
                {
                    mat.SetTexture("_FlakeTex", flakes);
                }
            }
        }

        // Materials can be fresh copies (the livery makes its own); write the value again.
        shownValue = -1f;
    }

    /// <summary>Stores the current level under the car's key.</summary>
    public void SaveDirtIntensity() => SaveDirtIntensity(DirtIntensity);

    /// <summary>Stores <paramref name="i"/> as the car's level.</summary>
    public void SaveDirtIntensity(float i) => SavedKeys.CarDirty(CarName).Write(i);

    private string CarName => GetComponent<CarNameHolder>()?.CarName ?? string.Empty;

    protected override void Awake() => materialManager ??= GetComponent<CarRig>();

    protected override void Start()
    {
        if (IsMenu)
        {
            StartCoroutine(StartProcess());
        }
    }

    protected override void Update()
    {
        if (IsRaining && DirtIntensity > 0f)
        {
            // Not limited: the level may end a little below 0, the shader value stays 0.
            DirtIntensity -= RainWashRate * Time.deltaTime;
            UpdateDirtIntensity();
        }
    }

    private IEnumerator StartProcess()
    {
        yield return WaitForEndOfFrame.Instance;
        DirtIntensity = SavedKeys.CarDirty(CarName).Read();
        SetupMaterials();
        UpdateDirtIntensity();
        if (!IsMenu && WeatherManager.Instance?.GetActualWeather() is { UseRain: true })
        {
            IsRaining = true;
        }
    }
}
