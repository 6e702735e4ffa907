/*
 * Checks that a full ServerHost, configured as from the command line, serves the leaderboard on
 * the same HTTP port as its ping and start page. One score is refused, one accepted and read back,
 * and after shutdown the database file must be in the data folder.
 */
using System.Net;

namespace Stuntline.Server.Tests.Leaderboard;

public sealed class LeaderboardOnServerHostTests
{
    [Fact]
    public async Task The_server_process_answers_the_leaderboard_beside_its_probe_and_keeps_the_board_in_its_data_folder()
    {
        var folder = Directory.CreateTempSubdirectory("stuntline-host-lb-").FullName;
        try
        {
            var settings = ServerSettingsLoader.Load(AppContext.BaseDirectory, new[] { "--set", "HttpPort=0", "--set", "UdpPort=0", "--set", "DataFolder=" + folder, "--set", "LeaderboardWriteCode=w" }, _ => { });
            var host = await ServerHost.StartAsync(settings);
            try
            {
                using var client = new HttpClient { BaseAddress = host.HttpBase };
                Assert.Equal("pong", await client.GetStringAsync("/ping"));
                // The segment between the slashes is the write code. Left empty it is refused, as
                // the settings demand "w"; reading below works without it.
                Assert.Equal(HttpStatusCode.Forbidden, (await client.GetAsync("/lb//add-pipe/Ann/4")).StatusCode);
                Assert.StartsWith("Ann|4|0|Elite|", await client.GetStringAsync("/lb/w/add-pipe/Ann/4/0/Elite"), StringComparison.Ordinal);
                Assert.StartsWith("Ann|4|", await client.GetStringAsync("/lb//pipe"), StringComparison.Ordinal);
                Assert.Contains("<title>", await client.GetStringAsync("/"), StringComparison.Ordinal);
            }
            finally
            {
                // The host goes down before the file check and the folder's removal, so it is no
                // longer using the database.
                await host.DisposeAsync();
            }

            Assert.True(File.Exists(Path.Combine(folder, "leaderboard.db")));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
