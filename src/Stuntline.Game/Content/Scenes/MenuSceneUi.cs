using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using TextAnchor = Stuntline.Engine.UI.TextAnchor;

namespace Stuntline.Game;

/// <summary>The garage interface's look: colours and the building blocks its panels share.</summary>
public sealed class MenuSceneUi
{
    public static readonly Color Glass = new(0.05f, 0.06f, 0.09f, 0.78f);
    public static readonly Color GlassLight = new(0.12f, 0.14f, 0.2f, 0.9f);
    public static readonly Color Accent = Color.FromHex("#FF8A1E");
    public static readonly Color AccentDeep = Color.FromHex("#D9560B");
    public static readonly Color Gold = Color.FromHex("#FFC93C");
    public static readonly Color TextWhite = new(0.97f, 0.97f, 1f, 1f);
    public static readonly Color TextDim = new(0.7f, 0.74f, 0.82f, 1f);
    public static readonly Color Outline = new(1f, 1f, 1f, 0.1f);
    public static readonly Color Danger = Color.FromHex("#E8413A");
    public static readonly Color Good = Color.FromHex("#3FD07A");

    public MenuSceneUi(Localization localization, MainMenuManager menu)
    {
        Localization = localization;
        Menu = menu;
    }

    public Localization Localization { get; }

    public MainMenuManager Menu { get; }

    /// <summary>Registers a text to be filled from a line of the menu's text table.</summary>
    public Text Localized(Text t, int line)
    {
        // Translations run longer than the English captions the layout was drawn for: let them shrink a little.
        if (!t.resizeTextForBestFit)
        {
            t.resizeTextForBestFit = true;
            t.resizeTextMinSize = Math.Max(10, t.fontSize * 2 / 3);
        }

        Localization.words.Add(new Localization.Words(t, line));
        return t;
    }

    /// <summary>Hands every text under a panel whose English caption is one of a range of table lines to the text table.</summary>
    public void LocalizeCaptions(Transform panel, int firstLine, int lastLine)
    {
        var lines = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var line = firstLine; line <= lastLine; line++)
        {
            lines.TryAdd(MenuTexts.English(line), line);
        }

