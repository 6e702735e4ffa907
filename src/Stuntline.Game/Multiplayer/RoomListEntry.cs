using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game.Multiplayer;

// Its own namespace: the room client's protocol has a list entry of the same name.

/// <summary>One row of the lobby's room list: the room's name and occupancy; pressing it joins the room.</summary>
public sealed class RoomListEntry : Behaviour
{
    /// <summary>The room's name as the service reported it.</summary>
    public string roomNameString = string.Empty;

    public Text? roomName;

    public Text? maxPlayers;

    /// <summary>Shows a room: its name and its occupancy such as "2/5".</summary>
    public void Check(string name, string occupancy)
    {
        roomNameString = name;
        if (roomName is not null)
        {
            roomName.text = name;
        }

        if (maxPlayers is not null)
        {
            maxPlayers.text = occupancy;
        }
    }

    /// <summary>The row's button: join the room it shows.</summary>
    public void JoinRoom() => LobbyManager.Instance?.JoinSelectedRoom(this);
}
