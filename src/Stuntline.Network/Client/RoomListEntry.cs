namespace Stuntline.Network;

/// <summary>One room of a room list batch: its name, open and visible flags, occupancy, and whether it went away.</summary>
public readonly record struct RoomListEntry(string Name, bool IsOpen, bool IsVisible, int PlayerCount, int MaxPlayers, bool Removed);
