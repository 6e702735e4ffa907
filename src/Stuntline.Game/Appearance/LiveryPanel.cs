/*
 * Lays out the garage paint card once and wires it to a CarLiverySelection: the sliders and
 * buttons call the livery's methods, and the previews and sliders built here are stored in its
 * members so that it can drive them. Chips and slider pages meet only by index in
 * LiveryChannelTabs, so the chip names, the swatch indexes and the sequence of Page calls must
 * stay in the same channel order. Page makes an empty page, Channel or Finish fills it, and
 * ActionButton makes the two captioned buttons. Sliders start at 0 here; no saved colour is read
 * while building.
 */
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using TextAnchor = Stuntline.Engine.UI.TextAnchor;

namespace Stuntline.Game;

/// <summary>Builds the garage paint shop: channel chips with live swatches, the channel's sliders, random/undo/save.</summary>
public static class LiveryPanel
{
    /// <summary>
    /// Page, caption and finish slider widths derive from this, but the chip and button positions
    /// are plain numbers that fit 430, so a new width means placing those again.
    /// </summary>
    private const float CardWidth = 430f;
    private static readonly Color Red = Color.FromHex("#F0504A");
    private static readonly Color Green = Color.FromHex("#47D67F");
    private static readonly Color Blue = Color.FromHex("#4C8DF6");
    /// <summary>
    /// Tint for the letter and fill of the glass alpha row; the tint itself is opaque.
    /// </summary>
    private static readonly Color Alpha = new(0.8f, 0.84f, 0.9f, 1f);

