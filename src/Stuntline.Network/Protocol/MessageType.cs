/*
 * Numbers the protocol's messages: requests start at 1 and server messages at 65, so a byte's
 * range shows its direction. The values travel on the wire, so renumbering one breaks peers using
 * the old numbers.
 */
namespace Stuntline.Network;

/// <summary>The first byte of every message.</summary>
public enum MessageType : byte
{
    // Client to server.
    JoinLobby = 1,
    LeaveLobby = 2,
    JoinOrCreateRoom = 3,
    JoinRoom = 4,
    LeaveRoom = 5,
    LoadLevel = 6,
    CreateView = 7,
    DestroyView = 8,
    Call = 9,
    Poses = 10,

    // Server to client.
    Counts = 65,
    JoinedLobby = 66,
    LeftLobby = 67,
    RoomList = 68,
    JoinedRoom = 69,
    JoinFailed = 70,
    LeftRoom = 71,
    PlayerEntered = 72,
    PlayerLeft = 73,
    MasterSwitched = 74,
    LevelLoad = 75,
    ViewCreated = 76,
    ViewDestroyed = 77,
    CallReceived = 78,
    RoomPoses = 79,
    Redirect = 80,
    Refused = 81,
}
