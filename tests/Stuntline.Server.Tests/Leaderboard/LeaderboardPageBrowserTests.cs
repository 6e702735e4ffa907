/*
 * Renders the leaderboard page in a real headless browser, so the page's own output is checked and
 * not just the service's answers. The test posts five scores to a LeaderboardHost, has Run dump
 * the finished DOM, and picks out the rows with RowTag. Further runs take screenshots in two
 * window sizes and leave them beside the test binaries. Without a browser on the PATH the test
 * returns early and counts as passed.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Stuntline.Server.Tests.Leaderboard;

/// <summary>The board's web page in Debian's headless Chromium, against the running service.</summary>
public sealed partial class LeaderboardPageBrowserTests
{
    private readonly ITestOutputHelper output;

    public LeaderboardPageBrowserTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Group 1 matches only on the row marked as the searched player; group 2 is the name, still
    /// HTML-encoded, so the caller decodes it.
    /// </summary>
    [GeneratedRegex("""<li class="row( me)?" data-name="([^"]*)">""")]
    private static partial Regex RowTag();

    [Fact]
    public async Task The_page_lists_the_posted_players_in_rank_order_and_finds_one()
    {
        var chromium = Chromium();
        if (chromium is null)
        {
            output.WriteLine("skipped: no chromium on the PATH (apt-get install chromium; .ci/run installs it)");
            return;
        }

        await using var host = await LeaderboardHost.Start();
        // Posts are deliberately out of rank order, and %20 puts a space into a name.
        foreach (var post in new[] { "Vex/412/0/Elite", "Nova%20Rider/388/1/Premium", "Stuntman7/250/0/Elite", "Kai/250/0/Lite", "DriftQueen/777/1/Elite" })
        {
            Assert.Equal(HttpStatusCode.OK, (await host.Get("/lb//add-pipe/" + post)).Status);
        }

        var url = host.BaseUrl + "/leaderboard?name=Kai";
        var dom = await Run(chromium, "--dump-dom", url);
        var rows = RowTag().Matches(dom).Select(m => (Name: WebUtility.HtmlDecode(m.Groups[2].Value), Me: m.Groups[1].Success)).ToArray();
        // Stuntman7 and Kai both have 250; the earlier post ranks higher, which makes Kai number
        // 5.
        Assert.Equal(new[] { "DriftQueen", "Vex", "Nova Rider", "Stuntman7", "Kai" }, rows.Select(r => r.Name));
        Assert.Equal("Kai", Assert.Single(rows, r => r.Me).Name);
        Assert.Contains("Kai is ranked #5 at level 250", dom, StringComparison.Ordinal);

        foreach (var (size, file) in new[] { ("1280,800", "leaderboard-page-desktop.png"), ("390,844", "leaderboard-page-phone.png") })
        {
            var shot = Path.Combine(AppContext.BaseDirectory, file);
            // Removes the picture of an earlier run, so the size check below can only pass on a
            // new one.
            File.Delete(shot);
            await Run(chromium, "--window-size=" + size, "--screenshot=" + shot, url);
            Assert.True(new FileInfo(shot).Length > 10_000, "no screenshot at " + shot);
            output.WriteLine("screenshot: " + shot);
        }
    }

    private static string? Chromium()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var path = Path.Combine(dir, name);
                if (File.Exists(path))
                {
                    return path;
                }
            }
        }

        return null;
    }

    private static async Task<string> Run(string chromium, params string[] args)
    {
        // A profile per run keeps browser state and profile locks from carrying over between runs.
        var profile = Directory.CreateTempSubdirectory("stuntline-chromium-");
        try
        {
            var start = new ProcessStartInfo(chromium)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // The virtual time budget gives the page's scripts up to 4000 ms of simulated time
            // before the DOM or picture is taken.
            foreach (var a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--user-data-dir=" + profile.FullName, "--virtual-time-budget=4000" })
            {
                start.ArgumentList.Add(a);
            }

            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            using var process = Process.Start(start)!;
            // Both streams are read from the start, before waiting for the exit; a full pipe would
            // block the browser and the wait would run into the timeout.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try
            {
                await process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // The browser starts child processes that share its pipes, so the whole tree must
                // end for the error text to complete.
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("chromium did not finish: " + await stderr);
            }

            return await stdout;
        }
        finally
        {
            profile.Delete(recursive: true);
        }
    }
}
