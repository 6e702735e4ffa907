using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Stuntline.Server.Cluster;
using Stuntline.Server.Http;
using Stuntline.Server.Leaderboard;
using Stuntline.Server.Rooms;

namespace Stuntline.Server;

/// <summary>
/// One server process: the UDP room service on its own thread and the HTTP host (Kestrel) beside it.
/// Tests and benchmarks start it in-process with port 0 and read the ports it got.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication web;
    private IDisposable? directory;
    private ILeaderboardStore? leaderboardStore;

    private ServerHost(ServerSettings settings, WebApplication web, RoomServer rooms)
    {
        Settings = settings;
        this.web = web;
        Rooms = rooms;
    }

    public ServerSettings Settings { get; }

    public RoomServer Rooms { get; }

    /// <summary>The UDP port the room service listens on.</summary>
    public int UdpPort => Rooms.Port;

    /// <summary>The TCP port the HTTP host listens on.</summary>
    public int HttpPort { get; private set; }

    /// <summary>Starts both services; throws when a port cannot be bound.</summary>
    public static async Task<ServerHost> StartAsync(ServerSettings settings)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Configuration.AddConfiguration(settings.Configuration);
        builder.WebHost.ConfigureKestrel(k => k.Listen(settings.BindIPAddress, settings.HttpPort));
        builder.Services.AddSingleton(settings);
        LeaderboardEndpoints.KeepCodesOutOfLogs(builder.Logging);
        var web = builder.Build();

        var logs = web.Services.GetRequiredService<ILoggerFactory>();
        var (directory, store) = ClusterServices.Open(settings, logs.CreateLogger("Stuntline.Directory"));
        var rooms = new RoomServer(settings, logs.CreateLogger("Stuntline.Rooms"), directory);
        try
        {
            rooms.Start();
        }
        catch
        {
            (directory as IDisposable)?.Dispose();
            store?.Dispose();
            throw;
        }

        var host = new ServerHost(settings, web, rooms) { directory = directory as IDisposable, leaderboardStore = store };
        MapEndpoints(web, host);
        try
        {
            await web.StartAsync();
        }
        catch
        {
            rooms.Stop();
            host.directory?.Dispose();
            throw;
        }

        var addresses = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        host.HttpPort = addresses is { Count: > 0 } ? new Uri(addresses.First()).Port : settings.HttpPort;
        return host;
    }

    // Every HTTP route of the server is mapped here, one call per service.
    private static void MapEndpoints(WebApplication web, ServerHost host)
    {
        web.MapServiceEndpoints(host.Rooms);
        LeaderboardEndpoints.Map(web, LeaderboardOptions.From(host.Settings), host.leaderboardStore);
    }

    /// <summary>Runs until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => web.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await web.StopAsync();
        await web.DisposeAsync();
        Rooms.Stop();
        directory?.Dispose();
    }

    /// <summary>The address clients use for the HTTP host (loopback when bound to every address).</summary>
    public Uri HttpBase
    {
        get
        {
            var a = Settings.BindIPAddress;
            if (a.Equals(IPAddress.Any) || a.Equals(IPAddress.IPv6Any))
            {
                a = IPAddress.Loopback;
            }

            return new Uri($"http://{new IPEndPoint(a, HttpPort)}/");
        }
    }
}
