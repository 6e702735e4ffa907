/*
 * Drives the leaderboard through HTTP GET requests and checks both the answered text and the
 * stored state. Each test starts its own LeaderboardHost, sends paths that carry a code, a verb
 * and the fields, and gets back a status and a body. Lines cuts that body into rows and fields for
 * comparison. Where a test needs many rows or a rank, it goes past HTTP to the host's store.
 * Requests inside a test build on one another, so their order is part of what is checked.
 */
using System.Net;
using System.Text.RegularExpressions;
using Stuntline.Server.Leaderboard;

namespace Stuntline.Server.Tests.Leaderboard;

public sealed partial class LeaderboardServiceTests
{
    /// <summary>
    /// The time of a post differs on each run, so only the shape of the text is checked; an hour of
    /// 99 would also match.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$")]
    private static partial Regex DateText();

    /// <summary>
    /// Empty lines are dropped, so the closing newline adds no row, but empty fields are kept: a
    /// post without a text still splits into five fields, with an empty one at index 3.
    /// </summary>
    private static string[][] Lines(string body) =>
        body.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split('|')).ToArray();

    [Fact]
    public async Task Every_post_form_is_answered_with_the_board_in_line_and_pipe_text()
    {
        await using var host = await LeaderboardHost.Start();
        // The empty segment after /lb/ is the place of the code. This host sets no codes, so
        // leaving it empty is accepted.
        var two = await host.Get("/lb//add-pipe/Ann/12");
        Assert.Equal(HttpStatusCode.OK, two.Status);
        // The slice leaves out the fifth field, the time. A post that gives only name and score is
        // stored with 0 and an empty text.
        Assert.Equal(new[] { "Ann", "12", "0", string.Empty }, Lines(two.Body).Single()[..4]);

        await host.Get("/lb//add-pipe/Bob/30/1");
        var four = await host.Get("/lb//add-pipe/Cid%20Max/7/0/Elite");
        Assert.Equal(HttpStatusCode.OK, four.Status);
        Assert.EndsWith("\n", four.Body, StringComparison.Ordinal);
        var rows = Lines(four.Body);
        // The rows come by score, 30 then 12 then 7, not in the order Ann, Bob, Cid Max in which
        // they were posted.
        Assert.Equal(new[] { "Bob", "Ann", "Cid Max" }, rows.Select(r => r[0]));
        Assert.All(rows, r => Assert.Equal(5, r.Length));
        Assert.All(rows, r => Assert.Matches(DateText(), r[4]));
        Assert.Equal(new[] { "Bob", "30", "1", string.Empty }, rows[0][..4]);
        Assert.Equal(new[] { "Cid Max", "7", "0", "Elite" }, rows[2][..4]);

        // The board and one player read back the same lines.
        Assert.Equal(four.Body, (await host.Get("/lb//pipe")).Body);
        // The plus sign is read as a space, so this finds the entry that was posted with %20.
        Assert.Equal(string.Join('|', rows[2]) + "\n", (await host.Get("/lb//pipe-get/Cid+Max")).Body);
        // An unknown player is an empty success and not a 404, which other paths answer when their
        // shape is wrong.
        Assert.Equal((HttpStatusCode.OK, string.Empty), await host.Get("/lb//pipe-get/Nobody"));
    }

    [Fact]
    public async Task A_repost_replaces_the_entry_and_equal_scores_keep_the_order_they_were_reached_in()
    {
        await using var host = await LeaderboardHost.Start();
        // All three share the score 5, so only the order of arrival can decide their places.
        await host.Get("/lb//add-pipe/First/5/0/Lite");
        await host.Get("/lb//add-pipe/Second/5");
        await host.Get("/lb//add-pipe/Third/5");

        // Posting the same level again (the garage does it on every opening) keeps the earned place.
        var same = await host.Get("/lb//add-pipe/First/5/0/Elite");
        // The text changes from Lite to Elite while First stays on top, which shows that a repost
        // rewrites the row without counting as a new arrival.
        Assert.Equal(new[] { "First", "Second", "Third" }, Lines(same.Body).Select(r => r[0]));
        Assert.Equal("Elite", Lines(same.Body)[0][3]);

        // A changed score is a new arrival at that score.
        await host.Get("/lb//add-pipe/Second/4");
        // Second goes from 5 to 4 and back to 5. It now reached 5 later than Third did, so it
        // drops behind it.
        var moved = await host.Get("/lb//add-pipe/Second/5");
        Assert.Equal(new[] { "First", "Third", "Second" }, Lines(moved.Body).Select(r => r[0]));
        var store = host.Service!.Store;
        Assert.Equal(3, store.Count());
        // The rank is worked out for a single player, apart from the board, and has to agree with
        // the board's order. It counts from 1.
        Assert.Equal(new long[] { 1, 2, 3 }, new[] { "First", "Third", "Second" }.Select(n => store.Find(n)!.Value.Rank));
        // Third leaves the group at 5 for rank 1, and the two that remain keep their order as
        // ranks 2 and 3.
        await host.Get("/lb//add-pipe/Third/9");
        Assert.Equal(new long[] { 1, 2, 3 }, new[] { "Third", "First", "Second" }.Select(n => store.Find(n)!.Value.Rank));
    }

    [Fact]
    public async Task The_board_answers_the_top_hundred_by_score()
    {
        await using var host = await LeaderboardHost.Start();
        var store = (SqliteLeaderboardStore)host.Service!.Store;
        // The remainder by 75 gives each score from 0 to 74 to two players, so 150 rows hold 75
        // pairs of ties and the top hundred ends at score 25. P74 and P149 share the highest
        // score.
        store.Seed(150, i => new LeaderboardEntry("P" + i, i % 75, 0, "Elite", DateTime.UtcNow));
        var rows = Lines((await host.Get("/lb//pipe")).Body);
        Assert.Equal(100, rows.Length);
        var scores = rows.Select(r => int.Parse(r[1], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(scores.OrderByDescending(s => s), scores);
        Assert.Equal(74, scores[0]);

        // Equal scores: earlier first (P74 was seeded before P149).
        Assert.Equal(new[] { "P74", "P149" }, rows.Take(2).Select(r => r[0]));
        // P149 ties for the best score but came later, so its rank is 2 and not a shared 1.
        Assert.Equal((2L, 74), (store.Find("P149")!.Value.Rank, store.Find("P149")!.Value.Entry.Score));
    }

    [Fact]
    public async Task Posts_that_leave_the_top_hundred_as_it_is_and_posts_that_change_it_are_answered_right()
    {
        await using var host = await LeaderboardHost.Start();
        ((SqliteLeaderboardStore)host.Service!.Store).Seed(100, i => new LeaderboardEntry("P" + i, 10 + i, 0, "Lite", DateTime.UtcNow));
        // The seeded scores run from 10 for P0 to 109 for P99, so the board is exactly full and P0
        // holds the last place.
        var before = (await host.Get("/lb//pipe")).Body;

        // Below the last place, or level with it (behind it): the board stays as it was.
        Assert.Equal(before, (await host.Get("/lb//add-pipe/Low/3")).Body);
        // P0 also has 10 but reached it first, so Tie would be number 101.
        Assert.Equal(before, (await host.Get("/lb//add-pipe/Tie/10")).Body);

        // Beating the last place pushes it off; a player on the board changes their own line.
        var high = Lines((await host.Get("/lb//add-pipe/High/500")).Body);
        // High enters at the top and the length stays at 100, so one row has to go: P0, the
        // lowest.
        Assert.Equal(("High", 100), (high[0][0], high.Length));
        Assert.DoesNotContain(high, r => r[0] == "P0");
        // P50 was seeded with 60, so its score and place are unchanged here and only its other
        // fields differ. The answer must show the new text all the same.
        Assert.Contains(Lines((await host.Get("/lb//add-pipe/P50/60/1/Elite")).Body), r => r[0] == "P50" && r[3] == "Elite");

        // A player who drops off the board makes room for the best of the rest.
        var dropped = Lines((await host.Get("/lb//add-pipe/High/1")).Body);
        // With High down at 1, the best players off the board are P0 and Tie, both at 10. P0 got
        // there first and takes the free last place.
        Assert.DoesNotContain(dropped, r => r[0] == "High");
        Assert.Equal("P0", dropped[^1][0]);
        // The answer to a post has to equal a fresh read of the board, character for character, so
        // the rows are joined back into text for the comparison.
        Assert.Equal((await host.Get("/lb//pipe")).Body, string.Concat(dropped.Select(r => string.Join('|', r) + "\n")));
    }

    [Fact]
    public async Task Codes_guard_posting_and_reading_and_a_wrong_code_changes_nothing()
    {
        // With both codes set, each opens its own kind of request: the write code does not allow
        // reading, nor the read code posting.
        await using var host = await LeaderboardHost.Start(o =>
        {
            o.WriteCode = "w-secret";
            o.ReadCode = "r-public";
        });
        Assert.Equal(HttpStatusCode.OK, (await host.Get("/lb/w-secret/add-pipe/Ann/3")).Status);

        // The cases cover a missing code, the code of the other kind, and one that differs only in
        // the case of its last letter.
        var cases = new[]
        {
            "/lb//add-pipe/Eve/999", "/lb/r-public/add-pipe/Eve/999", "/lb/w-secreT/add-pipe/Eve/999",
            "/lb//pipe", "/lb/w-secret/pipe", "/lb//pipe-get/Ann", "/lb/wrong/pipe-get/Ann",
        };
        foreach (var path in cases)
        {
            var (status, body) = await host.Get(path);
            Assert.True(status == HttpStatusCode.Forbidden, path + " answered " + status);
            Assert.DoesNotContain("secret", body, StringComparison.Ordinal);
        }

        var board = await host.Get("/lb/r-public/pipe");
        // Ann alone on the board proves that none of the refused posts for Eve, each with a far
        // higher score, was stored.
        Assert.Equal("Ann", Assert.Single(Lines(board.Body))[0]);
        // Both codes were part of request paths, so a log line that quoted a path in full would
        // fail here.
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("w-secret", StringComparison.Ordinal) || l.Contains("r-public", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_server_reachable_from_other_machines_refuses_to_run_the_board_without_both_codes()
    {
        // Only the write code is set, so the missing read code is what the answer and the log have
        // to name.
        await using var host = await LeaderboardHost.Start(o =>
        {
            o.ListensBeyondLoopback = true;
            o.WriteCode = "only-write";
        });
        Assert.Null(host.Service);
        var (status, body) = await host.Get("/lb//pipe");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Contains("LeaderboardReadCode", body, StringComparison.Ordinal);
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("LeaderboardReadCode", StringComparison.Ordinal));
        Assert.DoesNotContain("only-write", body, StringComparison.Ordinal);
        // The refusal comes before the database is created, so no file is left behind.
        Assert.False(File.Exists(host.Options.DatabasePath));
    }

    [Fact]
    public async Task Names_are_decoded_and_cleaned_and_bad_fields_are_refused()
    {
        await using var host = await LeaderboardHost.Start();
        // Slashes, pipes and control characters are removed, outer spaces are trimmed, a plain
        // plus becomes a space while %2B stays a plus, and names are cut to 32 characters. A pipe
        // left in a name would shift the fields of its row.
        var cleaned = new (string Sent, string Stored)[]
        {
            ("A%2FB%7CC", "ABC"),
            ("%20%20Spaced%09Out%0A%20", "SpacedOut"),
            ("Plus+Sign%2B", "Plus Sign+"),
            (new string('x', 40), new string('x', 32)),
            ("%E2%98%85Star", "\u2605Star"),
        };
        foreach (var (sent, stored) in cleaned)
        {
            var (status, body) = await host.Get($"/lb//add-pipe/{sent}/1/0/Te%7Cxt");
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.Contains(Lines(body), r => r[0] == stored && r[3] == "Text");
        }

        // The one-player fetch cleans the same way, so an uncleaned name still finds its entry.
        Assert.StartsWith("ABC|1|", (await host.Get("/lb//pipe-get/A%2FB%7CC")).Body, StringComparison.Ordinal);

        // A text of 17 characters is refused, whereas a name that is too long is cut. The last
        // name consists only of characters that cleaning removes, so nothing would be left to
        // store.
        var refused = new[]
        {
            "/lb//add-pipe/Eve/-1", "/lb//add-pipe/Eve/1000", "/lb//add-pipe/Eve/ten", "/lb//add-pipe/Eve/1.5",
            "/lb//add-pipe/Eve/5/x", "/lb//add-pipe/Eve/5/0/" + new string('t', 17), "/lb//add-pipe/%2F%7C%20/5",
        };
        foreach (var path in refused)
        {
            Assert.True((await host.Get(path)).Status == HttpStatusCode.BadRequest, path);
        }

        // These paths fail by their shape, with too few or too many segments or an unknown verb,
        // and get 404 where a bad field value gets 400.
        foreach (var path in new[] { "/lb//add-pipe/Eve", "/lb//add-pipe/Eve/1/0/t/extra", "/lb//pipes", "/lb//pipe-get", "/lb/" })
        {
            Assert.True((await host.Get(path)).Status == HttpStatusCode.NotFound, path);
        }

        // The cleaned names all differ, so the count equals their number only if no refused post
        // added a row.
        Assert.Equal(cleaned.Length, host.Service!.Store.Count());
        Assert.Equal(0, host.Service.Store.Top(100).Count(e => e.Name.Contains("Eve", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_flooding_address_is_slowed_while_another_is_served_and_oversized_requests_are_refused()
    {
        await using var host = await LeaderboardHost.Start(o =>
        {
            o.PostBurst = 5;
            o.PostsPerSecond = 1;
        });
        var answers = new List<HttpStatusCode>();
        for (var i = 0; i < 8; i++)
        {
            answers.Add((await host.Get("/lb//add-pipe/Flood/" + i)).Status);
        }

        // The burst of five is spent first. The count is exact only while the eight posts finish
        // before the rate of one a second allows another, so keep this loop short.
        Assert.Equal(5, answers.Count(s => s == HttpStatusCode.OK));
        Assert.Equal(HttpStatusCode.TooManyRequests, answers[^1]);

        // A client with a different loopback address has an allowance of its own, so the flood
        // does not hold it back.
        using var other = LeaderboardHost.ClientFrom(IPAddress.Parse("127.0.0.2"));
        Assert.Equal(HttpStatusCode.OK, (await host.Get("/lb//add-pipe/Calm/3", other)).Status);

        // Reading is not limited.
        Assert.Equal(HttpStatusCode.OK, (await host.Get("/lb//pipe")).Status);

        // A name of 1100 characters is refused by the length of the address, not cut to 32 like a
        // shorter one.
        Assert.Equal(HttpStatusCode.RequestUriTooLong, (await host.Get("/lb//pipe-get/" + new string('n', 1100), other)).Status);
        using var withBody = new HttpRequestMessage(HttpMethod.Get, host.BaseUrl + "/lb//pipe") { Content = new StringContent("x") };
        using var client = new HttpClient();
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await client.SendAsync(withBody)).StatusCode);
    }

    [Fact]
    public async Task The_board_survives_a_restart_of_the_server()
    {
        var folder = Path.Combine(Path.GetTempPath(), "stuntline-lb-" + Guid.NewGuid().ToString("N"));
        try
        {
            string before;
            // This block disposes the first host before the second opens the same folder, so the
            // board can only come from disk.
            await using (var first = await LeaderboardHost.Start(folder: folder))
            {
                await first.Get("/lb//add-pipe/Ann/12/0/Elite");
                before = (await first.Get("/lb//add-pipe/Bob/40/1/Premium")).Body;
            }

            await using var second = await LeaderboardHost.Start(folder: folder);
            Assert.Equal(before, (await second.Get("/lb//pipe")).Body);

            // Order continues after the restart: a new equal score lands behind the old ones.
            var after = await second.Get("/lb//add-pipe/Cid/12");
            // Ann and Cid both have 12, and Ann stays ahead because the order of arrival was
            // stored along with the scores.
            Assert.Equal(new[] { "Bob", "Ann", "Cid" }, Lines(after.Body).Select(r => r[0]));
        }
        finally
        {
            // Pooled SQLite connections can keep the database file open after the hosts are gone,
            // and on Windows that would make the delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
