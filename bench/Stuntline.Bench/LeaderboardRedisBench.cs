using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Stuntline.Server.Cluster;
using Stuntline.Server.Leaderboard;
using static Stuntline.Bench.LeaderboardLoad;

namespace Stuntline.Bench;

/// <summary>
/// The leaderboard on Redis behind two web hosts: a board of 1,000,000 entries in a durable Redis
/// (append-only file, synced every second), then posts and board fetches over HTTP on loopback from
/// several client tasks spread over both hosts. Prints the same figures as the SQLite board's
/// benchmark, each the median over several repetitions.
/// </summary>
public sealed class LeaderboardRedisBench : IBenchmark
{
    private const int Hosts = 2;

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
            stores[0].Seed(Entries, i => SeedEntry(i, posted));
            Console.WriteLine($"leaderboard-redis: seeded {stores[0].Count().ToString("N0", inv)} entries in {seedClock.Elapsed.TotalSeconds.ToString("F1", inv)} s; {Hosts} web hosts; load {RoomsBench.LoadAverage()}");

            var urls = new List<string>();
            foreach (var store in stores)
            {
                var (app, url) = await StartHost(new LeaderboardOptions { LimitPosts = false }, store);
                apps.Add(app);
                urls.Add(url);
            }

            var medians = await Measure(urls, () => $"; load {RoomsBench.LoadAverage()}");

            var rankClock = Stopwatch.StartNew();
            var rankOf = stores[1].Find("Seed" + (Entries / 2).ToString(inv));
            Console.WriteLine($"  one player's rank (mid-board): {rankClock.Elapsed.TotalMilliseconds.ToString("F1", inv)} ms, rank {rankOf?.Rank.ToString("N0", inv)}; entries now {stores[1].Count().ToString("N0", inv)}");
            Console.WriteLine(Summary("leaderboard-redis", medians));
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
}
