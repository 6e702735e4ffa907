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
/// The leaderboard service under load: a board of 1,000,000 entries in SQLite, then posts and board
/// fetches over HTTP on loopback from several client tasks at once. Each post is a durable write and
/// is answered with the board. Prints the p99 latencies of both and the posts per second, each the
/// median over several repetitions.
/// </summary>
public sealed class LeaderboardBench : IBenchmark
{
    private const int Entries = 1_000_000;
    private const int Clients = 8;
    private const int Repetitions = 5;
    private static readonly TimeSpan PhaseLength = TimeSpan.FromSeconds(3);

    public string Name => "leaderboard";

    public string Description => "posts and board fetches over HTTP against a board of 1,000,000 entries";

    public int Run(string[] args) => RunAsync().GetAwaiter().GetResult();

    private static async Task<int> RunAsync()
    {
        var inv = CultureInfo.InvariantCulture;
        var folder = Directory.CreateTempSubdirectory("stuntline-lb-bench-").FullName;
        try
        {
            var options = new LeaderboardOptions { DataFolder = folder, LimitPosts = false };
            var seedClock = Stopwatch.StartNew();
            var store = new SqliteLeaderboardStore(options.DatabasePath);
            var posted = DateTime.UtcNow;
            store.Seed(Entries, i => new LeaderboardEntry("Seed" + i.ToString(inv), (int)((uint)(i * 2654435761u) % 1000u), i & 1, "Elite", posted));
            Console.WriteLine($"leaderboard: seeded {store.Count().ToString("N0", inv)} entries in {seedClock.Elapsed.TotalSeconds.ToString("F1", inv)} s ({(new FileInfo(options.DatabasePath).Length + WalLength(options.DatabasePath)) / (1024 * 1024)} MB with its log)");

            var builder = WebApplication.CreateSlimBuilder();
            builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
            builder.Logging.ClearProviders();
            await using var app = builder.Build();
            LeaderboardEndpoints.Map(app, options, store);
            await app.StartAsync();
            var baseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
            using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients * 2 });

            // Warm the connections, the statements and the JIT.
            await Phase(client, baseUrl, post: true, TimeSpan.FromSeconds(1), 0);
            await Phase(client, baseUrl, post: false, TimeSpan.FromSeconds(1), 0);

            var postP99 = new double[Repetitions];
            var boardP99 = new double[Repetitions];
            var rates = new double[Repetitions];
            for (var r = 0; r < Repetitions; r++)
            {
                var posts = await Phase(client, baseUrl, post: true, PhaseLength, r + 1);
                var boards = await Phase(client, baseUrl, post: false, PhaseLength, r + 1);
                postP99[r] = posts.P99;
                boardP99[r] = boards.P99;
                rates[r] = posts.PerSecond;
                Console.WriteLine($"  run {r + 1}: posts {posts.PerSecond.ToString("F0", inv)}/s p50 {posts.P50.ToString("F2", inv)} ms p99 {posts.P99.ToString("F2", inv)} ms; boards {boards.PerSecond.ToString("F0", inv)}/s p50 {boards.P50.ToString("F2", inv)} ms p99 {boards.P99.ToString("F2", inv)} ms");
            }

            var rankClock = Stopwatch.StartNew();
            var rankOf = store.Find("Seed" + (Entries / 2).ToString(inv));
            var rankMs = rankClock.Elapsed.TotalMilliseconds;
            Console.WriteLine($"  one player's rank (mid-board, the page's search): {rankMs.ToString("F1", inv)} ms, rank {rankOf?.Rank.ToString("N0", inv)}");
            Console.WriteLine($"  {Clients} client tasks, {Repetitions} repetitions of {PhaseLength.TotalSeconds.ToString(inv)} s per kind; medians over repetitions; entries now {store.Count().ToString("N0", inv)}");
            await app.StopAsync();
            Console.WriteLine($"leaderboard entries={Entries} post_p99_ms={FrameTiming.Median(postP99).ToString("F2", inv)} board_p99_ms={FrameTiming.Median(boardP99).ToString("F2", inv)} posts_per_s={FrameTiming.Median(rates).ToString("F0", inv)}");
            return 0;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<(double P50, double P99, double PerSecond)> Phase(HttpClient client, string baseUrl, bool post, TimeSpan length, int seed)
    {
        var latencies = new List<double>[Clients];
        var clock = Stopwatch.StartNew();
        var tasks = new Task[Clients];
        for (var c = 0; c < Clients; c++)
        {
            var mine = latencies[c] = new List<double>(16_384);
            var random = new Random((seed * 1000) + c);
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

    private static long WalLength(string database) => File.Exists(database + "-wal") ? new FileInfo(database + "-wal").Length : 0;

    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
