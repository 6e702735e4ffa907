using System.Collections;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Vehicles;
using Stuntline.Game.Multiplayer;

namespace Stuntline.Game;

/// <summary>
/// The online lobby: connects to the room service, enters its lobby, lists the open rooms, creates a
/// room named after the player or joins a listed one, shows the chat, and leads back to the garage.
/// </summary>
public sealed class LobbyManager : Behaviour, INetworkCallbacks
{
    public const string Connecting = "Connecting to server";
    public const string EnteringLobby = "Entering to lobby";
    public const string EnteredLobby = "Entered to lobby";
    public const string JoinedRoom = "Joined room";
    public const string CreatedRoom = "Created room";
    public const string NotConnected = "Not connected";

    private const float FadeInRate = 1f;
    private const float FadeOutRate = 0.8f;
    private const int ChatLinesBeforeTrim = 8;
    private const float DirectRoomListWait = 2f;

    private readonly WaitForSeconds directRoomWait = new(DirectRoomListWait);
    private readonly List<ChatLine> chatRows = new();
    private Action<string>? chatListener;
    private INetworkService? listeningTo;
    private bool connecting;
    private bool leaving;
    private int shownPlayers = -1;
    private int shownRooms = -1;
    private string shownRegion = "\0";

    public static LobbyManager? Instance { get; private set; }

    /// <summary>The map a room plays; the scene sets it.</summary>
    public string gameplaySceneName = "Gameplay Scene Name";

    /// <summary>Name of the room to create; starts as the player's name + "'s Room".</summary>
    public string roomName = string.Empty;

    /// <summary>When set (the --room option), the lobby joins this room from the list, or creates it, without waiting for the player.</summary>
    public string directRoom = string.Empty;

    public GameObject? nickPanel;
    public InputField? nickNameField;
    public GameObject? browseRoomsPanel;
    public Transform? roomsContent;
    public GameObject? chatLinesPanel;
    public Transform? chatLinesContent;
    public InputField? chatInput;
    public GameObject? noRoomsYet;
    public GameObject? createRoomButton;
    public GameObject? exitRoomButton;
    public Image? Fade;
    public Text? status;
    public Text? informer;
    public Text? totalOnlinePlayers;
    public Text? totalRooms;
    public Text? region;
    public Text? roomNamePlaceHolder;
    public RoomListEntry? roomListEntry;
    public ChatLine? chatLine;
    public List<RoomListEntry> UIRoomButtons = new();

    protected override void Awake()
    {
        if (Instance.Alive() && Instance != this)
        {
            Destroy(transform.root.gameObject);
            return;
        }

        Instance = this;
        DontDestroyOnLoad(transform.root.gameObject);
        RoomSession.Ensure();
    }

    protected override void Start()
    {
        var player = PlayerNickName();
        SetRoomName(player + "'s Room");
        if (roomNamePlaceHolder is not null)
        {
            roomNamePlaceHolder.text = roomName;
        }

        nickNameField?.SetTextWithoutNotify(player);
        Hide(browseRoomsPanel);
        Hide(createRoomButton);
        Hide(exitRoomButton);
        Hide(noRoomsYet);
        chatListener = AddChatLine;
        RoomSession.OnChatLine += chatListener;
        foreach (var line in RoomSession.ChatLines)
        {
            AddChatLine(line);
        }

        Listen();
        StartCoroutine(FadeIn());
    }