        foreach (var t in panel.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (lines.TryGetValue(t.text, out var line))
            {
                Localized(t, line);
            }
        }
    }

    /// <summary>A full-screen panel (a container; its children place themselves).</summary>
    public static GameObject Screen(Component parent, string name)
    {
        var rt = HudBuilder.Node(name, parent.transform).Stretch();
        return rt.gameObject;
    }

    public static Image Plate(Component parent, string name, UIAnchor anchor, Vector2 position, Vector2 size, Color color, float radius = 16f, bool outline = true)
    {
        var img = HudBuilder.Panel(name, parent.transform, anchor, position, size, color, radius);
        if (outline)
        {
            img.outlineColor = Outline;
            img.outlineWidth = 1.5f;
        }

        return img;
    }

    public static Text Label(Component parent, string name, UIAnchor anchor, Vector2 position, Vector2 size, string text, int fontSize, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = true)
    {
        var t = HudBuilder.Label(name, parent.transform, anchor, position, size, text, fontSize, color, align, bold);
        t.horizontalOverflow = TextOverflow.Wrap;
        return t;
    }

    public static Image Icon(Component parent, string name, UIIcon icon, UIAnchor anchor, Vector2 position, float size, Color color)
    {
        var rt = HudBuilder.Node(name, parent.transform).Place(anchor, position, new Vector2(size, size));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = UIIcons.Get(icon, 128);
        img.preserveAspect = true;
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>The clickable plate every menu button is drawn on (glass with a darker foot unless coloured); captions and icons go on top.</summary>
    public static Button ButtonPlate(Component parent, string name, UIAnchor anchor, Vector2 position, Vector2 size, Action onClick, Color? color = null)
    {
        var plate = Plate(parent, name, anchor, position, size, color ?? GlassLight, 12f);
        plate.raycastTarget = true;
        if (color is null)
        {
            plate.gradientBottom = new Color(0.08f, 0.09f, 0.13f, 0.92f);
        }

        var button = plate.gameObject.AddComponent<Button>();
        button.targetGraphic = plate;
        button.colors = UITheme.current.buttonColors;
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A button plate with an optional icon on the left and a localized caption.</summary>
    public Button Button(Component parent, string name, UIAnchor anchor, Vector2 position, Vector2 size, int line, UIIcon? icon, Action onClick, Color? color = null, int fontSize = 22, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var button = ButtonPlate(parent, name, anchor, position, size, onClick, color);
        var left = 20f;
        if (icon is { } i)
        {
            Icon(button.transform, "Icon", i, UIAnchor.Left, new Vector2(18f, 0f), size.Y * 0.5f, TextWhite);
            left = 28f + (size.Y * 0.5f);
        }

        var text = Label(button.transform, "Caption", UIAnchor.Center, Vector2.Zero, size, string.Empty, fontSize, TextWhite, align);
        text.Stretch(align == TextAnchor.MiddleCenter ? 8f : left, 0f, 12f, 0f);
        Localized(text, line);
        return button;
    }

    /// <summary>A square tile button: icon above a small caption.</summary>
    public Button Tile(Component parent, string name, UIAnchor anchor, Vector2 position, Vector2 size, int line, UIIcon icon, Action onClick)
    {
        var plate = Plate(parent, name, anchor, position, size, GlassLight, 14f);
        plate.raycastTarget = true;
        plate.gradientBottom = new Color(0.08f, 0.09f, 0.13f, 0.92f);
        var button = plate.gameObject.AddComponent<Button>();
        button.targetGraphic = plate;
        button.colors = UITheme.current.buttonColors;
        button.onClick.AddListener(onClick);
        Icon(plate.transform, "Icon", icon, UIAnchor.Top, new Vector2(0f, -12f), size.Y * 0.42f, TextWhite);
        var caption = Label(plate.transform, "Caption", UIAnchor.Bottom, new Vector2(0f, 8f), new Vector2(size.X - 8f, 24f), string.Empty, 14, TextDim);
        caption.resizeTextForBestFit = true;
        caption.resizeTextMinSize = 10;
        Localized(caption, line);
        return button;
    }

    /// <summary>A round back button with an arrow at the top left of a panel.</summary>
    public Button Back(Component parent, Action onClick)
    {
        var b = Button(parent, "Back", UIAnchor.TopLeft, new Vector2(24f, -22f), new Vector2(170f, 52f), MenuTexts.Line.Back, UIIcon.ArrowLeft, onClick, fontSize: 20);
        return b;
    }

    /// <summary>A panel title with an accent underline.</summary>
    public Text Title(Component parent, int line, UIAnchor anchor = UIAnchor.Top, Vector2? position = null)
    {
        var t = Label(parent, "Title", anchor, position ?? new Vector2(0f, -26f), new Vector2(700f, 48f), string.Empty, 34, TextWhite);
        t.outlineWidth = 0f;
        var bar = HudBuilder.Panel("Underline", t.transform, UIAnchor.Bottom, new Vector2(0f, -6f), new Vector2(64f, 4f), Accent, 2f);
        bar.raycastTarget = false;
        return Localized(t, line);
    }

    /// <summary>A coin balance pill; returns its number text.</summary>
    public static Text CoinPill(Component parent, string name, UIAnchor anchor, Vector2 position)
    {
        var pill = Plate(parent, name, anchor, position, new Vector2(230f, 52f), Glass, 26f);
        Icon(pill.transform, "Coin", UIIcon.Coin, UIAnchor.Left, new Vector2(10f, 0f), 36f, Gold);
        var t = Label(pill.transform, "Amount", UIAnchor.Right, new Vector2(-18f, 0f), new Vector2(170f, 40f), "0", 26, TextWhite, TextAnchor.MiddleRight);
        return t;
    }

    /// <summary>A small round badge image for the player's account tier.</summary>
    public static Image TierBadge(Component parent, string name, UIAnchor anchor, Vector2 position, float size)
    {
        var rt = HudBuilder.Node(name, parent.transform).Place(anchor, position, new Vector2(size, size));
        var img = rt.gameObject.AddComponent<Image>();
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>Badge pictures by account tier: a grey, a silver and a gold star.</summary>
    public static List<Sprite?> TierSprites() => new()
    {
        Tinted(UIIcon.Star, new Color(0.62f, 0.66f, 0.74f, 1f), "TierLite"),
        Tinted(UIIcon.Star, new Color(0.82f, 0.88f, 1f, 1f), "TierPremium"),
        Tinted(UIIcon.Star, Gold, "TierElite"),
    };

    /// <summary>A copy of a built-in icon painted in one colour (for badges whose tint the game logic sets).</summary>
    public static Sprite Tinted(UIIcon icon, Color color, string name)
    {
        var src = UIIcons.Render(icon, 96);
        var tex = new Texture2D(src.width, src.height) { name = name, Repeat = false };
        for (var i = 0; i < src.Pixels.Length; i++)
        {
            tex.Pixels[i] = color with { a = src.Pixels[i].a };
        }

        tex.Apply();
        var s = Sprite.Create(tex);
        s.name = name;
        return s;
    }
}
