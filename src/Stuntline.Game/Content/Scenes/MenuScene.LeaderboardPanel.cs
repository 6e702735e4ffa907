/*
 * Builds the leaderboard screen together with the quorvelLeaderBoard component that runs it.
 * LeaderboardPanel creates the component, gives it the service settings, the row container, an
 * inactive row from RowTemplate and the busy indicator, then passes it out to the caller.
 * LeaderboardTile needs that board and the finished main menu tile, so it has to run after both
 * panels exist. The size constants and row colours are shared between the board and its rows.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using TextAnchor = Stuntline.Engine.UI.TextAnchor;

namespace Stuntline.Game;

/// <summary>The garage's leaderboard: a glass board of ranked rows, its busy indicator, and the offline look of the main menu's tile.</summary>
public static partial class MenuScene
{
    private const float BoardWidth = 860f;
    /// <summary>
    /// After the list's insets of 10 and 44, 494 are left for rows. At 50 a row plus 6 spacing,
    /// eight rows fit whole and a ninth shows in part.
    /// </summary>
    private const float BoardHeight = 548f;
    /// <summary>
    /// Sets the row's own size, its layout height and the scroll sensitivity, so the three stay in
    /// step.
    /// </summary>
    private const float RowHeight = 50f;

    /// <summary>
    /// The with expression copies the accent colour and changes just the alpha, leaving the shared
    /// one as it was.
    /// </summary>
    private static readonly Color RowHighlight = MenuSceneUi.Accent with { a = 0.62f };
    private static readonly Color RowDefault = new(0.12f, 0.14f, 0.2f, 0.92f);

    private static GameObject LeaderboardPanel(MenuSceneUi ui, Transform canvas, out quorvelLeaderBoard board)
    {
        var menu = ui.Menu;
        var panel = MenuSceneUi.Screen(canvas, "LeaderboardPanel");
        var p = panel.transform;
        ui.Back(p, menu.OpenMainPanel);
        ui.Title(p, MenuTexts.Line.Leaderboard);

        // The board gets an object of its own outside the panel, so hiding the panel doesn't
        // deactivate the component.
        board = new GameObject(quorvelLeaderBoard.ObjectName).AddComponent<quorvelLeaderBoard>();
        board.menuManager = menu;
        var settings = BuildSettings.Current;
        board.quorvelWebserviceURL = settings.LeaderboardUrl;
        board.privateCode = settings.LeaderboardWriteCode;
        board.publicCode = settings.LeaderboardReadCode;

        var card = MenuSceneUi.Plate(p, "Board", UIAnchor.Center, new Vector2(0f, -40f), new Vector2(BoardWidth, BoardHeight), MenuSceneUi.Glass, 20f).transform;
        // The captions are placed by hand to match the columns in RowTemplate. A row starts about
        // 16 into the card (10 inset plus 6 padding), so its name at 90 lands near 106, against
        // 104 for the caption; the level is 166 from the right against 164. Move a column and its
        // caption together.
        MenuSceneUi.Label(card, "RankCaption", UIAnchor.TopLeft, new Vector2(18f, -14f), new Vector2(64f, 24f), "#", 15, MenuSceneUi.TextDim);
        ui.Localized(MenuSceneUi.Label(card, "NameCaption", UIAnchor.TopLeft, new Vector2(104f, -14f), new Vector2(300f, 24f), string.Empty, 15, MenuSceneUi.TextDim, TextAnchor.MiddleLeft), MenuTexts.Line.PlayerName);
        ui.Localized(MenuSceneUi.Label(card, "LevelCaption", UIAnchor.TopRight, new Vector2(-164f, -14f), new Vector2(120f, 24f), string.Empty, 15, MenuSceneUi.TextDim, TextAnchor.MiddleRight), MenuTexts.Line.Level);

        var list = UIBuilder.ScrollList(card.GetComponent<Image>()!, "Rows", spacing: 6f, padding: 6f);
        list.GetComponent<RectTransform>()!.Stretch(10f, 10f, 10f, 44f);
        list.scrollSensitivity = RowHeight;
        board.slotContainer = list.content!.transform;
        // The template hangs on the panel and not in the list's content, so it never counts as a
        // row itself.
        board.slotTemplate = RowTemplate(p);
        var focus = list.gameObject.AddComponent<LeaderboardRowFocus>();
        focus.board = board;
        focus.scroll = list;

        // The busy indicator: a spinning arrow over a caption that stays level.
        var loading = HudBuilder.Node("LoadingCircle", card.transform).Place(UIAnchor.Center, new Vector2(0f, -10f), new Vector2(520f, 130f));
        var spinner = MenuSceneUi.Icon(loading, "Spinner", UIIcon.Refresh, UIAnchor.Top, Vector2.Zero, 96f, MenuSceneUi.Accent);
        spinner.gameObject.AddComponent<LoadingAnimation>().rotationSpeed = -240f;
        ui.Localized(MenuSceneUi.Label(loading, "LoadingText", UIAnchor.Bottom, Vector2.Zero, new Vector2(520f, 30f), string.Empty, 18, MenuSceneUi.TextDim, TextAnchor.MiddleCenter, bold: false), MenuTexts.Line.LeaderboardLoading);
        // Hidden until the board switches it on through the reference stored below.
        loading.gameObject.SetActive(false);
        board.loadingCircle = loading.gameObject;
        return panel;
    }

    /// <summary>The main menu's leaderboard tile opens the board; its trophy dims and a red mark shows while offline.</summary>
    private static void LeaderboardTile(Button? tile, quorvelLeaderBoard board)
    {
        // The caller finds the tile by its path, which gives null when a name differs. The tile
        // then keeps its first click handler and the board gets no icon or error mark from here.
        if (tile is null)
        {
            return;
        }

        // MainPanel has already bound this tile to the menu's own OpenLeaderboard, before any
        // board existed. Without clearing it, one click would run both handlers.
        tile.onClick.RemoveAllListeners();
        tile.onClick.AddListener(board.OpenLeaderboardPanel);
        board.leaderboardButton = tile.transform.Find("Icon")?.GetComponent<Image>();
        var mark = MenuSceneUi.Plate(tile.transform, "LeaderboardError", UIAnchor.TopRight, new Vector2(8f, 8f), new Vector2(30f, 30f), MenuSceneUi.Danger, 15f, outline: false);
        MenuSceneUi.Icon(mark.transform, "Icon", UIIcon.Close, UIAnchor.Center, Vector2.Zero, 20f, MenuSceneUi.TextWhite);
        board.leaderboardError = mark.gameObject;
        // Comes last because the icon and the mark must both be set before the board can bring the
        // tile's look up to date.
        board.ManageUI();
    }

    /// <summary>
    /// Makes one complete row with all its references stored in the slot component, so code that
    /// fills a row needs no lookups by name.
    /// </summary>
    private static LeaderBoardUISlot RowTemplate(Transform parent)
    {
        var rt = HudBuilder.Node("LeaderboardRow", parent.transform).Place(UIAnchor.Center, Vector2.Zero, new Vector2(BoardWidth - 40f, RowHeight));
        // A layout group sizes its children by their layout values, so the height is given here as
        // well as in the placement above.
        rt.gameObject.AddComponent<LayoutElement>().preferredHeight = RowHeight;
        var slot = rt.gameObject.AddComponent<LeaderBoardUISlot>();
        var plate = rt.gameObject.AddComponent<Image>();
        plate.cornerRadius = 12f;
        // The row lets pointer input through to the scroll list behind it; the rank disc below
        // does the same.
        plate.raycastTarget = false;
        slot.backGround = plate;
        slot.highlightedColor = RowHighlight;
        slot.defaultColor = RowDefault;
        var t = rt.transform;

        // The rank sits on a disc that takes the colour the row does not: orange on the others, glass on the player's own.
        var disc = HudBuilder.Panel("RankDisc", t.transform, UIAnchor.Left, new Vector2(8f, 0f), new Vector2(64f, 38f), RowHighlight, 19f);
        disc.raycastTarget = false;
        slot.backGroundFade = disc;
        slot.positionText = MenuSceneUi.Label(disc.transform, "Position", UIAnchor.Center, Vector2.Zero, new Vector2(64f, 38f), "1", 18, MenuSceneUi.TextWhite);
        slot.nameText = MenuSceneUi.Label(t, "Name", UIAnchor.Left, new Vector2(90f, 0f), new Vector2(440f, 40f), string.Empty, 20, MenuSceneUi.TextWhite, TextAnchor.MiddleLeft);
        // A long name runs on past its 440 box in one line instead of wrapping out of the 50 high
        // row.
        slot.nameText.horizontalOverflow = TextOverflow.Overflow;
        slot.levelText = MenuSceneUi.Label(t, "Level", UIAnchor.Right, new Vector2(-150f, 0f), new Vector2(120f, 40f), "0", 22, MenuSceneUi.TextWhite, TextAnchor.MiddleRight);

        slot.platformIcon = MenuSceneUi.Icon(t, "PlatformIcon", UIIcon.Car, UIAnchor.Right, new Vector2(-70f, 0f), 32f, MenuSceneUi.TextDim);
        slot.platformIcons = PlatformIconArt.Sprites();
        slot.premiumStateIcon = MenuSceneUi.TierBadge(t, "PremiumStateIcon", UIAnchor.Right, new Vector2(-16f, 0f), 32f);
        slot.premiumStateIcons = MenuSceneUi.TierSprites();
        // Inactive from the start, so the template itself is never seen on the panel.
        rt.gameObject.SetActive(false);
        return slot;
    }
}
