using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// The chase on screen: red and blue light washing in from the screen edges and a banner while any
/// police car chases the player, and "ESCAPED" for a moment once none does any more. A police star sits beside
/// the chase's words and on each edge, a tick beside "ESCAPED", so the cue never rests on the colours alone.
/// </summary>
public sealed class PursuitHud : Behaviour
{
    /// <summary>The banner's words in English; the banner shows them in the chosen language.</summary>
    public static string PursuitText => MenuTexts.English(MenuTexts.Line.PolicePursuit);

    public static string EscapedText => MenuTexts.English(MenuTexts.Line.Escaped);

    /// <summary>How long "ESCAPED" stays up before the banner clears.</summary>
    public const float EscapedHold = 2.5f;

    // Two flashes a second on each side, the sides taking turns like a light bar.
    private const float FlashRate = 2f;
    private const float FlashAlpha = 0.55f;

    // Without motion the sides glow steadily, dim enough not to read as a flash.
    private const float SteadyAlpha = 0.22f;

    private const float EdgeWidth = 150f;

    private static readonly Color Red = new(1f, 0.08f, 0.1f, 1f);
    private static readonly Color Blue = new(0.1f, 0.3f, 1f, 1f);
    private static readonly Color EscapedColour = new(0.35f, 1f, 0.45f, 1f);

    public enum Phase
    {
        Off,
        Chased,
        Escaped,
    }

    public GameObject? Banner;
    public Text? BannerText;
    public GameObject? Edges;

    /// <summary>The icon beside the banner's words: a star in a chase, a tick once escaped.</summary>
    public Image? BannerIcon;

    /// <summary>A star on each edge that glows with the light on its side.</summary>
    public Image? LeftBadge;
    public Image? RightBadge;

    // Each side is a few overlapping strips, so the light fades towards the middle of the screen.
    public Image[] LeftStrips = Array.Empty<Image>();
    public Image[] RightStrips = Array.Empty<Image>();

    /// <summary>Answers whether any police car chases the player; the traffic manager's answer when unset.</summary>
    public Func<bool>? IsChased;

    public Phase State { get; private set; }

    private float escapedLeft;
    private float clock;

    // What the banner was last written for, so its words and colours change only with the phase or the settings.
    private Phase shownPhase = Phase.Off;
    private bool stale = true;

    protected override void OnEnable()
    {
        GameSettings.LanguageChanged += MarkStale;
        GameSettings.PaletteChanged += MarkStale;
    }

    protected override void OnDisable()
    {
        GameSettings.LanguageChanged -= MarkStale;
        GameSettings.PaletteChanged -= MarkStale;
    }

    private void MarkStale() => stale = true;

    protected override void Update()
    {
        Step(Chased(), Time.deltaTime);
    }

    private bool Chased()
    {
        if (IsChased is not null)
        {
            return IsChased();
        }

        var traffic = GameplayManager.Instance?.trafficManager;
        return traffic is not null && traffic.IsPlayerChased();
    }

    /// <summary>Advances the banner and the lights by one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(bool chased, float dt)
    {
        clock += dt;
        if (chased)
        {
            State = Phase.Chased;
        }
        else if (State == Phase.Chased)
        {
            State = Phase.Escaped;
            escapedLeft = EscapedHold;
        }
        else if (State == Phase.Escaped)
        {
            escapedLeft -= dt;
            if (escapedLeft <= 0f)
            {
                State = Phase.Off;
            }
        }

        Show();
    }

    private void Show()
    {
        Banner?.SetActive(State != Phase.Off);
        Edges?.SetActive(State == Phase.Chased);
        if (State != Phase.Off && (stale || State != shownPhase))
        {
            WriteBanner(State == Phase.Chased);
        }

        if (State != Phase.Chased)
        {
            return;
        }

        float red;
        float blue;
        if (GameSettings.ReducedMotionOn)
        {
            red = SteadyAlpha;
            blue = SteadyAlpha;
        }
        else
        {
            var wave = MathF.Sin(clock * FlashRate * 2f * MathF.PI);
            red = Math.Max(0f, wave) * FlashAlpha;
            blue = Math.Max(0f, -wave) * FlashAlpha;
        }

        Tint(LeftStrips, SafePalette.Pick(Red, SafePalette.Vermilion), red);
        Tint(RightStrips, SafePalette.Pick(Blue, SafePalette.Blue), blue);
        Badge(LeftBadge, red);
        Badge(RightBadge, blue);
    }

