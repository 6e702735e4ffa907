namespace Stuntline.Server.Rooms;

/// <summary>One room as the status page shows it: the server holding it, and its master when that server is this one.</summary>
public sealed record RoomStatus(string Name, int Players, string? Master, string Scene, string Server);

/// <summary>
/// What the room service publishes for operators: its address, the rooms (in a cluster every
/// server's), the players on this server and, in a cluster, on all of them, and its age.
/// </summary>
public sealed record ServerStatus(string Server, IReadOnlyList<RoomStatus> Rooms, int PlayersOnline, int? ClusterPlayersOnline, double UptimeSeconds)
{
    public static readonly ServerStatus Empty = new(string.Empty, [], 0, null, 0);
}
