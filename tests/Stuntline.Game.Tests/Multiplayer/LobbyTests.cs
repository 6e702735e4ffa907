/*
 * Drives the lobby scene from its fade-in to the loading of a map against a fake room service, so
 * connecting, listing, joining and chat run without a server. A test opens scene 4, runs frames
 * until the fade has passed, then sets the service's flags and raises its callbacks by hand, the
 * way a server's answers would arrive. Results are read from the lobby's texts and panels, the
 * recorded service calls and the captured log. The room session, the current service and the
 * direct room are static, so the constructor and Dispose frame each test with resets.
 */
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class LobbyTests : GameplayFixture
{
    /// <summary>
    /// Records requests as strings such as "Connect Ann" in Calls and outgoing RPCs in Sent;
    /// nothing answers by itself, so a test must raise each callback.
    /// </summary>
    private readonly FakeRoomService net = new();
    private readonly List<string> log = new();
    /// <summary>
    /// Held in a field because Dispose has to remove the very delegate that was added; a second
    /// lambda with the same body would not unsubscribe it.
    /// </summary>
    private readonly Action<Log.Level, string> logListener;
    private int menuLoads;
    private int mapLoads;

    /// <summary>
    /// The session is reset before the new service goes in, and the player name is stored before a
    /// scene loads, because the lobby derives "Ann's Room" from it. Menu and Freeroam are
    /// registered as mere counters, which lets a test prove that a scene was loaded exactly once.
    /// </summary>
    public LobbyTests()
    {
        RoomSession.ResetForTests();
        NetworkServices.Current = net;
        Store.SetString("PlayerName", "Ann");
        SceneManager.Register(1, "Menu", _ => menuLoads++);
        SceneManager.Register(2, "Freeroam", _ => mapLoads++);
        SceneManager.Register(4, "Lobby", LobbyScene.Build);
        logListener = (_, m) => log.Add(m);
        Log.Message += logListener;
    }

    /// <summary>
    /// Removes the static listener first, so later log lines no longer reach this test's list, and
    /// leaves the base fixture's cleanup for last.
    /// </summary>
    public override void Dispose()
    {
        Log.Message -= logListener;
        LobbyScene.DirectRoom = string.Empty;
        RoomSession.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// The frame after the load gives the scene time to come up; Instance must be set by then, as
    /// the null-forgiving operator only silences the compiler.
    /// </summary>
    private LobbyManager Open()
    {
        Runtime.LoadScene(4);
        Frame();
        return LobbyManager.Instance!;
    }

    /// <summary>
    /// Takes the lobby to the point where rooms can be listed. The 70 frames outlast the fade,
    /// after which the lobby asks to connect. Each flag is set before its callback is raised, so a
    /// handler that reads the service sees the matching state.
    /// </summary>
    private LobbyManager InLobby()
    {
        var lobby = Open();
        Frame(70);
        net.IsConnected = true;
        net.Raise(c => c.OnConnectedToMaster());
        net.InLobby = true;
        net.Raise(c => c.OnJoinedLobby());
        Frame();
        return lobby;
    }

    /// <summary>
    /// The defaults describe a room that may be listed, with five places, so a test spells out just
    /// the property that should keep a room off the list.
    /// </summary>
    private static RoomInfo Room(string name, int players, bool open = true, bool visible = true, bool removed = false) =>
        new(name, open, visible, players, 5, removed);

    [Fact]
    public void FadesInThenConnectsAndEntersTheLobbyWithTheExactTexts()
    {
        var lobby = Open();
        Assert.Equal("Ann's Room", lobby.roomName);
        Assert.Equal("Ann's Room", lobby.roomNamePlaceHolder!.text);
        // Compared to one decimal place, since the fade may already have moved a little in the
        // frame that Open runs.
        Assert.Equal(1f, lobby.Fade!.color.a, 1);
        Frame(70);
        Assert.False(lobby.Fade.gameObject.activeSelf);
        Assert.Equal(1f, AudioListener.volume);
        // Assert.Single also proves that connecting was the sole request so far: joining the lobby
        // has to wait for the server's answer.
        Assert.Equal("Connect Ann", Assert.Single(net.Calls));
        Assert.Equal("Connecting to server", lobby.status!.text);
        Assert.Equal("Connecting to server", lobby.informer!.text);
        Assert.False(lobby.nickPanel!.activeSelf);

        net.IsConnected = true;
        net.Raise(c => c.OnConnectedToMaster());
        Assert.Equal("Entering to lobby", lobby.status.text);
        Assert.Equal(string.Empty, lobby.informer.text);
        Assert.Contains("JoinLobby", net.Calls);
        Assert.Contains("Connected to server", log);

        // The counts and the region are set before the callback because the labels are filled from
        // the service once the lobby is entered.
        net.InLobby = true;
        net.CountOfPlayers = 12;
        net.CountOfRooms = 3;
        net.Region = "eu";
        net.Raise(c => c.OnJoinedLobby());
        Frame();
        Assert.Equal("Entered to lobby", lobby.status.text);
        Assert.True(lobby.browseRoomsPanel!.activeSelf);
        Assert.True(lobby.createRoomButton!.activeSelf);
        Assert.False(lobby.exitRoomButton!.activeSelf);
        Assert.True(lobby.noRoomsYet!.activeSelf);
        Assert.Equal("Total Online Players: 12", lobby.totalOnlinePlayers!.text);
        Assert.Equal("Total Online Rooms: 3", lobby.totalRooms!.text);
        Assert.Equal("Region: eu", lobby.region!.text);
    }

    [Fact]
    public void TheLobbySpeaksTheChosenLanguageAndSwitchesAtOnce()
    {
        GameSettings.LanguageChoice.Set(Localization.French);
        try
        {
            var lobby = Open();
            // A local function rather than a stored array, so each call reads the texts afresh and
            // sees a language change. Passing true includes the captions on inactive panels.
            string[] Captions() => lobby.status!.transform.parent!.GetComponentsInChildren<Stuntline.Engine.UI.Text>(true).Select(t => t.text).ToArray();
            Frame(70);
            Assert.Equal("Connexion au serveur", lobby.status!.text);
            Assert.Contains("SE CONNECTER", Captions());
            Assert.Contains("Pas encore de salon", Captions());

            net.IsConnected = true;
            net.InLobby = true;
            net.CountOfPlayers = 12;
            net.Region = "eu";
            net.Raise(c => c.OnConnectedToMaster());
            net.Raise(c => c.OnJoinedLobby());
            Frame();
            Assert.Equal("Dans le hall", lobby.status.text);
            Assert.Equal("Joueurs en ligne : 12", lobby.totalOnlinePlayers!.text);
            Assert.Equal("Région : eu", lobby.region!.text);

            // No frame runs between the switch and the checks, so the captions must change within
            // the Set call itself.
            GameSettings.LanguageChoice.Set(Localization.Italian);
            Assert.Contains("CONNETTI", Captions());
            Assert.Contains("CREA STANZA", Captions());
        }
        finally
        {
            // The language choice is static and would otherwise carry over into other tests, even
            // after a failed assertion.
            GameSettings.LanguageChoice.Set(Localization.DefaultLanguage);
        }
    }

    [Fact]
    public void RoomListListsOnlyOpenVisibleOccupiedRoomsAndRemovesByReport()
    {
        var lobby = InLobby();
        // One room per rule: Empty has no players, Closed is not open and Hidden is not visible.
        // Full stays listed at 5/5, because the filter looks at the open flag and not at free
        // places.
        lobby.OnRoomListUpdate(new[]
        {
            Room("Ann's Room", 2), Room("Empty", 0), Room("Closed", 3, open: false), Room("Hidden", 3, visible: false), Room("Full", 5),
        });
        // The log counts the rooms reported, before the filter: five reported, two shown.
        Assert.Contains("Rooms found: 5", log);
        Assert.Equal(new[] { "Ann's Room", "Full" }, lobby.UIRoomButtons.Select(r => r.roomNameString));
        Assert.Equal("2/5", lobby.UIRoomButtons[0].maxPlayers!.text);
        Assert.Equal("5/5", lobby.UIRoomButtons[1].maxPlayers!.text);
        Assert.False(lobby.noRoomsYet!.activeSelf);

        // A repeated report adds a row; a removal takes the first of that name; an unknown removal is ignored.
        lobby.OnRoomListUpdate(new[] { Room("Ann's Room", 3) });
        Assert.Equal(3, lobby.UIRoomButtons.Count);
        lobby.OnRoomListUpdate(new[] { Room("Ann's Room", 0, removed: true), Room("Nobody", 0, removed: true) });
        // The rows were Ann's Room (2/5), Full and Ann's Room (3/5). Removing the first match
        // leaves Full in front and the 3/5 row behind it.
        Assert.Equal(new[] { "Full", "Ann's Room" }, lobby.UIRoomButtons.Select(r => r.roomNameString));
        Assert.Equal("3/5", lobby.UIRoomButtons[1].maxPlayers!.text);

        lobby.OnRoomListUpdate(new[] { Room("Full", 0, removed: true), Room("Ann's Room", 0, removed: true) });
        Assert.Empty(lobby.UIRoomButtons);
        Assert.True(lobby.noRoomsYet.activeSelf);
        // The list empties at once, but the row objects are counted only after a frame, when their
        // destruction has taken effect.
        Frame();
        Assert.Equal(0, lobby.roomsContent!.childCount);
    }

    [Fact]
    public void CreatingARoomFadesOutJoinsOrCreatesAndLoadsTheMapOnce()
    {
        var lobby = InLobby();
        lobby.CreateRoom();
        // Part-way through the fade the volume lies between its ends and no room has been
        // requested yet; the request belongs to the end of the fade.
        Frame(30);
        Assert.InRange(AudioListener.volume, 0.4f, 0.8f);
        Assert.DoesNotContain(net.Calls, c => c.StartsWith("JoinOrCreate", StringComparison.Ordinal));
        Frame(50);
        Assert.Equal(0f, AudioListener.volume);
        Assert.Contains("JoinOrCreate Ann's Room True True 5", net.Calls);

        net.InRoom = true;
        net.RoomName = "Ann's Room";
        net.Raise(c => c.OnCreatedRoom());
        Assert.Equal("Created room", lobby.status!.text);
        // Creating a room raises both OnCreatedRoom and OnJoinedRoom; a map load started by each
        // of them would make mapLoads 2.
        net.Raise(c => c.OnJoinedRoom());
        Frame(3);
        Assert.Equal(1, mapLoads);
        Assert.Contains("LoadLevel Freeroam", net.Calls);
        Assert.Null(LobbyManager.Instance);
    }

    [Fact]
    public void ARowJoinsItsRoomAndAFailedJoinReturnsToTheList()
    {
        var lobby = InLobby();
        lobby.OnRoomListUpdate(new[] { Room("Bob's Room", 1) });
        lobby.UIRoomButtons[0].JoinRoom();
        // Long enough for the fade-out that precedes the join, so the failure below reaches a
        // dark, silent lobby that has to be brought back.
        Frame(80);
        Assert.Contains("Join Bob's Room", net.Calls);
        net.Raise(c => c.OnJoinRoomFailed("The room is full"));
        Frame();
        Assert.Equal("The room is full", lobby.informer!.text);
        Assert.True(lobby.browseRoomsPanel!.activeSelf);
        Assert.False(lobby.Fade!.gameObject.activeSelf);
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void ADownServerShowsTheNicknamePanelAgainAndBackReturnsToTheGarage()
    {
        var lobby = Open();
        Frame(70);
        net.Raise(c => c.OnDisconnected("The room server does not answer"));
        Frame();
        Assert.True(lobby.nickPanel!.activeSelf);
        Assert.Equal("The room server does not answer", lobby.informer!.text);

        lobby.Connect();
        // The first request came from opening the lobby and the second from Connect, so the player
        // can retry without reloading the scene.
        Assert.Equal(2, net.Calls.Count(c => c == "Connect Ann"));

        lobby.ReturnToMenu();
        // Leaving fades out before it disconnects; the two further frames let the menu scene load
        // and the old lobby go.
        Frame(90);
        Assert.Contains("Disconnect", net.Calls);
        Frame(2);
        Assert.Equal(1, menuLoads);
        Assert.Null(LobbyManager.Instance);
    }

    [Fact]
    public void ChatKeepsTheLatestSevenLinesAndCleansBothWays()
    {
        var lobby = InLobby();
        net.InRoom = true;
        net.NickName = "Ann";
        var input = lobby.chatInput!;
        // A bell character, a line break and far too much text in one message, to exercise both
        // the removal of control characters and the length limit.
        input.text = "hi\u0007 there\n" + new string('x', 10_000);
        lobby.Chat(input);
        var sent = net.Sent[0];
        Assert.Equal(("RPCChat", RpcTarget.AllBuffered), (sent.Name, sent.Target));
        Assert.Equal("Ann", sent.Args[0]);
        var text = (string)sent.Args[1]!;
        Assert.StartsWith("hi there", text, StringComparison.Ordinal);
        Assert.DoesNotContain(text, char.IsControl);
        Assert.StartsWith("hi", input.text, StringComparison.Ordinal);
        // Calls the session directly, so the limit of 120 is shown to hold without the lobby's
        // input field in front of it.
        Assert.True(RoomSession.SendChat(new string('y', 10_000)));
        Assert.Equal(120, ((string)net.Sent[^1].Args[1]!).Length);
        net.Sent.Clear();

        // Eight messages against room for seven: message 1 drops out and 2 to 8 remain, oldest
        // first. The sender "Bob|\r\n" must read as plain "Bob".
        for (var i = 1; i <= 8; i++)
        {
            net.Receive("RPCChat", RoomSession.ChatView, "Bob|\r\n", "message " + i);
        }

        // A number where the sender's name belongs, then a call that lacks its message; neither
        // may add a line or push out a real one.
        net.Receive("RPCChat", RoomSession.ChatView, 5, "forged");
        net.Receive("RPCChat", RoomSession.ChatView, "Bob");
        Frame();
        var lines = lobby.chatLinesContent!.GetComponentsInChildren<ChatLine>().Select(l => l.text!.text).ToArray();
        Assert.Equal(7, lines.Length);
        Assert.Equal("Bob : message 2", lines[0]);
        Assert.Equal("Bob : message 8", lines[^1]);
        Assert.Contains(log, l => l.Contains("RPCChat: ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void TheRoomOptionJoinsAListedRoomOrCreatesIt()
    {
        LobbyScene.DirectRoom = "test";
        var lobby = InLobby();
        // Since the list holds "test", the room is joined; the second visit gets no list and must
        // fall back to creating it.
        lobby.OnRoomListUpdate(new[] { Room("test", 1) });
        Frame(220);
        Assert.Contains("Join test", net.Calls);

        // Takes the first lobby down completely and clears the recorded calls, so that the next
        // checks see the second visit alone.
        lobby.gameObject.transform.root.gameObject.SetActive(false);
        EngineObject.Destroy(lobby.transform.root.gameObject);
        Frame();
        net.Calls.Clear();
        LobbyScene.DirectRoom = "test";
        var second = InLobby();
        Frame(220);
        Assert.Contains("JoinOrCreate test True True 5", net.Calls);
        Assert.Equal("test", second.roomName);

        // The option is used once: the next visit to the lobby waits for the player.
        EngineObject.Destroy(second.transform.root.gameObject);
        Frame();
        net.Calls.Clear();
        InLobby();
        Frame(220);
        Assert.DoesNotContain(net.Calls, c => c.StartsWith("Join ", StringComparison.Ordinal) || c.StartsWith("JoinOrCreate", StringComparison.Ordinal));
    }
}
