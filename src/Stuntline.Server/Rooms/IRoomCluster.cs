namespace Stuntline.Server.Rooms;

/// <summary>One room as a lobby lists it, wherever it lives.</summary>
public readonly record struct RoomListing(string Name, bool Open, bool Visible, int Players, int MaxPlayers, string Scene, bool Removed)
{
    public static RoomListing Of(Room room) =>
        new(room.Name, room.Open, room.Visible, room.Members.Count, room.MaxPlayers, room.Scene, room.Removed);
}

/// <summary>A room held by another server of the cluster, and that server's address (its id while the address is not yet known).</summary>
public readonly record struct RemoteRoom(RoomListing Listing, string Server);

/// <summary>
/// A room directory shared by several servers: besides claiming names it carries every server's
/// rooms and load, so each lobby lists the whole cluster. The room thread calls it; nothing here
/// may block that thread for long.
/// </summary>
public interface IRoomCluster
{
    /// <summary>The rooms held by the other servers, as last heard.</summary>
    IReadOnlyList<RoomListing> RemoteRooms();

    /// <summary>The rooms held by the other servers with the server holding each, for the status page.</summary>
    IReadOnlyList<RemoteRoom> RemoteRoomsByServer();

    /// <summary>The next change to another server's rooms (appeared, changed, vanished), if any.</summary>
    bool TryTakeChange(out RoomListing change);

    /// <summary>Players connected to the other servers.</summary>
    int RemotePlayers { get; }

    /// <summary>Rooms held by the other servers.</summary>
    int RemoteRoomCount { get; }

    /// <summary>Tells the others what changed here since the last call (without waiting for the answer).</summary>
    void PublishChanges(IReadOnlyList<RoomListing> changes);

    /// <summary>Everything this server holds, for its heartbeat (called about once a second).</summary>
    void PublishAll(RoomPlacement self, IReadOnlyList<RoomListing> rooms, int players);

    /// <summary>A server clearly less loaded than this one, where a new room should go; null to keep it here.</summary>
    RoomPlacement? LessLoaded(RoomPlacement self);
}

/// <summary>The shared room directory cannot be reached just now.</summary>
public sealed class RoomDirectoryUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