    /// <summary>
    /// Needs a live livery, because its methods are bound as listeners during the build and stay
    /// tied to that instance. Building a panel for another livery means calling this again.
    /// </summary>
    public static GameObject Build(MenuSceneUi ui, Transform canvas, CarLiverySelection livery)
    {
        var menu = ui.Menu;
        var panel = MenuSceneUi.Screen(canvas, "CarCustomizationPanel");
        var p = panel.transform;
        ui.Back(p, menu.OpenMainPanel);
        ui.Title(p, MenuTexts.Line.Paint);
        livery.PlayerCoinText = MenuSceneUi.CoinPill(p, "CoinPill", UIAnchor.TopRight, new Vector2(-24f, -22f));

        var card = MenuSceneUi.Plate(p, "PaintCard", UIAnchor.Right, new Vector2(-24f, -22f), new Vector2(CardWidth, 560f), MenuSceneUi.Glass, 20f).transform;
        MenuSceneUi.Label(card, "Caption", UIAnchor.Top, new Vector2(0f, -14f), new Vector2(CardWidth - 40f, 26f), "PAINT SHOP", 16, MenuSceneUi.TextDim);

        var tabs = card.gameObject.AddComponent<LiveryChannelTabs>();

        // Chips: two rows of four, each with the channel's live swatch.
        var names = new[] { "BODY", "SPECULAR", "REFLECT", "FINISH", "RIMS", "GLASS", "SMOKE", "NITRO" };
        // Slot 3 (FINISH) stays null, since that channel is a level and has no colour to preview.
        var chipImages = new Image?[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            var col = i % 4;
            var row = i / 4;
            // Chips step by 99 across and 86 down. Chip 5 (GLASS) has col 1 and row 1, so it lands
            // at (119, -136). The fourth column ends at 20 + 297 + 92 = 409, inside the card, and
            // the second row ends at -214, above the pages that start at -232.
            var pos = new Vector2(20f + (col * 99f), -50f - (row * 86f));
            var chip = MenuSceneUi.Plate(card, "Chip" + names[i], UIAnchor.TopLeft, pos, new Vector2(92f, 78f), MenuSceneUi.GlassLight, 12f);
            chip.gradientBottom = new Color(0.08f, 0.09f, 0.13f, 0.92f);
            // The plate takes the pointer for the whole chip; the ring, swatch and caption laid
            // over it have their raycasts turned off.
            chip.raycastTarget = true;
            var button = chip.gameObject.AddComponent<Button>();
            button.targetGraphic = chip;
            button.colors = UITheme.current.buttonColors;
            // The lambda needs its own copy: a for loop has one shared i, so capturing it would
            // make every chip select 8 once the loop has ended.
            var index = i;
            button.onClick.AddListener(() => tabs.Select(index));
            // Added in loop order, so a chip's place in the list equals the index its click passes
            // to Select.
            tabs.Chips.Add(chip);
            var swatchRing = MenuSceneUi.Plate(chip.transform, "Ring", UIAnchor.Top, new Vector2(0f, -8f), new Vector2(40f, 40f), new Color(1f, 1f, 1f, 0.9f), 20f, outline: false);
            swatchRing.raycastTarget = false;
            if (i != 3)
            {
                var swatch = MenuSceneUi.Plate(swatchRing.transform, "Swatch", UIAnchor.Center, Vector2.Zero, new Vector2(34f, 34f), Color.white, 17f, outline: false);
                swatch.raycastTarget = false;
                chipImages[i] = swatch;
            }
            else
            {
                // The finish chip dims its ring and carries a star in place of a swatch.
                swatchRing.color = new Color(1f, 1f, 1f, 0.15f);
                MenuSceneUi.Icon(swatchRing.transform, "Icon", UIIcon.Star, UIAnchor.Center, Vector2.Zero, 26f, MenuSceneUi.Gold);
            }

            var caption = MenuSceneUi.Label(chip.transform, "Caption", UIAnchor.Bottom, new Vector2(0f, 6f), new Vector2(88f, 20f), names[i], 12, MenuSceneUi.TextWhite);
            caption.resizeTextForBestFit = true;
            caption.resizeTextMinSize = 9;
            caption.raycastTarget = false;
        }

        // These indexes are positions in names and skip 3; moving a name means changing them as
        // well, or a preview would show another channel's colour.
        livery.BodyColorPreview = chipImages[0];
        livery.SpecularColorPreview = chipImages[1];
        livery.ReflectionColorPreview = chipImages[2];
        livery.rimColorPreview = chipImages[4];
        livery.glassColorPreview = chipImages[5];
        livery.smokeColorPreview = chipImages[6];
        livery.nosColorPreview = chipImages[7];

        // Pages of sliders.
        var body = Page(card, tabs, "BODY COLOUR");
        // Each Page call takes the next page index, so BODY COLOUR is page 0 and must come first
        // to match chip 0.
        livery.CarBodySliderR = Channel(body, 0, "R", Red, livery.BodyColorRed);
        livery.CarBodySliderG = Channel(body, 1, "G", Green, livery.BodyColorGreen);
        livery.CarBodySliderB = Channel(body, 2, "B", Blue, livery.BodyColorBlue);

        var specular = Page(card, tabs, "SPECULAR HIGHLIGHT");
        livery.CarSpecularSliderR = Channel(specular, 0, "R", Red, livery.SpecularColorRed);
        livery.CarSpecularSliderG = Channel(specular, 1, "G", Green, livery.SpecularColorGreen);
        livery.CarSpecularSliderB = Channel(specular, 2, "B", Blue, livery.SpecularColorBlue);

        var reflect = Page(card, tabs, "REFLECTION TINT");
        livery.CarReflectionSliderR = Channel(reflect, 0, "R", Red, livery.BodyReflectionRed);
        livery.CarReflectionSliderG = Channel(reflect, 1, "G", Green, livery.BodyReflectionGreen);
        livery.CarReflectionSliderB = Channel(reflect, 2, "B", Blue, livery.BodyReflectionBlue);

        var finish = Page(card, tabs, "PAINT FINISH");
        // Built fourth to land on page 3, matching the FINISH chip; it has a single stepped slider
        // and no colour rows.
        livery.CarOpaqueSlider = Finish(finish, livery.BodyOpaque);

        var rim = Page(card, tabs, "RIM COLOUR");
        livery.CarRimSliderR = Channel(rim, 0, "R", Red, livery.RimColorRed);
        livery.CarRimSliderG = Channel(rim, 1, "G", Green, livery.RimColorGreen);
        livery.CarRimSliderB = Channel(rim, 2, "B", Blue, livery.RimColorBlue);

        var glass = Page(card, tabs, "WINDOW TINT");
        livery.glassColorSliderR = Channel(glass, 0, "R", Red, livery.GlassColorRed);
        livery.glassColorSliderG = Channel(glass, 1, "G", Green, livery.GlassColorGreen);
        livery.glassColorSliderB = Channel(glass, 2, "B", Blue, livery.GlassColorBlue);
        // Glass is the one channel with an alpha slider, in line with LiveryStore, which saves
        // alpha for glass alone. Row 3 sits at y = -48 - 126 = -174 and ends at -206, so it still
        // fits the 220 high page.
        livery.glassColorSliderA = Channel(glass, 3, "A", Alpha, livery.GlassColorAlpha);

        var smoke = Page(card, tabs, "TYRE SMOKE");
        livery.CarSmokeSliderR = Channel(smoke, 0, "R", Red, livery.smokeColorRed);
        livery.CarSmokeSliderG = Channel(smoke, 1, "G", Green, livery.smokeColorGreen);
        livery.CarSmokeSliderB = Channel(smoke, 2, "B", Blue, livery.smokeColorBlue);

        var nos = Page(card, tabs, "NITRO FLAME");
        livery.CarNosSliderR = Channel(nos, 0, "R", Red, livery.NosColorRed);
        livery.CarNosSliderG = Channel(nos, 1, "G", Green, livery.NosColorGreen);
        livery.CarNosSliderB = Channel(nos, 2, "B", Blue, livery.NosColorBlue);

        // Random paint with its undo, and Save.
        ActionButton(card, "RandomButton", new Vector2(20f, 20f), new Vector2(142f, 56f), "RANDOM", UIIcon.Dice, MenuSceneUi.GlassLight, livery.SetBodyRandomColor);
        // The bottom row shares one baseline with gaps of 8: RANDOM spans 20 to 162, undo 170 to
        // 226 and SAVE 234 to 410, which leaves the same margin of 20 on the right. A radius of 28
        // on a 56 square makes the plate round.
        var undo = MenuSceneUi.Plate(card, "UndoButton", UIAnchor.BottomLeft, new Vector2(170f, 20f), new Vector2(56f, 56f), MenuSceneUi.GlassLight, 28f);
        undo.raycastTarget = true;
        var undoButton = undo.gameObject.AddComponent<Button>();
        undoButton.targetGraphic = undo;
        undoButton.colors = UITheme.current.buttonColors;
        undoButton.onClick.AddListener(livery.UndoRandomColor);
        var undoSwatch = MenuSceneUi.Plate(undo.transform, "Swatch", UIAnchor.Center, Vector2.Zero, new Vector2(44f, 44f), Color.white, 22f, outline: false);
        undoSwatch.raycastTarget = false;
        // The livery receives both the swatch and the arrow, so their look after this point is its
        // to change.
        livery.UndoRandomColorImage = undoSwatch;
        var arrow = MenuSceneUi.Icon(undo.transform, "Arrow", UIIcon.ArrowLeft, UIAnchor.Center, Vector2.Zero, 28f, Color.white);
        arrow.outlineColor = new Color(0f, 0f, 0f, 0.6f);
        livery.UndoRandomColorArrowImage = arrow;
        ActionButton(card, "SaveButton", new Vector2(234f, 20f), new Vector2(176f, 56f), "SAVE", UIIcon.Check, MenuSceneUi.Accent, livery.SaveCarColors);
        MenuSceneUi.Label(card, "Free", UIAnchor.Bottom, new Vector2(0f, 80f), new Vector2(CardWidth - 40f, 18f), "PAINT IS FREE  ·  SAVE TO DRIVE IT", 11, MenuSceneUi.TextDim);
        // Runs after the captions have been created under p; a label added below this call would
        // not exist yet when it runs.
        ui.LocalizeCaptions(p, MenuTexts.Line.PaintShopFirst, MenuTexts.Line.PaintShopLast);

        return panel;
    }

