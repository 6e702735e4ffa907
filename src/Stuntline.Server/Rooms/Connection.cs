using System.Net;
using LiteNetLib;

namespace Stuntline.Server.Rooms;

/// <summary>One connected client as the server sees it: who it is, where it is, and what it may still send.</summary>
public sealed class Connection(NetPeer peer, IPAddress address, string nickName, double now)
{
    public NetPeer Peer { get; } = peer;

    public IPAddress Address { get; } = address;

    public string NickName { get; } = nickName;

    public bool InLobby { get; set; }

    public Room? Room { get; set; }

    /// <summary>Its number in its room; 0 outside one.</summary>
    public int Actor { get; set; }

    public int OwnedViews { get; set; }

    /// <summary>When it connected; one that enters neither the lobby nor a room in time is dropped.</summary>
    public double ConnectedAt { get; } = now;

    /// <summary>True once it has entered the lobby or a room (the handshake is over).</summary>
    public bool Placed { get; set; }

    public RateBudget Budget { get; } = new();

    /// <summary>Refused messages lately; past a few the connection is dropped.</summary>
    public int Strikes { get; set; }

    public double LastStrikeAt { get; set; } = double.MinValue;

    public HashSet<string> LoggedReasons { get; } = [];

    public Queue<double> RoomCreations { get; } = new();

    public bool Closing { get; set; }

    /// <summary>When it last sent a pose; a member that sends none is not waited for.</summary>
    public double LastPoseAt { get; set; } = double.MinValue;

    /// <summary>The flush generation its newest pose waits in.</summary>
    public int PendingFlush { get; set; } = -1;

    public override string ToString() => $"{Address} '{NickName}'";
}
