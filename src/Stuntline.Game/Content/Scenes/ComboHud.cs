using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using TextAnchor = Stuntline.Engine.UI.TextAnchor;

namespace Stuntline.Game;

/// <summary>
/// Builds the in-race heads-up display of the stunt combo: a panel at the top centre with the stunt
/// icon, the running points, the multiplier and the window bar, and the coin balance at the top right.
/// </summary>
public static class ComboHud
{
    public static readonly Vector2 PanelSize = new(500f, 124f);

    /// <summary>How far below the top edge the panel hangs.</summary>
    public const float PanelTop = 28f;

    /// <summary>The space between the panel and the chase banner under it.</summary>
    public const float BannerGap = 14f;

    /// <summary>Keeps the combo panel below the drive's button row and the chase banner below the panel.</summary>
    public static void Arrange(Transform canvas)
    {
        var motion = canvas.GetComponentsInChildren<ComboPanelMotion>(true).FirstOrDefault();
        if (motion is null)
        {
            return;
        }

        motion.ClearOf = canvas.Find("RaceButtons")?.GetComponent<RectTransform>();
        motion.Follower = canvas.FindDeep("PursuitBanner")?.GetComponent<RectTransform>();
    }

    /// <summary>The flash of a broken combo, in the usual and the colour-blind-safe palette.</summary>
    public static readonly Color BrokenRed = new(0.95f, 0.12f, 0.1f, 1f);
    public static readonly Color BrokenSafe = SafePalette.Vermilion;

