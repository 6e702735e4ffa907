/*
 * Builds the car selection screen: a single-car view, a grid of all cars and a message panel, as
 * siblings under the one panel that CarPanel returns. CarPanel lays out the first view with
 * ShopView, BuyButton and ArrowButtons, then calls CarGrid, which gets its tile from TileTemplate,
 * and MessagePanel. Controls that change later are stored in fields of CarSelectionMenu, and
 * clicks call that object's methods, so the layout is here and the decisions are there. On the
 * plate and on the tile, the parts for buying, for a level that is too low and for an owned car
 * are all built up front in overlapping places.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using TextAnchor = Stuntline.Engine.UI.TextAnchor;

namespace Stuntline.Game;

/// <summary>The car panel: the single-car view, the grid of tiles and the message panel.</summary>
public static partial class MenuScene
{
    /// <summary>
    /// Needs a CarSelectionMenu that already exists, because its fields are filled and its methods
    /// are bound to buttons while the panel is built. Two of those fields are passed as out
    /// arguments to ShopView, which works only while they are fields; as properties they would not
    /// compile.
    /// </summary>
    private static GameObject CarPanel(MenuSceneUi ui, Transform canvas, CarSelectionMenu cars)
    {
        var menu = ui.Menu;
        var panel = MenuSceneUi.Screen(canvas, "CarSelectionPanel");
        var p = panel.transform;

        // Single-car view.
        var s = ShopView(ui, p, "CarSelectionMenuUI", MenuTexts.Line.Garage, cars.RestorePlayerVehicle, out cars.CarSelectionMenuUI, out cars.PlayerCoinText);
        ui.Button(s, "AllCarsButton", UIAnchor.TopRight, new Vector2(-24f, -86f), new Vector2(230f, 50f), MenuTexts.Line.AllCars, UIIcon.Car, () => cars.OpenCloseCarPreviewsMenu(true), fontSize: 18);
        // The badges are appended to a list on the menu, not assigned, so the list must exist by
        // now and a second build would add two more.
        menu.EliteIcons.Add(MenuSceneUi.TierBadge(s, "EliteBadgeA", UIAnchor.TopLeft, new Vector2(206f, -30f), 36f));
        menu.EliteIcons.Add(MenuSceneUi.TierBadge(s, "EliteBadgeB", UIAnchor.TopLeft, new Vector2(246f, -30f), 36f));

        ArrowButtons(s, "PreviousCar", "NextCar", cars.ChangeCar);

        // Name plate under the car.
        var plate = MenuSceneUi.Plate(s, "CarInfo", UIAnchor.Bottom, new Vector2(0f, 24f), new Vector2(660f, 150f), MenuSceneUi.Glass, 20f).transform;
        cars.CarNameText = MenuSceneUi.Label(plate, "CarName", UIAnchor.Top, new Vector2(0f, -12f), new Vector2(520f, 46f), string.Empty, 34, MenuSceneUi.TextWhite);
        var tier = MenuSceneUi.TierBadge(plate, "TierBadge", UIAnchor.TopLeft, new Vector2(22f, -16f), 38f);
        cars.EliteRequiredIcon = tier;

        // Not owned, level met: the discounted price and the buy button.
        var discount = HudBuilder.Node("CarDiscountPanel", plate.transform).Place(UIAnchor.TopRight, new Vector2(-20f, -18f), new Vector2(200f, 36f));
        cars.CarDiscountPanel = discount.gameObject;
        var original = MenuSceneUi.Label(discount, "OriginalPrice", UIAnchor.Right, new Vector2(-72f, 0f), new Vector2(120f, 30f), "0", 18, MenuSceneUi.TextDim, TextAnchor.MiddleRight, bold: false);
        cars.CarOriginalPrice = original;
        // The label takes the width of its figure so the line strikes exactly through it ("0" or "1,500,000").
        original.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = FitMode.PreferredSize;
        original.horizontalOverflow = TextOverflow.Overflow;
        HudBuilder.Panel("Strike", original.transform, UIAnchor.Right, Vector2.Zero, new Vector2(64f, 2f), MenuSceneUi.Danger with { a = 0.8f }, 1f)
            .rectTransform.Stretch(-2f, 15f, -2f, 13f);
        var badgePlate = MenuSceneUi.Plate(discount, "DiscountBadge", UIAnchor.Right, Vector2.Zero, new Vector2(62f, 28f), MenuSceneUi.Danger, 8f, outline: false);
        cars.CarDiscount = MenuSceneUi.Label(badgePlate.transform, "Discount", UIAnchor.Center, Vector2.Zero, new Vector2(62f, 28f), CarSelectionMenu.DiscountBadge, 16, MenuSceneUi.TextWhite);

        // The parts are packed along the 300 wide button: the caption takes 18 to 116, the coin
        // 122 to 154 and the price 154 to 284. A larger coin or a wider price field would make
        // them overlap.
        var buy = BuyButton(plate, "BuyCarButton", UIAnchor.BottomRight, new Vector2(-24f, 18f), new Vector2(300f, 64f), cars.BuySelectedCar);
        cars.BuyCarButton = buy.gameObject;
        ui.Localized(MenuSceneUi.Label(buy.transform, "BuyCaption", UIAnchor.Left, new Vector2(18f, 0f), new Vector2(98f, 40f), string.Empty, 24, MenuSceneUi.TextWhite, TextAnchor.MiddleLeft), MenuTexts.Line.Buy);
        cars.BuyCarButtonIcon = MenuSceneUi.Icon(buy.transform, "CoinIcon", UIIcon.Coin, UIAnchor.Left, new Vector2(122f, 0f), 32f, Color.white);
        cars.BuyCarPrice = MenuSceneUi.Label(buy.transform, "BuyPrice", UIAnchor.Right, new Vector2(-16f, 0f), new Vector2(130f, 40f), "0", 24, MenuSceneUi.TextWhite, TextAnchor.MiddleRight);

        // Not owned, level too low.
        var level = MenuSceneUi.Plate(plate, "NotEnoughtLevelPanel", UIAnchor.BottomRight, new Vector2(-24f, 18f), new Vector2(300f, 64f), new Color(0.2f, 0.08f, 0.08f, 0.9f), 14f);
        cars.NotEnoughtLevelPanel = level.gameObject;
        MenuSceneUi.Icon(level.transform, "Lock", UIIcon.Lock, UIAnchor.Left, new Vector2(16f, 0f), 34f, MenuSceneUi.Danger);
        ui.Localized(MenuSceneUi.Label(level.transform, "LevelCaption", UIAnchor.Left, new Vector2(60f, 0f), new Vector2(170f, 40f), string.Empty, 16, MenuSceneUi.TextWhite, TextAnchor.MiddleLeft), MenuTexts.Line.LevelRequired);
        cars.NotEnoughtLevelText = MenuSceneUi.Label(level.transform, "LevelRequired", UIAnchor.Right, new Vector2(-18f, 0f), new Vector2(70f, 40f), "0", 28, MenuSceneUi.Gold, TextAnchor.MiddleRight);

        // Owned: the handling toggle.
        var low = HudBuilder.Node("LowPanels", plate.transform).Place(UIAnchor.Bottom, new Vector2(0f, 18f), new Vector2(612f, 64f));
        cars.LowPanels = low.gameObject;
        var owned = MenuSceneUi.Plate(low, "Owned", UIAnchor.Left, Vector2.Zero, new Vector2(200f, 56f), new Color(0.08f, 0.22f, 0.12f, 0.9f), 14f);
        MenuSceneUi.Icon(owned.transform, "Check", UIIcon.Check, UIAnchor.Left, new Vector2(14f, 0f), 30f, MenuSceneUi.Good);
        ui.Localized(MenuSceneUi.Label(owned.transform, "OwnedCaption", UIAnchor.Left, new Vector2(54f, 0f), new Vector2(140f, 40f), string.Empty, 20, MenuSceneUi.TextWhite, TextAnchor.MiddleLeft), MenuTexts.Line.Owned);
        var grip = MenuSceneUi.Plate(low, "GripButton", UIAnchor.Right, Vector2.Zero, new Vector2(380f, 56f), MenuSceneUi.GlassLight, 14f);
        grip.raycastTarget = true;
        var gripButton = grip.gameObject.AddComponent<Button>();
        gripButton.targetGraphic = grip;
        gripButton.colors = UITheme.current.buttonColors;
        gripButton.onClick.AddListener(cars.ChangeCarGrip);
        ui.Localized(MenuSceneUi.Label(grip.transform, "HandlingCaption", UIAnchor.Left, new Vector2(18f, 0f), new Vector2(170f, 40f), string.Empty, 16, MenuSceneUi.TextDim, TextAnchor.MiddleLeft), MenuTexts.Line.Handling);
        var gripImage = MenuSceneUi.Icon(grip.transform, "GripImage", UIIcon.Car, UIAnchor.Right, new Vector2(-146f, 0f), 46f, MenuSceneUi.Accent);
        cars.CarGripImage = gripImage;
        cars.GripIcon = MenuSceneUi.Tinted(UIIcon.Car, Color.FromHex("#4FC3F7"), "GripIcon");
        cars.DriftIcon = MenuSceneUi.Tinted(UIIcon.Drift, MenuSceneUi.Accent, "DriftIcon");
        // The grip and drift sprites made above already carry their colours. White replaces the
        // accent tint the icon was created with, so that tint doesn't colour the blue grip sprite.
        gripImage.color = Color.white;
        cars.CarGripText = MenuSceneUi.Label(grip.transform, "GripText", UIAnchor.Right, new Vector2(-18f, 0f), new Vector2(124f, 40f), string.Empty, 22, MenuSceneUi.TextWhite, TextAnchor.MiddleRight);

        cars.CarPreviewMenuUI = CarGrid(ui, p, cars);
        // The message panel comes back active and is hidden on the next line, so the screen
        // doesn't start with its dimmed backdrop over everything.
        cars.EliteWarningMessageUI = MessagePanel(ui, p, cars);
        cars.EliteWarningMessageUI.SetActive(false);
        return panel;
    }

    // The full-size view of a shop screen: a back button that undoes the preview before going back to the
    // main menu, the screen's title and the player's coins.
    private static Transform ShopView(MenuSceneUi ui, Transform panel, string name, int title, Action restore, out GameObject? view, out Text? coins)
    {
        // The caller supplies what differs: the title, the object's name and the restore action.
        // Restore runs before the main panel opens, so a car that was only being previewed is put
        // back before the player leaves the screen. Both out values are set for the caller to
        // store, as the view object is needed to show or hide it and the coin label to update it.
        var menu = ui.Menu;
        var node = HudBuilder.Node(name, panel).Stretch();
        view = node.gameObject;
        var s = node.transform;
        ui.Back(s, () =>
        {
            restore();
            menu.OpenMainPanel();
        });
        ui.Title(s, title);
        coins = MenuSceneUi.CoinPill(s, "CoinPill", UIAnchor.TopRight, new Vector2(-24f, -22f));
        return s;
    }

    // The accent buy button of a shop view's plate.
    private static Image BuyButton(Transform plate, string name, UIAnchor anchor, Vector2 at, Vector2 size, Action onBuy)
    {
        // The plate image is both the button's look and its click area, so it has to accept
        // raycasts. The image is returned, not the button, so that the caller can place a caption,
        // coin and price on it.
        var buy = MenuSceneUi.Plate(plate, name, anchor, at, size, MenuSceneUi.Accent, 14f, outline: false);
        buy.gradientBottom = MenuSceneUi.AccentDeep;
        buy.raycastTarget = true;
        var buyButton = buy.gameObject.AddComponent<Button>();
        buyButton.targetGraphic = buy;
        buyButton.colors = UITheme.current.buttonColors;
        buyButton.onClick.AddListener(onBuy);
        return buy;
    }

    // The previous/next arrows either side of a shop view, stepping the choice by one.
    private static void ArrowButtons(Transform parent, string previous, string next, Action<int> step)
    {
        // The callback gets -1 or 1, not an index. Nothing here knows how many cars there are, so
        // the callback has to deal with stepping past either end.
        ArrowButton(parent, previous, UIAnchor.Left, new Vector2(24f, 10f), UIIcon.ArrowLeft, () => step(-1));
        ArrowButton(parent, next, UIAnchor.Right, new Vector2(-24f, 10f), UIIcon.ArrowRight, () => step(1));
    }

    /// <summary>
    /// The corner radius of 36 is half the side of 72, which makes the plate a circle; change the
    /// two together.
    /// </summary>
    private static void ArrowButton(Transform parent, string name, UIAnchor anchor, Vector2 at, UIIcon icon, Action onClick)
    {
        var plate = MenuSceneUi.Plate(parent, name, anchor, at, new Vector2(72f, 72f), MenuSceneUi.Glass, 36f);
        plate.raycastTarget = true;
        var b = plate.gameObject.AddComponent<Button>();
        b.targetGraphic = plate;
        b.colors = UITheme.current.buttonColors;
        b.onClick.AddListener(onClick);
        MenuSceneUi.Icon(plate.transform, "Icon", icon, UIAnchor.Center, Vector2.Zero, 40f, MenuSceneUi.TextWhite);
    }

    /// <summary>
    /// Builds the overlay with its own coin counter, separate from the one in the single-car view,
    /// so both labels have to be updated when the balance changes. It holds no cars yet: it gives
    /// the menu an empty container and one tile to copy.
    /// </summary>
    private static GameObject CarGrid(MenuSceneUi ui, Transform parent, CarSelectionMenu cars)
    {
        var grid = HudBuilder.Node("CarPreviewMenuUI", parent.transform).Stretch();
        var dim = grid.gameObject.AddComponent<Image>();
        dim.color = new Color(0.02f, 0.025f, 0.04f, 0.86f);
        // The backdrop fills the screen and takes the pointer hits, so clicks between the tiles
        // don't reach the buttons of the single-car view behind it.
        dim.raycastTarget = true;
        var g = grid.transform;
        ui.Button(g, "CloseGrid", UIAnchor.TopLeft, new Vector2(24f, -22f), new Vector2(170f, 52f), MenuTexts.Line.Back, UIIcon.ArrowLeft, () => cars.OpenCloseCarPreviewsMenu(false), fontSize: 20);
        ui.Title(g, MenuTexts.Line.AllCars);
        cars.PlayerCoinTextInCarPreview = MenuSceneUi.CoinPill(g, "CoinPill", UIAnchor.TopRight, new Vector2(-24f, -22f));

        var container = HudBuilder.Node("CarPreviewIconContainer", g.transform).Place(UIAnchor.Center, new Vector2(0f, -40f), new Vector2(1200f, 560f));
        var layout = container.gameObject.AddComponent<GridLayoutGroup>();
        // Four tiles of 280 with three gaps of 16 take 1168 of the container's 1200. Two rows take
        // 488 of its 560; a third would need 740 and run past the bottom edge. The cell size
        // matches the size set in TileTemplate, so change both together.
        layout.cellSize = new Vector2(280f, 236f);
        layout.spacing = new Vector2(16f, 16f);
        layout.constraint = GridConstraint.FixedColumnCount;
        layout.constraintCount = 4;
        layout.childAlignment = TextAnchor.UpperCenter;
        cars.CarPreviewIconContainer = container.transform;
        // The tile is placed beside the container, not in it, so the grid layout never counts it
        // as a cell.
        cars.OriginalCarPreviewUI = TileTemplate(ui, g);
        return grid.gameObject;
    }

    /// <summary>
    /// Makes the one tile that copies are taken from and fills the references in its
    /// CarPreviewSetupper. The parts built here belong to the tile's own object, so a copy brings
    /// its own set along.
    /// </summary>
    private static CarPreviewSetupper TileTemplate(MenuSceneUi ui, Transform parent)
    {
        var rt = HudBuilder.Node("OriginalCarPreviewUI", parent.transform).Place(UIAnchor.Center, Vector2.Zero, new Vector2(280f, 236f));
        var frame = rt.gameObject.AddComponent<Image>();
        frame.color = MenuSceneUi.GlassLight;
        frame.gradientBottom = new Color(0.06f, 0.07f, 0.1f, 0.95f);
        frame.cornerRadius = 16f;
        frame.outlineColor = MenuSceneUi.Outline;
        frame.outlineWidth = 1.5f;
        frame.raycastTarget = true;
        var tile = rt.gameObject.AddComponent<CarPreviewSetupper>();
        var t = rt.transform;

        // BackgroundImage is this strip, 5 high, along the top edge and not the tile's frame, so a
        // colour set on it leaves the rest of the tile as it is.
        tile.BackgroundImage = HudBuilder.Panel("OwnershipStripe", t.transform, UIAnchor.Top, new Vector2(0f, 0f), new Vector2(280f, 5f), Color.white, 2f);
        tile.NameText = MenuSceneUi.Label(t, "CarName", UIAnchor.TopLeft, new Vector2(14f, -12f), new Vector2(210f, 28f), string.Empty, 20, MenuSceneUi.TextWhite, TextAnchor.MiddleLeft);
        tile.EliteIcon = MenuSceneUi.TierBadge(t, "EliteIcon", UIAnchor.TopRight, new Vector2(-12f, -10f), 30f);
        tile.AccountTypeIcons = MenuSceneUi.TierSprites();
        var corner = HudBuilder.Panel("EliteCornerBackground", t.transform, UIAnchor.TopRight, Vector2.Zero, new Vector2(48f, 48f), MenuSceneUi.Gold with { a = 0.25f }, 12f);
        tile.EliteCornerBackground = corner.gameObject;

        var preview = HudBuilder.Node("Preview", t.transform).Place(UIAnchor.Center, new Vector2(0f, 4f), new Vector2(256f, 144f)).gameObject.AddComponent<Image>();
        preview.raycastTarget = false;
        preview.preserveAspect = true;
        tile.Preview = preview;

        // PriceUI, LevelUI and OwnedUI below take exactly the same strip at the bottom of the
        // tile. All three are built active, so whoever fills in a tile has to leave just one of
        // them showing.
        var price = HudBuilder.Node("PriceUI", t.transform).Place(UIAnchor.Bottom, new Vector2(0f, 10f), new Vector2(256f, 34f));
        tile.PriceUI = price.gameObject;
        tile.PriceIcon = MenuSceneUi.Icon(price, "Coin", UIIcon.Coin, UIAnchor.Right, new Vector2(-96f, 0f), 24f, Color.white);
        tile.PriceText = MenuSceneUi.Label(price, "Price", UIAnchor.Right, Vector2.Zero, new Vector2(92f, 30f), "0", 20, MenuSceneUi.TextWhite, TextAnchor.MiddleRight);
        var discount = HudBuilder.Node("DiscountUI", price.transform).Place(UIAnchor.Left, Vector2.Zero, new Vector2(140f, 30f));
        tile.DiscountUI = discount.gameObject;
        tile.OriginalPriceText = MenuSceneUi.Label(discount, "OriginalPrice", UIAnchor.Left, Vector2.Zero, new Vector2(84f, 26f), "0", 15, MenuSceneUi.TextDim, TextAnchor.MiddleLeft, bold: false);
        // The discount parts share the 256 wide price row with the coin. The badge covers 86 to
        // 136 from the left and the coin starts at 256 - 96 - 24 = 136, so they touch without
        // overlapping; a wider badge would run under the coin.
        var badge = MenuSceneUi.Plate(discount, "DiscountBadge", UIAnchor.Left, new Vector2(86f, 0f), new Vector2(50f, 24f), MenuSceneUi.Danger, 6f, outline: false);
        tile.DiscountText = MenuSceneUi.Label(badge.transform, "Discount", UIAnchor.Center, Vector2.Zero, new Vector2(50f, 24f), CarSelectionMenu.DiscountBadge, 13, MenuSceneUi.TextWhite);

        var level = HudBuilder.Node("LevelUI", t.transform).Place(UIAnchor.Bottom, new Vector2(0f, 10f), new Vector2(256f, 34f));
        tile.LevelUI = level.gameObject;
        MenuSceneUi.Icon(level, "Lock", UIIcon.Lock, UIAnchor.Left, Vector2.Zero, 24f, MenuSceneUi.Danger);
        ui.Localized(MenuSceneUi.Label(level, "LevelCaption", UIAnchor.Left, new Vector2(30f, 0f), new Vector2(160f, 30f), string.Empty, 14, MenuSceneUi.TextDim, TextAnchor.MiddleLeft), MenuTexts.Line.LevelRequired);
        tile.LevelText = MenuSceneUi.Label(level, "Level", UIAnchor.Right, Vector2.Zero, new Vector2(60f, 30f), "0", 22, MenuSceneUi.Gold, TextAnchor.MiddleRight);

        var owned = HudBuilder.Node("OwnedUI", t.transform).Place(UIAnchor.Bottom, new Vector2(0f, 10f), new Vector2(256f, 34f));
        tile.OwnedUI = owned.gameObject;
        MenuSceneUi.Icon(owned, "Check", UIIcon.Check, UIAnchor.Left, Vector2.Zero, 24f, MenuSceneUi.Good);
        ui.Localized(MenuSceneUi.Label(owned, "OwnedCaption", UIAnchor.Left, new Vector2(30f, 0f), new Vector2(200f, 30f), string.Empty, 16, MenuSceneUi.TextWhite, TextAnchor.MiddleLeft), MenuTexts.Line.Owned);

        // The template stays hidden so it isn't seen as a stray tile in the middle of the grid. A
        // copy made from an inactive object starts inactive too, so each one must be switched on.
        rt.gameObject.SetActive(false);
        return tile;
    }

    /// <summary>
    /// Returns the full-screen root, not the card, so that hiding the result also removes the
    /// backdrop. While it is shown, the backdrop takes the pointer hits and the message has to be
    /// closed before anything behind it can be used.
    /// </summary>
    private static GameObject MessagePanel(MenuSceneUi ui, Transform parent, CarSelectionMenu cars)
    {
        var root = HudBuilder.Node("EliteWarningMessageUI", parent.transform).Stretch();
        var dim = root.gameObject.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0.5f);
        dim.raycastTarget = true;
        var card = MenuSceneUi.Plate(root, "Message", UIAnchor.Center, new Vector2(0f, 0f), new Vector2(560f, 250f), MenuSceneUi.Glass, 22f).transform;
        MenuSceneUi.Icon(card, "Coin", UIIcon.Coin, UIAnchor.Top, new Vector2(0f, -20f), 56f, MenuSceneUi.Gold);
        // The text may fill 88 to 168 from the top of the card. The close button starts at 250 -
        // 20 - 52 = 178, which leaves 10 between them, so longer messages need a taller card.
        cars.EliteWarningMessageText = MenuSceneUi.Label(card, "MessageText", UIAnchor.Top, new Vector2(0f, -88f), new Vector2(500f, 80f), string.Empty, 20, MenuSceneUi.TextWhite, TextAnchor.MiddleCenter, bold: false);
        ui.Button(card, "CloseMessage", UIAnchor.Bottom, new Vector2(0f, 20f), new Vector2(220f, 52f), MenuTexts.Line.Close, UIIcon.Close, cars.CloseEliteWarningMessage, fontSize: 20, align: TextAnchor.MiddleCenter);
        return root.gameObject;
    }
}
