using System.Numerics;

namespace Stuntline.Server.Rooms;

/// <summary>A networked object of a room: its owner, template and creation pose, and its poses waiting for the next flush.</summary>
public sealed class ViewRecord(int id, int owner, string template, Vector3 position, Quaternion rotation)
{
    public int Id { get; } = id;

    public int Owner { get; } = owner;

    public string Template { get; } = template;

    public Vector3 Position { get; } = position;

    public Quaternion Rotation { get; } = rotation;

    /// <summary>
    /// Poses waiting for the room's next flush, oldest first. Two fit, so a pose that arrives early
    /// for one flush and one that is late for the previous both reach the others.
    /// </summary>
    public byte[] Poses { get; } = new byte[2 * Stuntline.Network.Wire.PoseBytes];

    public int PendingPoses { get; set; }

    public bool PosePending => PendingPoses > 0;
}

/// <summary>What a late joiner is replayed, in the order it happened: a creation or a buffered call.</summary>
public sealed record ReplayEntry(int Sender, int ViewId, ViewRecord? Creation, string CallName, byte[] Arguments);

/// <summary>One room: its options, members, master, scene, networked objects and replay log.</summary>
public sealed class Room(string name, bool visible, bool open, int maxPlayers)
{
    public string Name { get; } = name;

    public bool Visible { get; } = visible;

    public bool Open { get; } = open;

    public int MaxPlayers { get; } = maxPlayers;


    public List<Connection> Members { get; } = [];

    public int NextActor { get; set; } = 1;

    public int MasterActor { get; set; }

    public string Scene { get; set; } = string.Empty;

    public Dictionary<int, ViewRecord> Views { get; } = [];

    public List<ReplayEntry> Replay { get; } = [];

    public int BufferedCalls { get; set; }

    /// <summary>Objects with poses waiting for the room's next flush.</summary>
    public List<ViewRecord> PendingPoses { get; } = [];

    /// <summary>When the oldest waiting pose arrived.</summary>
    public double FirstPendingAt { get; set; }

    /// <summary>Members whose poses are in for the next flush.</summary>
    public int PendingSenders { get; set; }

    /// <summary>Counts flushes, so a stale entry of the hold queue is recognised.</summary>
    public int FlushGeneration { get; set; }

    public bool Removed { get; set; }

    public Connection? Member(int actor)
    {
        foreach (var m in Members)
        {
            if (m.Actor == actor)
            {
                return m;
            }
        }

        return null;
    }
}
