using System.Diagnostics;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Stuntline.Server.Cluster;
using Stuntline.Server.Leaderboard;

namespace Stuntline.Bench;

/// <summary>
/// The leaderboard on Redis behind two web hosts: a board of 1,000,000 entries in a durable Redis
/// (append-only file, synced every second), then posts and board fetches over HTTP on loopback from
/// several client tasks spread over both hosts. Prints the same figures as the SQLite board's
/// benchmark, each the median over several repetitions.
/// </summary>
public sealed class LeaderboardRedisBench : IBenchmark
{
    private const int Entries = 1_000_000;
    private const int Clients = 8;
    private const int Hosts = 2;
    private const int Repetitions = 5;
    private static readonly TimeSpan PhaseLength = TimeSpan.FromSeconds(3);

    public string Name => "leaderboard-redis";

    public string Description => "the leaderboard's posts and board fetches on a Redis board of 1,000,000 entries behind two web hosts";

    public int Run(string[] args) => RunAsync().GetAwaiter().GetResult();

    private static async Task<int> RunAsync()
    {
        var inv = CultureInfo.InvariantCulture;
        using var redis = ChildProcess.Redis(durable: true);
        if (redis is null)
        {
            return 1;
        }

        var address = RedisAddress.Parse(redis.RedisUrl, "LeaderboardStore");
        var stores = Enumerable.Range(0, Hosts).Select(_ => RedisLeaderboardStore.Open(address)).ToArray();
        var apps = new List<WebApplication>();
        try
        {
            var seedClock = Stopwatch.StartNew();
            var posted = DateTime.UtcNow;
            stores[0].Seed(Entries, i => new LeaderboardEntry("Seed" + i.ToString(inv), (int)((uint)(i * 2654435761u) % 1000u), i & 1, "Elite", posted));
            Console.WriteLine($"leaderboard-redis: seeded {stores[0].Count().ToString("N0", inv)} entries in {seedClock.Elapsed.TotalSeconds.ToString("F1", inv)} s; {Hosts} web hosts; load {RoomsBench.LoadAverage()}");

            var urls = new List<string>();
            foreach (var store in stores)
            {
                var builder = WebApplication.CreateSlimBuilder();
                builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
                builder.Logging.ClearProviders();
                var app = builder.Build();
                LeaderboardEndpoints.Map(app, new LeaderboardOptions { LimitPosts = false }, store);
                await app.StartAsync();
                apps.Add(app);
                urls.Add(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/'));
            }

            using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients * 2 });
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
                Console.WriteLine($"  run {r + 1}: posts {posts.PerSecond.ToString("F0", inv)}/s p50 {posts.P50.ToString("F2", inv)} ms p99 {posts.P99.ToString("F2", inv)} ms; boards {boards.PerSecond.ToString("F0", inv)}/s p50 {boards.P50.ToString("F2", inv)} ms p99 {boards.P99.ToString("F2", inv)} ms; load {RoomsBench.LoadAverage()}");
            }

            var rankClock = Stopwatch.StartNew();
            var rankOf = stores[1].Find("Seed" + (Entries / 2).ToString(inv));
            Console.WriteLine($"  one player's rank (mid-board): {rankClock.Elapsed.TotalMilliseconds.ToString("F1", inv)} ms, rank {rankOf?.Rank.ToString("N0", inv)}; entries now {stores[1].Count().ToString("N0", inv)}");
            Console.WriteLine($"leaderboard-redis entries={Entries} post_p99_ms={FrameTiming.Median(postP99).ToString("F2", inv)} board_p99_ms={FrameTiming.Median(boardP99).ToString("F2", inv)} posts_per_s={FrameTiming.Median(rates).ToString("F0", inv)}");
            return 0;
        }
        finally
        {
            foreach (var app in apps)
            {
                await app.StopAsync();
                await app.DisposeAsync();
            }

            foreach (var s in stores)
            {
                s.Dispose();
            }
        }
    }

    private static async Task<(double P50, double P99, double PerSecond)> Phase(HttpClient client, List<string> urls, bool post, TimeSpan length, int seed)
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
