/*
 * Builds the online lobby as a camera plus one root object that holds the lobby manager and its
 * canvases. The root stays inactive while Header, NickPanel, RoomsPanel and ChatPanel each add
 * their part and store the labels, fields, panels and row templates on the manager, whose methods
 * serve as the click and edit handlers. Once the captions exist they are tied to the translated
 * lines, the fade is laid on top, and the root is switched on last. The nickname, room and chat
 * panels are left hidden, so it takes the manager to show them.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using TextAnchor = Stuntline.Engine.UI.TextAnchor;
using Stuntline.Game.Multiplayer;

namespace Stuntline.Game;

/// <summary>
/// Composes the online lobby in the garage's look: the nickname card while offline, the room list
/// with the room-name input and the create button, the chat, the live service figures and the fade.
/// </summary>
public static class LobbyScene
{
    public const string Name = "Lobby";

    /// <summary>The map every room of this lobby plays.</summary>
    public const string RoomMap = "Freeroam";

    /// <summary>Set by the --room option: the room to join or create straight away.</summary>
    public static string DirectRoom { get; set; } = string.Empty;

    /// <summary>
    /// Top and bottom colours of the backdrop's vertical gradient.
    /// </summary>
    private static readonly Color Backdrop = Color.FromHex("#1A2131");
    private static readonly Color BackdropLow = Color.FromHex("#06070B");

    public static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.03f, 0.035f, 0.05f);
        camGo.AddComponent<AudioListener>();
        // Buttons and input fields need an event system; the lobby asks for one and does not
        // create its own outright.
        UIBuilder.EnsureEventSystem();

        var root = new GameObject("Lobby");
        // Inactive while the manager's fields are still being filled in. Build switches it on in
        // its last line, when the panels, templates and the fade are all assigned.
        root.SetActive(false);
        var lobby = root.AddComponent<LobbyManager>();
        lobby.gameplaySceneName = RoomMap;
        // The requested room name goes through ChatText.RoomName before the manager sees it. It
        // must be read here, ahead of the line that empties the static property.
        lobby.directRoom = ChatText.RoomName(DirectRoom);

        // The command line's room is joined once; a later visit to the lobby is the player's own.
        DirectRoom = string.Empty;

        // Parented to the root, unlike HudBuilder's canvases, so that it is hidden and shown with
        // it. The two lines below set the same 1280 x 720 scaling by hand.
        var canvas = UIBuilder.Canvas("LobbyCanvas", 0, root.transform);
        canvas.referenceResolution = new Vector2(1280f, 720f);
        canvas.matchWidthOrHeight = 0.5f;
        var c = canvas.transform;

        var back = HudBuilder.Node("Backdrop", c).Stretch().gameObject.AddComponent<Image>();
        back.color = Backdrop;
        back.gradientBottom = BackdropLow;
        back.raycastTarget = false;
        MenuSceneUi.Icon(c, "Globe", UIIcon.Globe, UIAnchor.BottomRight, new Vector2(80f, -120f), 560f, new Color(1f, 1f, 1f, 0.035f));
        var stripe = HudBuilder.Panel("AccentStripe", c, UIAnchor.Top, Vector2.Zero, new Vector2(1280f, 3f), MenuSceneUi.Accent with { a = 0.8f }, 0f);
        // Replaces the fixed 1280 width: the anchors span the parent from x = 0 to 1 and the size
        // adds 0 to that, so the stripe reaches both edges on screens wider than the reference and
        // stays 3 high.
        stripe.rectTransform.Anchors(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 3f));

        // The four builders share nothing but the manager and the canvas. LocalizeCaptions has to
        // follow them, because it only finds texts that already exist.
        Header(lobby, c);
        NickPanel(lobby, c);
        RoomsPanel(lobby, c);
        ChatPanel(lobby, c);
        LocalizeCaptions(c);

        var fadeCanvas = UIBuilder.Canvas("FadeCanvas", 100, root.transform);
        var fade = HudBuilder.Node("Fade", fadeCanvas.transform).Stretch().gameObject.AddComponent<Image>();
        fade.color = Color.black;
        fade.raycastTarget = false;
        lobby.Fade = fade;
        root.SetActive(true);
    }

    // Every caption written in English above that is a line of the lobby's texts (or the screen's title) follows the
    // chosen language, at once when it changes.
    private static void LocalizeCaptions(Transform canvas)
    {
        // Inactive objects are included because the nickname, room and chat panels and the row
        // templates are already switched off at this point; without that their captions would stay
        // in English.
        foreach (var t in canvas.GetComponentsInChildren<Text>(includeInactive: true))
        {
            // Steps through the enum by number, so every value between LobbyFirst and LobbyLast
            // must be a line of the lobby. A line added outside that range is not looked at here.
            for (var line = MenuTexts.Line.LobbyFirst; line <= MenuTexts.Line.LobbyLast; line++)
            {
                // Matches the whole caption, case included. If a caption is reworded in this class
                // but not in MenuTexts, it no longer matches and is not translated.
                if (t.text == MenuTexts.English(line))
                {
                    LocalizedText.On(t, line);
                    break;
                }
            }

            // The title gets its own test beside the loop, which only covers the lobby's range of
            // lines.
            if (t.text == MenuTexts.English(MenuTexts.Line.Online))
            {
                LocalizedText.On(t, MenuTexts.Line.Online);
            }
        }
    }

    /// <summary>
    /// Adds the back button, the title and the service figures. The labels whose text changes later
    /// are stored on the manager; the rest are fixed once built.
    /// </summary>
    private static void Header(LobbyManager lobby, Transform c)
    {
        Button(c, "BackButton", UIAnchor.TopLeft, new Vector2(24f, -22f), new Vector2(170f, 52f), "Back", UIIcon.ArrowLeft, lobby.ReturnToMenu, null, 20);

        var title = MenuSceneUi.Label(c, "Title", UIAnchor.Top, new Vector2(0f, -22f), new Vector2(600f, 48f), "ONLINE", 34, MenuSceneUi.TextWhite);
        title.outlineWidth = 0f;
        // A child of the title, so it stays under it wherever the title is placed.
        HudBuilder.Panel("Underline", title.transform, UIAnchor.Bottom, new Vector2(0f, -6f), new Vector2(64f, 4f), MenuSceneUi.Accent, 2f);
        lobby.status = MenuSceneUi.Label(c, "Status", UIAnchor.Top, new Vector2(0f, -82f), new Vector2(600f, 26f), string.Empty, 19, MenuSceneUi.Accent);
        lobby.informer = MenuSceneUi.Label(c, "Informer", UIAnchor.Top, new Vector2(0f, -108f), new Vector2(640f, 22f), string.Empty, 15, MenuSceneUi.TextDim, bold: false);

        var figures = MenuSceneUi.Plate(c, "ServiceFigures", UIAnchor.TopRight, new Vector2(-24f, -22f), new Vector2(330f, 96f), MenuSceneUi.Glass, 18f).transform;
        MenuSceneUi.Icon(figures, "Icon", UIIcon.Globe, UIAnchor.Left, new Vector2(14f, 0f), 46f, MenuSceneUi.Accent);
        // Starts at zero through the translated format, so the plate shows a full line before any
        // figures arrive. The three rows are 25 apart (-12, -37, -62) for labels 22 high, which
        // leaves 3 between them.
        lobby.totalOnlinePlayers = MenuSceneUi.Label(figures, "TotalOnlinePlayers", UIAnchor.TopLeft, new Vector2(74f, -12f), new Vector2(250f, 22f), string.Format(System.Globalization.CultureInfo.InvariantCulture, MenuTexts.Say(MenuTexts.Line.OnlinePlayersFormat), 0), 15, MenuSceneUi.TextWhite, TextAnchor.MiddleLeft);
        lobby.totalRooms = MenuSceneUi.Label(figures, "TotalRooms", UIAnchor.TopLeft, new Vector2(74f, -37f), new Vector2(250f, 22f), string.Format(System.Globalization.CultureInfo.InvariantCulture, MenuTexts.Say(MenuTexts.Line.OnlineRoomsFormat), 0), 15, MenuSceneUi.TextWhite, TextAnchor.MiddleLeft);
        // No region is known yet, so a dash fills the format's slot.
        lobby.region = MenuSceneUi.Label(figures, "Region", UIAnchor.TopLeft, new Vector2(74f, -62f), new Vector2(250f, 22f), string.Format(System.Globalization.CultureInfo.InvariantCulture, MenuTexts.Say(MenuTexts.Line.RegionFormat), "-"), 15, MenuSceneUi.TextDim, TextAnchor.MiddleLeft);
    }

    private static void NickPanel(LobbyManager lobby, Transform c)
    {
        var card = MenuSceneUi.Plate(c, "NickPanel", UIAnchor.Center, new Vector2(0f, -40f), new Vector2(540f, 300f), MenuSceneUi.Glass, 22f);
        var p = card.transform;
        // A radius of 36 is half of the 72 side, which turns the square plate into a disc.
        var badge = MenuSceneUi.Plate(p, "Badge", UIAnchor.Top, new Vector2(0f, -22f), new Vector2(72f, 72f), MenuSceneUi.Accent, 36f, outline: false);
        badge.gradientBottom = MenuSceneUi.AccentDeep;
        MenuSceneUi.Icon(badge.transform, "Icon", UIIcon.Person, UIAnchor.Center, Vector2.Zero, 40f, MenuSceneUi.TextWhite);
        MenuSceneUi.Label(p, "Caption", UIAnchor.Top, new Vector2(0f, -104f), new Vector2(480f, 22f), "Your nickname in the rooms", 15, MenuSceneUi.TextDim, bold: false);
        var field = UIBuilder.InputField(card, "NickNameField", "Nickname", ChatText.MaxNickNameLength, 22);
        field.Place(UIAnchor.Top, new Vector2(0f, -134f), new Vector2(400f, 48f));
        // The name reaches the manager when editing ends. The connect button carries no name with
        // it, so Connect works with what was set this way or earlier.
        field.onEndEdit.AddListener(lobby.SetNickName);
        lobby.nickNameField = field;
        // The line after this casts the button's target graphic to Image to set its gradient, so
        // ButtonPlate has to keep using an Image there; another graphic would throw.
        var connect = Button(p, "ConnectButton", UIAnchor.Bottom, new Vector2(0f, 28f), new Vector2(400f, 62f), "CONNECT", UIIcon.Globe, lobby.Connect, MenuSceneUi.Accent, 24, TextAnchor.MiddleCenter);
        ((Image)connect.targetGraphic!).gradientBottom = MenuSceneUi.AccentDeep;
        lobby.nickPanel = card.gameObject;
        // Left hidden, with the object stored on the manager, which can then show it.
        card.gameObject.SetActive(false);
    }

    private static void RoomsPanel(LobbyManager lobby, Transform c)
    {
        var panel = MenuSceneUi.Plate(c, "BrowseRoomsPanel", UIAnchor.Left, new Vector2(24f, -44f), new Vector2(700f, 500f), MenuSceneUi.Glass, 20f);
        var p = panel.transform;
        MenuSceneUi.Icon(p, "Icon", UIIcon.Flag, UIAnchor.TopLeft, new Vector2(20f, -16f), 30f, MenuSceneUi.Accent);
        MenuSceneUi.Label(p, "Heading", UIAnchor.TopLeft, new Vector2(60f, -16f), new Vector2(300f, 30f), "ROOMS", 22, MenuSceneUi.TextWhite, TextAnchor.MiddleLeft);
        MenuSceneUi.Label(p, "Hint", UIAnchor.TopRight, new Vector2(-22f, -18f), new Vector2(330f, 26f), "Up to five players a room", 14, MenuSceneUi.TextDim, TextAnchor.MiddleRight, bold: false);

        var scroll = UIBuilder.ScrollList(panel, "RoomList", 8f, 4f);
        scroll.Rect().Place(UIAnchor.Top, new Vector2(0f, -58f), new Vector2(664f, 310f));
        // New rows belong under the list's content object. The template below is parented to the
        // panel instead, so it never counts as a row of the list.
        lobby.roomsContent = scroll.content!.transform;
        lobby.roomListEntry = RowTemplate(p);

        // Stands beside the list and not inside its content, so emptying the list does not remove
        // it. The manager gets the whole group as one object to show or hide.
        var empty = HudBuilder.Node("NoRoomsYet", p).Place(UIAnchor.Top, new Vector2(0f, -120f), new Vector2(600f, 170f));
        MenuSceneUi.Icon(empty, "Icon", UIIcon.Globe, UIAnchor.Top, Vector2.Zero, 64f, MenuSceneUi.TextDim with { a = 0.6f });
        MenuSceneUi.Label(empty, "Title", UIAnchor.Top, new Vector2(0f, -76f), new Vector2(600f, 32f), "No rooms yet", 24, MenuSceneUi.TextWhite);
        MenuSceneUi.Label(empty, "Body", UIAnchor.Top, new Vector2(0f, -112f), new Vector2(600f, 24f), "Create one and tell a friend its name", 16, MenuSceneUi.TextDim, bold: false);
        lobby.noRoomsYet = empty.gameObject;

        // The placeholder is empty at first and is handed to the manager, which can put its own
        // text there. Typing is limited to the room name length that ChatText defines.
        var field = UIBuilder.InputField(panel, "RoomNameField", string.Empty, ChatText.MaxRoomNameLength, 20);
        field.Place(UIAnchor.BottomLeft, new Vector2(20f, 22f), new Vector2(390f, 56f));
        field.onEndEdit.AddListener(lobby.SetRoomName);
        // Gives null, not an exception, if the placeholder is some other kind of graphic.
        lobby.roomNamePlaceHolder = field.placeholder as Text;

        var create = Button(p, "CreateRoomButton", UIAnchor.BottomRight, new Vector2(-20f, 22f), new Vector2(250f, 56f), "CREATE ROOM", UIIcon.Play, lobby.CreateRoom, MenuSceneUi.Accent, 20, TextAnchor.MiddleCenter);
        ((Image)create.targetGraphic!).gradientBottom = MenuSceneUi.AccentDeep;
        lobby.createRoomButton = create.gameObject;
        // Has the same anchor, position and size as the create button, so the two cover each other
        // and just one should be visible at a time. Create starts visible and leave starts hidden.
        var exit = Button(p, "ExitRoomButton", UIAnchor.BottomRight, new Vector2(-20f, 22f), new Vector2(250f, 56f), "LEAVE ROOM", UIIcon.Exit, lobby.ExitRoom, null, 20, TextAnchor.MiddleCenter);
        lobby.exitRoomButton = exit.gameObject;
        exit.gameObject.SetActive(false);

        lobby.browseRoomsPanel = panel.gameObject;
        // Switched off last, after the template and both buttons have been built beneath it.
        panel.gameObject.SetActive(false);
    }

    /// <summary>
    /// Builds one complete room row to serve as the pattern for the list. The row component keeps
    /// the name and occupancy labels, which start empty, so they can be filled for each room.
    /// </summary>
    private static RoomListEntry RowTemplate(Transform parent)
    {
        var plate = MenuSceneUi.Plate(parent, "RoomListEntry", UIAnchor.Top, Vector2.Zero, new Vector2(640f, 60f), MenuSceneUi.GlassLight, 12f);
        plate.gradientBottom = new Color(0.08f, 0.09f, 0.13f, 0.92f);
        // The plate's own size does not bind a layout group, so the height is stated again here;
        // change both together.
        plate.gameObject.AddComponent<LayoutElement>().preferredHeight = 60f;
        var p = plate.transform;
        var row = plate.gameObject.AddComponent<RoomListEntry>();
        MenuSceneUi.Icon(p, "Icon", UIIcon.Flag, UIAnchor.Left, new Vector2(16f, 0f), 28f, MenuSceneUi.Accent);
        row.roomName = MenuSceneUi.Label(p, "RoomName", UIAnchor.Left, new Vector2(56f, 0f), new Vector2(330f, 40f), string.Empty, 20, MenuSceneUi.TextWhite, TextAnchor.MiddleLeft);
        row.roomName.horizontalOverflow = TextOverflow.Overflow;
        MenuSceneUi.Icon(p, "Players", UIIcon.Person, UIAnchor.Right, new Vector2(-222f, 0f), 24f, MenuSceneUi.TextDim);
        row.maxPlayers = MenuSceneUi.Label(p, "Occupancy", UIAnchor.Right, new Vector2(-160f, 0f), new Vector2(60f, 40f), string.Empty, 20, MenuSceneUi.TextWhite, TextAnchor.MiddleLeft);
        // The click goes to the row component and not to the lobby manager, so the room to join is
        // the row's concern.
        var join = Button(p, "JoinButton", UIAnchor.Right, new Vector2(-12f, 0f), new Vector2(130f, 44f), "JOIN", UIIcon.ArrowRight, row.JoinRoom, MenuSceneUi.Accent, 18, TextAnchor.MiddleCenter);
        ((Image)join.targetGraphic!).gradientBottom = MenuSceneUi.AccentDeep;
        // The pattern itself must not show, so it is handed back inactive; a copy has to be
        // switched on by whoever makes it.
        plate.gameObject.SetActive(false);
        return row;
    }

    private static void ChatPanel(LobbyManager lobby, Transform c)
    {
        var panel = MenuSceneUi.Plate(c, "ChatLinesPanel", UIAnchor.Right, new Vector2(-24f, -44f), new Vector2(520f, 500f), MenuSceneUi.Glass, 20f);
        var p = panel.transform;
        MenuSceneUi.Icon(p, "Icon", UIIcon.Chat, UIAnchor.TopLeft, new Vector2(20f, -16f), 30f, MenuSceneUi.Accent);
        MenuSceneUi.Label(p, "Heading", UIAnchor.TopLeft, new Vector2(60f, -16f), new Vector2(300f, 30f), "CHAT", 22, MenuSceneUi.TextWhite, TextAnchor.MiddleLeft);

        var lines = UIBuilder.Column(panel, "ChatLines", 6f, 0f);
        // A plain column without scrolling. Chat lines are 40 high, so 320 holds no more than
        // eight of them, and fewer with gaps between.
        lines.Rect().Place(UIAnchor.Top, new Vector2(0f, -60f), new Vector2(480f, 320f));
        lobby.chatLinesContent = lines.transform;
        lobby.chatLine = ChatLineTemplate(p);

        var input = UIBuilder.InputField(panel, "ChatInput", "Say something to the room", ChatText.MaxMessageLength, 18);
        input.Place(UIAnchor.BottomLeft, new Vector2(20f, 22f), new Vector2(340f, 56f));
        lobby.chatInput = input;
        // The submitted text is ignored and the field itself is passed, so Chat can read it and
        // also change it. The send button calls the same method with the same field, which keeps
        // both ways of sending alike.
        input.onSubmit.AddListener(_ => lobby.Chat(input));
        Button(p, "SendButton", UIAnchor.BottomRight, new Vector2(-20f, 22f), new Vector2(124f, 56f), "SEND", UIIcon.Chat, () => lobby.Chat(input), null, 18, TextAnchor.MiddleCenter);

        lobby.chatLinesPanel = panel.gameObject;
        // Hidden until the manager shows it, like the rooms panel beside it.
        panel.gameObject.SetActive(false);
    }

    /// <summary>One chat line: a thin plate with the line's text.</summary>
    public static ChatLine ChatLineTemplate(Transform parent, float width = 480f)
    {
        // The default width of 480 equals the lobby's chat column; a caller with a column of
        // another size passes its own.
        var plate = MenuSceneUi.Plate(parent, "ChatLine", UIAnchor.Top, Vector2.Zero, new Vector2(width, 40f), new Color(1f, 1f, 1f, 0.05f), 8f, outline: false);
        plate.gameObject.AddComponent<LayoutElement>().preferredHeight = 40f;
        // Takes 28 off the width, 14 for each side, so a 480 plate gets a text box of 452.
        var text = MenuSceneUi.Label(plate.transform, "Text", UIAnchor.Left, new Vector2(14f, 0f), new Vector2(width - 28f, 36f), string.Empty, 16, MenuSceneUi.TextWhite, TextAnchor.MiddleLeft, bold: false);
        // A long message stays on one line and may run past the box, because the row's height is
        // fixed at 40 and has no room for a second line.
        text.horizontalOverflow = TextOverflow.Overflow;
        var line = plate.gameObject.AddComponent<ChatLine>();
        line.text = text;
        // Returned switched off, as a pattern to copy; each copy needs to be activated.
        plate.gameObject.SetActive(false);
        return line;
    }

    /// <summary>A garage-style button plate with an icon and a caption in English (the lobby's texts are fixed).</summary>
    public static Button Button(Transform parent, string name, UIAnchor anchor, Vector2 position, Vector2 size, string caption, UIIcon? icon, Action onClick, Color? color, int fontSize = 22, TextAnchor align = TextAnchor.MiddleLeft)
    {
        // The plate takes care of the click handler and the colour. A null colour is passed on as
        // it is, which is how the plain back, leave and send buttons are made.
        var button = MenuSceneUi.ButtonPlate(parent, name, anchor, position, size, onClick, color);
        var left = 20f;
        // Without an icon this is skipped and the caption keeps its left inset of 20.
        if (icon is { } i)
        {
            var iconSize = size.Y * 0.5f;
            var iconX = align == TextAnchor.MiddleCenter ? 16f : 18f;
            MenuSceneUi.Icon(button.transform, "Icon", i, UIAnchor.Left, new Vector2(iconX, 0f), iconSize, MenuSceneUi.TextWhite);
            // Moves the caption clear of the icon. For a button 52 high the icon is 26 wide, so
            // the caption starts at 54: a left-aligned button's icon ends at 18 + 26 = 44, a
            // centred one's at 16 + 26 = 42.
            left = 28f + iconSize;
        }

        var text = MenuSceneUi.Label(button.transform, "Caption", UIAnchor.Center, Vector2.Zero, size, caption, fontSize, MenuSceneUi.TextWhite, align);
        // Replaces the size given above with insets from the plate's edges. A centred caption is
        // therefore centred in the space beside the icon, not on the whole button.
        text.Stretch(align == TextAnchor.MiddleCenter ? left : left, 0f, 12f, 0f);
        return button;
    }
}