    /// <summary>
    /// Pages all occupy the same rectangle, so just one should be visible at a time. Nothing is
    /// hidden here; that choice is left to the tabs component.
    /// </summary>
    private static Transform Page(Transform card, LiveryChannelTabs tabs, string title)
    {
        // The count is read before this page is added, so the name carries the page's own index:
        // Page0 for the first.
        var page = HudBuilder.Node("Page" + tabs.Pages.Count.ToString(CultureInfo.InvariantCulture), card).Place(UIAnchor.Top, new Vector2(0f, -232f), new Vector2(CardWidth - 40f, 220f));
        MenuSceneUi.Label(page, "Title", UIAnchor.TopLeft, Vector2.Zero, new Vector2(CardWidth - 40f, 28f), title, 20, MenuSceneUi.TextWhite, TextAnchor.MiddleLeft);
        var bar = HudBuilder.Panel("Underline", page.transform, UIAnchor.TopLeft, new Vector2(0f, -30f), new Vector2(40f, 3f), MenuSceneUi.Accent, 1.5f);
        bar.raycastTarget = false;
        tabs.Pages.Add(page.gameObject);
        return page.transform;
    }

    /// <summary>
    /// Builds one row of letter, 0..1 slider and number. Rows are 42 apart, so row 0 is at y = -48
    /// and row 2 at -132.
    /// </summary>
    private static Slider Channel(Transform page, int row, string letter, Color tint, Action<float> onChange)
    {
        var y = -48f - (row * 42f);
        MenuSceneUi.Label(page, "Letter" + letter, UIAnchor.TopLeft, new Vector2(0f, y), new Vector2(24f, 32f), letter, 18, tint);
        // The page must have a RectTransform, which the null-forgiving operator takes for granted.
        var slider = UIBuilder.Slider(page.GetComponent<RectTransform>()!, "Slider" + letter, 0f, 1f, 0f);
        slider.Place(UIAnchor.TopLeft, new Vector2(30f, y), new Vector2(290f, 32f));
        // One key press moves 0.02, about 5 on the 0..255 readout, so the full range takes 50
        // presses.
        slider.keyboardStep = 0.02f;
        // Tinting is optional: a slider without a fill, or whose fill has no Image, keeps its
        // default look.
        if (slider.fillRect?.GetComponent<Image>() is { } fill)
        {
            fill.color = tint;
        }

        var value = MenuSceneUi.Label(page, "Value" + letter, UIAnchor.TopRight, new Vector2(0f, y), new Vector2(56f, 32f), "0", 16, MenuSceneUi.TextDim, TextAnchor.MiddleRight);
        // Attached after the slider has been made and placed, so the initial 0 does not reach the
        // livery as a colour change.
        slider.onValueChanged.AddListener(onChange);
        // The readout polls the slider each Update, so the number also follows values set without
        // notifying; its first update replaces the placeholder text.
        var readout = value.gameObject.AddComponent<SliderValueReadout>();
        readout.Slider = slider;
        readout.Readout = value;
        return slider;
    }

