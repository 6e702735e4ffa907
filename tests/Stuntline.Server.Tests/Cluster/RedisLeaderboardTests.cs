/*
 * Holds the Redis leaderboard to the behaviour of the SQLite one and to being shared between
 * servers. Both tests start their own redis-server through RedisProcess and return early, which
 * counts as a pass, when that yields null. The first sends identical posts to both stores and
 * compares the answers; the second writes over HTTP to two hosts and reads the merged board back
 * from each.
 */
using Stuntline.Server.Cluster;
using Stuntline.Server.Leaderboard;
using Xunit.Abstractions;

namespace Stuntline.Server.Tests.Cluster;

public sealed class RedisLeaderboardTests(ITestOutputHelper output)
{
    [Fact]
    public async Task The_redis_board_ranks_exactly_as_the_sqlite_board_ties_and_reposts_included()
    {
        using var redis = RedisProcess.Start(output);
        if (redis is null)
        {
            return;
        }

        var folder = Directory.CreateTempSubdirectory("stuntline-lb-compare-").FullName;
        try
        {
            using var sqlite = new SqliteLeaderboardStore(Path.Combine(folder, "leaderboard.db"));
            using var stored = RedisLeaderboardStore.Open(RedisAddress.Parse(redis.Url, "LeaderboardStore"));
            var t = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
            (string Name, int Score)[] posts =
            [
                ("Ann", 5), ("Bob", 7), ("Cy", 5), ("Dee", 5), ("Ann", 5), // a repost keeps Ann ahead of Cy
                ("Cy", 6), ("Cy", 5),                                      // a changed score goes behind its new equals
                ("a:b*c", 7), ("Ünï cödé", 0), ("Eve", -3), ("Bob", 7),
            ];
            for (var i = 0; i < posts.Length; i++)
            {
                // The index also goes into the third value, the text and the time, so each post is
                // distinct and comparing entries shows whether both stores kept the data of the
                // same post.
                var e = new LeaderboardEntry(posts[i].Name, posts[i].Score, i, "Elite" + i, t.AddSeconds(i));
                await sqlite.PostAsync(e);
                await stored.PostAsync(e);
            }

            Assert.Equal(sqlite.Top(100), stored.Top(100));
            // Equal stores could share a mistake, so the order is also spelled out: Cy rose to 6
            // and fell back to 5, landing behind Dee, while Bob's repost of 7 stays ahead of
            // a:b*c.
            Assert.Equal(["Bob", "a:b*c", "Ann", "Dee", "Cy", "Ünï cödé", "Eve"], stored.Top(100).Select(e => e.Name));
            Assert.Equal(sqlite.Top(3), stored.Top(3));
            Assert.Empty(stored.Top(0));
            Assert.Equal(sqlite.Count(), stored.Count());
            // Nobody and "Ann*" were never posted; the latter would find Ann if a name were taken
            // as a pattern.
            foreach (var name in new[] { "Ann", "Cy", "a:b*c", "Eve", "Nobody", "Ann*" })
            {
                Assert.Equal(sqlite.Find(name), stored.Find(name));
            }
        }
        finally
        {
            // Pooled connections can hold the database file open after the store is disposed, so
            // they go before the folder.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_score_posted_on_one_web_host_is_answered_by_another()
    {
        using var redis = RedisProcess.Start(output);
        if (redis is null)
        {
            return;
        }

        var hosts = new List<ServerHost>();
        try
        {
            for (var i = 0; i < 2; i++)
            {
                // Separate data folders rule out a shared database file as the reason the hosts
                // agree.
                var folder = Path.Combine(Path.GetTempPath(), "stuntline-lb-host-" + Guid.NewGuid().ToString("N"));
                var settings = ServerSettingsLoader.Load(
                    AppContext.BaseDirectory,
                    ["--set", "UdpPort=0", "--set", "HttpPort=0", "--set", "DataFolder=" + folder, "--set", "LeaderboardWriteCode=w",
                     "--set", "LeaderboardStore=" + redis.Url, "--set", "Directory=" + redis.Url],
                    _ => { });
                hosts.Add(await ServerHost.StartAsync(settings));
            }

            using var one = new HttpClient { BaseAddress = hosts[0].HttpBase };
            using var two = new HttpClient { BaseAddress = hosts[1].HttpBase };
            Assert.StartsWith("Ann|9|1|Elite|", await one.GetStringAsync("/lb/w/add-pipe/Ann/9/1/Elite"), StringComparison.Ordinal);
            Assert.StartsWith("Bob|12|0|Elite|", await two.GetStringAsync("/lb/w/add-pipe/Bob/12/0/Elite"), StringComparison.Ordinal);
            var board = await two.GetStringAsync("/lb//pipe");
            Assert.StartsWith("Bob|12|", board, StringComparison.Ordinal);
            Assert.Contains("Ann|9|1|Elite|", board, StringComparison.Ordinal);
            Assert.Equal(board, await one.GetStringAsync("/lb//pipe"));
        }
        finally
        {
            foreach (var h in hosts)
            {
                await h.DisposeAsync();
            }
        }
    }
}
