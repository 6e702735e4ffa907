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
    /// How much earlier than a full interval after the room's last pose flush this client sends its
    /// next poses. The server sends a room's poses as soon as every member's are in, so clients that
    /// send a fixed time after each flush stay in step; the lead makes up for the flush's own travel
    /// time, keeping the rate at 20 Hz.
    /// </summary>
    public double PoseLeadMilliseconds { get; init; } = 2;

    /// <summary>Seconds without a packet from the server before the connection counts as lost.</summary>
    public int TimeoutSeconds { get; init; } = 8;
}
