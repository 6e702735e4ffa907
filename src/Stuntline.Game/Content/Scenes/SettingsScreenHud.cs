/*
 * Builds the whole settings screen in code and hands its pieces to a SettingsMenu, which does the
 * work at run time. Build lays out the header, tabs, a fixed set of rows and the foot, then two
 * message boxes over the panel. Rows hold no setting of their own: their buttons pass only a row
 * index to the menu, so the order of menu.Rows must match those indexes. Nearly all clickable
 * parts go through the Button helper, which also registers table captions with the menu. The root
 * is switched off at the end, so the caller gets a hidden screen.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using TextAnchor = Stuntline.Engine.UI.TextAnchor;

namespace Stuntline.Game;

/// <summary>Builds the settings screen over a canvas, in the garage's look: a glass panel, tabs, rows and round plates.</summary>
public static class SettingsScreenHud
{
    /// <summary>
    /// The panel height limits this number. Seven rows end 560 units below the panel's top, and the
    /// foot buttons begin at 640 - 22 - 50 = 568, so an eighth row would run into them.
    /// </summary>
    public const int VisibleRows = 7;

    private static readonly Vector2 PanelSize = new(1080f, 640f);
    private const float RowHeight = 52f;
    private const float RowGap = 8f;
    /// <summary>
    /// Stands in for a text line when a button has no table caption. Such a button is never added
    /// to menu.Captions, so a text refresh through that list leaves it alone.
    /// </summary>
    private const int NoCaption = -1;

    public static SettingsMenu Build(Transform canvas)
    {
        var root = HudBuilder.Node("SettingsScreen", canvas).Stretch();
        var dim = root.gameObject.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0.6f);
        dim.raycastTarget = true;
        // The component lives on the same object it is given as its Panel, so hiding the screen
        // deactivates the menu component too.
        var menu = root.gameObject.AddComponent<SettingsMenu>();
        menu.Panel = root.gameObject;

        var panel = MenuSceneUi.Plate(root, "Panel", UIAnchor.Center, Vector2.Zero, PanelSize, MenuSceneUi.Glass, 22f);
        panel.gradientBottom = HudBuilder.PanelDarker;
        var p = panel.transform;
        MenuSceneUi.Icon(p, "TitleIcon", UIIcon.Gear, UIAnchor.TopLeft, new Vector2(30f, -22f), 40f, MenuSceneUi.Accent);
        var title = MenuSceneUi.Label(p, "Title", UIAnchor.TopLeft, new Vector2(82f, -20f), new Vector2(300f, 44f), MenuTexts.English(MenuTexts.Line.Settings), 32, MenuSceneUi.TextWhite, TextAnchor.MiddleLeft);
        menu.Captions.Add((title, MenuTexts.Line.Settings));
        menu.PageTitle = MenuSceneUi.Label(p, "PageTitle", UIAnchor.TopLeft, new Vector2(400f, -26f), new Vector2(420f, 34f), string.Empty, 20, MenuSceneUi.TextDim, TextAnchor.MiddleLeft);
        var scroll = HudBuilder.Node("ScrollButtons", p).Place(UIAnchor.TopRight, new Vector2(-90f, -20f), new Vector2(124f, 48f));
        // Both arrows share this parent, which gives the menu one object to show or hide for the
        // pair.
        menu.ScrollButtons = scroll.gameObject;
        Button(menu, scroll, "ScrollUp", UIAnchor.Left, Vector2.Zero, new Vector2(56f, 48f), NoCaption, UIIcon.ArrowUp, () => menu.Scroll(-1));
        Button(menu, scroll, "ScrollDown", UIAnchor.Right, Vector2.Zero, new Vector2(56f, 48f), NoCaption, UIIcon.ArrowDown, () => menu.Scroll(1));
        Button(menu, p, "Close", UIAnchor.TopRight, new Vector2(-22f, -20f), new Vector2(52f, 48f), NoCaption, UIIcon.Close, menu.Close);

        // Tabs.
        var tabWidth = (PanelSize.X - 48f - ((GameSettings.Pages.Length - 1) * 8f)) / GameSettings.Pages.Length;
        // Tabs share the 1080 - 48 = 1032 units inside the side margins, with 8 between
        // neighbours. Four pages, for example, would give (1032 - 24) / 4 = 252 each. They are
        // added in page order, so an index into menu.Tabs is also a page index.
        for (var i = 0; i < GameSettings.Pages.Length; i++)
        {
            // The click handler needs its own copy. A for loop has one shared variable, so
            // capturing i would make every tab ask for page Pages.Length, one past the last.
            var index = i;
            var tab = Button(menu, p, "Tab" + GameSettings.Pages[i], UIAnchor.TopLeft, new Vector2(24f + (i * (tabWidth + 8f)), -84f), new Vector2(tabWidth, 44f), GameSettings.PageLines[i], null, () => menu.ShowPage(index), 17);
            menu.Tabs.Add((Image)tab.targetGraphic!);
        }

        for (var r = 0; r < VisibleRows; r++)
        {
            menu.Rows.Add(Row(p, menu, r));
        }

        // The foot: restore defaults, the last message, the keys, and back.
        Button(menu, p, "RestoreDefaults", UIAnchor.BottomLeft, new Vector2(24f, 22f), new Vector2(250f, 50f), MenuTexts.Line.RestoreDefaults, null, menu.RestoreDefaults, 18);
        menu.Status = MenuSceneUi.Label(p, "Status", UIAnchor.Bottom, new Vector2(0f, 44f), new Vector2(500f, 24f), string.Empty, 17, MenuSceneUi.Gold);
        menu.HelpLine = MenuSceneUi.Label(p, "Help", UIAnchor.Bottom, new Vector2(0f, 18f), new Vector2(560f, 20f), string.Empty, 12, MenuSceneUi.TextDim, bold: false);
        // Long help text shrinks to fit the line, down to size 9.
        menu.HelpLine.resizeTextForBestFit = true;
        menu.HelpLine.resizeTextMinSize = 9;
        Button(menu, p, "Back", UIAnchor.BottomRight, new Vector2(-24f, 22f), new Vector2(190f, 50f), MenuTexts.Line.Back, UIIcon.ArrowLeft, menu.Close, 18);

        // Both boxes hang from the root, not the panel, so their shade covers the full screen and
        // not just the panel.
        menu.CaptureOverlay = Overlay(menu, root, "Capture", out var captureText, (UIIcon.Close, "Cancel", MenuTexts.Line.Cancel, menu.CancelCapture));
        menu.CaptureText = captureText;
        menu.ConfirmOverlay = Overlay(menu, root, "ConfirmDisplay", out var confirmText, (UIIcon.Check, "Keep", MenuTexts.Line.Keep, menu.KeepDisplay), (UIIcon.Refresh, "GoBack", MenuTexts.Line.GoBack, menu.RevertDisplay));
        menu.ConfirmText = confirmText;

        // Done last, once everything is built. The overlays were switched off separately, so
        // showing the root again does not bring them up.
        root.gameObject.SetActive(false);
        return menu;
    }

    /// <summary>
    /// Makes one reusable row with two control groups, one for stepping a value and one for key
    /// bindings. Both are built active and share the right-hand side, so the menu has to choose
    /// which one shows. Texts start empty for the menu to fill.
    /// </summary>
    private static SettingsRow Row(Transform parent, SettingsMenu menu, int r)
    {
        var width = PanelSize.X - 48f;
        // Rows are 52 + 8 = 60 units apart: row 0 starts 148 below the panel's top and row 6
        // starts at 508.
        var plate = MenuSceneUi.Plate(parent, "Row" + r, UIAnchor.Top, new Vector2(0f, -148f - (r * (RowHeight + RowGap))), new Vector2(width, RowHeight), MenuSceneUi.GlassLight, 12f);
        plate.gradientBottom = new Color(0.08f, 0.09f, 0.13f, 0.92f);
        var row = plate.gameObject.AddComponent<SettingsRow>();
        row.Plate = plate;
        var t = plate.transform;
        row.Caption = MenuSceneUi.Label(t, "Caption", UIAnchor.Left, new Vector2(22f, 0f), new Vector2(420f, RowHeight), string.Empty, 20, MenuSceneUi.TextWhite, TextAnchor.MiddleLeft);

        // Settings pages: the value between two arrows.
        var values = HudBuilder.Node("ValueGroup", t).Place(UIAnchor.Right, new Vector2(-10f, 0f), new Vector2(440f, RowHeight - 8f));
        row.ValueGroup = values.gameObject;
        // Here r is a parameter, so each row's handlers capture their own value and no copy is
        // needed. The second argument is the direction of the step.
        Button(menu, values, "Less", UIAnchor.Left, Vector2.Zero, new Vector2(54f, RowHeight - 10f), NoCaption, UIIcon.ArrowLeft, () => menu.Step(r, -1));
        row.Value = MenuSceneUi.Label(values, "Value", UIAnchor.Center, Vector2.Zero, new Vector2(300f, RowHeight - 8f), string.Empty, 20, MenuSceneUi.Gold);
        Button(menu, values, "More", UIAnchor.Right, Vector2.Zero, new Vector2(54f, RowHeight - 10f), NoCaption, UIIcon.ArrowRight, () => menu.Step(r, 1));

        // Controls page: primary and secondary control, and a reset.
        var binds = HudBuilder.Node("BindGroup", t).Place(UIAnchor.Right, new Vector2(-10f, 0f), new Vector2(600f, RowHeight - 8f));
        row.BindGroup = binds.gameObject;
        // The second argument of BeginCapture picks the slot: 0 for primary, 1 for secondary.
        // Across the 600 units, the buttons span 0 to 250, 262 to 512 and 524 to 600, leaving gaps
        // of 12.
        var primary = Button(menu, binds, "Primary", UIAnchor.Left, Vector2.Zero, new Vector2(250f, RowHeight - 10f), NoCaption, null, () => menu.BeginCapture(r, 0), 18);
        row.PrimaryPlate = (Image)primary.targetGraphic!;
        // This finds the label Button creates. It exists despite NoCaption because the button has
        // no icon either.
        row.Primary = primary.GetComponentInChildren<Text>();
        var secondary = Button(menu, binds, "Secondary", UIAnchor.Left, new Vector2(262f, 0f), new Vector2(250f, RowHeight - 10f), NoCaption, null, () => menu.BeginCapture(r, 1), 18);
        row.SecondaryPlate = (Image)secondary.targetGraphic!;
        row.Secondary = secondary.GetComponentInChildren<Text>();
        Button(menu, binds, "Reset", UIAnchor.Right, Vector2.Zero, new Vector2(76f, RowHeight - 10f), MenuTexts.Line.Reset, null, () => menu.ResetRow(r), 15);
        return row;
    }

    // A box over the panel with a message and a row of buttons; hidden at first.
    private static GameObject Overlay(SettingsMenu menu, Component parent, string name, out Text message, params (UIIcon Icon, string Name, int Caption, Action Click)[] buttons)
    {
        // The cover fills its parent and takes raycasts, so clicks beside the box do not reach the
        // controls under it.
        var cover = HudBuilder.Node(name, parent.transform).Stretch();
        var shade = cover.gameObject.AddComponent<Image>();
        shade.color = new Color(0f, 0f, 0f, 0.55f);
        shade.raycastTarget = true;
        var box = MenuSceneUi.Plate(cover, "Box", UIAnchor.Center, Vector2.Zero, new Vector2(560f, 260f), new Color(0.06f, 0.07f, 0.1f, 0.98f), 20f);
        box.outlineColor = MenuSceneUi.Accent;
        box.outlineWidth = 2f;
        message = MenuSceneUi.Label(box, "Message", UIAnchor.Top, new Vector2(0f, -24f), new Vector2(520f, 140f), string.Empty, 22, MenuSceneUi.TextWhite);
        // Centres the row of buttons, each 200 wide with a gap of 20. One button sits at 0, two at
        // -110 and 110. Three would span 640 units and overflow the 560 wide box.
        var x = -((buttons.Length - 1) * 110f);
        foreach (var (icon, buttonName, caption, click) in buttons)
        {
            Button(menu, box.transform, buttonName, UIAnchor.Bottom, new Vector2(x, 24f), new Vector2(200f, 52f), caption, icon, click, 20);
            x += 220f;
        }

        cover.gameObject.SetActive(false);
        return cover.gameObject;
    }

    // The garage's button plate; a caption from the text table is refilled by the menu in the chosen language.
    private static Button Button(SettingsMenu menu, Component parent, string name, UIAnchor anchor, Vector2 position, Vector2 size, int captionLine, UIIcon? icon, Action onClick, int fontSize = 20)
    {
        var button = MenuSceneUi.ButtonPlate(parent, name, anchor, position, size, onClick);
        var left = 12f;
        if (icon is { } i)
        {
            // An icon without a caption is centred; with one it moves to the left edge to leave
            // room for the text.
            var alone = captionLine == NoCaption;
            MenuSceneUi.Icon(button.transform, "Icon", i, alone ? UIAnchor.Center : UIAnchor.Left, alone ? Vector2.Zero : new Vector2(14f, 0f), size.Y * 0.5f, MenuSceneUi.TextWhite);
            // The icon starts at 14 and is half the button's height wide, and 8 more units
            // separate it from the text. A button 50 high gives 22 + 25 = 47.
            left = 22f + (size.Y * 0.5f);
        }

        // Only an icon-only button goes without a label. One with neither icon nor caption gets an
        // empty label, which Row relies on for the binding buttons.
        if (captionLine != NoCaption || icon is null)
        {
            var text = MenuSceneUi.Label(button.transform, "Caption", UIAnchor.Center, Vector2.Zero, size, captionLine == NoCaption ? string.Empty : MenuTexts.English(captionLine), fontSize, MenuSceneUi.TextWhite);
            if (captionLine != NoCaption)
            {
                menu.Captions.Add((text, captionLine));
            }

            // Replaces the centred placement given above, so the text fills the button from the
            // icon's edge to 6 units short of the right side.
            text.Stretch(icon is null ? 6f : left, 0f, 6f, 0f);
            text.resizeTextForBestFit = true;
            text.resizeTextMinSize = 10;
        }

        return button;
    }
}
