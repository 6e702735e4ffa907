namespace Stuntline.Game;

/// <summary>
/// Notifications of the room service, raised on the main thread while the service is pumped. A
/// component that wants them registers itself with <see cref="INetworkService.AddCallbackTarget"/>;
/// every method has an empty default so a listener overrides only what it needs.
/// </summary>
public interface INetworkCallbacks
{
    /// <summary>The connection to the service is up (the lobby can be joined).</summary>
    void OnConnectedToMaster() { }

    /// <summary>The connection failed or closed; <paramref name="reason"/> says why for the player.</summary>
    void OnDisconnected(string reason) { }

    void OnJoinedLobby() { }

    void OnLeftLobby() { }

    /// <summary>A batch of rooms that appeared, changed or were removed since the last batch.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }

    /// <summary>This client made the room (raised just before <see cref="OnJoinedRoom"/>).</summary>
    void OnCreatedRoom() { }

    void OnJoinedRoom() { }

    void OnJoinRoomFailed(string reason) { }

    void OnLeftRoom() { }

    void OnPlayerEnteredRoom(int actorNumber, string nickName) { }

    void OnPlayerLeftRoom(int actorNumber, string nickName) { }

    void OnMasterClientSwitched(int newMasterActorNumber) { }

    /// <summary>The room's master asked every member to load this scene.</summary>
    void OnLevelLoadRequested(string sceneName) { }
}
