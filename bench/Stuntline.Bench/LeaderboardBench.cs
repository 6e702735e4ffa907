using System.Diagnostics;
using System.Globalization;
using Stuntline.Server.Leaderboard;
using static Stuntline.Bench.LeaderboardLoad;

namespace Stuntline.Bench;

/// <summary>
/// The leaderboard service under load: a board of 1,000,000 entries in SQLite, then posts and board
/// fetches over HTTP on loopback from several client tasks at once. Each post is a durable write and
/// is answered with the board. Prints the p99 latencies of both and the posts per second, each the
/// median over several repetitions.
/// </summary>
public sealed class LeaderboardBench : IBenchmark
{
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
            store.Seed(Entries, i => SeedEntry(i, posted));
            Console.WriteLine($"leaderboard: seeded {store.Count().ToString("N0", inv)} entries in {seedClock.Elapsed.TotalSeconds.ToString("F1", inv)} s ({(new FileInfo(options.DatabasePath).Length + WalLength(options.DatabasePath)) / (1024 * 1024)} MB with its log)");

            var (app, baseUrl) = await StartHost(options, store);
            await using var owned = app;
            var medians = await Measure([baseUrl], () => string.Empty);

            var rankClock = Stopwatch.StartNew();
            var rankOf = store.Find("Seed" + (Entries / 2).ToString(inv));
            var rankMs = rankClock.Elapsed.TotalMilliseconds;
            Console.WriteLine($"  one player's rank (mid-board, the page's search): {rankMs.ToString("F1", inv)} ms, rank {rankOf?.Rank.ToString("N0", inv)}");
            Console.WriteLine($"  {Clients} client tasks, {Repetitions} repetitions of {PhaseLength.TotalSeconds.ToString(inv)} s per kind; medians over repetitions; entries now {store.Count().ToString("N0", inv)}");
            await app.StopAsync();
            Console.WriteLine(Summary("leaderboard", medians));
            return 0;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static long WalLength(string database) => File.Exists(database + "-wal") ? new FileInfo(database + "-wal").Length : 0;
}
