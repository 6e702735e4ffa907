/*
 * Tests the assembled server from outside and the order in which its settings are layered. The
 * first test starts a ServerHost, leads a RoomClient through lobby, room and level, and reads the
 * result from the HTTP status page. The second loads settings from a file, environment variables
 * and arguments that partly overlap, and checks which source wins for each key.
 */
using System.Net;
using System.Text.Json;
using Stuntline.Network;

namespace Stuntline.Server.Tests.Hosting;

public sealed class ServerHostTests
{
    [Fact]
    public async Task Ping_answers_and_status_lists_rooms_players_and_uptime()
    {
        await using var host = await ServerHost.StartAsync(new ServerSettings { UdpPort = 0, HttpPort = 0, Region = "test-eu" });
        using var http = new HttpClient { BaseAddress = host.HttpBase };
        var ping = await http.GetAsync("/ping");
        Assert.Equal(HttpStatusCode.OK, ping.StatusCode);

        using var client = new RoomClient(new RoomClientOptions { ManualMode = true });
        Assert.True(client.Connect("127.0.0.1", host.UdpPort, host.Settings.ConnectionKey, "Ann"));
        var end = NetClock.Milliseconds + 15000;
        // Steps 0 to 2 wait for the connection, the lobby and the room. Each request is sent once,
        // as its branch also advances the step, and only after the previous one took effect; step
        // 3 polls the status.
        var step = 0;
        JsonElement status = default;
        while (NetClock.Milliseconds < end)
        {
            client.Service();
            if (step == 0 && client.IsConnected)
            {
                client.JoinLobby();
                step = 1;
            }
            else if (step == 1 && client.InLobby)
            {
                client.JoinOrCreateRoom("Ann's Room", true, true, 5);
                step = 2;
            }
            else if (step == 2 && client.InRoom)
            {
                client.LoadLevel("Freeroam");
                step = 3;
            }
            else if (step == 3)
            {
                status = JsonDocument.Parse(await http.GetStringAsync("/status")).RootElement;
                // The length is checked first because indexing an empty array would throw. The
                // scene can show up later than the room, hence the repeated polling.
                if (status.GetProperty("rooms").GetArrayLength() == 1 && status.GetProperty("rooms")[0].GetProperty("scene").GetString() == "Freeroam")
                {
                    break;
                }
            }

            await Task.Delay(5);
        }

        Assert.Equal("test-eu", client.Region);
        // If the loop never got as far as reading a status, this is still the default element and
        // GetProperty throws, failing the test.
        var room = status.GetProperty("rooms")[0];
        Assert.Equal("Ann's Room", room.GetProperty("name").GetString());
        Assert.Equal(1, room.GetProperty("players").GetInt32());
        Assert.Equal("Ann", room.GetProperty("master").GetString());
        Assert.Equal(1, status.GetProperty("playersOnline").GetInt32());
        Assert.True(status.GetProperty("uptimeSeconds").GetDouble() > 0);
    }

    [Fact]
    public void Settings_come_from_the_file_then_the_environment_then_the_command_line()
    {
        var dir = Directory.CreateTempSubdirectory("stuntline-server-settings");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "appsettings.json"), """{ "Region": "file", "UdpPort": 6000, "HttpPort": 6001, "MaxRooms": "lots", "LeaderboardWriteCode": "w" }""");
            Environment.SetEnvironmentVariable("STUNTLINE_SERVER_UdpPort", "6100");
            Environment.SetEnvironmentVariable("STUNTLINE_SERVER_Region", "env");
            var warnings = new List<string>();
            var s = ServerSettingsLoader.Load(dir.FullName, ["--set", "Region=cli", "--set", "LeaderboardDbPath=/tmp/lb.db", "--bogus"], warnings.Add);

            // Region is set in all three places and ends as "cli"; UdpPort goes from 6000 in the
            // file to 6100 from the environment; HttpPort is only in the file and stays 6001.
            Assert.Equal("cli", s.Region);
            Assert.Equal(6100, s.UdpPort);
            Assert.Equal(6001, s.HttpPort);
            // "lots" is not a number, so the default stays in force.
            Assert.Equal(new ServerSettings().MaxRooms, s.MaxRooms);
            Assert.Equal("w", s.LeaderboardWriteCode);
            Assert.Equal("/tmp/lb.db", s.Configuration["LeaderboardDbPath"]);
            // Two inputs are faulty: the MaxRooms text and the unknown --bogus argument.
            Assert.Equal(2, warnings.Count);
            Assert.False(s.ListensBeyondLoopback);
            Assert.True(new ServerSettings { BindAddress = "0.0.0.0" }.ListensBeyondLoopback);
        }
        finally
        {
            // Null removes the variables, which belong to the whole process and would otherwise
            // reach later loads.
            Environment.SetEnvironmentVariable("STUNTLINE_SERVER_UdpPort", null);
            Environment.SetEnvironmentVariable("STUNTLINE_SERVER_Region", null);
            dir.Delete(true);
        }
    }
}
