/*
 * Loads the settings, starts the host and keeps the process alive until shutdown, returning 0
 * after an orderly stop and 1 when startup fails.
 */
namespace Stuntline.Server;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var settings = ServerSettingsLoader.Load(AppContext.BaseDirectory, args, m => Console.Error.WriteLine("settings: " + m));
        ServerHost host;
        try
        {
            // Startup failures of the listed kinds, such as a port in use, become one error line;
            // other exceptions still escape.
            host = await ServerHost.StartAsync(settings);
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            Console.Error.WriteLine($"the server cannot start: {e.Message}");
            return 1;
        }

        Console.WriteLine($"Stuntline server: rooms on udp {settings.BindAddress}:{host.UdpPort}, http on {settings.BindAddress}:{host.HttpPort}, region '{settings.Region}'");
        await host.WaitForShutdownAsync();
        await host.DisposeAsync();
        return 0;
    }
}
