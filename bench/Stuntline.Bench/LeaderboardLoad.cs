using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Stuntline.Server.Leaderboard;

namespace Stuntline.Bench;

/// <summary>
/// The load both leaderboard benchmarks put on their web hosts, whatever board stands behind them:
/// client tasks posting and fetching the board over HTTP on loopback, timed per request.
/// </summary>
public static class LeaderboardLoad
{
    public const int Entries = 1_000_000;
    public const int Clients = 8;
    public const int Repetitions = 5;
    public static readonly TimeSpan PhaseLength = TimeSpan.FromSeconds(3);

    /// <summary>The seeded board's players: scores spread over the whole range, both cars.</summary>
    public static LeaderboardEntry SeedEntry(int i, DateTime posted) =>
        new("Seed" + i.ToString(CultureInfo.InvariantCulture), (int)((uint)(i * 2654435761u) % 1000u), i & 1, "Elite", posted);

    /// <summary>Starts a web host with the leaderboard on this store at a free loopback port.</summary>
    public static async Task<(WebApplication App, string BaseUrl)> StartHost(LeaderboardOptions options, ILeaderboardStore store)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        var app = builder.Build();
        LeaderboardEndpoints.Map(app, options, store);
        await app.StartAsync();
        return (app, app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/'));
    }

    /// <summary>
    /// Warms up, then runs the repetitions of posts and of board fetches against the hosts (clients
    /// spread over them), printing each run; returns the medians over the repetitions.
    /// </summary>
    public static async Task<(double PostP99, double BoardP99, double PostsPerSecond)> Measure(IReadOnlyList<string> urls, Func<string> runNote)
    {
        var inv = CultureInfo.InvariantCulture;
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients * 2 });

        // Warm the connections, the statements and the JIT.
        await Phase(client, urls, post: true, TimeSpan.FromSeconds(1), 0);
        await Phase(client, urls, post: false, TimeSpan.FromSeconds(1), 0);

        var postP99 = new double[Repetitions];
        var boardP99 = new double[Repetitions];
        var rates = new double[Repetitions];
        for (var r = 0; r < Repetitions; r++)
        {
            var posts = await Phase(client, urls, post: true, PhaseLength, r + 1);
            var boards = await Phase(client, urls, post: false, PhaseLength, r + 1);
            postP99[r] = posts.P99;
            boardP99[r] = boards.P99;
            rates[r] = posts.PerSecond;
            Console.WriteLine($"  run {r + 1}: posts {posts.PerSecond.ToString("F0", inv)}/s p50 {posts.P50.ToString("F2", inv)} ms p99 {posts.P99.ToString("F2", inv)} ms; boards {boards.PerSecond.ToString("F0", inv)}/s p50 {boards.P50.ToString("F2", inv)} ms p99 {boards.P99.ToString("F2", inv)} ms{runNote()}");
        }

        return (FrameTiming.Median(postP99), FrameTiming.Median(boardP99), FrameTiming.Median(rates));
    }

    /// <summary>The benchmark's machine-readable last line.</summary>
    public static string Summary(string name, (double PostP99, double BoardP99, double PostsPerSecond) medians)
    {
        var inv = CultureInfo.InvariantCulture;
        return $"{name} entries={Entries} post_p99_ms={medians.PostP99.ToString("F2", inv)} board_p99_ms={medians.BoardP99.ToString("F2", inv)} posts_per_s={medians.PostsPerSecond.ToString("F0", inv)}";
    }

    private static async Task<(double P50, double P99, double PerSecond)> Phase(HttpClient client, IReadOnlyList<string> urls, bool post, TimeSpan length, int seed)
    {
        var latencies = new List<double>[Clients];
        var clock = Stopwatch.StartNew();
        var tasks = new Task[Clients];
        for (var c = 0; c < Clients; c++)
        {
            var mine = latencies[c] = new List<double>(16_384);
            var random = new Random((seed * 1000) + c);
            var baseUrl = urls[c % urls.Count];
            tasks[c] = Task.Run(async () =>
            {
                while (clock.Elapsed < length)
                {
                    // Posts replace seeded players and add new ones, all over the board.
                    var url = post
                        ? $"{baseUrl}/lb//add-pipe/Player{random.Next(Entries * 2).ToString(CultureInfo.InvariantCulture)}/{random.Next(1000).ToString(CultureInfo.InvariantCulture)}/0/Elite"
                        : baseUrl + "/lb//pipe";
                    var started = Stopwatch.GetTimestamp();
                    using var response = await client.GetAsync(url).ConfigureAwait(false);
                    var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                    if (response.StatusCode != HttpStatusCode.OK || body.Length == 0)
                    {
                        throw new InvalidOperationException($"{url} answered {(int)response.StatusCode}");
                    }

                    mine.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                }
            });
        }

        await Task.WhenAll(tasks);
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        return (Percentile(all, 0.5), Percentile(all, 0.99), all.Length / elapsed);
    }

    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
