using System.Numerics;

namespace Stuntline.Server.Rooms;

/// <summary>A networked object of a room: its owner, template and creation pose, and its newest pose waiting for the next flush.</summary>
public sealed class ViewRecord(int id, int owner, string template, Vector3 position, Quaternion rotation)
{
    public int Id { get; } = id;

    public int Owner { get; } = owner;

    public string Template { get; } = template;

    public Vector3 Position { get; } = position;

    public Quaternion Rotation { get; } = rotation;

    public byte[] Pose { get; } = new byte[Stuntline.Network.Wire.PoseBytes];

    public bool PosePending { get; set; }
}

/// <summary>What a late joiner is replayed, in the order it happened: a creation or a buffered call.</summary>
public sealed record ReplayEntry(int Sender, int ViewId, ViewRecord? Creation, string CallName, byte[] Arguments);

/// <summary>One room: its options, members, master, scene, networked objects and replay log.</summary>
public sealed class Room(string name, bool visible, bool open, int maxPlayers, int flushSlot)
{
    public string Name { get; } = name;

    public bool Visible { get; } = visible;

    public bool Open { get; } = open;

    public int MaxPlayers { get; } = maxPlayers;

    /// <summary>The millisecond of the pose beat on which this room flushes (spread over rooms).</summary>
    public int FlushSlot { get; } = flushSlot;

    public List<Connection> Members { get; } = [];

    public int NextActor { get; set; } = 1;

    public int MasterActor { get; set; }

    public string Scene { get; set; } = string.Empty;

    public Dictionary<int, ViewRecord> Views { get; } = [];

    public List<ReplayEntry> Replay { get; } = [];

    public int BufferedCalls { get; set; }

    public List<ViewRecord> PendingPoses { get; } = [];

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
