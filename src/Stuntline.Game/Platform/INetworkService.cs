using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>A networked call arriving on this client: the view it was sent on and its arguments.</summary>
public delegate void RpcHandler(int viewId, object?[] args);

/// <summary>
/// What the game uses of the room service: connection state, the local player's nickname, the
/// room's player count, networked objects identified by view ids, and named calls on them.
/// </summary>
public interface INetworkService
{
    /// <summary>True while connected to the room service (and so able to create networked objects).</summary>
    bool IsConnected { get; }

    /// <summary>The local player's nickname as the service knows it.</summary>
    string NickName { get; set; }

    /// <summary>Players in the current room (0 when not in one).</summary>
    int PlayerCount { get; }

    /// <summary>True when this client is the room's master (a service that does not say counts a room of one).</summary>
    bool IsMasterClient => PlayerCount <= 1;

    /// <summary>Creates a template object on every client of the room; the local player owns it.</summary>
    GameObject? Instantiate(string templatePath, Vector3 position, Quaternion rotation);

    /// <summary>Removes a networked object on every client.</summary>
    void Destroy(GameObject networkedObject);

    /// <summary>View id of a networked object, or 0 when it is not networked.</summary>
    int ViewIdOf(GameObject obj);

    /// <summary>The networked object with this view id, or null when it no longer exists.</summary>
    GameObject? FindView(int viewId);

    /// <summary>True when the object is networked and belongs to the local player.</summary>
    bool IsMine(GameObject obj);

    /// <summary>Sends a named call on a view to the chosen targets.</summary>
    void Rpc(int viewId, string name, RpcTarget target, params object?[] args);

    /// <summary>Routes incoming calls of this name to the handler (one handler per name).</summary>
    void RegisterRpc(string name, RpcHandler handler);

    /// <summary>Stops routing calls of this name to the handler.</summary>
    void UnregisterRpc(string name, RpcHandler handler);

    /// <summary>Leaves the room and closes the connection.</summary>
    void Disconnect();

    // ---- Lobby and rooms. The offline service answers with nothing and never connects. ----

    /// <summary>True when a room server is configured (the offline service says false).</summary>
    bool IsOnlineCapable => false;

    /// <summary>True while in the service's default lobby.</summary>
    bool InLobby => false;

    /// <summary>True while in a room; a gameplay scene is multiplayer exactly when this holds.</summary>
    bool InRoom => false;

    /// <summary>Name of the current room, empty when not in one.</summary>
    string RoomName => string.Empty;

    /// <summary>This client's number in its room (0 when not in one).</summary>
    int LocalActorNumber => 0;

    /// <summary>Players connected to the service, summed over every room and the lobby.</summary>
    int CountOfPlayers => 0;

    /// <summary>Rooms open on the service.</summary>
    int CountOfRooms => 0;

    /// <summary>The connected region's name.</summary>
    string Region => string.Empty;

    /// <summary>The scene the room's master loaded for the room, empty until one is set.</summary>
    string RoomSceneName => string.Empty;

    /// <summary>Starts connecting with the build settings and <see cref="NickName"/>; false when it cannot start.</summary>
    bool ConnectUsingSettings() => false;

    void JoinLobby() { }

    void LeaveLobby() { }

    /// <summary>Joins the room of this name, creating it with the options when it does not exist.</summary>
    void JoinOrCreateRoom(string roomName, RoomOptions options) { }

    /// <summary>Joins an existing room by name (fails when it does not exist or is full or closed).</summary>
    void JoinRoom(string roomName) { }

    void LeaveRoom() { }

    /// <summary>The master client sets the room's scene; every member and later joiner is told to load it.</summary>
    void LoadLevel(string sceneName) { }

    /// <summary>
    /// The newest interpolated pose of a networked object that another player owns (about 100 ms
    /// behind, extrapolated briefly through a lost packet); false when none has arrived.
    /// </summary>
    bool TryGetRemotePose(int viewId, out System.Numerics.Vector3 position, out System.Numerics.Quaternion rotation, out System.Numerics.Vector3 velocity)
    {
        position = default;
        rotation = System.Numerics.Quaternion.Identity;
        velocity = default;
        return false;
    }

    /// <summary>
    /// The room member who sent the call being delivered right now, as the server stamped it; 0 for
    /// a call this client runs itself, outside a call's delivery, and on a service that does not say.
    /// </summary>
    int RpcSender => 0;

    /// <summary>The nickname of a member of the current room, empty when there is no such member.</summary>
    string NickNameOf(int actorNumber) => string.Empty;

    /// <summary>
    /// True when the call being delivered comes from the player who owns this view (a service that
    /// does not know who sent it says true). Calls that speak for a car must pass this.
    /// </summary>
    bool SentByOwnerOf(int viewId) => true;

    /// <summary>True when the call being delivered comes from the room's master (true when the service does not say).</summary>
    bool SentByMaster => true;

    /// <summary>Registers a listener for the service's notifications.</summary>
    void AddCallbackTarget(INetworkCallbacks target) { }

    void RemoveCallbackTarget(INetworkCallbacks target) { }

    /// <summary>Sends and receives; called once a frame on the main thread (notifications fire inside).</summary>
    void Service() { }
}