    /// <summary>Creates the panel under the canvas and wires every display reference of the stunt manager.</summary>
    public static void Build(Transform canvas, StuntManager stunts)
    {
        BuildCoins(canvas, stunts);

        // The panel hangs from the top centre, where the eye rests when looking down the road.
        var panel = HudBuilder.Panel("StuntPointUI", canvas, UIAnchor.Top, new Vector2(0f, -PanelTop), PanelSize, HudBuilder.PanelDark, 20f);
        panel.rectTransform.pivot = new Vector2(0.5f, 1f);
        panel.gradientBottom = HudBuilder.PanelDarker;
        panel.outlineColor = HudBuilder.Accent with { a = 0.85f };
        panel.outlineWidth = 2f;
        stunts.StuntPointUI = panel.gameObject;
        stunts.StuntPointDisplayAnimator = Animate(panel.gameObject, ComboAnimations.Display());

        // Icon badge on the left.
        var badge = HudBuilder.Panel("StuntIconBadge", panel.transform, UIAnchor.Left, new Vector2(62f, 4f), new Vector2(84f, 84f), HudBuilder.Accent, 42f);
        badge.gradientBottom = Color.FromHex("#D8480E");
        var icon = HudBuilder.Panel("StuntIconImage", badge.transform, UIAnchor.Center, Vector2.Zero, new Vector2(60f, 60f), Color.white, 0f);
        icon.preserveAspect = true;
        stunts.StuntIconImage = icon;
        stunts.StuntIconAnimator = Animate(icon.gameObject, ComboAnimations.Icon());
        foreach (var tex in StuntIconArt.All())
        {
            stunts.StuntIcons.Add(HudBuilder.SpriteOf(tex));
        }

        // Points in the middle.
        var points = HudBuilder.Node("StuntPointDisplayerUI", panel.transform).Place(UIAnchor.Center, new Vector2(-8f, 0f), new Vector2(230f, 100f));
        LocalizedText.On(HudBuilder.Label("Caption", points.transform, UIAnchor.Top, new Vector2(0f, -14f), new Vector2(230f, 20f), string.Empty, 15, HudBuilder.TextDim), MenuTexts.Line.StuntPoints);
        var pointText = HudBuilder.Label("PointText", points.transform, UIAnchor.Center, new Vector2(0f, -8f), new Vector2(230f, 64f), "0", 54, HudBuilder.TextWhite);
        pointText.outlineColor = new Color(0f, 0f, 0f, 0.7f);
        pointText.outlineWidth = 2f;
        stunts.PointText = pointText;
        stunts.StuntPointDisplayerUI = points.gameObject;
        stunts.StuntPointAnimator = Animate(points.gameObject, ComboAnimations.Points());

        // Multiplier on the right.
        var mult = HudBuilder.Node("StuntPointMultiplayerUI", panel.transform).Place(UIAnchor.Right, new Vector2(-74f, 0f), new Vector2(120f, 100f));
        LocalizedText.On(HudBuilder.Label("Caption", mult.transform, UIAnchor.Top, new Vector2(0f, -14f), new Vector2(120f, 20f), string.Empty, 15, HudBuilder.TextDim), MenuTexts.Line.Combo);
        HudBuilder.Label("Times", mult.transform, UIAnchor.Center, new Vector2(-30f, -10f), new Vector2(30f, 40f), "x", 32, HudBuilder.Accent);
        var multText = HudBuilder.Label("MultiplierText", mult.transform, UIAnchor.Center, new Vector2(14f, -8f), new Vector2(70f, 64f), "1", 54, HudBuilder.AccentBright, TextAnchor.MiddleLeft);
        multText.outlineColor = new Color(0.2f, 0.06f, 0f, 0.8f);
        multText.outlineWidth = 2f;
        stunts.MultiplierText = multText;
        stunts.StuntPointMultiplayerUI = mult.gameObject;
        stunts.StuntPointMultiplierAnimator = Animate(mult.gameObject, ComboAnimations.Multiplier());

        // The window bar along the bottom edge shows how long the combo stays open.
        var track = HudBuilder.Panel("WindowTrack", panel.transform, UIAnchor.Bottom, new Vector2(0f, 12f), new Vector2(PanelSize.X - 150f, 6f), new Color(1f, 1f, 1f, 0.12f), 3f);
        track.rectTransform.anchoredPosition = new Vector2(40f, 12f);
        var bar = HudBuilder.Panel("WindowBar", track.transform, UIAnchor.Center, Vector2.Zero, new Vector2(PanelSize.X - 150f, 6f), HudBuilder.Accent, 3f);
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        bar.gameObject.AddComponent<ComboWindowBar>().Bar = bar;

        // The "broken" flash over the whole panel, invisible until a break plays it.
        // In the colour-blind palette the red turns vermilion; the cross beside the words carries the cue in any palette.
        var broken = HudBuilder.Panel("BrokeScreenIUI", panel.transform, UIAnchor.Center, Vector2.Zero, PanelSize, BrokenRed with { a = 0f }, 20f);
        PaletteTint.OnGraphic(broken, BrokenRed, BrokenSafe);
        LocalizedText.On(HudBuilder.Label("BrokenText", broken.transform, UIAnchor.Center, new Vector2(22f, 0f), PanelSize - new Vector2(120f, 0f), string.Empty, 34, new Color(1f, 1f, 1f, 0f)), MenuTexts.Line.ComboBroken);
        MenuSceneUi.Icon(broken.transform, "BrokenIcon", UIIcon.Close, UIAnchor.Center, new Vector2(-150f, 0f), 38f, new Color(1f, 1f, 1f, 0f));
        stunts.BrokeScreenIUI = broken;

        var elite = HudBuilder.Label("EliteComboIcon", panel.transform, UIAnchor.TopRight, new Vector2(-18f, 12f), new Vector2(90f, 22f), string.Empty, 14, HudBuilder.AccentBright);
        LocalizedText.On(elite, MenuTexts.Line.MaxCombo);
        elite.gameObject.SetActive(false);
        stunts.EliteComboIcon = elite.gameObject;

        var motion = panel.gameObject.AddComponent<ComboPanelMotion>();
        motion.Panel = panel.rectTransform;
        motion.MaxTag = elite.gameObject;
        motion.Icon = icon;
        motion.Badge = badge;
        panel.gameObject.SetActive(false);
    }

    private static Animator Animate(GameObject go, AnimatorController controller)
    {
        var a = go.AddComponent<Animator>();
        a.runtimeAnimatorController = controller;
        return a;
    }

    /// <summary>The coin balance's plate and its inset from the top right corner (the button row keeps clear of it).</summary>
    public static readonly Vector2 CoinsSize = new(210f, 48f);
    public const float CoinsInset = 24f;

    private static void BuildCoins(Transform canvas, StuntManager stunts)
    {
        var plate = HudBuilder.Panel("Coins", canvas, UIAnchor.TopRight, new Vector2(-CoinsInset, -CoinsInset), CoinsSize, HudBuilder.PanelDark, 24f);
        plate.rectTransform.pivot = new Vector2(1f, 1f);
        // The same coin as the garage's, so the currency reads as one thing everywhere.
        MenuSceneUi.Icon(plate.transform, "CoinIcon", UIIcon.Coin, UIAnchor.Left, new Vector2(10f, 0f), 36f, MenuSceneUi.Gold);
        stunts.PlayerCurrencyText = HudBuilder.Label("PlayerCurrencyText", plate.transform, UIAnchor.Right, new Vector2(-18f, 0f), new Vector2(150f, 40f), "0", 26, HudBuilder.TextWhite, TextAnchor.MiddleRight);
    }
}
