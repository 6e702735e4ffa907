/*
 * Runs several room servers over one real Redis and checks that players see them as a single lobby
 * with one room per name. ProcessCluster starts the servers as separate processes, for tests that
 * need true isolation or a kill, and Servers hosts them inside the test process. Both hand out
 * players whose events pile up in lists, and their Pump methods must keep running for anything to
 * happen, so the tests act, pump until a condition holds, then assert. Each test starts its own
 * Redis, and ends at once without checking anything when Start returns null.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Stuntline.Network;
using Stuntline.Server.Cluster;
using Stuntline.Server.Tests.Rooms;
using Xunit.Abstractions;

namespace Stuntline.Server.Tests.Cluster;

/// <summary>Room servers sharing a real redis-server: one lobby over all of them, one room per name, and the faults.</summary>
public sealed class ClusterTests(ITestOutputHelper output)
{
    [Fact]
    public void A_room_created_on_one_server_process_is_listed_on_another_joined_through_it_and_played_together()
    {
        using var redis = RedisProcess.Start(output);
        if (redis is null)
        {
            return;
        }

        using var cluster = new ProcessCluster(redis, 2, output);
        var ann = cluster.Connect(0, "Ann", lobby: false);
        ann.Client.JoinOrCreateRoom("test", true, true, 5);
        cluster.Pump(() => ann.Client.InRoom);

        // Bob connects to the server that does not hold the room, so whatever he learns of it must
        // have come through Redis.
        var bob = cluster.Connect(1, "Bob");
        cluster.Pump(() => bob.Batches.SelectMany(b => b).Any(e => e is { Name: "test", Removed: false, PlayerCount: 1 }));
        // The two players are Ann on the first server and Bob on the second, so the totals cover
        // the whole cluster.
        cluster.Pump(() => bob.Client.RoomsOnline == 1 && bob.Client.PlayersOnline == 2);

        bob.Client.JoinRoom("test");
        // A failure ends the wait too, so the assertion below shows the failure text instead of a
        // timeout.
        cluster.Pump(() => bob.Client.InRoom || bob.Events.Any(e => e.StartsWith("failed", StringComparison.Ordinal)));
        // Exactly one event and no disconnect: Bob's client changes servers to reach the room
        // without its listener being told.
        Assert.Equal(["joined"], bob.Events);
        Assert.Empty(bob.Disconnects);
        cluster.Pump(() => ann.Events.Contains("entered 2 Bob"));

        // Either server's status page lists the room with the server that holds it (the servers'
        // player counts ride on their heartbeats, so they may lag the room's by a second).
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{cluster[1].HttpPort}/") };
        var asked = Stopwatch.StartNew();
        JsonElement status = default;
        cluster.Pump(() =>
        {
            // Pump tests this condition about once a millisecond, so the stopwatch limits the
            // requests to one per 100 ms. Each request also blocks the pump until the answer is
            // there.
            if (asked.ElapsedMilliseconds < 100)
            {
                return false;
            }

            asked.Restart();
            status = JsonDocument.Parse(http.GetStringAsync("status").Result).RootElement;
            return status.GetProperty("rooms").EnumerateArray().Any(r => r.GetProperty("players").GetInt32() == 2)
                && status.GetProperty("clusterPlayersOnline").GetInt32() == 2;
        });
        var listed = Assert.Single(status.GetProperty("rooms").EnumerateArray());
        Assert.Equal(("test", $"127.0.0.1:{cluster[0].UdpPort}"), (listed.GetProperty("name").GetString(), listed.GetProperty("server").GetString()));
        // The second server holds nobody although Bob first connected to it, because he now plays
        // on the first: 0 players of its own, 2 in the cluster.
        Assert.Equal(($"127.0.0.1:{cluster[1].UdpPort}", 0, 2), (status.GetProperty("server").GetString(), status.GetProperty("playersOnline").GetInt32(), status.GetProperty("clusterPlayersOnline").GetInt32()));

        var annCar = ann.Client.CreateView("Cars/Test", Vector3.Zero, Quaternion.Identity);
        var bobCar = bob.Client.CreateView("Cars/Test", Vector3.Zero, Quaternion.Identity);
        // Each side must know the other's car before the calls are sent, because the calls are
        // addressed to those views.
        cluster.Pump(() => bob.Created.Contains(annCar) && ann.Created.Contains(bobCar));
        Assert.True(ann.Client.SendCall(annCar, "Chat", CallTarget.Others, new object?[] { "hi from one" }, out _));
        Assert.True(bob.Client.SendCall(bobCar, "Chat", CallTarget.Others, new object?[] { "hi back" }, out _));
        cluster.Pump(() => bob.Calls.Any(c => c.Name == "Chat" && (string?)c.Args[0] == "hi from one")
            && ann.Calls.Any(c => c.Name == "Chat" && (string?)c.Args[0] == "hi back"));

        var annAt = new Vector3(10, 1, -4);
        var bobAt = new Vector3(-7, 2, 3);
        // Both targets stand still with zero velocity, so playback delay and extrapolation cannot
        // move the expected positions once the poses have arrived.
        cluster.Pump(() =>
        {
            ann.Client.SetPose(annCar, new Pose(annAt, Quaternion.Identity, Vector3.Zero));
            bob.Client.SetPose(bobCar, new Pose(bobAt, Quaternion.Identity, Vector3.Zero));
            return bob.Client.TryGetRemotePose(annCar, out var a) && Vector3.Distance(a.Position, annAt) < 0.01f
                && ann.Client.TryGetRemotePose(bobCar, out var b) && Vector3.Distance(b.Position, bobAt) < 0.01f;
        });

        // The room empties on its server, and the other server's lobby hears it is gone.
        var carl = cluster.Connect(1, "Carl");
        ann.Client.LeaveRoom();
        bob.Client.LeaveRoom();
        cluster.Pump(() => carl.Batches.SelectMany(b => b).Any(e => e is { Name: "test", Removed: true }));
    }

    [Fact]
    public void Players_creating_the_same_name_on_two_server_processes_at_once_end_in_one_room()
    {
        using var redis = RedisProcess.Start(output);
        if (redis is null)
        {
            return;
        }

        using var cluster = new ProcessCluster(redis, 2, output);
        // Four rounds with fresh names and players give the race several chances to go either way.
        for (var i = 0; i < 4; i++)
        {
            var name = "race" + i;
            var a = cluster.Connect(0, "A" + i, lobby: false);
            var b = cluster.Connect(1, "B" + i, lobby: false);
            // Nothing is pumped between the two requests, so both are under way before either
            // client can hear an answer.
            a.Client.JoinOrCreateRoom(name, true, true, 5);
            b.Client.JoinOrCreateRoom(name, true, true, 5);
            cluster.Pump(() => a.Client.InRoom && b.Client.InRoom && a.Client.Members.Count == 2 && b.Client.Members.Count == 2);
            // Adding both counts leaves open which side wins: 1 + 0 and 0 + 1 pass, while 2 would
            // mean two rooms and 0 none.
            Assert.Equal(1, a.Events.Count(e => e == "created") + b.Events.Count(e => e == "created"));
            Assert.Empty(a.Disconnects.Concat(b.Disconnects));
        }
    }

    [Fact]
    public void Two_servers_filling_up_at_once_place_new_rooms_without_bouncing_players_between_them()
    {
        using var redis = RedisProcess.Start(output);
        if (redis is null)
        {
            return;
        }

        using var cluster = new Servers(redis, 2);
        // The servers run for a while before the first player arrives, so both have had time to
        // become known in the directory.
        cluster.PumpFor(1200);
        var players = new List<RoomFixture.Player>();
        for (var i = 0; i < 24; i++)
        {
            // Players alternate between the servers, so each gets 12 of the 24, and each player
            // asks for a room of their own.
            var p = cluster[i % 2].Connect("P" + i, lobby: false);
            p.Client.JoinOrCreateRoom("busy" + i, true, true, 5);
            players.Add(p);
        }

        // The wait ends once each player has either entered or failed, so that the next assertion
        // can list the failures.
        cluster.Pump(() => players.All(p => p.Client.InRoom || p.Disconnects.Count > 0 || p.Events.Any(e => e.StartsWith("failed", StringComparison.Ordinal))), timeoutMs: 15_000);
        Assert.Empty(players.SelectMany(p => p.Disconnects.Concat(p.Events.Where(e => e.StartsWith("failed", StringComparison.Ordinal)))));
        // The exact list matters: a player passed back and forth who heard any further event would
        // fail here even if they ended up in a room.
        Assert.All(players, p => Assert.Equal(["created", "joined"], p.Events));
    }

    [Fact]
    public void A_redis_restart_mid_game_loses_no_room()
    {
        using var redis = RedisProcess.Start(output);
        if (redis is null)
        {
            return;
        }

        using var cluster = new Servers(redis, 2);
        var ann = cluster[0].Connect("Ann", lobby: false);
        ann.Client.JoinOrCreateRoom("keep", true, true, 5);
        cluster.Pump(() => ann.Client.InRoom);
        var bob = cluster[1].Connect("Bob");
        // This wait also makes sure that the Last call at the end of the test finds an entry for
        // the room; Last throws when there is none.
        cluster.Pump(() => bob.Batches.SelectMany(b => b).Any(e => e is { Name: "keep", Removed: false }));

        redis.Restart(downMilliseconds: 1500);

        // Once both servers are back on the new Redis, the room is named there again and a join on
        // the other server still finds it, with its player still in it.
        var clock = Stopwatch.StartNew();
        RoomFixture.Player? carl = null;
        cluster.Pump(
            () =>
            {
                // A join may fail while the servers are still reconnecting, so each failure leads
                // to a new player after a 200 ms pause. The elapsed time in the nick tells the
                // attempts apart.
                if (carl is null || carl.Events.Any(e => e.StartsWith("failed", StringComparison.Ordinal)))
                {
                    cluster.PumpFor(200);
                    carl = cluster[1].Connect("Carl" + clock.ElapsedMilliseconds, lobby: false);
                    carl.Client.JoinRoom("keep");
                }

                return carl.Client.InRoom;
            },
            timeoutMs: 15_000);
        output.WriteLine($"joined again {clock.ElapsedMilliseconds} ms after the restart");
        // The two members are Ann, who stayed in throughout, and Carl; Bob only watches from the
        // lobby. A room created anew under the same name would hold Carl alone.
        Assert.Equal(2, carl!.Client.Members.Count);
        Assert.True(ann.Client.InRoom);
        Assert.Empty(ann.Disconnects);
        // Only the latest entry counts, since older batches still hold the room as it was before
        // the restart.
        cluster.Pump(() => bob.Batches.SelectMany(b => b).Last(e => e.Name == "keep") is { Removed: false, PlayerCount: 2 });
    }

    [Fact]
    public void A_killed_server_leaves_no_ghost_room_after_the_expiry_and_its_players_see_a_disconnect()
    {
        using var redis = RedisProcess.Start(output);
        if (redis is null)
        {
            return;
        }

        // Separate processes are needed here: a kill gives the server no chance to withdraw its
        // room or say goodbye to its player.
        using var cluster = new ProcessCluster(redis, 2, output);
        // Its connection times out in 3 s (the server pings every 2 s), so the disconnect is seen
        // within the expiry.
        var doomed = cluster.Connect(0, "Doomed", lobby: false, timeoutSeconds: 3);
        doomed.Client.JoinOrCreateRoom("ghost", true, true, 5);
        cluster.Pump(() => doomed.Client.InRoom);
        var lobby = cluster.Connect(1, "Watcher");
        cluster.Pump(() => lobby.Batches.SelectMany(b => b).Any(e => e is { Name: "ghost", Removed: false }));

        cluster[0].Kill();
        var clock = Stopwatch.StartNew();
        // Both effects must have been seen before the time is checked. Last is certain to find an
        // entry, because the watcher has already been told of the room.
        cluster.Pump(() => lobby.Batches.SelectMany(b => b).Last(e => e.Name == "ghost").Removed && doomed.Disconnects.Count > 0, timeoutMs: 10_000);
        output.WriteLine($"gone from the lobby and its player told within {clock.ElapsedMilliseconds} ms");
        Assert.True(clock.ElapsedMilliseconds < RedisRoomDirectory.ExpiryMilliseconds + 2500, $"{clock.ElapsedMilliseconds} ms");

        // Once its heartbeat has expired, the dead server's claim on the name no longer stands in
        // anyone's way (until then a join of it fails at once: its address does not answer).
        cluster.Pump(() => clock.ElapsedMilliseconds > RedisRoomDirectory.ExpiryMilliseconds + 1000, timeoutMs: 10_000);
        var again = cluster.Connect(1, "Again", lobby: false);
        again.Client.JoinOrCreateRoom("ghost", true, true, 5);
        cluster.Pump(() => again.Client.InRoom);
        // The event must be "created", which shows that the old claim was replaced by a new room
        // and not followed to the dead server.
        Assert.Contains("created", again.Events);
    }

    [Fact]
    public void Directory_entries_that_do_not_parse_name_a_gone_server_or_an_address_that_does_not_answer_are_skipped()
    {
        using var redis = RedisProcess.Start(output);
        if (redis is null)
        {
            return;
        }

        // "other" publishes the address of a real room server; "mute" one where nothing listens.
        using var answering = new RoomFixture();
        // The entries are written straight into Redis before the server under test opens its
        // directory, so it meets them on its first read.
        using (var raw = StackExchange.Redis.ConnectionMultiplexer.Connect($"127.0.0.1:{redis.Port}"))
        {
            var db = raw.GetDatabase();
            db.SetAdd("stuntline:servers", ["bogus", "other", "mute"]);
            db.HashSet("stuntline:server:bogus", [new("host", ""), new("port", "x")]);
            db.HashSet("stuntline:server:other", [new("host", "127.0.0.1"), new("port", answering.Server.Port), new("players", "3"), new("rooms", "2")]);
            // Of these three only "good" is usable: "bad" cannot be decoded, and "liar" is stored
            // under a name that differs from the one inside its listing.
            db.HashSet("stuntline:rooms:other", [
                new("good", RoomListingCodec.Encode(new Stuntline.Server.Rooms.RoomListing("good", true, true, 3, 5, "City", false))),
                new("bad", "not a listing"),
                new("liar", RoomListingCodec.Encode(new Stuntline.Server.Rooms.RoomListing("not-liar", true, true, 1, 5, "", false)))]);
            db.HashSet("stuntline:server:mute", [new("host", "127.0.0.1"), new("port", SilentUdpPort()), new("players", "7"), new("rooms", "1")]);
            db.HashSet("stuntline:rooms:mute", [new("silent", RoomListingCodec.Encode(new Stuntline.Server.Rooms.RoomListing("silent", true, true, 2, 5, "", false)))]);
            // These are claims on room names. "silent" points to a server that is registered but
            // does not answer, "orphan" to one with no entry at all.
            db.StringSet("stuntline:room:silent", "mute");
            db.StringSet("stuntline:room:orphan", "a-server-long-gone");
        }

        using var cluster = new Servers(redis, 1);
        var ann = cluster[0].Connect("Ann");
        cluster.Pump(() => ann.Batches.SelectMany(b => b).Any(e => e.Name == "good"));

        // The silent server may be listed until its first probe goes unanswered (about a second).
        cluster.Pump(() => ann.Client.PlayersOnline == 4 && ann.Client.RoomsOnline == 1, timeoutMs: 10_000);
        cluster.PumpFor(600);
        var heard = ann.Batches.SelectMany(b => b).ToList();
        // Subset allows "silent" to be missing, since its server may be dropped before Ann hears
        // of it, but any other name fails.
        Assert.Subset(new HashSet<string> { "good", "silent" }, heard.Select(e => e.Name).ToHashSet());
        Assert.True(heard.LastOrDefault(e => e.Name == "silent") is not { Removed: false }, "the silent server's room is still listed");

        ann.Client.JoinRoom("silent");
        cluster.Pump(() => ann.Events.Any(e => e.StartsWith("failed", StringComparison.Ordinal)));
        Assert.Contains("does not answer", ann.Events.Last(), StringComparison.Ordinal);
        Assert.False(ann.Client.InRoom);

        // A claim by a server that is gone must not block the name, so this request creates the
        // room instead of failing as the join above did.
        ann.Client.JoinOrCreateRoom("orphan", true, true, 5);
        cluster.Pump(() => ann.Client.InRoom);
        Assert.Contains("created", ann.Events);
    }

    /// <summary>
    /// The system picks a free port, and the socket is disposed on return, so the number comes back
    /// with nobody listening on it.
    /// </summary>
    private static int SilentUdpPort()
    {
        using var u = new System.Net.Sockets.UdpClient(0);
        return ((System.Net.IPEndPoint)u.Client.LocalEndPoint!).Port;
    }

    [Theory]
    [InlineData("Directory", "cannot be reached")]
    [InlineData("LeaderboardStore", "cannot be reached")]
    [InlineData("Directory=http://example", "must be empty or redis://HOST:PORT")]
    public async Task A_server_that_cannot_use_its_redis_stops_with_one_clear_message(string setting, string message)
    {
        // The listener is there only to obtain a free TCP port; once it is stopped, a connection
        // to that port has nothing to reach.
        using var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var arg = setting.Contains('=', StringComparison.Ordinal) ? setting : $"{setting}=redis://127.0.0.1:{port}";
        var settings = ServerSettingsLoader.Load(AppContext.BaseDirectory, ["--set", "UdpPort=0", "--set", "HttpPort=0", "--set", arg], _ => { });
        // Loading the settings happens outside the checked call, so even the malformed value has
        // to get past the loader and be refused at start.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerHost.StartAsync(settings));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>Room server processes over one Redis and the clients of one test, pumped together.</summary>
    private sealed class ProcessCluster : IDisposable
    {
        private readonly ServerProcess[] servers;
        private readonly List<RoomFixture.Player> players = [];

        public ProcessCluster(RedisProcess redis, int count, ITestOutputHelper output) =>
            servers = ServerProcess.StartMany(count, redis.Url, output);

        public ServerProcess this[int i] => servers[i];

        /// <summary>A player connected to server <paramref name="server"/>, in its lobby unless told not to be.</summary>
        public RoomFixture.Player Connect(int server, string nick, bool lobby = true, int timeoutSeconds = 8)
        {
            var p = new RoomFixture.Player(nick, new RoomClientOptions { ManualMode = true, TimeoutSeconds = timeoutSeconds });
            // The player must be in the list before the first Pump, because only listed players
            // are serviced and an unserviced client would not finish connecting.
            players.Add(p);
            Assert.True(p.Client.Connect("127.0.0.1", servers[server].UdpPort, "stuntline", nick));
            // A refusal ends the wait as well, and the assertion then prints its reason.
            Pump(() => p.Client.IsConnected || p.Disconnects.Count > 0);
            Assert.True(p.Client.IsConnected, "connected: " + string.Join(", ", p.Disconnects));
            if (lobby)
            {
                p.Client.JoinLobby();
                Pump(() => p.Client.InLobby);
            }

            return p;
        }

        /// <summary>
        /// Only the clients are serviced, since the servers run by themselves in their own
        /// processes. On a timeout the message lists what each player heard, which shows where the
        /// test got stuck.
        /// </summary>
        public void Pump(Func<bool> until, int timeoutMs = 15_000)
        {
            var end = NetClock.Milliseconds + timeoutMs;
            while (!until())
            {
                if (NetClock.Milliseconds > end)
                {
                    Assert.Fail("timed out waiting; the players heard: " + string.Join("; ", players.Select(p => $"{p.Nick} [{string.Join(", ", p.Events.Concat(p.Disconnects.Select(d => "disconnected: " + d)))}]")));
                }

                foreach (var p in players)
                {
                    p.Client.Service();
                }

                Thread.Sleep(1);
            }
        }

        public void Dispose()
        {
            // Clients go first, while their servers are still running.
            foreach (var p in players)
            {
                p.Client.Dispose();
            }

            foreach (var s in servers)
            {
                s.Dispose();
            }
        }
    }

    /// <summary>Room servers in this process, each with its own connection to the Redis, pumped together.</summary>
    private sealed class Servers : IDisposable
    {
        private readonly List<RoomFixture> fixtures = [];
        private readonly List<RedisRoomDirectory> directories = [];

        public Servers(RedisProcess redis, int count)
        {
            for (var i = 0; i < count; i++)
            {
                // Each server opens its own directory instead of sharing one, so the servers can
                // learn of each other's rooms only through Redis.
                var d = RedisRoomDirectory.Open(RedisAddress.Parse(redis.Url, "Directory"), NullLogger.Instance);
                directories.Add(d);
                fixtures.Add(new RoomFixture(directory: d));
            }
        }

        public RoomFixture this[int i] => fixtures[i];

        public void Pump(Func<bool> until, int timeoutMs = 8000)
        {
            var end = NetClock.Milliseconds + timeoutMs;
            while (!until())
            {
                if (NetClock.Milliseconds > end)
                {
                    Assert.Fail("timed out waiting");
                }

                // The shortest turn is used, so the condition is tested again after each server
                // has been pumped once.
                PumpFor(1);
            }
        }

        /// <summary>
        /// The servers take turns and do not run side by side, so with two of them a call covers
        /// two turns, and the second waits while the first is pumped.
        /// </summary>
        public void PumpFor(int ms)
        {
            foreach (var f in fixtures)
            {
                f.PumpFor(ms);
            }
        }

        public void Dispose()
        {
            // Fixtures go before directories, because each one was given a directory to use and
            // may still need it while shutting down.
            foreach (var f in fixtures)
            {
                f.Dispose();
            }

            foreach (var d in directories)
            {
                d.Dispose();
            }
        }
    }
}
