namespace Stuntline.Game;

/// <summary>
/// One entry of a room list batch as the lobby receives it: the room's name, whether it is open and
/// visible, its occupancy, and whether it has just been removed from the list.
/// </summary>
public readonly record struct RoomInfo(string Name, bool IsOpen, bool IsVisible, int PlayerCount, int MaxPlayers, bool RemovedFromList);
