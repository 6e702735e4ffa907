using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The floating tag over another player's car: nickname, tier icon, level and platform icon up close,
/// the distance further away. Hidden until the car's owner announces it, and while a screenshot is taken.
/// </summary>
public sealed class PlayerNickname : Behaviour, IPlayerNameTag
{
    private const float ScalePerMetre = 0.05f;
    private const float MinScale = 1f;
    private const float MaxScale = 100f;
    private const float FarDistance = 30f;

    public GameObject? MainPanel;
    public GameObject? DistancePanel;
    public TextMesh? nicknameText;
    public TextMesh? nicknameFarText;
    public MeshRenderer? accountImage;
    public List<Texture2D?> accountIcons = new();
    public MeshRenderer? platformImage;
    public List<Texture2D?> platformIcons = new();
    public TextMesh? levelText;
    public GameObject? background;
    public TextMesh? distanceText;
    public float distanceFromCamera;
    public bool nickEnabled;
    public bool allowUpdate;

    private static readonly string?[] Labels = new string?[10_000];
    private static System.Globalization.CultureInfo? labelCulture;

    private List<(TextMesh Text, float Size)> texts = new();
    private IScreenShotNotifications? screenshots;
    private Action? hide;
    private Action? show;
    private int shownMetres = -1;

    protected override void Awake()
    {
        // A fresh list per copy: a cloned car must not share its template's.
        texts = new List<(TextMesh Text, float Size)>();
        foreach (var t in GetComponentsInChildren<TextMesh>(true))
        {
            texts.Add((t, t.characterSize));
        }
    }

    protected override void Start()
    {
        SetLayer();
        HidePanels();
        screenshots = GameplayManager.Instance?.GetComponent<IScreenShotNotifications>();
        if (screenshots is not null)
        {
            hide = HideForScreenshot;
            show = ShowAfterScreenshot;
            screenshots.OnScreenShotStarted += hide;
            screenshots.OnScreenShotFinished += show;
        }
    }

    protected override void OnDisable()
    {
        if (screenshots is null || GameplayManager.Instance is null)
        {
            return;
        }

        screenshots.OnScreenShotStarted -= hide;
        screenshots.OnScreenShotFinished -= show;
        screenshots = null;
    }

    /// <summary>Fills the tag from the owner's announcement and lets it show.</summary>
    public void SetupPlayerNickname(string playerName, int accountType, int backgroundIndex, int playerLevel, int platform)
    {
        if (nicknameText is not null)
        {
            nicknameText.text = playerName;
        }

        if (nicknameFarText is not null)
        {
            nicknameFarText.text = playerName;
        }

        SetPicture(accountImage, accountIcons, accountType);
        if (levelText is not null)
        {
            levelText.text = NumberText.N0(playerLevel);
        }

        SetPicture(platformImage, platformIcons, platform);
        nickEnabled = true;
        allowUpdate = true;
    }

    /// <summary>Puts the tag and its panels' direct children on the default layer, which every camera draws.</summary>
    public void SetLayer()
    {
        gameObject.layer = 0;
        foreach (var panel in new[] { MainPanel, DistancePanel })
        {
            if (panel is null)
            {
                continue;
            }

            panel.layer = 0;
            for (var i = 0; i < panel.transform.childCount; i++)
            {
                panel.transform.GetChild(i).gameObject.layer = 0;
            }
        }
    }

    /// <summary>Hides the tag for a screenshot.</summary>
    public void HideForScreenshot()
    {
        allowUpdate = false;
        HidePanels();
    }

    /// <summary>Lets the tag show again after a screenshot (the next update picks the panel).</summary>
    public void ShowAfterScreenshot()
    {
        HidePanels();
        allowUpdate = true;
    }

    protected override void Update()
    {
        var cam = Camera.main;
        if (!allowUpdate || !nickEnabled || cam is null)
        {
            return;
        }

        var eye = cam.transform;
        transform.rotation = eye.rotation;
        distanceFromCamera = Vector3.Distance(eye.position, transform.position);
        var scale = Math.Clamp(distanceFromCamera * ScalePerMetre, MinScale, MaxScale);
        transform.localScale = new Vector3(scale);

        // Floating texts keep their own height: they grow with the tag.
        for (var i = 0; i < texts.Count; i++)
        {
            texts[i].Text.characterSize = texts[i].Size * scale;
        }

        var near = distanceFromCamera < FarDistance;
        MainPanel?.SetActive(near);
        DistancePanel?.SetActive(!near);
        var metres = (int)MathF.Round(distanceFromCamera);
        if (metres != shownMetres && distanceText is not null)
        {
            shownMetres = metres;
            distanceText.text = DistanceLabel(distanceFromCamera);
        }
    }

    /// <summary>The far panel's text: whole metres with thousands separators and "m".</summary>
    public static string DistanceLabel(float metres)
    {
        var m = (int)MathF.Round(metres);
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        if (!ReferenceEquals(culture, labelCulture))
        {
            Array.Clear(Labels);
            labelCulture = culture;
        }

        // A tag's distance changes nearly every frame while the cars move: each label is made once.
        if ((uint)m >= Labels.Length)
        {
            return NumberText.N0(m) + "m";
        }

        return Labels[m] ??= NumberText.N0(m) + "m";
    }

    /// <summary>The tag's scale at a distance from the camera.</summary>
    public static float ScaleAt(float distance) => Math.Clamp(distance * ScalePerMetre, MinScale, MaxScale);

    private static void SetPicture(MeshRenderer? holder, List<Texture2D?> pictures, int index)
    {
        // Each tag has its own copy of the picture's material, so one player's icon is not every car's.
        var material = holder?.material;
        if (material is null || index < 0 || index >= pictures.Count)
        {
            return;
        }

        material.SetTexture("_MainTex", pictures[index]);
        if (material.HasColor("_EmissionColor"))
        {
            // Lit by itself, so the icon reads at night as well as at noon.
            material.SetTexture("_EmissionMap", pictures[index]);
        }
    }

    private void HidePanels()
    {
        MainPanel?.SetActive(false);
        DistancePanel?.SetActive(false);
    }
}
