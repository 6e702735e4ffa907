/*
 * Builds the driver shop of the garage in two halves, a lit stand in the 3D scene and a screen
 * panel on the canvas, and ties both to one DriverSelectionMenu. DriverStandRig makes the stand
 * and hands over the point where the figure belongs; DriverPanel makes the widgets and stores each
 * reference the menu needs in its fields. Nothing here decides what a driver costs or which state
 * is showing: the code only lays out the alternatives and passes in the handlers. DriverPanel also
 * calls DriverMessagePanel for the overlay and hides it before returning.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using TextAnchor = Stuntline.Engine.UI.TextAnchor;

namespace Stuntline.Game;

/// <summary>The driver stand in the garage and the driver panel: browsing, the price and buy button, the message panel.</summary>
public static partial class MenuScene
{
    // The figure turns its face towards the driver camera.
    private const float DriverFacing = 162f;

    /// <summary>
    /// Every position is taken from DriverStand, so the pedestal, light, figure point and burst
    /// move together when that one value changes.
    /// </summary>
    private static void DriverStandRig(DriverSelectionMenu drivers)
    {
        PedestalAt(DriverStand, "DriverStand", 0.9f);
        PedestalTop(DriverStand, "DriverStandTop", 0.9f);
        PointLight("DriverLight", DriverStand + new Vector3(1.2f, 3f, -1.6f), new Color(1f, 0.92f, 0.82f), 1.7f, 7f);
        var display = new GameObject("DriverSelection");
        display.transform.position = DriverStand;
        var point = new GameObject("DriverPoint");
        // Passing false keeps the local values as they are, and the two lines below then set them
        // relative to the stand rather than to the world.
        point.transform.SetParent(display.transform, false);
        // The 0.52 lift matches the one in PedestalTop. Change one without the other and the
        // figure sinks into the top or floats over it.
        point.transform.localPosition = new Vector3(0f, 0.52f, 0f);
        point.transform.localRotation = MathUtil.Euler(0f, DriverFacing, 0f);
        drivers.DriverSelection = display;
        drivers.InstancePosition = point.transform;
        drivers.gameData = Resources.Load<GameData>(GameData.ResourcePath);
        // Set at 0.6, a little above the 0.52 of the pedestal top, so the burst starts at the
        // figure's feet and not inside the stand.
        drivers.BuyCarEffect = Burst("BuyDriverEffect", DriverStand + new Vector3(0f, 0.6f, 0f), MenuSceneUi.Gold, 120);
    }

    // A dark top inside the glowing ring, so the ring reads as a rim of light.
    private static void PedestalTop(Vector3 at, string name, float radius) =>
        Static(name, MeshBuilder.Cylinder(radius - 0.07f, 0.02f, 40), Mat(name, new Color(0.09f, 0.095f, 0.11f), gloss: 0.75f), at + new Vector3(0f, 0.52f, 0f));

    /// <summary>
    /// Adds a badge to the menu's shared EliteIcons list, so the place of this call among the other
    /// panels decides that badge's index. The returned panel is still active; the caller takes care
    /// of hiding it.
    /// </summary>
    private static GameObject DriverPanel(MenuSceneUi ui, Transform canvas, DriverSelectionMenu drivers)
    {
        var menu = ui.Menu;
        var panel = MenuSceneUi.Screen(canvas, "DriverSelectionPanel");
        var p = panel.transform;

        // Two of the menu's members are filled through out arguments, which C# allows for fields
        // but not for properties. The returned view is the parent of the arrows and the name
        // plate, while the tier badge and the message overlay hang on the panel itself.
        var s = ShopView(ui, p, "DriverMainPanel", MenuTexts.Line.Drivers, drivers.RestorePlayerDriver, out drivers.DriverMainPanel, out drivers.PlayerCoinText);
        menu.EliteIcons.Add(MenuSceneUi.TierBadge(p, "EliteBadge", UIAnchor.TopLeft, new Vector2(206f, -30f), 36f));

        ArrowButtons(s, "PreviousDriver", "NextDriver", drivers.ChangeDriver);

        // Name plate under the figure.
        var plate = MenuSceneUi.Plate(s, "DriverInfo", UIAnchor.Bottom, new Vector2(0f, 24f), new Vector2(620f, 150f), MenuSceneUi.Glass, 20f).transform;
        // Label texts start empty or at "0" and only the references are kept, because the content
        // depends on the driver being browsed.
        drivers.DriverNameText = MenuSceneUi.Label(plate, "DriverName", UIAnchor.Top, new Vector2(0f, -12f), new Vector2(360f, 46f), string.Empty, 34, MenuSceneUi.TextWhite);
        drivers.EliteRequiredIcon = MenuSceneUi.TierBadge(plate, "TierBadge", UIAnchor.TopLeft, new Vector2(22f, -16f), 38f);
        drivers.DriverCountText = MenuSceneUi.Label(plate, "DriverCount", UIAnchor.TopLeft, new Vector2(68f, -20f), new Vector2(80f, 30f), string.Empty, 16, MenuSceneUi.TextDim, TextAnchor.MiddleLeft, bold: false);

        // Not owned: the full price struck through and the reduction.
        var discount = HudBuilder.Node("DriverDiscountPanel", plate.transform).Place(UIAnchor.TopRight, new Vector2(-20f, -18f), new Vector2(200f, 36f));
        // The menu gets the whole node, so the old price, its strike and the reduction badge can
        // be shown or hidden in one step.
        drivers.DriverDiscountPanel = discount.gameObject;
        // The 72 offset leaves room for the badge on the right: it is 62 wide and flush with the
        // edge, so 10 remain between the two.
        var original = MenuSceneUi.Label(discount, "OriginalPrice", UIAnchor.Right, new Vector2(-72f, 0f), new Vector2(120f, 30f), "0", 18, MenuSceneUi.TextDim, TextAnchor.MiddleRight, bold: false);
        drivers.DriverOriginalPrice = original;
        // A child of the price label, so it moves and hides with it. It sits at the right edge
        // because the price is right-aligned there.
        HudBuilder.Panel("Strike", original.transform, UIAnchor.Right, Vector2.Zero, new Vector2(64f, 2f), MenuSceneUi.Danger with { a = 0.8f }, 1f);
        var badgePlate = MenuSceneUi.Plate(discount, "DiscountBadge", UIAnchor.Right, Vector2.Zero, new Vector2(62f, 28f), MenuSceneUi.Danger, 8f, outline: false);
        // The text comes from CarSelectionMenu, so the car and driver shops share one source for
        // the reduction they show.
        drivers.DriverDiscount = MenuSceneUi.Label(badgePlate.transform, "Discount", UIAnchor.Center, Vector2.Zero, new Vector2(62f, 28f), CarSelectionMenu.DiscountBadge, 16, MenuSceneUi.TextWhite);

        // Not owned, level met: the buy button with the reduced price.
        var buy = BuyButton(plate, "BuyDriverButton", UIAnchor.Bottom, new Vector2(0f, 18f), new Vector2(340f, 64f), drivers.BuySelectedCar);
        // The buy button, the level plate and the owned plate have the same anchor, offset and
        // size (340 by 64, 18 up). They cover one another, so just one of the three should be
        // active at a time.
        drivers.BuyDriverButton = buy.gameObject;
        ui.Localized(MenuSceneUi.Label(buy.transform, "BuyCaption", UIAnchor.Left, new Vector2(18f, 0f), new Vector2(120f, 40f), string.Empty, 24, MenuSceneUi.TextWhite, TextAnchor.MiddleLeft), MenuTexts.Line.Buy);
        drivers.BuyDriverButtonIcon = MenuSceneUi.Icon(buy.transform, "CoinIcon", UIIcon.Coin, UIAnchor.Left, new Vector2(150f, 0f), 32f, Color.white);
        drivers.BuyDriverPrice = MenuSceneUi.Label(buy.transform, "BuyPrice", UIAnchor.Right, new Vector2(-16f, 0f), new Vector2(140f, 40f), "0", 24, MenuSceneUi.TextWhite, TextAnchor.MiddleRight);

        // Not owned, level too low.
        var level = MenuSceneUi.Plate(plate, "NotEnoughtLevelPanel", UIAnchor.Bottom, new Vector2(0f, 18f), new Vector2(340f, 64f), new Color(0.2f, 0.08f, 0.08f, 0.9f), 14f);
        drivers.NotEnoughtLevelPanel = level.gameObject;
        MenuSceneUi.Icon(level.transform, "Lock", UIIcon.Lock, UIAnchor.Left, new Vector2(16f, 0f), 34f, MenuSceneUi.Danger);
        ui.Localized(MenuSceneUi.Label(level.transform, "LevelCaption", UIAnchor.Left, new Vector2(60f, 0f), new Vector2(190f, 40f), string.Empty, 16, MenuSceneUi.TextWhite, TextAnchor.MiddleLeft), MenuTexts.Line.LevelRequired);
        // The number has a label of its own beside the localized caption, so it can change without
        // touching the translated text.
        drivers.NotEnoughtLevelText = MenuSceneUi.Label(level.transform, "LevelRequired", UIAnchor.Right, new Vector2(-18f, 0f), new Vector2(70f, 40f), "0", 28, MenuSceneUi.Gold, TextAnchor.MiddleRight);

        // Owned: this driver is the one at the wheel.
        var owned = MenuSceneUi.Plate(plate, "DriverOwnedPanel", UIAnchor.Bottom, new Vector2(0f, 18f), new Vector2(340f, 64f), new Color(0.08f, 0.22f, 0.12f, 0.9f), 14f);
        drivers.DriverOwnedPanel = owned.gameObject;
        MenuSceneUi.Icon(owned.transform, "Check", UIIcon.Check, UIAnchor.Left, new Vector2(18f, 0f), 34f, MenuSceneUi.Good);
        ui.Localized(MenuSceneUi.Label(owned.transform, "SelectedCaption", UIAnchor.Center, new Vector2(20f, 0f), new Vector2(260f, 40f), string.Empty, 24, MenuSceneUi.TextWhite), MenuTexts.Line.Selected);

        // Built last and on the panel rather than the shop view, so it comes after the shop among
        // the siblings and can cover all of it.
        drivers.EliteWarningMessagePanel = DriverMessagePanel(ui, p, drivers);
        drivers.EliteWarningMessagePanel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Returns the overlay's root for the caller to store and hide, but writes the message label
    /// straight into the menu.
    /// </summary>
    private static GameObject DriverMessagePanel(MenuSceneUi ui, Transform parent, DriverSelectionMenu drivers)
    {
        var root = HudBuilder.Node("EliteWarningMessagePanel", parent.transform).Stretch();
        var dim = root.gameObject.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0.5f);
        // The dim sheet fills the parent and takes the clicks, so the shop underneath can't be
        // used while a message is open.
        dim.raycastTarget = true;
        var card = MenuSceneUi.Plate(root, "Message", UIAnchor.Center, Vector2.Zero, new Vector2(560f, 250f), MenuSceneUi.Glass, 22f).transform;
        MenuSceneUi.Icon(card, "Coin", UIIcon.Coin, UIAnchor.Top, new Vector2(0f, -20f), 56f, MenuSceneUi.Gold);
        drivers.EliteWarningMessageText = MenuSceneUi.Label(card, "MessageText", UIAnchor.Top, new Vector2(0f, -88f), new Vector2(500f, 80f), string.Empty, 20, MenuSceneUi.TextWhite, TextAnchor.MiddleCenter, bold: false);
        ui.Button(card, "CloseMessage", UIAnchor.Bottom, new Vector2(0f, 20f), new Vector2(220f, 52f), MenuTexts.Line.Close, UIIcon.Close, drivers.CloseEliteWarningMessage, fontSize: 20, align: TextAnchor.MiddleCenter);
        return root.gameObject;
    }
}
