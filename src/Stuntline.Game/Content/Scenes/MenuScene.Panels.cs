/*
 * Assembles the garage's whole interface in code and stores the parts in MainMenuManager, which
 * the buttons call back into. BuildInterface is the entry: it creates the canvas, runs the panel
 * builders in a fixed order, closes everything, then adds the settings screen and a second canvas
 * for fading and loading. Each builder returns the root of its panel and, on the way, sets the
 * manager's fields for the texts, bars and icons that change later. Order matters because the
 * builders share the manager's EliteIcons list and because the leaderboard tile is rewired once
 * its board exists.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using TextAnchor = Stuntline.Engine.UI.TextAnchor;

namespace Stuntline.Game;

/// <summary>The garage's panels: main, maps, drivers, cars, paint, credits, mystery box, review, leaderboard and level-up.</summary>
public static partial class MenuScene
{
    /// <summary>
    /// Expects a DriverSelectionMenu on the menu's object and a CarLiverySelection on the object of
    /// cars. The exclamation marks only quiet the compiler; they don't check at run time.
    /// </summary>
    private static void BuildInterface(MenuSceneUi ui, CarSelectionMenu cars)
    {
        var menu = ui.Menu;
        var canvas = HudBuilder.Canvas("MenuCanvas", 0).transform;
        // Without an event system the canvas would be drawn but its buttons would get no input.
        UIBuilder.EnsureEventSystem();
        menu.AccountIcons = MenuSceneUi.TierSprites();

        // Goes first: its tier badge opens this method's run of additions to EliteIcons, and the
        // leaderboard tile further down is looked up inside this panel.
        menu.MainPanel = MainPanel(ui, canvas);
        menu.LevelSelectionPanel = LevelPanel(ui, canvas);
        menu.CarSelectionPanel = CarPanel(ui, canvas, cars);

        // After the car panel: the driver panel's badge is account badge 3.
        menu.DriverSelectionPanel = DriverPanel(ui, canvas, menu.GetComponent<DriverSelectionMenu>()!);
        menu.CarCustomizationPanel = LiveryPanel.Build(ui, canvas, cars.GetComponent<CarLiverySelection>()!);
        menu.CreditsPanel = CreditsPanel(ui, canvas);
        menu.MisteryBoxPanel = BoxPanel(ui, canvas);
        menu.ReviewPanel = ReviewPanel(ui, canvas);
        menu.LeaderboardPanel = LeaderboardPanel(ui, canvas, out var board);
        // The path is made of the object names given in MainPanel. Rename either one there and the
        // lookup gives null, LeaderboardTile returns at once and the tile keeps its first handler.
        LeaderboardTile(menu.MainPanel.transform.Find("MainTiles/LeaderboardButton")?.GetComponent<Button>(), board);
        menu.IncreasedLevelAnimationPanel = LevelUpPanel(ui, canvas);
        // The builders leave their panels active, so this waits until all the panel fields above
        // are set.
        menu.CloseAllUI();
        // Must be a child of the same canvas as the main panel, since OpenSettings searches there
        // for it.
        var settings = SettingsScreenHud.Build(canvas);
        settings.Closed = menu.OpenMainPanel;

        // Order 100 against 0 for the menu canvas puts the fade and the loading parts above every
        // panel.
        var fadeCanvas = HudBuilder.Canvas("FadeCanvas", 100).transform;
        var fade = HudBuilder.Node("Fade", fadeCanvas.transform).Stretch().gameObject.AddComponent<Image>();
        fade.color = Color.black;
        // The image covers the full screen, so it must let clicks through or it would block the
        // menu even when faded out.
        fade.raycastTarget = false;
        menu.Fade = fade;
        // Built after the fade image on the same canvas, so as a later sibling it lies over the
        // black and not behind it. The same goes for the icon below.
        menu.LoadingScreen = LoadingScreen.Build(fadeCanvas);
        var loading = MenuSceneUi.Icon(fadeCanvas, "LoadingIcon", UIIcon.Refresh, UIAnchor.BottomRight, new Vector2(-40f, 40f), 54f, MenuSceneUi.Accent);
        loading.gameObject.AddComponent<LoadingAnimation>().rotationSpeed = -240f;
        loading.gameObject.SetActive(false);
        menu.LoadingIcon = loading.gameObject;
    }

    /// <summary>
    /// Builds the player card, coin balance, main buttons and bottom tiles. The object names
    /// "MainTiles", "LeaderboardButton" and "Icon" are used in lookups elsewhere in the class, so
    /// they are more than labels.
    /// </summary>
    private static GameObject MainPanel(MenuSceneUi ui, Transform canvas)
    {
        var menu = ui.Menu;
        var panel = MenuSceneUi.Screen(canvas, "MainPanel");
        var p = panel.transform;

        // Player card: level badge, name and the bar towards the next level.
        var card = MenuSceneUi.Plate(p, "PlayerCard", UIAnchor.TopRight, new Vector2(-24f, -22f), new Vector2(420f, 104f), MenuSceneUi.Glass, 18f).transform;
        var badge = MenuSceneUi.Plate(card, "LevelBadge", UIAnchor.Left, new Vector2(14f, 0f), new Vector2(76f, 76f), MenuSceneUi.Accent, 38f, outline: false);
        badge.gradientBottom = MenuSceneUi.AccentDeep;
        ui.Localized(MenuSceneUi.Label(badge.transform, "LevelCaption", UIAnchor.Top, new Vector2(0f, -10f), new Vector2(76f, 16f), string.Empty, 12, MenuSceneUi.TextWhite), MenuTexts.Line.Level);
        menu.playerLevelText = MenuSceneUi.Label(badge.transform, "LevelNumber", UIAnchor.Center, new Vector2(0f, -6f), new Vector2(76f, 40f), "1", 32, MenuSceneUi.TextWhite);
        ui.Localized(MenuSceneUi.Label(card, "NameCaption", UIAnchor.TopLeft, new Vector2(106f, -12f), new Vector2(220f, 18f), string.Empty, 13, MenuSceneUi.TextDim, TextAnchor.MiddleLeft), MenuTexts.Line.PlayerName);
        var field = UIBuilder.InputField(card.GetComponent<Image>()!, "PlayerNameField", string.Empty, 20, 22);
        field.Place(UIAnchor.TopLeft, new Vector2(100f, -32f), new Vector2(262f, 40f));
        // Saves when editing ends and not on each keystroke.
        field.onEndEdit.AddListener(menu.SavePlayerName);
        menu.playerNameField = field;
        var track = MenuSceneUi.Plate(card, "LevelTrack", UIAnchor.BottomLeft, new Vector2(106f, 16f), new Vector2(296f, 10f), new Color(1f, 1f, 1f, 0.12f), 5f, outline: false);
        // Starts empty at 0 and stretches over the track, so the level progress is shown by
        // changing the fill amount alone.
        var fill = UIBuilder.Fill(track, "LevelFill", MenuSceneUi.Accent, 0f, FillMethod.Horizontal, 5f).Stretch();
        fill.raycastTarget = false;
        menu.playerLevelFill = fill;
        // Appended to a list that the driver panel also adds to, so moving this call shifts the
        // index of the badges that follow.
        menu.EliteIcons.Add(MenuSceneUi.TierBadge(card, "EliteBadge", UIAnchor.TopRight, new Vector2(-12f, -12f), 30f));

        // Balance.
        menu.PlayerCoinsText = MenuSceneUi.CoinPill(p, "CoinPill", UIAnchor.TopRight, new Vector2(-458f, -48f));

        // The main column.
        var column = HudBuilder.Node("MainButtons", p.transform).Place(UIAnchor.Left, new Vector2(24f, -20f), new Vector2(330f, 360f));
        // Offsets in the column are worked out by hand. Play is 74 high and the next button starts
        // at 88, a gap of 14; the others are 58 high and 68 apart, a gap of 10. The last starts at
        // 292 and ends at 350, inside the column's 360.
        var play = ui.Button(column, "PlayButton", UIAnchor.Top, new Vector2(0f, 0f), new Vector2(330f, 74f), MenuTexts.Line.Play, UIIcon.Play, menu.OpenLevelSelection, MenuSceneUi.Accent, 30);
        ((Image)play.targetGraphic!).gradientBottom = MenuSceneUi.AccentDeep;
        ui.Button(column, "OnlineButton", UIAnchor.Top, new Vector2(0f, -88f), new Vector2(330f, 58f), MenuTexts.Line.Online, UIIcon.Globe, menu.StartLobby);
        ui.Button(column, "GarageButton", UIAnchor.Top, new Vector2(0f, -156f), new Vector2(330f, 58f), MenuTexts.Line.Garage, UIIcon.Car, menu.OpenCarSelection);
        ui.Button(column, "DriversButton", UIAnchor.Top, new Vector2(0f, -224f), new Vector2(330f, 58f), MenuTexts.Line.Drivers, UIIcon.Person, menu.OpenDriverSelection);
        ui.Button(column, "PaintButton", UIAnchor.Top, new Vector2(0f, -292f), new Vector2(330f, 58f), MenuTexts.Line.Paint, UIIcon.Gear, menu.OpenCarCustomization);

        // The row of smaller tiles along the bottom.
        var row = HudBuilder.Node("MainTiles", p.transform).Place(UIAnchor.BottomLeft, new Vector2(24f, 24f), new Vector2(700f, 96f));
        // Tiles are 128 wide and 140 apart, which leaves 12 between them. The fifth ends at 560 +
        // 128 = 688, so the 700 wide row has no space for a sixth.
        var box = ui.Tile(row, "MisteryBoxButton", UIAnchor.BottomLeft, Vector2.Zero, new Vector2(128f, 96f), MenuTexts.Line.MysteryBox, UIIcon.Box, menu.OpenMisteryBoxPanel);
        menu.MisteryBoxMainIcon = box.transform.Find("Icon")?.GetComponent<Image>();
        var count = MenuSceneUi.Plate(box.transform, "MisteryBoxCount", UIAnchor.TopRight, new Vector2(8f, 8f), new Vector2(40f, 26f), MenuSceneUi.Danger, 13f, outline: false);
        // Holds the plate and not the label, so the red badge and its number disappear together.
        menu.MisteryBoxCountUI = count.gameObject;
        menu.MisteryBoxAmounttext = MenuSceneUi.Label(count.transform, "Amount", UIAnchor.Center, Vector2.Zero, new Vector2(40f, 26f), "0", 15, MenuSceneUi.TextWhite);
        // This handler is provisional: LeaderboardTile swaps it for the board's own once the board
        // is built.
        ui.Tile(row, "LeaderboardButton", UIAnchor.BottomLeft, new Vector2(140f, 0f), new Vector2(128f, 96f), MenuTexts.Line.Leaderboard, UIIcon.Trophy, menu.OpenLeaderboard);
        ui.Tile(row, "CreditsButton", UIAnchor.BottomLeft, new Vector2(280f, 0f), new Vector2(128f, 96f), MenuTexts.Line.Credits, UIIcon.Star, menu.OpenCredits);
        // The settings screen doesn't exist yet when this button is made, so the lambda looks it
        // up at the moment of the click.
        ui.Tile(row, "SettingsButton", UIAnchor.BottomLeft, new Vector2(420f, 0f), new Vector2(128f, 96f), MenuTexts.Line.Settings, UIIcon.Gear, () => OpenSettings(menu));
        ui.Tile(row, "QuitButton", UIAnchor.BottomLeft, new Vector2(560f, 0f), new Vector2(128f, 96f), MenuTexts.Line.Quit, UIIcon.Exit, menu.Quit);

        MusicButtonHud.Build(menu.gameObject, p, MusicManager.State.Menu, UIAnchor.TopLeft, new Vector2(24f, -22f), 56f);

        var version = MenuSceneUi.Label(p, "Version", UIAnchor.BottomRight, new Vector2(-20f, 12f), new Vector2(300f, 20f), string.Empty, 13, MenuSceneUi.TextDim with { a = 0.7f }, TextAnchor.MiddleRight, bold: false);
        // The label is left empty here and the attached component is there to supply the version
        // text.
        version.gameObject.AddComponent<AppVersionVisualizer>();
        return panel;
    }

    // The settings screen sits over the garage like a panel of its own; closing it brings the main panel back.
    private static void OpenSettings(MainMenuManager menu)
    {
        // Climbs from the main panel to the canvas and searches all its children. Inactive ones
        // are included because a closed screen may be switched off and would otherwise be missed.
        var settings = menu.MainPanel?.transform.parent?.GetComponentInChildren<SettingsMenu>(includeInactive: true);
        // Checked before anything is closed, so a missing settings screen leaves the garage as it
        // is instead of blank.
        if (settings is null)
        {
            return;
        }

        // Closes the panels first so that none stays visible behind the settings. The Closed
        // callback set in BuildInterface opens the main panel again afterwards.
        menu.CloseAllUI();
        settings.Open();
    }

    /// <summary>
    /// The cards sit 215 to either side of the centre. At 400 wide, that leaves 430 - 400 = 30
    /// between them. A third map would need new positions.
    /// </summary>
    private static GameObject LevelPanel(MenuSceneUi ui, Transform canvas)
    {
        var menu = ui.Menu;
        var panel = MenuSceneUi.Screen(canvas, "LevelSelectionPanel");
        var p = panel.transform;
        ui.Back(p, menu.OpenMainPanel);
        ui.Title(p, MenuTexts.Line.ChooseMap);
        MapCard(ui, p, "FreeroamCard", new Vector2(-215f, -30f), MenuTexts.Line.FreeroamMap, MenuTexts.Line.FreeroamBlurb, Color.FromHex("#2F7BD8"), Color.FromHex("#163A6A"), () => menu.StartNewLevel(SceneRegistry.FreeroamIndex));
        MapCard(ui, p, "HighlandsCard", new Vector2(215f, -30f), MenuTexts.Line.HighlandsMap, MenuTexts.Line.HighlandsBlurb, Color.FromHex("#4CAF50"), Color.FromHex("#1E4D22"), () => menu.StartNewLevel(SceneRegistry.HighlandsIndex));
        return panel;
    }

    /// <summary>
    /// title and blurb are line numbers for the localized texts, not strings. They stand side by
    /// side with the same type, so swapping them still compiles and shows the wrong text in each
    /// place.
    /// </summary>
    private static void MapCard(MenuSceneUi ui, Transform parent, string name, Vector2 at, int title, int blurb, Color top, Color bottom, Action onPlay)
    {
        var card = MenuSceneUi.Plate(parent, name, UIAnchor.Center, at, new Vector2(400f, 360f), MenuSceneUi.Glass, 20f).transform;
        // The card is stacked by hand from the top: the header ends at 160, the name starts at
        // 172, the blurb runs from 214 to 274 and the button begins at 360 - 18 - 58 = 284. A
        // taller blurb would reach the button.
        var header = MenuSceneUi.Plate(card, "Header", UIAnchor.Top, new Vector2(0f, -10f), new Vector2(380f, 150f), top, 14f, outline: false);
        header.gradientBottom = bottom;
        MenuSceneUi.Icon(header.transform, "Flag", UIIcon.Flag, UIAnchor.Center, new Vector2(0f, 8f), 84f, new Color(1f, 1f, 1f, 0.9f));
        ui.Localized(MenuSceneUi.Label(card, "MapName", UIAnchor.Top, new Vector2(0f, -172f), new Vector2(380f, 40f), string.Empty, 28, MenuSceneUi.TextWhite), title);
        ui.Localized(MenuSceneUi.Label(card, "Blurb", UIAnchor.Top, new Vector2(0f, -214f), new Vector2(350f, 60f), string.Empty, 16, MenuSceneUi.TextDim, TextAnchor.UpperCenter, bold: false), blurb);
        // The line after this casts the button's graphic to an Image to set the gradient, so it
        // relies on ui.Button using an Image as its target.
        var play = ui.Button(card, "PlayLevel", UIAnchor.Bottom, new Vector2(0f, 18f), new Vector2(360f, 58f), MenuTexts.Line.Play, UIIcon.Play, onPlay, MenuSceneUi.Accent, 24, TextAnchor.MiddleCenter);
        ((Image)play.targetGraphic!).gradientBottom = MenuSceneUi.AccentDeep;
    }

    /// <summary>
    /// The card is anchored to the left and not centred, which keeps the right side of the screen
    /// open to the garage.
    /// </summary>
    private static GameObject CreditsPanel(MenuSceneUi ui, Transform canvas)
    {
        var menu = ui.Menu;
        var panel = MenuSceneUi.Screen(canvas, "CreditsPanel");
        var p = panel.transform;
        ui.Back(p, menu.OpenMainPanel);
        ui.Title(p, MenuTexts.Line.Credits);
        var card = MenuSceneUi.Plate(p, "CreditsCard", UIAnchor.Left, new Vector2(40f, -20f), new Vector2(520f, 360f), MenuSceneUi.Glass, 20f).transform;
        // The name is a plain literal and stays the same in every language, unlike the texts below
        // it.
        MenuSceneUi.Label(card, "Studio", UIAnchor.Top, new Vector2(0f, -26f), new Vector2(480f, 50f), "STUNTLINE", 40, MenuSceneUi.Accent);
        ui.Localized(MenuSceneUi.Label(card, "Body", UIAnchor.Top, new Vector2(0f, -96f), new Vector2(460f, 180f), string.Empty, 19, MenuSceneUi.TextWhite, TextAnchor.UpperCenter, bold: false), MenuTexts.Line.CreditsBody);
        ui.Localized(MenuSceneUi.Label(card, "Thanks", UIAnchor.Bottom, new Vector2(0f, 26f), new Vector2(460f, 30f), string.Empty, 20, MenuSceneUi.Gold), MenuTexts.Line.ThanksForPlaying);
        return panel;
    }

    /// <summary>
    /// Adds no back button, so the rate and decline buttons are the only ways out that the panel
    /// itself offers.
    /// </summary>
    private static GameObject ReviewPanel(MenuSceneUi ui, Transform canvas)
    {
        var menu = ui.Menu;
        var panel = MenuSceneUi.Screen(canvas, "ReviewPanel");
        var p = panel.transform;
        var card = MenuSceneUi.Plate(p, "ReviewCard", UIAnchor.Center, new Vector2(0f, -40f), new Vector2(560f, 300f), MenuSceneUi.Glass, 22f).transform;
        for (var i = 0; i < 5; i++)
        {
            // Centres five stars 56 apart: i = 0 gives -112, i = 2 gives 0 and i = 4 gives 112.
            // With another count the start must change too, to minus half of (count - 1) * 56.
            MenuSceneUi.Icon(card, "Star" + i, UIIcon.Star, UIAnchor.Top, new Vector2(-112f + (i * 56f), -22f), 46f, MenuSceneUi.Gold);
        }

        ui.Localized(MenuSceneUi.Label(card, "Title", UIAnchor.Top, new Vector2(0f, -80f), new Vector2(520f, 40f), string.Empty, 28, MenuSceneUi.TextWhite), MenuTexts.Line.ReviewTitle);
        ui.Localized(MenuSceneUi.Label(card, "Body", UIAnchor.Top, new Vector2(0f, -124f), new Vector2(480f, 60f), string.Empty, 18, MenuSceneUi.TextDim, TextAnchor.UpperCenter, bold: false), MenuTexts.Line.ReviewBody);
        // ReviewManager has to be on the menu's object already. If it were missing, binding the
        // handlers below would throw and stop the whole interface from being built.
        var review = menu.GetComponent<ReviewManager>()!;
        var rate = ui.Button(card, "RateButton", UIAnchor.BottomRight, new Vector2(-24f, 22f), new Vector2(240f, 56f), MenuTexts.Line.ReviewAccept, UIIcon.Star, review.StartReviewProcess, MenuSceneUi.Accent, 20, TextAnchor.MiddleCenter);
        ((Image)rate.targetGraphic!).gradientBottom = MenuSceneUi.AccentDeep;
        ui.Button(card, "DeclineButton", UIAnchor.BottomLeft, new Vector2(24f, 22f), new Vector2(240f, 56f), MenuTexts.Line.ReviewDecline, null, review.DeclineReview, fontSize: 20, align: TextAnchor.MiddleCenter);
        return panel;
    }

    /// <summary>
    /// Lays out the level-up screen in its resting state, with empty bars and a transparent glow.
    /// The parts that change are stored in the manager, which also owns the skip handler.
    /// </summary>
    private static GameObject LevelUpPanel(MenuSceneUi ui, Transform canvas)
    {
        var menu = ui.Menu;
        var panel = MenuSceneUi.Screen(canvas, "IncreasedLevelAnimationPanel");
        var p = panel.transform;
        var dim = HudBuilder.Node("Dim", p.transform).Stretch().gameObject.AddComponent<Image>();
        dim.color = new Color(0.01f, 0.01f, 0.03f, 0.55f);
        // Takes the clicks that miss the skip button, so nothing under this screen reacts while it
        // is open.
        dim.raycastTarget = true;

        // ui.Localized returns the label it was given, which lets the outline be set on the same
        // object.
        var title = ui.Localized(MenuSceneUi.Label(p, "LevelUpTitle", UIAnchor.Top, new Vector2(0f, -54f), new Vector2(800f, 70f), string.Empty, 54, MenuSceneUi.Gold), MenuTexts.Line.LevelUp);
        title.outlineColor = new Color(0.35f, 0.12f, 0f, 0.9f);
        title.outlineWidth = 3f;

        // A radius of half the size makes a circle. The disc below shares its centre and is 170
        // wide, so the halo shows as a ring of (250 - 170) / 2 = 40 around it. Its upper colour
        // starts at alpha 0.
        var halo = MenuSceneUi.Plate(p, "Halo", UIAnchor.Center, new Vector2(0f, 60f), new Vector2(250f, 250f), MenuSceneUi.Accent with { a = 0f }, 125f, outline: false);
        halo.gradientBottom = MenuSceneUi.Gold with { a = 0.1f };
        menu.playerLevelHaloGlow = halo;
        var disc = MenuSceneUi.Plate(p, "LevelDisc", UIAnchor.Center, new Vector2(0f, 60f), new Vector2(170f, 170f), MenuSceneUi.GlassLight, 85f);
        disc.outlineColor = MenuSceneUi.Gold;
        disc.outlineWidth = 4f;
        ui.Localized(MenuSceneUi.Label(disc.transform, "LevelCaption", UIAnchor.Top, new Vector2(0f, -26f), new Vector2(160f, 24f), string.Empty, 18, MenuSceneUi.TextDim), MenuTexts.Line.Level);
        menu.playerLevelTextAnimationPanel = MenuSceneUi.Label(disc.transform, "LevelNumber", UIAnchor.Center, new Vector2(0f, -10f), new Vector2(160f, 80f), "0", 64, MenuSceneUi.TextWhite);

        var track = MenuSceneUi.Plate(p, "LevelUpTrack", UIAnchor.Center, new Vector2(0f, -100f), new Vector2(520f, 22f), new Color(1f, 1f, 1f, 0.12f), 11f, outline: false);
        // Built before the fill so that it lies behind it. The negative insets push it 6 past the
        // track on each side, from 520 by 22 to 532 by 34, which leaves a rim visible around the
        // bar. It starts at alpha 0 and amount 0.
        var glow = UIBuilder.Fill(track, "LevelUpFillGlow", MenuSceneUi.Gold with { a = 0f }, 0f, FillMethod.Horizontal, 14f).Stretch(-6f, -6f, -6f, -6f);
        glow.raycastTarget = false;
        menu.playerLevelFillAnimationPanelGlow = glow;
        var fill = UIBuilder.Fill(track, "LevelUpFill", MenuSceneUi.Accent, 0f, FillMethod.Horizontal, 11f).Stretch();
        fill.raycastTarget = false;
        menu.playerLevelFillAnimationPanel = fill;

        var rewards = MenuSceneUi.Plate(p, "Rewards", UIAnchor.Center, new Vector2(0f, -196f), new Vector2(520f, 120f), MenuSceneUi.Glass, 18f).transform;
        ui.Localized(MenuSceneUi.Label(rewards, "RewardsCaption", UIAnchor.Top, new Vector2(0f, -10f), new Vector2(500f, 22f), string.Empty, 15, MenuSceneUi.TextDim), MenuTexts.Line.Rewards);
        MenuSceneUi.Icon(rewards, "BoxIcon", UIIcon.Box, UIAnchor.Left, new Vector2(30f, -14f), 44f, MenuSceneUi.Gold);
        // Each reward is an icon and a text 8 apart: the box ends at 30 + 44 = 74 and its text
        // starts at 82, the coin ends at 334 and its text starts at 342. The second text ends at
        // 512, just inside the 520 wide plate.
        menu.playerLevelRewardAText = MenuSceneUi.Label(rewards, "RewardA", UIAnchor.Left, new Vector2(82f, -14f), new Vector2(190f, 40f), string.Empty, 22, MenuSceneUi.TextWhite, TextAnchor.MiddleLeft);
        MenuSceneUi.Icon(rewards, "CoinIcon", UIIcon.Coin, UIAnchor.Left, new Vector2(290f, -14f), 44f, MenuSceneUi.Gold);
        menu.playerLevelRewardBText = MenuSceneUi.Label(rewards, "RewardB", UIAnchor.Left, new Vector2(342f, -14f), new Vector2(170f, 40f), string.Empty, 22, MenuSceneUi.TextWhite, TextAnchor.MiddleLeft);

        // Kept in the corner, clear of the centred bar and rewards, and added last so the dim
        // sheet doesn't cover it.
        ui.Button(p, "SkipButton", UIAnchor.BottomRight, new Vector2(-28f, 28f), new Vector2(180f, 54f), MenuTexts.Line.Skip, UIIcon.ArrowRight, menu.SkipLevelAnimation, fontSize: 20);
        return panel;
    }
}