    /// <summary>
    /// Whole steps 0, 1 and 2 stand under MATTE, SATIN and GLOSS, and arrive at the callback as
    /// floats. It has no SliderValueReadout, which multiplies by 255 and would show 510 for GLOSS.
    /// </summary>
    private static Slider Finish(Transform page, Action<float> onChange)
    {
        var slider = UIBuilder.Slider(page.GetComponent<RectTransform>()!, "SliderFinish", 0f, 2f, 0f, wholeNumbers: true);
        slider.Place(UIAnchor.TopLeft, new Vector2(0f, -56f), new Vector2(CardWidth - 40f, 32f));
        slider.keyboardStep = 1f;
        slider.onValueChanged.AddListener(onChange);
        var labels = new[] { "MATTE", "SATIN", "GLOSS" };
        for (var i = 0; i < labels.Length; i++)
        {
            // Anchoring left, centre and right lines the three captions up with the slider's two
            // ends and its middle.
            var anchor = i == 0 ? UIAnchor.TopLeft : i == 1 ? UIAnchor.Top : UIAnchor.TopRight;
            var align = i == 0 ? TextAnchor.MiddleLeft : i == 1 ? TextAnchor.MiddleCenter : TextAnchor.MiddleRight;
            MenuSceneUi.Label(page, "Finish" + labels[i], anchor, new Vector2(0f, -94f), new Vector2(120f, 22f), labels[i], 14, MenuSceneUi.TextDim, align);
        }

        return slider;
    }

    private static Button ActionButton(Transform card, string name, Vector2 position, Vector2 size, string caption, UIIcon icon, Color color, Action onClick)
    {
        var plate = MenuSceneUi.Plate(card, name, UIAnchor.BottomLeft, position, size, color, 14f);
        plate.raycastTarget = true;
        // The colour doubles as the style switch: passing Accent, as SAVE does, also gives the
        // plate the deeper lower gradient.
        if (color == MenuSceneUi.Accent)
        {
            plate.gradientBottom = MenuSceneUi.AccentDeep;
        }

        var button = plate.gameObject.AddComponent<Button>();
        button.targetGraphic = plate;
        button.colors = UITheme.current.buttonColors;
        button.onClick.AddListener(onClick);
        MenuSceneUi.Icon(plate.transform, "Icon", icon, UIAnchor.Left, new Vector2(14f, 0f), 26f, MenuSceneUi.TextWhite);
        // Shifted right by 16 and narrowed by 40 to leave room for the icon at the left edge.
        var text = MenuSceneUi.Label(plate.transform, "Caption", UIAnchor.Center, new Vector2(16f, 0f), new Vector2(size.X - 40f, size.Y), caption, 17, MenuSceneUi.TextWhite);
        text.raycastTarget = false;
        return button;
    }
}
