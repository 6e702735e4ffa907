namespace Stuntline.Server.Rooms;

/// <summary>One room as the status page shows it.</summary>
public sealed record RoomStatus(string Name, int Players, string Master, string Scene);

/// <summary>What the room service publishes for operators: its rooms, the players online and its age.</summary>
public sealed record ServerStatus(IReadOnlyList<RoomStatus> Rooms, int PlayersOnline, double UptimeSeconds)
{
    public static readonly ServerStatus Empty = new([], 0, 0);
}
