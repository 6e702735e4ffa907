using System.Numerics;

namespace Stuntline.Network;

/// <summary>
/// What a <see cref="RoomClient"/> reports, always from inside <see cref="RoomClient.Service"/> on the
/// caller's thread. Every method has an empty default.
/// </summary>
public interface IRoomClientListener
{
    void OnConnected() { }

    void OnDisconnected(string reason) { }

    void OnJoinedLobby() { }

    void OnLeftLobby() { }

    void OnRoomList(IReadOnlyList<RoomListEntry> batch) { }

    void OnCreatedRoom() { }

    void OnJoinedRoom() { }

    void OnJoinFailed(string reason) { }

    void OnLeftRoom() { }

    void OnPlayerEntered(int actor, string nickName) { }

    void OnPlayerLeft(int actor, string nickName) { }

    void OnMasterSwitched(int actor) { }

    void OnLevelLoad(string sceneName) { }

    /// <summary>Another player created a networked object (also replayed on joining a room).</summary>
    void OnViewCreated(int owner, int viewId, string template, Vector3 position, Quaternion rotation) { }

    void OnViewDestroyed(int viewId) { }

    void OnCall(int sender, int viewId, string name, object?[] args) { }

    /// <summary>A pose of another player's object arrived; <paramref name="senderTime"/> is on the sender's clock.</summary>
    void OnPose(int viewId, uint senderTime) { }

    /// <summary>This client sent its owned poses stamped <paramref name="senderTime"/> (on <see cref="NetClock"/>).</summary>
    void OnPosesSent(uint senderTime) { }

    /// <summary>The server refused something this client sent.</summary>
    void OnRefused(string reason) { }
}
