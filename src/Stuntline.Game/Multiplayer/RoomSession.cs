using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// Lives for the whole run once the player goes online: receives the chat wherever the player is
/// (lobby or map), and sends a drive whose connection dropped back to the garage with the reason.
/// </summary>
public sealed class RoomSession : Behaviour, INetworkCallbacks
{
    public const string ChatRpc = "RPCChat";

    /// <summary>View id of the chat's networked object (the same in the lobby and on the maps).</summary>
    public const int ChatView = 4;

    /// <summary>Chat lines kept for a panel that opens later.</summary>
    public const int MaxChatLines = 7;

    private static readonly Queue<string> Lines = new();

    private INetworkService? registeredOn;
    private RpcHandler? chatHandler;
    private Action<Scene>? sceneListener;

    public static RoomSession? Instance { get; private set; }

    /// <summary>Why the last connection ended, for the garage to tell the player; empty when it did not drop.</summary>
    public static string LastDropReason { get; set; } = string.Empty;

    /// <summary>The latest chat lines of this run, oldest first.</summary>
    public static IReadOnlyCollection<string> ChatLines => Lines;

    /// <summary>Raised with each chat line as shown ("nick : text").</summary>
    public static event Action<string>? OnChatLine;

    /// <summary>The run's session, made on first use.</summary>
    public static RoomSession Ensure()
    {
        if (Instance.Alive())
        {
            return Instance!;
        }

        var go = new GameObject("RoomSession");
        DontDestroyOnLoad(go);
        return go.AddComponent<RoomSession>();
    }

    /// <summary>Forgets the chat and the drop reason (tests start clean).</summary>
    public static void ResetForTests()
    {
        Lines.Clear();
        LastDropReason = string.Empty;
        OnChatLine = null;
    }

    /// <summary>The line a chat message shows as: the sender's nickname, " : ", the message, both cleaned.</summary>
    public static string FormatLine(string nickName, string text) => ChatText.NickName(nickName) + " : " + ChatText.Message(text);

    protected override void Awake()
    {
        if (Instance.Alive() && Instance != this)
        {
            Destroy(gameObject);
            return;
        }

        Instance = this;
        chatHandler = OnChat;
        sceneListener = OnSceneLoaded;
        SceneManager.sceneLoaded += sceneListener;
        Attach();
    }

    protected override void Update() => Attach();

    protected override void OnDestroy()
    {
        if (Instance != this)
        {
            return;
        }

        Detach();
        SceneManager.sceneLoaded -= sceneListener;
        Instance = null;
    }

    private static void OnSceneLoaded(Scene scene)
    {
        // A drive that lost its room tells the player why once the garage is up.
        if (scene.name == MenuScene.Name && LastDropReason.Length > 0)
        {
            InfoLabel.Display(LastDropReason, 5f);
            LastDropReason = string.Empty;
        }
    }

    /// <summary>Sends a chat message to everyone in the room, cleaned and capped; false when there is nothing to send or no room.</summary>
    public static bool SendChat(string typed)
    {
        var net = NetworkServices.Current;
        var text = ChatText.Message(typed);
        if (text.Trim().Length == 0 || !net.InRoom)
        {
            return false;
        }

        net.Rpc(ChatView, ChatRpc, RpcTarget.AllBuffered, ChatText.NickName(net.NickName), text);
        return true;
    }

    /// <summary>Shows a chat message (the networked call's effect): every panel gets the line, the run keeps the last seven.</summary>
    public static void RPCChat(string nickName, string text)
    {
        var line = FormatLine(nickName, text);
        Lines.Enqueue(line);
        while (Lines.Count > MaxChatLines)
        {
            Lines.Dequeue();
        }

        Log.Info("chat: " + line);
        OnChatLine?.Invoke(line);
    }

    void INetworkCallbacks.OnJoinedRoom()
    {
        // The room replays its own buffered chat to a new member; older lines belong to another room.
        Lines.Clear();
    }

    void INetworkCallbacks.OnDisconnected(string reason)
    {
        var manager = GameplayManager.Instance;
        if (manager is not null && manager.IsMultiplayerEnabled)
        {
            LastDropReason = string.IsNullOrEmpty(reason) ? "Connection to the server lost" : reason;
            manager.OnRoomConnectionLost(LastDropReason);
        }
    }

    private void Attach()
    {
        var net = NetworkServices.Current;
        if (ReferenceEquals(net, registeredOn))
        {
            return;
        }

        Detach();
        net.RegisterRpc(ChatRpc, chatHandler!);
        net.AddCallbackTarget(this);
        registeredOn = net;
    }

    private void Detach()
    {
        if (registeredOn is null)
        {
            return;
        }

        registeredOn.UnregisterRpc(ChatRpc, chatHandler!);
        registeredOn.RemoveCallbackTarget(this);
        registeredOn = null;
    }

    private static void OnChat(int viewId, object?[] args)
    {
        if (args is not [string nickName, string text])
        {
            Log.Warning($"{ChatRpc}: ignored a call with unexpected values on view {viewId}");
            return;
        }

        if (ChatText.Message(text).Trim().Length == 0)
        {
            return;
        }

        // The line carries its sender's nickname; it must be the nickname the server knows the sender by,
        // or one player could speak as another.
        var net = NetworkServices.Current;
        if (net.RpcSender != 0 && ChatText.NickName(nickName) != ChatText.NickName(net.NickNameOf(net.RpcSender)))
        {
            Log.Warning($"{ChatRpc}: ignored a line from player {net.RpcSender} that claims another nickname");
            return;
        }

        RPCChat(nickName, text);
    }
}
