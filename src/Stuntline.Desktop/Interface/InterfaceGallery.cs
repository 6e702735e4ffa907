/*
 * Builds a sample screen from hard-coded values, so that panels, texts, fills and controls can be
 * judged side by side. InterfaceModule calls Register during its Init, which only hands the scene
 * manager a callback; the canvas is made when that callback runs. Build then goes from the
 * backdrop through the top bar, the settings panel and the car grid to the bottom row, all under
 * one canvas. Siblings made later lie over earlier ones, so the order of creation matters. The
 * volume slider is the one control given a listener here; the buttons do nothing when pressed.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using TextAnchor = Stuntline.Engine.UI.TextAnchor;

namespace Stuntline.Desktop.Interface;

/// <summary>
/// A scene that shows every interface element ("--scene InterfaceGallery"), used to look at the painter
/// and to check it under Xvfb.
/// </summary>
internal static class InterfaceGallery
{
    public const string SceneName = "InterfaceGallery";
    public const int BuildIndex = 90;

    public static void Register()
    {
        // A negative index means the name is not registered yet, so calling this again does not
        // add the scene twice.
        if (SceneManager.GetBuildIndex(SceneName) < 0)
        {
            SceneManager.Register(BuildIndex, SceneName, _ => Build());
        }
    }

    public static void Build()
    {
        var theme = UITheme.current;
        var canvas = UIBuilder.Canvas("Gallery");
        var backdrop = UIBuilder.Image(canvas, "Backdrop", null, new Color(0.16f, 0.2f, 0.3f)).Stretch();
        backdrop.gradientBottom = new Color(0.05f, 0.06f, 0.1f);
        // The backdrop fills the whole canvas, so it is taken out of pointer hit testing and stays
        // pure decoration.
        backdrop.raycastTarget = false;

        // Top bar: title, coins and level.
        var bar = UIBuilder.Panel(canvas, "TopBar", new Color(0.04f, 0.05f, 0.09f, 0.85f), 0f, false).Anchors(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 72f));
        var title = UIBuilder.Text(bar, "Title", "STUNTLINE GARAGE", 34, theme.text, TextAnchor.MiddleLeft, true).Stretch(28f, 0f, 600f, 0f);
        title.shadowOffset = new Vector2(0f, -3f);
        var coins = UIBuilder.Panel(bar, "Coins", theme.field, 20f).Place(UIAnchor.Right, new Vector2(-24f, 0f), new Vector2(220f, 44f));
        UIBuilder.Image(coins, "CoinIcon", UIIcons.Get(UIIcon.Coin), new Color(1f, 0.8f, 0.2f), new Vector2(30f, 30f)).Place(UIAnchor.Left, new Vector2(26f, 0f), new Vector2(30f, 30f));
        UIBuilder.Text(coins, "Amount", "10,000", 26, theme.text, TextAnchor.MiddleRight, true).Stretch(50f, 0f, 18f, 0f);
        // The offset of 264 is the coin panel's margin of 24 plus its width of 220 plus a gap of
        // 20. Change it together with that panel.
        var level = UIBuilder.Fill(bar, "LevelFill", theme.accent, 0.62f, FillMethod.Radial360).Place(UIAnchor.Right, new Vector2(-264f, 0f), new Vector2(52f, 52f));
        // Half of 52, which rounds the square into a disc.
        level.cornerRadius = 26f;
        // Inset by 6 on each side, the hole is 40 wide, so its radius of 20 makes it a disc too
        // and leaves a ring 6 thick. Its colour is the bar's without the transparency, so that the
        // fill does not show through.
        var hole = UIBuilder.Image(level, "Hole", null, new Color(0.04f, 0.05f, 0.09f)).Stretch(6f, 6f, 6f, 6f);
        hole.cornerRadius = 20f;
        UIBuilder.Text(level, "Level", "7", 24, theme.text, TextAnchor.MiddleCenter, true).Stretch();

        // Left panel: controls.
        var panel = UIBuilder.Panel(canvas, "Settings").Place(UIAnchor.Left, new Vector2(40f, -20f), new Vector2(460f, 560f));
        panel.gradientBottom = new Color(0.05f, 0.06f, 0.11f, 0.95f);
        UIBuilder.Text(panel, "Heading", "Settings", 30, theme.text, TextAnchor.MiddleLeft, true).Place(UIAnchor.TopLeft, new Vector2(32f, -24f), new Vector2(360f, 40f));
        UIBuilder.Text(panel, "VolumeLabel", "Music volume", 22, theme.textDim, TextAnchor.MiddleLeft).Place(UIAnchor.TopLeft, new Vector2(32f, -84f), new Vector2(300f, 30f));
        var slider = UIBuilder.Slider(panel, "Volume", 0f, 1f, 0.7f).Place(UIAnchor.TopLeft, new Vector2(32f, -118f), new Vector2(396f, 32f));
        var volumeText = UIBuilder.Text(panel, "VolumeValue", "70%", 22, theme.text, TextAnchor.MiddleRight, true).Place(UIAnchor.TopRight, new Vector2(-32f, -84f), new Vector2(100f, 30f));
        // Runs on changes after this point, so the "70%" above is written by hand to match the
        // starting value of 0.7. Rounding comes before the cast, so 0.456 shows as 46% and not
        // 45%.
        slider.onValueChanged.AddListener(v => volumeText.text = ((int)MathF.Round(v * 100f)) + "%");
        UIBuilder.Text(panel, "NameLabel", "Player name", 22, theme.textDim, TextAnchor.MiddleLeft).Place(UIAnchor.TopLeft, new Vector2(32f, -170f), new Vector2(360f, 30f));
        var field = UIBuilder.InputField(panel, "Name", "Type your name…", 16).Place(UIAnchor.TopLeft, new Vector2(32f, -204f), new Vector2(396f, 52f));
        field.text = "Zoë Ñúñez";
        UIBuilder.Toggle(panel, "Miles", "Show speed in miles", true).Place(UIAnchor.TopLeft, new Vector2(32f, -276f), new Vector2(396f, 36f));
        // Accented Latin and Cyrillic in one line try the glyph ranges UiFonts loads beyond ASCII;
        // a character missing from the face would show as a question mark.
        UIBuilder.Text(panel, "Languages", "Français · Deutsch · Español · Português · Русский", 18, theme.textDim, TextAnchor.MiddleLeft).Place(UIAnchor.TopLeft, new Vector2(32f, -330f), new Vector2(396f, 30f));
        var row = UIBuilder.Row(panel, "Buttons", 16f).Place(UIAnchor.Bottom, new Vector2(0f, 32f), new Vector2(396f, 60f));
        var play = UIBuilder.Button(row, "Play", "PLAY").Preferred(width: 190f);
        // Gives keyboard and gamepad navigation a place to start from.
        UIBuilder.EnsureEventSystem().firstSelectedGameObject = play.gameObject;
        var locked = UIBuilder.Button(row, "Locked", "LOCKED", color: theme.secondary).Preferred(width: 190f);
        locked.interactable = false;
        var nitro = UIBuilder.Fill(panel, "Nitro", new Color(0.2f, 0.7f, 1f), 0.45f, radius: 8f).Place(UIAnchor.Bottom, new Vector2(0f, 120f), new Vector2(396f, 16f));
        var nitroTrack = UIBuilder.Image(panel, "NitroTrack", null, theme.track).Place(UIAnchor.Bottom, new Vector2(0f, 120f), new Vector2(396f, 16f));
        nitroTrack.cornerRadius = 8f;
        // The track has the same rectangle as the fill but was made after it and would cover it.
        // Taking over the fill's sibling index puts the track just before the fill, so the fill
        // stays visible on top.
        nitroTrack.transform.SetSiblingIndex(nitro.transform.GetSiblingIndex());

        // Right: a scrolling grid of car tiles with icons.
        var gridPanel = UIBuilder.Panel(canvas, "Cars").Place(UIAnchor.Right, new Vector2(-40f, -20f), new Vector2(600f, 560f));
        UIBuilder.Text(gridPanel, "Heading", "Cars", 30, theme.text, TextAnchor.MiddleLeft, true).Place(UIAnchor.TopLeft, new Vector2(32f, -24f), new Vector2(360f, 40f));
        // The insets leave 572 by 476. Three columns take 3 × 166 + 2 × 12 = 522, and a fourth
        // would not fit, so twelve tiles make four rows of 556 in height, enough to need
        // scrolling.
        var scroll = UIBuilder.ScrollGrid(gridPanel, "Grid", new Vector2(166f, 130f), new Vector2(12f, 12f)).Stretch(14f, 14f, 14f, 70f);
        var icons = new[] { UIIcon.Car, UIIcon.Box, UIIcon.Gear, UIIcon.Lock, UIIcon.Star, UIIcon.Trophy, UIIcon.Coin, UIIcon.Person, UIIcon.Music };
        // There are nine icons for twelve tiles, so the modulo starts over: i = 9 is labelled "Car
        // 10" and shows the first icon again. The second tile alone gets the accent colour.
        for (var i = 0; i < 12; i++)
        {
            var tile = UIBuilder.Button(scroll.content!, "Tile" + i, string.Empty, color: i == 1 ? theme.accent : theme.secondary);
            // Reuses the text the button brings along despite its empty caption; the lines below
            // rely on it being there.
            var label = tile.GetComponentInChildren<Text>()!;
            label.text = "Car " + (i + 1);
            label.fontSize = 20;
            label.alignment = TextAnchor.LowerCenter;
            label.Stretch(6f, 8f, 6f, 0f);
            // The icon ignores the pointer so that a click on it reaches the tile underneath.
            UIBuilder.Image(tile, "Icon", UIIcons.Get(icons[i % icons.Length]), Color.white, new Vector2(64f, 64f)).Place(UIAnchor.Top, new Vector2(0f, -16f), new Vector2(64f, 64f)).raycastTarget = false;
        }

        // Bottom: arrows and a hint.
        UIBuilder.IconButton(canvas, "Prev", UIIcons.Get(UIIcon.ArrowLeft)).Place(UIAnchor.Bottom, new Vector2(-330f, 12f), new Vector2(56f, 56f));
        UIBuilder.IconButton(canvas, "Next", UIIcons.Get(UIIcon.ArrowRight)).Place(UIAnchor.Bottom, new Vector2(330f, 12f), new Vector2(56f, 56f));
        var hint = UIBuilder.Text(canvas, "Hint", "Arrow keys move the focus · Enter presses", 18, theme.textDim).Place(UIAnchor.Bottom, new Vector2(0f, 24f), new Vector2(100f, 30f));
        // The text is wider than its box of 100, so it is allowed to run past the edges instead of
        // wrapping.
        hint.horizontalOverflow = TextOverflow.Overflow;
        var needle = UIBuilder.Image(canvas, "Needle", null, new Color(1f, 0.3f, 0.2f), new Vector2(80f, 6f)).Place(UIAnchor.BottomLeft, new Vector2(60f, 40f), new Vector2(80f, 6f));
        // With the pivot at the middle of the left edge, the rotation below swings the needle
        // about that end, as on a gauge.
        needle.rectTransform.pivot = new Vector2(0f, 0.5f);
        needle.cornerRadius = 3f;
        needle.transform.localEulerAngles = new Vector3(0f, 0f, 35f);
    }
}