    protected override void OnDestroy()
    {
        if (chatListener is not null)
        {
            RoomSession.OnChatLine -= chatListener;
        }

        listeningTo?.RemoveCallbackTarget(this);
        listeningTo = null;
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void Update()
    {
        Listen();
        var net = NetworkServices.Current;
        if (!net.IsConnected)
        {
            if (!connecting && !leaving)
            {
                Show(nickPanel);
            }

            return;
        }

        if (net.InLobby)
        {
            RefreshFigures(net);
        }
    }

    /// <summary>Connects to the room service under the saved player name (just hides the nickname panel when already connected).</summary>
    public void Connect()
    {
        var net = NetworkServices.Current;
        if (net.IsConnected)
        {
            Hide(nickPanel);
            if (net.InLobby)
            {
                OnJoinedLobby();
            }

            return;
        }

        SetStatus(Connecting);
        SetInformer(Connecting);
        net.NickName = PlayerNickName();
        connecting = net.ConnectUsingSettings();
        if (!connecting)
        {
            SetStatus(NotConnected);
            SetInformer("No room server is set up for this game");
            return;
        }

        Hide(nickPanel);
        ShowInfo(Connecting);
    }

    /// <summary>The nickname field's end of editing: the name is cleaned, kept for the next launch and used for the room name.</summary>
    public void SetNickName(string typed)
    {
        var name = ChatText.NickName(typed);
        if (name.Length == 0)
        {
            nickNameField?.SetTextWithoutNotify(ChatText.NickName(SavedKeys.PlayerName.Read()));
            return;
        }

        SavedKeys.PlayerName.Write(name);
        nickNameField?.SetTextWithoutNotify(name);
        SetRoomName(name + "'s Room");
        if (roomNamePlaceHolder is not null)
        {
            roomNamePlaceHolder.text = roomName;
        }
    }

    /// <summary>Sets the name of the room to create (the room-name input calls it); blank keeps the player's room.</summary>
    public void SetRoomName(string n)
    {
        var clean = ChatText.RoomName(n);
        if (clean.Length > 0)
        {
            roomName = clean;
        }
    }

    /// <summary>Fades out and joins the room named <see cref="roomName"/>, making it when it does not exist.</summary>
    public void CreateRoom() => BeginLeave(() => NetworkServices.Current.JoinOrCreateRoom(roomName, RoomOptions.Default));

    /// <summary>Fades out and joins the room a row shows.</summary>
    public void JoinSelectedRoom(RoomListEntry row)
    {
        var name = row.roomNameString;
        BeginLeave(() => NetworkServices.Current.JoinRoom(name));
    }

    /// <summary>Fades out, closes the connection and goes back to the garage.</summary>
    public void ReturnToMenu() => BeginLeave(() =>
    {
        NetworkServices.Current.Disconnect();
        SceneManager.LoadSceneAsync("Menu");
        Destroy(transform.root.gameObject);
    });

    /// <summary>Sends the chat input's text to the room (the input keeps its text).</summary>
    public void Chat(InputField inputField)
    {
        if (!RoomSession.SendChat(inputField.text) && !NetworkServices.Current.InRoom)
        {
            SetInformer("Chat opens in a room");
        }
    }

    /// <summary>Shows a chat message: "nick : text"; at most seven lines stay.</summary>
    public void RPCChat(string nickName, string text) => RoomSession.RPCChat(nickName, text);

    public void ExitRoom() => NetworkServices.Current.LeaveRoom();

    public void ExitLobby() => NetworkServices.Current.LeaveLobby();

    /// <summary>Has the service load the named map for the room (a room that already plays a map keeps it).</summary>
    public void LoadLevel(string level)
    {
        var net = NetworkServices.Current;
        net.LoadLevel(net.RoomSceneName.Length > 0 ? net.RoomSceneName : level);
    }

    void INetworkCallbacks.OnConnectedToMaster()
    {
        connecting = false;
        SetInformer(string.Empty);
        Log.Info("Connected to server");
        SetStatus(EnteringLobby);
        NetworkServices.Current.JoinLobby();
        ShowInfo("Connected to server, Entering to lobby");
    }

    public void OnJoinedLobby()
    {
        SetStatus(EnteredLobby);
        Hide(nickPanel);
        Show(browseRoomsPanel);
        Show(createRoomButton);
        Show(chatLinesPanel);
        Hide(exitRoomButton);
        noRoomsYet?.SetActive(UIRoomButtons.Count == 0);
        ShowInfo(EnteringLobby);
        if (directRoom.Length > 0 && !leaving)
        {
            StartCoroutine(JoinDirectRoom());
        }
    }

    void INetworkCallbacks.OnJoinedLobby() => OnJoinedLobby();

    /// <summary>Applies a batch of room reports to the list (see the rules on each step).</summary>
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        Log.Info("Rooms found: " + rooms.Count);
        foreach (var room in rooms)
        {
            if (room.RemovedFromList)
            {
                // Only the first row of that name goes; a name without a row is ignored.
                var index = UIRoomButtons.FindIndex(r => r.Alive() && r.roomNameString == room.Name);
                if (index >= 0)
                {
                    var row = UIRoomButtons[index];
                    UIRoomButtons.RemoveAt(index);
                    RemoveRow(row.gameObject);
                }
            }
            else if (room.IsOpen && room.IsVisible && room.PlayerCount > 0)
            {
                // A room already listed gets a further row with its new figures.
                AddRow(room);
            }
        }

        noRoomsYet?.SetActive(UIRoomButtons.Count == 0);
    }

