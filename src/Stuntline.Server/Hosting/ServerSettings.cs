using System.Net;

namespace Stuntline.Server;

/// <summary>
/// The server's settings: ports, bind address, region, connection key and the limits that keep one
/// client from hurting the others. Properties are named as their keys (appsettings.json,
/// STUNTLINE_SERVER_KEY, --set KEY=VALUE). Services with keys of their own read <see cref="Configuration"/>.
/// </summary>
public sealed class ServerSettings
{
    /// <summary>The address both services listen on; 0.0.0.0 (or ::) opens them to the network.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";

    /// <summary>UDP port of the room service (0 picks a free one).</summary>
    public int UdpPort { get; set; } = 5055;

    /// <summary>TCP port of the HTTP host (0 picks a free one).</summary>
    public int HttpPort { get; set; } = 5080;

    /// <summary>The address clients reach this server at (handed out when another server redirects a join here).</summary>
    public string PublicHost { get; set; } = "127.0.0.1";

    /// <summary>The region name the lobby reports.</summary>
    public string Region { get; set; } = "local";

    /// <summary>
    /// Key a client must present to connect. It tells builds of this game apart from strays and
    /// other programs; it is not a password, since every game build carries it.
    /// </summary>
    public string ConnectionKey { get; set; } = "stuntline";

    public int MaxConnections { get; set; } = 4000;

    public int MaxConnectionsPerAddress { get; set; } = 8;

    /// <summary>Ceiling for a room's maximum players, whatever its creator asks for.</summary>
    public int MaxPlayersPerRoom { get; set; } = 5;

    public int MaxRooms { get; set; } = 2000;

    /// <summary>Rooms one connection may create per minute.</summary>
    public int RoomCreatesPerMinute { get; set; } = 10;

    /// <summary>Networked objects one player may own at a time.</summary>
    public int MaxViewsPerPlayer { get; set; } = 32;

    public int MaxBufferedCallsPerRoom { get; set; } = 256;

    /// <summary>Messages one connection may send per second; over it messages are dropped, well over it the connection is cut.</summary>
    public int MaxMessagesPerSecond { get; set; } = 200;

    public int MaxBytesPerSecond { get; set; } = 65536;

    /// <summary>Seconds without a packet before a connection is dropped.</summary>
    public int IdleTimeoutSeconds { get; set; } = 10;

    /// <summary>Seconds a new connection has to enter the lobby or a room.</summary>
    public int HandshakeTimeoutSeconds { get; set; } = 10;

    /// <summary>
    /// Longest a pose waits on the server for the rest of its room's poses before the room's flush
    /// goes out without them (a room flushes at once when every sending member's pose is in).
    /// </summary>
    public int PoseHoldMilliseconds { get; set; } = 20;

    /// <summary>
    /// True: the transport reads the socket and sends on two threads of its own, beside the room
    /// thread that owns every room (its receive path is the faster one, and it doubled the rooms one
    /// server holds). False: the room thread does all of it itself.
    /// </summary>
    public bool TransportThreads { get; set; } = true;

    /// <summary>
    /// Empty: this process alone holds its rooms. redis://HOST:PORT: it joins the cluster of servers
    /// sharing that Redis, whose lobbies list each other's rooms and redirect joins to each other.
    /// </summary>
    public string Directory { get; set; } = string.Empty;

    /// <summary>Empty: the board is a SQLite file in the data folder. redis://HOST:PORT: the board shared by every host on that Redis.</summary>
    public string LeaderboardStore { get; set; } = string.Empty;

    public string LeaderboardWriteCode { get; set; } = string.Empty;

    public string LeaderboardReadCode { get; set; } = string.Empty;

    /// <summary>Every key the settings were read from, for services with settings of their own.</summary>
    public IConfiguration Configuration { get; set; } = new ConfigurationBuilder().Build();

    /// <summary>True when the bind address reaches beyond this machine.</summary>
    public bool ListensBeyondLoopback => !IPAddress.TryParse(BindAddress, out var a) || !IPAddress.IsLoopback(a);

    public IPAddress BindIPAddress => IPAddress.TryParse(BindAddress, out var a) ? a : IPAddress.Loopback;

    public ServerSettings Clone() => (ServerSettings)MemberwiseClone();
}
