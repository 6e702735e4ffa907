namespace Stuntline.Server.Rooms;

/// <summary>Where a room lives: the address clients reach its server at.</summary>
public readonly record struct RoomPlacement(string Host, int Port)
{
    public override string ToString() => Host.Contains(':', StringComparison.Ordinal) ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}

/// <summary>
/// Which server holds which room. A room lives on exactly one server; a server claims a name
/// before it creates the room and releases it when the room empties. The single-process server
/// uses the in-process directory; a cluster shares one.
/// </summary>
public interface IRoomDirectory
{
    /// <summary>The server holding the room, or null when no server does.</summary>
    RoomPlacement? Find(string room);

    /// <summary>Claims the name for <paramref name="self"/>; returns the holder, which is someone else when they were first.</summary>
    RoomPlacement Claim(string room, RoomPlacement self);

    /// <summary>Gives the name up (only its holder can).</summary>
    void Release(string room, RoomPlacement self);
}