    private void WriteBanner(bool chased)
    {
        shownPhase = State;
        stale = false;
        var colour = chased ? Color.white : SafePalette.Pick(EscapedColour, SafePalette.SkyBlue);
        if (BannerText is not null)
        {
            BannerText.text = MenuTexts.Say(chased ? MenuTexts.Line.PolicePursuit : MenuTexts.Line.Escaped);
            BannerText.color = colour;
        }

        if (BannerIcon is not null)
        {
            BannerIcon.sprite = UIIcons.Get(chased ? UIIcon.Star : UIIcon.Check, 128);
            BannerIcon.color = chased ? SafePalette.Pick(Red, SafePalette.Orange) : colour;
        }
    }

    // The badge is brightest when its side flashes and never quite goes out, so the star reads even without motion.
    private static void Badge(Image? badge, float alpha)
    {
        if (badge is not null)
        {
            badge.color = Color.white with { a = 0.35f + (alpha / FlashAlpha * 0.65f) };
        }
    }

    private static void Tint(Image[] strips, Color colour, float alpha)
    {
        // The strips overlap, so each carries a share and the edge itself is the brightest.
        var share = strips.Length == 0 ? 0f : alpha / strips.Length;
        for (var i = 0; i < strips.Length; i++)
        {
            strips[i].color = colour with { a = share };
        }
    }

    /// <summary>The lights and the banner under a gameplay canvas, hidden until a chase starts.</summary>
    public static PursuitHud Build(Transform canvas)
    {
        var root = HudBuilder.Node("Pursuit", canvas).Stretch();
        var hud = root.gameObject.AddComponent<PursuitHud>();

        var edges = HudBuilder.Node("PursuitLights", root.transform).Stretch();
        hud.Edges = edges.gameObject;
        hud.LeftStrips = Strips(edges, UIAnchor.Left, "Red");
        hud.RightStrips = Strips(edges, UIAnchor.Right, "Blue");
        // Above the minimap on the left, level with it on the right.
        hud.LeftBadge = MenuSceneUi.Icon(edges, "LeftStar", UIIcon.Star, UIAnchor.Left, new Vector2(34f, 110f), 40f, Color.white);
        hud.RightBadge = MenuSceneUi.Icon(edges, "RightStar", UIIcon.Star, UIAnchor.Right, new Vector2(-34f, 110f), 40f, Color.white);

        // Below the combo panel, which is shown at the same time in a chase full of stunts.
        var plate = HudBuilder.Panel("PursuitBanner", root.transform, UIAnchor.Top, new Vector2(0f, -(ComboHud.PanelTop + ComboHud.PanelSize.Y + ComboHud.BannerGap)), new Vector2(440f, 46f), HudBuilder.PanelDark, 12f);
        plate.outlineColor = new Color(1f, 1f, 1f, 0.18f);
        plate.outlineWidth = 1.5f;
        hud.Banner = plate.gameObject;
        hud.BannerIcon = MenuSceneUi.Icon(plate, "Icon", UIIcon.Star, UIAnchor.Left, new Vector2(28f, 0f), 28f, Red);
        hud.BannerText = HudBuilder.Label("Text", plate.transform, UIAnchor.Center, new Vector2(22f, 0f), new Vector2(370f, 42f), PursuitText, 26, Color.white);
        hud.BannerText.resizeTextForBestFit = true;
        hud.BannerText.resizeTextMinSize = 16;

        hud.Banner.SetActive(false);
        hud.Edges.SetActive(false);
        return hud;
    }

    private static Image[] Strips(RectTransform parent, UIAnchor side, string name)
    {
        var strips = new Image[5];
        for (var i = 0; i < strips.Length; i++)
        {
            var width = EdgeWidth * (i + 1) / strips.Length;
            var rt = HudBuilder.Node(name + "Light" + i, parent.transform);
            var x = side == UIAnchor.Left ? 0f : 1f;
            rt.anchorMin = new Vector2(x, 0f);
            rt.anchorMax = new Vector2(x, 1f);
            rt.pivot = new Vector2(x, 0.5f);
            rt.anchoredPosition = Vector2.Zero;
            rt.sizeDelta = new Vector2(width, 0f);
            var img = rt.gameObject.AddComponent<Image>();
            img.color = Color.clear;
            img.raycastTarget = false;
            strips[i] = img;
        }

        return strips;
    }
}
