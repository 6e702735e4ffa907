/*
 * Follows ordinary play through a room server: listing, joining, handing over the master role,
 * catching up late joiners, playing back poses and moving a join between servers. Each test builds
 * a RoomFixture, gives orders through the clients and pumps until the recorded callbacks show the
 * result. Actor numbers follow the order of joining, and many checks depend on that. The two tests
 * with a pair of servers pump both fixtures in turn, because each fixture moves only its own
 * clients.
 */
using System.Numerics;
using Stuntline.Network;
using Stuntline.Server.Rooms;

namespace Stuntline.Server.Tests.Rooms;

public sealed class RoomFlowTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Lobby_hears_a_room_appear_fill_and_go_as_exact_batches(bool transportThreads)
    {
        // The batches have to come out the same with the transport's own threads on or off.
        using var f = new RoomFixture(s => s.TransportThreads = transportThreads);
        var watcher = f.Connect("Watcher");
        var ann = f.Connect("Ann");
        var bob = f.Connect("Bob");
        // Entering the lobby brings one batch at once, even though it is empty while there are no
        // rooms.
        f.Pump(() => watcher.Batches.Count == 1);
        Assert.Empty(watcher.Batches[0]);

        ann.Client.JoinOrCreateRoom("Ann's Room", true, true, 5);
        f.Pump(() => watcher.Batches.Count >= 2);
        // The entry reads as one player of at most five, and the final false says the room has not
        // been removed.
        Assert.Equal([new RoomListEntry("Ann's Room", true, true, 1, 5, false)], watcher.Batches[^1]);
        Assert.Equal(["created", "joined"], ann.Events);

        bob.Client.JoinRoom("Ann's Room");
        f.Pump(() => watcher.Batches.Count >= 3);
        Assert.Equal([new RoomListEntry("Ann's Room", true, true, 2, 5, false)], watcher.Batches[^1]);
        Assert.Equal(["joined"], bob.Events);
        Assert.Contains("entered 2 Bob", ann.Events);

        ann.Client.LeaveRoom();
        bob.Client.LeaveRoom();
        // The two departures may be reported together or one by one, so the wait is for the
        // removal itself and not just for a number of batches.
        f.Pump(() => watcher.Batches.Count >= 4 && watcher.Batches[^1][^1].Removed);
        Assert.Equal(new RoomListEntry("Ann's Room", true, true, 0, 5, true), watcher.Batches[^1][^1]);
        // The totals may arrive later than the batch. All three clients are still connected,
        // though no room is left.
        f.Pump(() => watcher.Client.RoomsOnline == 0 && watcher.Client.PlayersOnline == 3, 3000);
    }

    [Fact]
    public void Invisible_closed_and_full_rooms()
    {
        using var f = new RoomFixture();
        var watcher = f.Connect("Watcher");
        var a = f.Connect("A");
        var b = f.Connect("B");
        var c = f.Connect("C");

        a.Client.JoinOrCreateRoom("hidden", false, true, 5);
        b.Client.JoinOrCreateRoom("pair", true, true, 2);
        f.Pump(() => a.Client.InRoom && b.Client.InRoom);
        c.Client.JoinRoom("pair");
        // B and C now fill the room for two, so D's attempt has to fail.
        f.Pump(() => c.Client.InRoom);
        var d = f.Connect("D");
        d.Client.JoinRoom("pair");
        // Sent without waiting for the first answer; the two failures still have to arrive in the
        // order of the requests.
        d.Client.JoinRoom("nowhere");
        f.Pump(() => d.Events.Count >= 2);
        Assert.Equal(["failed: The room pair is full", "failed: There is no room named nowhere"], d.Events);
        // The pause gives a wrongly listed room time to reach the watcher before the check that it
        // did not.
        f.PumpFor(250);
        Assert.DoesNotContain(watcher.Batches.SelectMany(x => x), e => e.Name == "hidden");
    }

    [Fact]
    public void Two_clients_creating_the_same_name_at_once_end_in_one_room()
    {
        using var f = new RoomFixture();
        var a = f.Connect("A");
        var b = f.Connect("B");
        // Nothing is pumped between the two requests, so neither client knows of the other's room
        // when it asks.
        a.Client.JoinOrCreateRoom("race", true, true, 5);
        b.Client.JoinOrCreateRoom("race", true, true, 5);
        // Whoever created the room hears the other arrive a moment after both are in.
        f.Pump(() => a.Client.InRoom && b.Client.InRoom && a.Client.Members.Count == 2 && b.Client.Members.Count == 2);
        // Exactly one of them may hear "created", but either may be the one, so the two counts are
        // added.
        Assert.Equal(1, a.Events.Count(e => e == "created") + b.Events.Count(e => e == "created"));
        Assert.Equal(a.Client.MasterActor, b.Client.MasterActor);
    }

    [Fact]
    public void Master_hands_over_and_the_level_reaches_members_and_late_joiners()
    {
        using var f = new RoomFixture();
        var players = Enumerable.Range(1, 5).Select(i => f.Connect("P" + i)).ToArray();
        players[0].Client.JoinOrCreateRoom("five", true, true, 5);
        f.Pump(() => players[0].Client.InRoom);
        // The level is loaded while P1 is alone, so P2 to P4 can only learn of it on joining. P5
        // is held back for the check after the handover.
        players[0].Client.LoadLevel("Freeroam");
        foreach (var p in players[1..4])
        {
            p.Client.JoinRoom("five");
        }

        f.Pump(() => players[1..4].All(p => p.Events.Contains("load Freeroam")));
        // P2 is not the master yet, so its request is refused.
        players[1].Client.LoadLevel("Highlands");
        f.Pump(() => players[1].Refusals.Count > 0);

        players[0].Client.LeaveRoom();
        f.Pump(() => players[1..4].All(p => p.Client.MasterActor == 2));
        Assert.True(players[1].Client.IsMaster);
        players[4].Client.JoinRoom("five");
        f.Pump(() => players[4].Client.InRoom);
        Assert.Equal(2, players[4].Client.MasterActor);
        // P5 joins after P1, who loaded the level, has left, so the level belongs to the room and
        // not to the player.
        Assert.Contains("load Freeroam", players[4].Events);
        // Five joined in all and P1 left, which makes four.
        Assert.Equal(4, players[4].Client.Members.Count);
    }

    [Fact]
    public void Late_joiner_gets_creations_and_buffered_calls_in_order_and_a_leaver_takes_his_with_him()
    {
        using var f = new RoomFixture();
        var (a, b) = f.TwoInRoom();

        var car = a.Client.CreateView("Cars/Falcon", new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.True(a.Client.SendCall(car, "RPC_ApplyCarBodyCustomization", CallTarget.AllBuffered, [new Vector3(1, 0, 0), 3], out _));
        Assert.True(a.Client.SendCall(1, "RPC_AssignPlayerName", CallTarget.OthersBuffered, [car, "A", 0, 1, 7, "Desktop"], out _));
        Assert.True(b.Client.SendCall(2, "RPC_SetupWeather", CallTarget.AllBufferedViaServer, [2], out _));
        // This call is not buffered: it goes to those present, and C must not receive it later.
        Assert.True(a.Client.SendCall(1, "Ping", CallTarget.Others, [], out _));
        // A gets one call as well, because B's call is addressed to everyone.
        f.Pump(() => b.Calls.Count >= 3 && a.Calls.Count >= 1);
        Assert.Equal([car], b.Created);

        var c = f.Connect("C");
        c.Client.JoinRoom("r");
        f.Pump(() => c.Calls.Count >= 3);
        // Three calls are already there; the extra time lets a wrongly replayed Ping show up as a
        // fourth.
        f.PumpFor(100);
        Assert.Equal([car], c.Created);
        Assert.Equal(["RPC_ApplyCarBodyCustomization", "RPC_AssignPlayerName", "RPC_SetupWeather"], c.Calls.Select(x => x.Name));
        // Replayed calls keep the number of the player who first sent them.
        Assert.Equal([1, 1, 2], c.Calls.Select(x => x.Sender));
        Assert.Equal<object?[]>([car, "A", 0, 1, 7, "Desktop"], c.Calls[1].Args);

        a.Client.Disconnect();
        f.Pump(() => b.Destroyed.Contains(car) && c.Destroyed.Contains(car));
        var d = f.Connect("D");
        d.Client.JoinRoom("r");
        f.Pump(() => d.Calls.Count >= 1);
        f.PumpFor(100);
        Assert.Empty(d.Created);
        // A's second call was made on view 1 and not on the car, yet it is gone too, so buffered
        // calls leave with their sender and not just with the view. B's call stays.
        Assert.Equal(["RPC_SetupWeather"], d.Calls.Select(x => x.Name));
    }

    [Fact]
    public void Poses_arrive_and_play_back_interpolated_behind_the_newest()
    {
        using var f = new RoomFixture();
        var (a, b) = f.TwoInRoom();
        var car = a.Client.CreateView("Cars/Falcon", Vector3.Zero, Quaternion.Identity);
        f.Pump(() => b.Client.IsRemoteView(car));

        // A car driving along X at 10 m/s.
        var start = NetClock.Milliseconds;
        var samples = new List<(double T, float X)>();
        // The loop serves both clients itself, because a new pose has to be set on each pass,
        // which Pump does not do.
        while (NetClock.Milliseconds - start < 800)
        {
            var t = (NetClock.Milliseconds - start) / 1000.0;
            a.Client.SetPose(car, new Pose(new Vector3((float)(10 * t), 0, 0), Quaternion.Identity, new Vector3(10, 0, 0)));
            a.Client.Service();
            b.Client.Service();
            // Until the first pose has arrived there is nothing to play back, so the earliest
            // passes add no sample.
            if (b.Client.TryGetRemotePose(car, out var pose))
            {
                samples.Add((t, pose.Position.X));
            }

            Thread.Sleep(1);
        }

        Assert.NotEmpty(samples);
        var (lastT, lastX) = samples[^1];
        // At 10 m/s, X divided by 10 is the moment the car was at that place. With 0.8 s on the
        // clock and X at 7, the pose shown is from 0.7 s, a lag of 0.1 s.
        var lag = lastT - (lastX / 10.0);

        // About 100 ms behind, never ahead, moving smoothly (no jumps back).
        Assert.InRange(lag, 0.06, 0.3);
        for (var i = 1; i < samples.Count; i++)
        {
            // One centimetre of tolerance absorbs rounding, while a real step back still fails.
            Assert.True(samples[i].X >= samples[i - 1].X - 0.01f, $"pose went back at {samples[i].T}");
        }
    }

    [Fact]
    public void A_join_of_a_room_held_by_another_server_follows_the_redirect_within_the_same_join()
    {
        var directory = new LocalRoomDirectory();
        // Both servers share one directory, so the second can see that the room is already held by
        // the first.
        using var home = new RoomFixture(directory: directory);
        using var other = new RoomFixture(directory: directory);
        var ann = home.Connect("Ann");
        ann.Client.JoinOrCreateRoom("Ann's Room", true, true, 5);
        home.Pump(() => ann.Client.InRoom);

        var bob = other.Connect("Bob");
        bob.Client.JoinOrCreateRoom("Ann's Room", true, true, 5);
        var end = NetClock.Milliseconds + 15000;
        // Ann's client is moved by one fixture and Bob's by the other, so both take turns until
        // Bob is in.
        while (!bob.Client.InRoom && NetClock.Milliseconds < end)
        {
            home.PumpFor(1);
            other.PumpFor(1);
        }

        Assert.True(bob.Client.InRoom);
        // Bob asked to join or create, and "joined" alone shows that no second room was made. The
        // change of server is not reported as a disconnection.
        Assert.Equal(["joined"], bob.Events);
        Assert.Empty(bob.Disconnects);
        Assert.Equal(2, bob.Client.Members.Count);
        home.Pump(() => ann.Events.Contains("entered 2 Bob"));
    }

    /// <summary>A directory that always places the room on the given server.</summary>
    private sealed class ElsewhereDirectory : IRoomDirectory
    {
        /// <summary>
        /// Set after construction, because a server's placement is known only once its fixture
        /// exists, and the fixture needs the directory first.
        /// </summary>
        public RoomPlacement Target { get; set; }

        public RoomPlacement? Find(string room) => Target;

        public RoomPlacement Claim(string room, RoomPlacement self) => Target;

        public void Release(string room, RoomPlacement self)
        {
        }
    }

    [Fact]
    public void Servers_that_keep_handing_a_join_to_each_other_end_in_a_disconnection_with_a_reason()
    {
        var toB = new ElsewhereDirectory();
        var toA = new ElsewhereDirectory();
        using var a = new RoomFixture(directory: toB);
        using var b = new RoomFixture(directory: toA);
        // Each directory names the other server, so neither ever accepts the room and the join
        // would go round without end.
        toB.Target = b.Server.Placement;
        toA.Target = a.Server.Placement;
        var ann = a.Connect("Ann");
        ann.Client.JoinOrCreateRoom("Loop", true, true, 5);
        var end = NetClock.Milliseconds + 15000;
        while (ann.Disconnects.Count == 0 && NetClock.Milliseconds < end)
        {
            a.PumpFor(1);
            b.PumpFor(1);
        }

        // The client gives up by itself, with a single disconnection that names the room.
        Assert.Equal(["The room Loop could not be reached"], ann.Disconnects);
        Assert.False(ann.Client.InRoom);
    }
}
