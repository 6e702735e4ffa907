/*
 * Builds the mystery box part of the menu in two halves that meet in the MainMenuManager they fill
 * in. MisteryBoxStand makes the 3D side: pedestal, box, an animator with the clips from
 * BoxAnimations, the spot where a prize appears and the list from PrizeTable. Each prize in that
 * list carries a Template around CoinPile or PrizeCar, next to its weight, icon and label.
 * BoxPanel makes the 2D side and adds the card from PrizePrompt, hidden at first. No prize is
 * picked here; the buttons call back into the manager.
 */
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using TextAnchor = Stuntline.Engine.UI.TextAnchor;
using BoxPrize = Stuntline.Game.MainMenuManager.MisteryBoxContent;
using PrizeType = Stuntline.Game.MainMenuManager.MisteryBoxContentType;

namespace Stuntline.Game;

/// <summary>The mystery box: the box on its stand with its two animations, the prize table and the box panel.</summary>
public static partial class MenuScene
{
    /// <summary>
    /// Height of the lid's centre above the body's centre. The body is 0.7 high, so its top is at
    /// 0.35; the lid is 0.14 thick and spans 0.31 to 0.45, closing 0.04 over the edge. The lid's
    /// setup and both clips share this value, so the lid doesn't jump when an animation takes over.
    /// </summary>
    private const float BoxLidRest = 0.38f;

    // Coins or a car, with their relative weights: small purses are common, the fast cars rare.
    private static readonly (int Coins, string Car, float Weight)[] BoxPrizes =
    {
        (1_000, string.Empty, 30f),
        (2_500, string.Empty, 25f),
        (5_000, string.Empty, 16f),
        (10_000, string.Empty, 8f),
        (25_000, string.Empty, 3f),
        (0, "Bruiser", 9f),
        (0, "Kestrel", 5f),
        (0, "Dustrunner", 2.5f),
        (0, "Nightjar", 1f),
        (0, "Razorback", 0.5f),
    };

    /// <summary>
    /// Creates the objects around BoxStand and stores the container, animator, prize point and
    /// prize list in the menu. The child names "Body" and "Lid" are also the paths the clips use to
    /// find their targets, so a rename has to be repeated in BoxAnimations.
    /// </summary>
    private static void MisteryBoxStand(MainMenuManager menu)
    {
        PedestalAt(BoxStand, "BoxPedestal", 0.8f);
        PedestalTop(BoxStand, "BoxPedestalTop", 0.8f);
        var box = new GameObject("MisteryBoxContainer");
        box.transform.position = BoxStand + new Vector3(0f, 0.95f, 0f);
        box.transform.rotation = MathUtil.Euler(0f, 30f, 0f);

        var body = new GameObject("Body");
        body.transform.SetParent(box.transform, false);
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(0.8f, 0.7f, 0.8f));
        // The ribbon goes to submesh 1 and so takes the second material, while the body takes the
        // first; the two orders must match. Each band is 0.02 larger than the body where it wraps
        // it, so it stands 0.01 proud instead of flickering in the same plane.
        b.SubMesh(1).AddBox(Vector3.Zero, new Vector3(0.16f, 0.72f, 0.82f));
        b.SubMesh(1).AddBox(Vector3.Zero, new Vector3(0.82f, 0.72f, 0.16f));
        body.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("MysteryBoxBody");
        var ribbon = Glow("BoxRibbon", MenuSceneUi.Gold, 1.3f);
        body.AddComponent<MeshRenderer>().sharedMaterials = new[] { Mat("BoxBody", Color.FromHex("#6B2BD9"), gloss: 0.55f), ribbon };

        var lid = new GameObject("Lid");
        lid.transform.SetParent(box.transform, false);
        lid.transform.localPosition = new Vector3(0f, BoxLidRest, 0f);
        var l = new MeshBuilder();
        l.AddBox(Vector3.Zero, new Vector3(0.9f, 0.14f, 0.9f));
        l.SubMesh(1).AddBox(Vector3.Zero, new Vector3(0.92f, 0.16f, 0.18f));
        l.SubMesh(1).AddBox(Vector3.Zero, new Vector3(0.18f, 0.16f, 0.92f));
        l.SubMesh(1).AddBox(new Vector3(-0.12f, 0.12f, 0f), new Vector3(0.2f, 0.1f, 0.08f));
        l.SubMesh(1).AddBox(new Vector3(0.12f, 0.12f, 0f), new Vector3(0.2f, 0.1f, 0.08f));
        lid.AddComponent<MeshFilter>().sharedMesh = l.ToMesh("MysteryBoxLid");
        lid.AddComponent<MeshRenderer>().sharedMaterials = new[] { Mat("BoxLid", Color.FromHex("#8A4BFF"), gloss: 0.6f), ribbon };

