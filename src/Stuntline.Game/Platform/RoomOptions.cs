namespace Stuntline.Game;

/// <summary>Options of a room made by join-or-create: listed, joinable, and its size.</summary>
public readonly record struct RoomOptions(bool IsVisible, bool IsOpen, int MaxPlayers)
{
    /// <summary>The game's rooms: visible, open, at most five players.</summary>
    public static RoomOptions Default => new(true, true, 5);
}