    void INetworkCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => OnRoomListUpdate(rooms);

    void INetworkCallbacks.OnCreatedRoom()
    {
        SetStatus(CreatedRoom);
        Hide(nickPanel);
        Hide(browseRoomsPanel);
        Hide(createRoomButton);
        Show(exitRoomButton);
        Show(chatLinesPanel);
        ForgetRows();
        LoadLevel(gameplaySceneName);
        ShowInfo("Created room, You can spawn your vehicle from 'Options' menu");
    }

    void INetworkCallbacks.OnJoinedRoom()
    {
        SetStatus(JoinedRoom);
        Hide(nickPanel);
        Hide(browseRoomsPanel);
        Hide(createRoomButton);
        Hide(exitRoomButton);
        Hide(chatLinesPanel);
        ForgetRows();
        LoadLevel(gameplaySceneName);
        ShowInfo("Joined room, You can spawn your vehicle from 'Options' menu");
        Destroy(transform.root.gameObject);
    }

    void INetworkCallbacks.OnJoinRoomFailed(string reason)
    {
        // Back to the list with the reason, so the player can pick another room or make one.
        leaving = false;
        StopAllCoroutines();
        if (Fade is not null)
        {
            Fade.gameObject.SetActive(false);
        }

        AudioListener.volume = 1f;
        SetInformer(reason);
        Log.Warning("joining a room failed: " + reason);
        if (NetworkServices.Current.InLobby)
        {
            Show(browseRoomsPanel);
            Show(createRoomButton);
            Show(chatLinesPanel);
        }
    }

    void INetworkCallbacks.OnDisconnected(string reason)
    {
        connecting = false;
        SetStatus(NotConnected);
        SetInformer(reason);
        Log.Info("disconnected from the room service: " + reason);
        Hide(browseRoomsPanel);
        Hide(createRoomButton);
        Hide(noRoomsYet);
        ForgetRows();
    }

    private IEnumerator JoinDirectRoom()
    {
        // A friend's room shows in the first list batches; without it, this player makes the room.
        yield return directRoomWait;
        if (leaving)
        {
            yield break;
        }

        foreach (var row in UIRoomButtons)
        {
            if (row.Alive() && row.roomNameString == directRoom)
            {
                Log.Info($"joining room '{directRoom}' from the list");
                JoinSelectedRoom(row);
                yield break;
            }
        }

        Log.Info($"room '{directRoom}' is not listed; creating it");
        SetRoomName(directRoom);
        CreateRoom();
    }

    private void AddRow(RoomInfo room)
    {
        if (roomListEntry is null || roomsContent is null)
        {
            return;
        }

        var go = Instantiate(roomListEntry.gameObject, roomsContent);
        go.SetActive(true);
        var row = go.GetComponent<RoomListEntry>()!;
        UIRoomButtons.Add(row);
        row.Check(room.Name, room.PlayerCount + "/" + room.MaxPlayers);
        if (row.roomName is not null)
        {
            row.roomName.text = ChatText.RoomName(room.Name);
        }
    }

    private void ForgetRows()
    {
        foreach (var row in UIRoomButtons)
        {
            if (row.Alive())
            {
                RemoveRow(row.gameObject);
            }
        }

        UIRoomButtons.Clear();
    }

    private void AddChatLine(string line)
    {
        if (chatLine is null || chatLinesContent is null)
        {
            return;
        }

        var go = Instantiate(chatLine.gameObject, chatLinesContent);
        go.SetActive(true);
        var row = go.GetComponent<ChatLine>()!;
        row.Line(line);
        chatRows.Add(row);
        if (chatRows.Count >= ChatLinesBeforeTrim)
        {
            var oldest = chatRows[0];
            chatRows.RemoveAt(0);
            RemoveRow(oldest.gameObject);
        }
    }

