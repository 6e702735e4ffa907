/*
 * Runs the leaderboard endpoints in a small web application, so tests can reach them over real
 * HTTP without the room server. Start sets the options, maps the endpoints, starts Kestrel and
 * only then builds the wrapper, since the address is unknown until the server listens. Requests go
 * through Get, with the built-in client or one from ClientFrom, and what the application logs
 * collects in Log.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Stuntline.Server.Leaderboard;

namespace Stuntline.Server.Tests.Leaderboard;

/// <summary>The leaderboard alone on Kestrel at a free loopback port, with a data folder of its own.</summary>
public sealed class LeaderboardHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly HttpClient client = new();
    /// <summary>
    /// True only when Start made up the folder; a folder passed in survives disposal, so another
    /// host can open the same data.
    /// </summary>
    private readonly bool ownsFolder;

    private LeaderboardHost(WebApplication app, LeaderboardOptions options, LeaderboardService? service, LogLines log, bool ownsFolder)
    {
        this.app = app;
        Options = options;
        Service = service;
        Log = log;
        this.ownsFolder = ownsFolder;
        // Needs a started application: with port 0, the address list carries the real port only
        // once Kestrel has bound it.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        BaseUrl = addresses.First().TrimEnd('/');
    }

    public string BaseUrl { get; }

    public LeaderboardOptions Options { get; }

    public LeaderboardService? Service { get; }

    public LogLines Log { get; }

    /// <summary>Starts a host; with no folder given, a fresh temporary one that is removed afterwards.</summary>
    public static async Task<LeaderboardHost> Start(Action<LeaderboardOptions>? configure = null, string? folder = null)
    {
        var options = new LeaderboardOptions { DataFolder = folder ?? Path.Combine(Path.GetTempPath(), "stuntline-lb-" + Guid.NewGuid().ToString("N")) };
        // Runs after DataFolder is set and before the endpoints are mapped, so the caller sees the
        // folder and its changes take effect.
        configure?.Invoke(options);
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var log = new LogLines();
        // The default providers are removed, leaving the capturing one as the only sink. The code
        // filter is applied as well, so Log shows what gets past it.
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(log);
        LeaderboardEndpoints.KeepCodesOutOfLogs(builder.Logging);
        var app = builder.Build();
        var service = LeaderboardEndpoints.Map(app, options);
        await app.StartAsync();
        return new LeaderboardHost(app, options, service, log, folder is null);
    }

    /// <summary>GET of a path exactly as written (escapes and double slashes kept).</summary>
    public async Task<(HttpStatusCode Status, string Body)> Get(string pathAndQuery, HttpClient? through = null)
    {
        // The strings are joined rather than resolved against a base address, where a path
        // starting with "//" would be read as a host name.
        using var response = await (through ?? client).GetAsync(new Uri(BaseUrl + pathAndQuery));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A client whose connections come from another loopback address (a second player's machine).</summary>
    public static HttpClient ClientFrom(IPAddress local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, token) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Binding before connecting fixes the source address the server sees; port 0 leaves
            // the port to the system.
            socket.Bind(new IPEndPoint(local, 0));
            await socket.ConnectAsync(context.DnsEndPoint, token);
            // The stream owns the socket, so closing the connection closes it too.
            return new NetworkStream(socket, ownsSocket: true);
        },
    });

    public async ValueTask DisposeAsync()
    {
        // The application stops before its folder goes, and the pools are cleared because pooled
        // connections can hold the database file open.
        client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        if (ownsFolder)
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(Options.DataFolder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
    }

    /// <summary>Every log line the host wrote.</summary>
    public sealed class LogLines : ILoggerProvider, ILogger
    {
        /// <summary>
        /// Requests may log from several threads at once, hence a concurrent queue.
        /// </summary>
        public ConcurrentQueue<string> Lines { get; } = new();

        /// <summary>
        /// One instance serves all categories, so their lines share a queue and the category name
        /// is lost.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// A warning is stored as "Warning: text"; the exception appears only if the formatter
        /// includes it.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Enqueue(logLevel + ": " + formatter(state, exception));

        public void Dispose()
        {
        }
    }
}
