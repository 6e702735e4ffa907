
namespace Stuntline.Server.Rooms;

/// <summary>The UDP room service: one thread owns every room, player and socket.</summary>
public sealed class RoomServer
{
    private readonly ServerSettings settings;
    private readonly ILogger log;
    private readonly DateTime started = DateTime.UtcNow;

    public RoomServer(ServerSettings settings, ILogger log)
    {
        this.settings = settings;
        this.log = log;
    }

    public int Port { get; private set; }

    /// <summary>The newest published status (rooms, players online, uptime); safe from any thread.</summary>
    public ServerStatus Status => ServerStatus.Empty with { UptimeSeconds = (DateTime.UtcNow - started).TotalSeconds };

    public void Start()
    {
        Port = settings.UdpPort;
        log.LogInformation("room service on udp port {Port}", Port);
    }

    public void Stop()
    {
    }
}
