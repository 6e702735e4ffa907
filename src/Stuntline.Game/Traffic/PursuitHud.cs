using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// The chase on screen: red and blue light washing in from the screen edges and a banner while any
/// police car chases the player, and "ESCAPED" for a moment once none does any more.
/// </summary>
public sealed class PursuitHud : Behaviour
{
    public const string PursuitText = "POLICE PURSUIT";
    public const string EscapedText = "ESCAPED";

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

    // Each side is a few overlapping strips, so the light fades towards the middle of the screen.
    public Image[] LeftStrips = Array.Empty<Image>();
    public Image[] RightStrips = Array.Empty<Image>();

    /// <summary>Answers whether any police car chases the player; the traffic manager's answer when unset.</summary>
    public Func<bool>? IsChased;

    public Phase State { get; private set; }

    private float escapedLeft;
    private float clock;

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
        if (BannerText is not null && State != Phase.Off)
        {
            var chased = State == Phase.Chased;
            BannerText.text = chased ? PursuitText : EscapedText;
            BannerText.color = chased ? Color.white : EscapedColour;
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

        Tint(LeftStrips, Red, red);
        Tint(RightStrips, Blue, blue);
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

        var plate = HudBuilder.Panel("PursuitBanner", root.transform, UIAnchor.Top, new Vector2(0f, -118f), new Vector2(360f, 46f), HudBuilder.PanelDark, 12f);
        plate.outlineColor = new Color(1f, 1f, 1f, 0.18f);
        plate.outlineWidth = 1.5f;
        hud.Banner = plate.gameObject;
        hud.BannerText = HudBuilder.Label("Text", plate.transform, UIAnchor.Center, Vector2.Zero, new Vector2(340f, 42f), PursuitText, 26, Color.white);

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
