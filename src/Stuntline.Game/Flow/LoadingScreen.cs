using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Vehicles;
using TextAnchor = Stuntline.Engine.UI.TextAnchor;

namespace Stuntline.Game;

/// <summary>
/// What the player sees between the garage and a map: the map's name, the stage of the load and a
/// bar that fills with it. The garage shows it once its fade is black and the map starts building;
/// the map shows it again over its own black until the car is placed and the picture fades in.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    /// <summary>Stages of a load and how far along each one is.</summary>
    public const float BuildingMap = 0.35f;
    public const float PlacingCar = 0.75f;
    public const float Ready = 1f;

    public GameObject? Panel;
    public Text? Title;
    public Text? Stage;
    public Text? Percent;
    public Image? Bar;

    /// <summary>In a map: the black the map starts under; the screen follows it out.</summary>
    public Image? MapFade;

    public float Progress { get; private set; }

    private bool fadingWithMap;
    private int shownPercent = -1;

    /// <summary>Shows the screen at a stage; the bar never goes back within one load.</summary>
    public void Show(string title, string stage, float progress)
    {
        Panel?.SetActive(true);
        if (Title is not null)
        {
            Title.text = title;
        }

        SetStage(stage, progress);
    }

    public void Hide()
    {
        Panel?.SetActive(false);
        fadingWithMap = false;
    }

    private void SetStage(string stage, float progress)
    {
        Progress = Math.Max(Progress, Math.Clamp(progress, 0f, 1f));
        if (Stage is not null)
        {
            Stage.text = stage;
        }

        if (Bar is not null)
        {
            Bar.fillAmount = Progress;
        }

        var percent = (int)MathF.Round(Progress * 100f);
        if (Percent is not null && percent != shownPercent)
        {
            shownPercent = percent;
            Percent.text = percent + "%";
        }
    }

    /// <summary>Within a map, from its first frame: carry the load on until the picture fades in.</summary>
    public void FollowMapFade(string mapName)
    {
        fadingWithMap = true;
        Show(mapName, MenuTexts.Say(MenuTexts.Line.PlacingYourCar), PlacingCar);
    }

    protected override void Update()
    {
        if (!fadingWithMap)
        {
            return;
        }

        if (VehicleSceneManager.activePlayerVehicleOrNull is not null)
        {
            SetStage(MenuTexts.Say(MenuTexts.Line.Ready), Ready);
        }

        // The first time the map's black lifts the load is over; a later fade (a restart, the way
        // back to the garage) is not a load this screen follows.
        if (MapFade is null || !MapFade.gameObject.activeInHierarchy || MapFade.color.a < 0.999f)
        {
            Hide();
        }
    }

    /// <summary>The screen's name for a map scene.</summary>
    public static string MapTitle(string? sceneName)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            return MenuTexts.Say(MenuTexts.Line.LoadingTitle);
        }

        // The two offline maps have names in the text table; a room's map keeps the name it was given.
        foreach (var line in MapNames)
        {
            if (string.Equals(sceneName, MenuTexts.English(line), StringComparison.OrdinalIgnoreCase))
            {
                return MenuTexts.Say(line);
            }
        }

        return sceneName.ToUpperInvariant();
    }

    private static readonly int[] MapNames = { MenuTexts.Line.FreeroamMap, MenuTexts.Line.HighlandsMap };

    /// <summary>The stage shown while a scene builds: a room's map is built, anything else loads.</summary>
    public static string LoadStage(bool roomMap) => MenuTexts.Say(roomMap ? MenuTexts.Line.BuildingTheMap : MenuTexts.Line.LoadingStage);

    /// <summary>A hidden loading screen at the top of a fade canvas, drawn over its black.</summary>
    public static LoadingScreen Build(Transform fadeCanvas)
    {
        var root = HudBuilder.Node("LoadingScreen", fadeCanvas).Stretch();
        var screen = root.gameObject.AddComponent<LoadingScreen>();
        var panel = HudBuilder.Node("LoadingPanel", root.transform).Stretch();
        screen.Panel = panel.gameObject;
        var backdrop = panel.gameObject.AddComponent<Image>();
        backdrop.color = new Color(0.03f, 0.035f, 0.05f, 1f);
        backdrop.gradientBottom = new Color(0.08f, 0.05f, 0.03f, 1f);
        backdrop.raycastTarget = false;

        LocalizedText.On(HudBuilder.Label("Loading", panel.transform, UIAnchor.Center, new Vector2(0f, 92f), new Vector2(600f, 24f), string.Empty, 18, HudBuilder.Accent), MenuTexts.Line.LoadingTitle);
        screen.Title = HudBuilder.Label("Map", panel.transform, UIAnchor.Center, new Vector2(0f, 44f), new Vector2(900f, 64f), MenuTexts.Say(MenuTexts.Line.LoadingTitle), 52, HudBuilder.TextWhite);

        var track = HudBuilder.Panel("BarTrack", panel.transform, UIAnchor.Center, new Vector2(0f, -24f), new Vector2(560f, 16f), new Color(1f, 1f, 1f, 0.1f), 8f);
        var fill = HudBuilder.Node("BarFill", track.transform).Stretch().gameObject.AddComponent<Image>();
        fill.color = HudBuilder.Accent;
        fill.gradientBottom = HudBuilder.AccentBright;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.cornerRadius = 8f;
        fill.raycastTarget = false;
        screen.Bar = fill;

        screen.Stage = HudBuilder.Label("Stage", panel.transform, UIAnchor.Center, new Vector2(-80f, -58f), new Vector2(400f, 24f), string.Empty, 18, HudBuilder.TextDim, TextAnchor.MiddleLeft, bold: false);
        screen.Stage.rectTransform.pivot = new Vector2(0f, 0.5f);
        screen.Stage.rectTransform.anchoredPosition = new Vector2(-280f, -58f);
        screen.Percent = HudBuilder.Label("Percent", panel.transform, UIAnchor.Center, new Vector2(230f, -58f), new Vector2(100f, 24f), "0%", 18, HudBuilder.TextWhite, TextAnchor.MiddleRight);

        panel.gameObject.SetActive(false);
        return screen;
    }
}