    private static void RemoveRow(GameObject row)
    {
        // Out of the layout at once; the object itself goes at the end of the frame.
        row.SetActive(false);
        row.transform.SetParent(null, false);
        Destroy(row);
    }

    private void BeginLeave(Action then)
    {
        if (leaving)
        {
            return;
        }

        leaving = true;
        StartCoroutine(FadeOut(then));
    }

    private IEnumerator FadeIn()
    {
        var alpha = 1f;
        ShowFade(alpha);
        while (alpha > 0f)
        {
            alpha -= FadeInRate * Time.deltaTime;
            ShowFade(Math.Max(alpha, 0f));
            yield return null;
        }

        if (Fade is not null)
        {
            Fade.gameObject.SetActive(false);
        }

        AudioListener.volume = 1f;
        Connect();
    }

    private IEnumerator FadeOut(Action then)
    {
        var alpha = 0f;
        ShowFade(alpha);
        Hide(nickPanel);
        Hide(browseRoomsPanel);
        Hide(createRoomButton);
        Hide(exitRoomButton);
        while (alpha < 1f)
        {
            alpha += FadeOutRate * Time.deltaTime;
            ShowFade(Math.Min(alpha, 1f));
            yield return null;
        }

        ShowFade(1f);
        AudioListener.volume = 0f;
        then();
    }

    private void ShowFade(float alpha)
    {
        if (Fade is not null)
        {
            Fade.gameObject.SetActive(true);
            Fade.color = new Color(0f, 0f, 0f, alpha);
        }

        AudioListener.volume = 1f - alpha;
    }

    private void RefreshFigures(INetworkService net)
    {
        // Rebuilt only when a figure changes, so an idle lobby allocates nothing per frame.
        if (net.CountOfPlayers != shownPlayers && totalOnlinePlayers is not null)
        {
            shownPlayers = net.CountOfPlayers;
            totalOnlinePlayers.text = Figure(MenuTexts.Line.OnlinePlayersFormat, shownPlayers.ToString(System.Globalization.CultureInfo.CurrentCulture));
        }

        if (net.CountOfRooms != shownRooms && totalRooms is not null)
        {
            shownRooms = net.CountOfRooms;
            totalRooms.text = Figure(MenuTexts.Line.OnlineRoomsFormat, shownRooms.ToString(System.Globalization.CultureInfo.CurrentCulture));
        }

        if (net.Region != shownRegion && region is not null)
        {
            shownRegion = net.Region;
            region.text = Figure(MenuTexts.Line.RegionFormat, shownRegion);
        }
    }

    private static string Figure(int line, string value) => string.Format(System.Globalization.CultureInfo.InvariantCulture, MenuTexts.Say(line), value);

    // The lobby's messages are written in English and shown in the chosen language.
    private static string Say(string english) => MenuTexts.Localize(english, MenuTexts.Line.LobbyFirst, MenuTexts.Line.LobbyLast);

    private void Listen()
    {
        var net = NetworkServices.Current;
        if (ReferenceEquals(net, listeningTo))
        {
            return;
        }

        listeningTo?.RemoveCallbackTarget(this);
        net.AddCallbackTarget(this);
        listeningTo = net;
    }

    private void SetStatus(string text)
    {
        Log.Info(text);
        if (status is not null)
        {
            status.text = Say(text);
        }
    }

    private void SetInformer(string text)
    {
        if (informer is not null)
        {
            informer.text = Say(text);
        }
    }

    /// <summary>The saved player name as a nickname; a player who never named themselves gets a numbered one, kept.</summary>
    private static string PlayerNickName()
    {
        var name = ChatText.NickName(SavedKeys.PlayerName.Read());
        if (name.Length == 0)
        {
            name = "Player" + GameRandom.Range(1000, 10000);
            SavedKeys.PlayerName.Write(name);
        }

        return name;
    }

    private static void ShowInfo(string text) => InfoLabel.Display(Say(text), 3f);

    private static void Show(GameObject? go) => go?.SetActive(true);

    private static void Hide(GameObject? go) => go?.SetActive(false);
}
