namespace Stuntline.Network;

/// <summary>How a <see cref="RoomClient"/> runs.</summary>
public sealed class RoomClientOptions
{
    /// <summary>
    /// False (the game): the transport keeps its own thread for resends and keep-alives, so a long
    /// frame or a scene load never times the connection out; events still wait for Service. True:
    /// everything happens inside Service (many simulated clients on a few threads).
    /// </summary>
    public bool ManualMode { get; init; }

    /// <summary>
    /// How long before the server's next pose flush this client's poses should arrive. The server
    /// flushes each room on a fixed 20 Hz beat; sending just ahead of it keeps delivery short. A
    /// client pumped once a frame needs at least a frame of lead.
    /// </summary>
    public double PoseLeadMilliseconds { get; init; } = 25;

    /// <summary>Seconds without a packet from the server before the connection counts as lost.</summary>
    public int TimeoutSeconds { get; init; } = 8;
}