        box.AddComponent<GarageTurntable>().Speed = 35f;
        var animator = box.AddComponent<Animator>();
        // The height curves hold absolute values, so the container must be in position before this
        // call. It has no parent, so its world height is also its local one. The clips key only
        // its height and leave its rotation to the turntable.
        animator.runtimeAnimatorController = BoxAnimations(box.transform.position.Y);
        menu.MisteryBoxContainer = box;
        menu.MisteryBoxAnimator = animator;

        // The prize comes out where the box stood, on the pedestal's top.
        var point = new GameObject("MisteryBoxContentInstancePoint").transform;
        // This is 0.42 below the container's centre. The body reaches down 0.35 from there, so at
        // rest it hovers 0.07 above this point, and the idle bob only lifts it.
        point.position = BoxStand + new Vector3(0f, 0.53f, 0f);
        point.rotation = MathUtil.Euler(0f, -35f, 0f);
        menu.MisteryBoxContentInstancePoint = point;
        menu.MisteryBoxContents = PrizeTable();
    }

    // "MisteryBoxIdle": the box floats and breathes. "OpeningMisteryBox": it shakes harder and harder,
    // the lid bursts off and the box shrinks away, leaving the prize.
    private static AnimatorController BoxAnimations(float restHeight)
    {
        var c = new AnimatorController("MisteryBox") { defaultState = MainMenuManager.IdleBoxState };
        var bob = new AnimationCurve(new Keyframe(0f, restHeight), new Keyframe(1.2f, restHeight + 0.08f), new Keyframe(2.4f, restHeight));
        // The constant curves undo the opening clip, which ends with body and lid at zero scale
        // and the lid raised and tilted. A property newly keyed in the opening clip needs a curve
        // here too, or its last value could stay on the box when the idle state returns.
        c.AddState(MainMenuManager.IdleBoxState, new AnimationClip("BoxIdle", loop: true)
            .SetCurve(string.Empty, AnimatedProperty.PositionY, bob)
            .SetCurve("Body", AnimatedProperty.Scale, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1.2f, 1.03f), new Keyframe(2.4f, 1f)))
            .SetCurve("Body", AnimatedProperty.RotationZ, AnimationCurve.Constant(0f))
            .SetCurve("Lid", AnimatedProperty.PositionY, new AnimationCurve(new Keyframe(0f, BoxLidRest), new Keyframe(1.2f, BoxLidRest + 0.02f), new Keyframe(2.4f, BoxLidRest)))
            .SetCurve("Lid", AnimatedProperty.RotationX, AnimationCurve.Constant(0f))
            .SetCurve("Lid", AnimatedProperty.RotationZ, AnimationCurve.Constant(0f))
            .SetCurve("Lid", AnimatedProperty.Scale, AnimationCurve.Constant(1f)));

        // The tilt grows from 4 degrees either way to 12 and is back at 0 after 1 s, just as the
        // lid starts to rise. Body and lid share the curve so they rock in step; separate ones
        // would part them early.
        var shake = new AnimationCurve(
            new Keyframe(0f, 0f), new Keyframe(0.12f, 4f), new Keyframe(0.24f, -4f), new Keyframe(0.36f, 6f), new Keyframe(0.48f, -6f),
            new Keyframe(0.6f, 9f), new Keyframe(0.7f, -9f), new Keyframe(0.8f, 12f), new Keyframe(0.9f, -12f), new Keyframe(1f, 0f))
        { smooth = false };
        // The body squeezes to 0.92 by 0.9 s, swells to 1.18 at 1.05 s and is gone at 1.5 s. The
        // lid leaves at 1 s, climbs to 1.7 while tipping to 50 degrees by 1.45 s, and shrinks away
        // between 1.3 and 1.6 s. Scale alone hides the box, so its objects stay active.
        c.AddState(MainMenuManager.OpeningBoxState, new AnimationClip("BoxOpening")
            .SetCurve(string.Empty, AnimatedProperty.PositionY, AnimationCurve.Constant(restHeight))
            .SetCurve("Body", AnimatedProperty.RotationZ, shake)
            .SetCurve("Body", AnimatedProperty.Scale, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.9f, 0.92f), new Keyframe(1.05f, 1.18f), new Keyframe(1.5f, 0f)))
            .SetCurve("Lid", AnimatedProperty.RotationZ, shake)
            .SetCurve("Lid", AnimatedProperty.PositionY, new AnimationCurve(new Keyframe(0f, BoxLidRest), new Keyframe(1f, BoxLidRest), new Keyframe(1.45f, 1.7f)))
            .SetCurve("Lid", AnimatedProperty.RotationX, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 0f), new Keyframe(1.45f, 50f)))
            .SetCurve("Lid", AnimatedProperty.Scale, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1.3f, 1f), new Keyframe(1.6f, 0f))));
        return c;
    }

    /// <summary>
    /// Turns BoxPrizes into the menu's list. The weights add up to 100, 82 for coins and 18 for
    /// cars, so they read as percentages while all rows are present. A car that CarDesigns doesn't
    /// find is skipped without an error: losing "Bruiser" leaves a total of 91 and raises the other
    /// shares.
    /// </summary>
    private static List<BoxPrize> PrizeTable()
    {
        var coinIcon = MenuSceneUi.Tinted(UIIcon.Coin, MenuSceneUi.Gold, "PrizeCoins");
        var table = new List<BoxPrize>(BoxPrizes.Length);
        foreach (var (coins, car, weight) in BoxPrizes)
        {
            if (car.Length == 0)
            {
                var n = coins;
                // The lambda captures this row's amount, so each template builds its own pile. The
                // name takes plain digits and the label grouped ones, whatever the player's
                // culture: 2500 gives "Coins2500" and "+2,500".
                var pile = new Template("MisteryBoxPrizes/Coins" + n.ToString(CultureInfo.InvariantCulture), () => CoinPile(n));
                table.Add(new BoxPrize(PrizeType.Money, pile, n, string.Empty, coinIcon, "+" + n.ToString("N0", CultureInfo.InvariantCulture), weight));
            }
            else if (CarDesigns.Find(car) is { } design)
            {
                var model = new Template("MisteryBoxPrizes/" + car, () => PrizeCar(design));
                var icon = Resources.Load<Texture2D>(CarSelectionMenu.IconFolder + car) is { } tex ? Sprite.Create(tex) : MenuSceneUi.Tinted(UIIcon.Car, MenuSceneUi.TextWhite, "PrizeCar");
                table.Add(new BoxPrize(PrizeType.Car, model, 0, car, icon, car.ToUpperInvariant(), weight));
            }
        }

        return table;
    }

    // A heap of gold coins, taller for bigger purses.
    private static GameObject CoinPile(int coins)
    {
        var root = new GameObject("CoinPrize");
        var gold = Mat("PrizeGold", MenuSceneUi.Gold, gloss: 0.9f, metallic: 0.9f);
        var rim = Glow("PrizeGoldRim", Color.FromHex("#FFE58A"), 0.6f);
        // Integer division adds a stack per full 2,000 coins: 1,000 gives 3 stacks, 2,500 gives 4,
        // 5,000 gives 5 and 10,000 gives 8. For 25,000 the sum is 15, cut to 8, so that pile looks
        // the same as the one for 10,000.
        var stacks = Math.Clamp((coins / 2_000) + 3, 3, 8);
        var b = new MeshBuilder();
        var e = b.SubMesh(1);
        for (var s = 0; s < stacks; s++)
        {
            var angle = s * 2.4f;
            var at = s == 0 ? Vector3.Zero : new Vector3(MathF.Cos(angle) * 0.2f, 0f, MathF.Sin(angle) * 0.2f);
            // Height depends on the stack's index alone: 4, 9, 7, 5, 10, 8, 6 and 4 coins. A
            // bigger purse therefore adds stacks and leaves the earlier ones as they were.
            var height = 4 + ((s * 5) % 7);
            for (var i = 0; i < height; i++)
            {
                // Coins are 0.022 thick but 0.026 apart, which keeps them distinct, and each is
                // shifted sideways by up to 0.008 so the stack looks piled by hand.
                var c = at + new Vector3(MathF.Sin(i * 1.7f) * 0.008f, 0.012f + (i * 0.026f), MathF.Cos(i * 1.3f) * 0.008f);
                b.AddCylinder(c, 0.09f, 0.022f, 20);
                e.AddCylinder(c, 0.092f, 0.006f, 20);
            }
        }

        // A big coin standing in front, face on.
        b.AddCylinder(new Vector3(0f, 0.2f, -0.28f), 0.18f, 0.04f, 28, Vector3.UnitZ);
        e.AddCylinder(new Vector3(0f, 0.2f, -0.3f), 0.1f, 0.01f, 28, Vector3.UnitZ);
        root.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("CoinPrize");
        root.AddComponent<MeshRenderer>().sharedMaterials = new[] { gold, rim };
        root.AddComponent<MisteryBoxPrizeReveal>().Size = 1.9f;
        return root;
    }

    // The won car at a third of its size, so it fits the pedestal.
    private static GameObject PrizeCar(CarDesign design)
    {
        var root = new GameObject("CarPrize");
        var car = CarTemplates.BuildMenu(design);
        car.transform.SetParent(root.transform, false);
        // Components and flags are given as strings here, so renaming one of them elsewhere breaks
        // these lines without a compile error.
        OptionalComponents.SetFlag(car, "SetMaterialsCubemap", "IsMenu", true);
        OptionalComponents.SetFlag(car, "VehicleDirtManager", "IsMenu", true);
        car.GetComponent<CarNameHolder>()?.DisableWipers();
        root.AddComponent<MisteryBoxPrizeReveal>().Size = 0.34f;
        return root;
    }

    /// <summary>
    /// Lays out the screen and hands its changing parts to the menu. The back button, title,
    /// counters and info text sit under one node, MisteryBoxTopUI, so they can be hidden together;
    /// the open button and the prize card are outside it and are switched separately.
    /// </summary>
    private static GameObject BoxPanel(MenuSceneUi ui, Transform canvas)
    {
        var menu = ui.Menu;
        var panel = MenuSceneUi.Screen(canvas, "MisteryBoxPanel");
        var p = panel.transform;

        var top = HudBuilder.Node("MisteryBoxTopUI", p.transform).Stretch();
        menu.MisteryBoxTopUI = top.gameObject;
        ui.Back(top, () =>
        {
            // Box mode ends first, then car and driver selection come back, and the main panel
            // opens last. Both selection menus are looked up on each click and skipped if absent.
            menu.EnableDisableMisteryBox(false);
            menu.GetComponent<CarSelectionMenu>()?.EnableDisableCarSelection(true);
            menu.GetComponent<DriverSelectionMenu>()?.EnableDisableDriverSelection(true);
            menu.OpenMainPanel();
        });
        ui.Title(top, MenuTexts.Line.MysteryBox);
        menu.MisteryBoxCurrencyText = MenuSceneUi.CoinPill(top, "CoinPill", UIAnchor.TopRight, new Vector2(-24f, -22f));
        var left = MenuSceneUi.Plate(top, "BoxesLeft", UIAnchor.TopRight, new Vector2(-24f, -86f), new Vector2(230f, 52f), MenuSceneUi.Glass, 26f).transform;
        MenuSceneUi.Icon(left, "Box", UIIcon.Box, UIAnchor.Left, new Vector2(12f, 0f), 32f, MenuSceneUi.Gold);
        ui.Localized(MenuSceneUi.Label(left, "BoxesCaption", UIAnchor.Left, new Vector2(54f, 0f), new Vector2(100f, 36f), string.Empty, 16, MenuSceneUi.TextDim, TextAnchor.MiddleLeft), MenuTexts.Line.BoxesLeft);
        menu.MisteryBoxCountInPanelText = MenuSceneUi.Label(left, "BoxesCount", UIAnchor.Right, new Vector2(-18f, 0f), new Vector2(70f, 40f), "0", 26, MenuSceneUi.TextWhite, TextAnchor.MiddleRight);

        var info = MenuSceneUi.Plate(top, "Info", UIAnchor.BottomLeft, new Vector2(24f, 36f), new Vector2(430f, 84f), MenuSceneUi.Glass, 18f).transform;
        MenuSceneUi.Icon(info, "Icon", UIIcon.Box, UIAnchor.Left, new Vector2(18f, 0f), 44f, MenuSceneUi.Gold);
        ui.Localized(MenuSceneUi.Label(info, "Body", UIAnchor.Left, new Vector2(76f, 0f), new Vector2(340f, 72f), string.Empty, 17, MenuSceneUi.TextWhite, TextAnchor.MiddleLeft, bold: false), MenuTexts.Line.MysteryBoxBlurb);

        // The big open button under the box.
        var open = MenuSceneUi.Plate(p, "OpenMisteryBoxButton", UIAnchor.Bottom, new Vector2(0f, 36f), new Vector2(320f, 84f), MenuSceneUi.Gold, 20f, outline: false);
        open.gradientBottom = MenuSceneUi.Accent;
        open.raycastTarget = true;
        var openButton = open.gameObject.AddComponent<Button>();
        openButton.targetGraphic = open;
        openButton.colors = UITheme.current.buttonColors;
        openButton.onClick.AddListener(menu.OpenMisteryBox);
        MenuSceneUi.Icon(open.transform, "Icon", UIIcon.Box, UIAnchor.Left, new Vector2(26f, 0f), 48f, MenuSceneUi.TextWhite);
        var caption = ui.Localized(MenuSceneUi.Label(open.transform, "Caption", UIAnchor.Center, new Vector2(30f, 0f), new Vector2(220f, 60f), string.Empty, 36, MenuSceneUi.TextWhite), MenuTexts.Line.OpenBox);
        caption.outlineColor = new Color(0.45f, 0.18f, 0f, 0.6f);
        caption.outlineWidth = 2f;
        menu.OpenMisteryBoxButton = open.gameObject;
        menu.OpenMisteryBoxButtonImage = open;

        menu.MisteryBoxPromptPanel = PrizePrompt(ui, p);
        menu.MisteryBoxPromptPanel.SetActive(false);
        return panel;
    }

    // The card that names the prize, beside the prize on its stand.
    private static GameObject PrizePrompt(MenuSceneUi ui, Transform parent)
    {
        var menu = ui.Menu;
        var card = MenuSceneUi.Plate(parent, "MisteryBoxPromptPanel", UIAnchor.Right, new Vector2(-48f, -10f), new Vector2(400f, 430f), MenuSceneUi.Glass, 24f);
        card.gradientBottom = new Color(0.09f, 0.05f, 0.16f, 0.92f);
        card.raycastTarget = true;
        var c = card.transform;
        var title = ui.Localized(MenuSceneUi.Label(c, "PrizeTitle", UIAnchor.Top, new Vector2(0f, -22f), new Vector2(370f, 52f), string.Empty, 40, MenuSceneUi.Gold), MenuTexts.Line.PrizeWon);
        title.outlineColor = new Color(0.35f, 0.12f, 0f, 0.9f);
        title.outlineWidth = 2.5f;

        var halo = MenuSceneUi.Plate(c, "IconHalo", UIAnchor.Top, new Vector2(0f, -86f), new Vector2(330f, 180f), MenuSceneUi.GlassLight, 18f);
        halo.gradientBottom = new Color(0.2f, 0.1f, 0.35f, 0.9f);
        var icon = HudBuilder.Node("MisteryBoxPromptPanelIcon", halo.transform).Place(UIAnchor.Center, Vector2.Zero, new Vector2(300f, 160f)).gameObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        menu.MisteryBoxPromptPanelIcon = icon;

        var frame = MenuSceneUi.Plate(c, "MisteryBoxPromptDescriptionPanel", UIAnchor.Top, new Vector2(0f, -280f), new Vector2(330f, 56f), new Color(0f, 0f, 0f, 0.35f), 14f);
        menu.MisteryBoxPromptDescriptionPanel = frame.gameObject;
        menu.MisteryBoxDescriptionTextPromptPanel = MenuSceneUi.Label(frame.transform, "MisteryBoxDescriptionTextPromptPanel", UIAnchor.Center, Vector2.Zero, new Vector2(320f, 50f), string.Empty, 32, MenuSceneUi.TextWhite);

        // The cast below relies on ui.Button giving the button an Image as its target graphic;
        // another graphic type would throw while the menu is being built.
        var accept = ui.Button(c, "AcceptButton", UIAnchor.Bottom, new Vector2(0f, 22f), new Vector2(330f, 64f), MenuTexts.Line.Accept, UIIcon.Check, menu.AcceptMisteryBoxContent, MenuSceneUi.Good, 26, TextAnchor.MiddleCenter);
        ((Image)accept.targetGraphic!).gradientBottom = Color.FromHex("#23994F");
        return card.gameObject;
    }
}
