namespace Stuntline.Network;

/// <summary>The constants both ends of the room protocol agree on.</summary>
public static class Wire
{
    /// <summary>Raised whenever a message changes shape; a client of another version is refused.</summary>
    public const ushort ProtocolVersion = 1;

    /// <summary>Lobby, rooms, creations, destructions and calls: reliable and ordered.</summary>
    public const byte ControlChannel = 0;

    /// <summary>Poses: unreliable and sequenced (the newest wins).</summary>
    public const byte PoseChannel = 1;

    public const byte ChannelCount = 2;

    /// <summary>Longest room, nickname, template or scene name, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 64;

    public const int MaxCallNameLength = 64;

    /// <summary>Largest encoded argument list of one call.</summary>
    public const int MaxCallArgumentBytes = 4096;

    /// <summary>Largest pose datagram; unreliable packets above the MTU are refused by the transport.</summary>
    public const int MaxPoseDatagramBytes = 960;

    /// <summary>One pose on the wire: view id, sender time, position, rotation, velocity.</summary>
    public const int PoseBytes = 4 + 4 + 12 + 16 + 12;

    /// <summary>View ids below this belong to the scene (the same object on every client); above, to a player.</summary>
    public const int ViewsPerActor = 1000;

    /// <summary>Pose messages per second an owner sends.</summary>
    public const int PoseRate = 20;
}
