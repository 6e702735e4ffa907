/*
 * Sends a room server forged, malformed and excessive traffic and checks that the other players
 * are not disturbed. The tests of traffic inside a room start from RoomWithCar, which seats A and
 * B with a car of A's, then add a RawClient as third member whose messages are written by hand on
 * top of Message. Outcomes are read from the lists that B's listener fills and from the raw
 * client's state, and both change only while the fixture is pumped. The remaining tests cover
 * refused connections, caps and the time limit for joining.
 */
using System.Numerics;
using LiteNetLib.Utils;
using Stuntline.Network;

namespace Stuntline.Server.Tests.Rooms;

public sealed class HostileClientTests
{
    /// <summary>
    /// Returns only once B knows the car, so that a later check on B cannot pass merely because the
    /// car had not arrived yet. The caller takes over the fixture and has to dispose it.
    /// </summary>
    private static (RoomFixture F, RoomFixture.Player A, RoomFixture.Player B, int Car) RoomWithCar(Action<Stuntline.Server.ServerSettings>? configure = null)
    {
        var f = new RoomFixture(configure);
        var (a, b) = f.TwoInRoom();
        var car = a.Client.CreateView("Cars/Falcon", Vector3.Zero, Quaternion.Identity);
        f.Pump(() => b.Client.IsRemoteView(car));
        return (f, a, b, car);
    }

    /// <summary>
    /// The type byte comes first in a message; the caller appends the fields after it in the order
    /// the server reads them.
    /// </summary>
    private static NetDataWriter Message(MessageType type)
    {
        var w = new NetDataWriter();
        w.Put((byte)type);
        return w;
    }

    [Fact]
    public void Forged_moves_destroys_and_calls_do_not_reach_other_players_as_someone_else()
    {
        var (f, a, b, car) = RoomWithCar();
        using var fixture = f;
        var raw = f.Raw("r");

        // Move A's car far away, destroy it, and create an object in A's block of ids.
        var poses = Message(MessageType.Poses);
        poses.Put((byte)1);
        poses.Put(car);
        poses.Put(0u);
        poses.PutVector3(new Vector3(999, 999, 999));
        poses.PutQuaternion(Quaternion.Identity);
        poses.PutVector3(Vector3.Zero);
        // RawClient sends this channel as sequenced, which may lose packets, so three copies make
        // it likelier that one arrives.
        for (var i = 0; i < 3; i++)
        {
            raw.Send(poses, Wire.PoseChannel);
        }

        var destroy = Message(MessageType.DestroyView);
        destroy.Put(car);
        raw.Send(destroy);
        var create = Message(MessageType.CreateView);
        create.Put(car + 1);
        create.PutText("Cars/Falcon");
        create.PutVector3(Vector3.Zero);
        create.PutQuaternion(Quaternion.Identity);
        raw.Send(create);

        // A call goes out stamped with the raw connection's own actor number.
        var call = Message(MessageType.Call);
        call.Put(1);
        call.Put((byte)CallTarget.Others);
        call.PutText("RPCChat");
        // Encoding appends the arguments to the writer, so it has to follow the view, target and
        // name.
        Assert.True(CallArguments.TryEncode(call, ["A", "I am A"], out _));
        raw.Send(call);

        // The destroy, the create and the call share one ordered channel, so when the call reaches
        // B the server has already dealt with the other two. The poses use another channel, and
        // the extra 200 ms gives them time to show up.
        f.Pump(() => b.Calls.Count == 1);
        f.PumpFor(200);
        // Actors are numbered in order of joining: A is 1, B is 2 and the raw client is 3. The
        // text claims to be from A, but the sender number does not.
        Assert.Equal(3, b.Calls[0].Sender);
        // A never sets a pose in this test, so any pose B had for the car would be the forged one.
        Assert.False(b.Client.TryGetRemotePose(car, out _));
        Assert.Empty(b.Destroyed);
        Assert.Equal([car], b.Created);
        Assert.False(raw.Disconnected);
    }

    [Theory]
    [InlineData("unknown type")]
    [InlineData("truncated")]
    [InlineData("long name")]
    [InlineData("large args")]
    [InlineData("bad args")]
    [InlineData("no such view")]
    [InlineData("oversized name")]
    public void Bad_input_is_refused_and_a_sender_that_repeats_it_is_dropped(string kind)
    {
        var (f, a, b, car) = RoomWithCar();
        using var fixture = f;
        var raw = f.Raw("r");
        // The unknown type starts from an empty writer, because its own first byte has to take the
        // place of a valid type.
        var w = kind switch
        {
            "unknown type" => new NetDataWriter(),
            "truncated" => Message(MessageType.Call),
            _ => Message(MessageType.Call),
        };
        switch (kind)
        {
            case "unknown type":
                w.Put((byte)200);
                w.Put(12345);
                break;
            case "truncated":
                // The message ends after the view id, so target, name and arguments are missing.
                w.Put(1);
                break;
            case "oversized name":
                w.Put(1);
                w.Put((byte)CallTarget.Others);
                // The length announced for the name is 60000, but only 300 bytes follow.
                w.Put((ushort)60000);
                w.Put(new byte[300]);
                break;
            default:
                // Each of these cases spoils one field and keeps the rest valid, so the refusal
                // can be traced to that field.
                w.Put(kind == "no such view" ? 54321 : 1);
                w.Put((byte)CallTarget.Others);
                w.PutText(kind == "long name" ? new string('x', 65) : "RPCChat", 1000);
                var args = kind switch
                {
                    "large args" => new byte[5000],
                    "bad args" => [1, 99, 0, 0],
                    _ => [0],
                };
                w.Put((ushort)args.Length);
                w.Put(args);
                break;
        }

        raw.Send(w);
        // A single bad message is answered with a refusal and the connection stays; only the ten
        // repeats below bring the disconnection.
        f.Pump(() => raw.Received.Any(m => m[0] == (byte)MessageType.Refused));
        Assert.False(raw.Disconnected);
        for (var i = 0; i < 10; i++)
        {
            raw.Send(w);
        }

        f.Pump(() => raw.Disconnected);
        Assert.Equal("Too many refused messages", raw.Reason);

        // Everyone else plays on.
        Assert.True(a.Client.SendCall(car, "Honk", CallTarget.Others, [], out _));
        f.Pump(() => b.Calls.Any(c => c.Name == "Honk"));
        // Actor 3 is the raw client, so none of its bad calls was passed on.
        Assert.DoesNotContain(b.Calls, c => c.Sender == 3);
    }

    [Fact]
    public void A_flooding_client_is_cut_off_while_its_room_keeps_its_latency()
    {
        var (f, a, b, car) = RoomWithCar(s => s.MaxMessagesPerSecond = 100);
        using var fixture = f;
        var raw = f.Raw("r");
        var call = Message(MessageType.Call);
        call.Put(1);
        call.Put((byte)CallTarget.Others);
        call.PutText("Spam");
        Assert.True(CallArguments.TryEncode(call, [new string('s', 200)], out _));

        var worst = 0.0;
        var start = NetClock.Milliseconds;
        var sent = 0;
        // Each round sends 20 calls and then pumps for 5 ms, far above the 100 a second allowed.
        // A's car keeps moving meanwhile, so the room has normal traffic too. The 4 seconds only
        // stop the loop if the server never cuts the sender off.
        while (!raw.Disconnected && NetClock.Milliseconds - start < 4000)
        {
            for (var i = 0; i < 20; i++)
            {
                raw.Send(call);
                sent++;
            }

            a.Client.SetPose(car, new Pose(Vector3.One, Quaternion.Identity, Vector3.Zero));
            f.PumpFor(5);
        }

        Assert.True(raw.Disconnected, $"still connected after {sent} messages");
        Assert.Equal("Sending too fast", raw.Reason);
        // At least one call got through, so the calls themselves were valid and the rate was the
        // reason for the cut. No more than one second's allowance reached B.
        Assert.InRange(b.Calls.Count(c => c.Name == "Spam"), 1, 100);

        // The room's round trip is still short after the flood.
        start = NetClock.Milliseconds;
        Assert.True(a.Client.SendCall(car, "Ping", CallTarget.Others, [], out _));
        f.Pump(() => b.Calls.Any(c => c.Name == "Ping"));
        // The time runs from A's send until B has the call, including the pauses between pumps.
        worst = NetClock.Milliseconds - start;
        Assert.InRange(worst, 0, 250);
    }

    [Theory]
    [InlineData("wrong", Wire.ProtocolVersion, "Wrong connection key")]
    [InlineData("stuntline", (ushort)(Wire.ProtocolVersion + 1), "update the game")]
    public void A_wrong_key_or_version_is_refused_with_a_reason_the_client_shows(string key, ushort version, string reason)
    {
        using var f = new RoomFixture();
        if (version == Wire.ProtocolVersion)
        {
            // Start is used because Connect would fail the test when the connection is refused.
            var p = f.Start("P", key);
            f.Pump(() => p.Disconnects.Count > 0);
            Assert.Contains(reason, p.Disconnects[0]);
            Assert.False(p.Client.IsConnected);
        }
        else
        {
            // A raw client takes the version as a parameter. This one is not in the fixture's
            // list, so Pump would not poll it and the loop below has to, with its own deadline.
            using var raw = new RawClient(f.Server.Port, key, version);
            var end = NetClock.Milliseconds + 15000;
            while (!raw.Disconnected && NetClock.Milliseconds < end)
            {
                raw.Poll();
                Thread.Sleep(1);
            }

            Assert.Contains(reason, raw.Reason);
        }
    }

    [Fact]
    public void Connections_per_address_and_views_per_player_are_capped()
    {
        using var f = new RoomFixture(s =>
        {
            s.MaxConnectionsPerAddress = 2;
            s.MaxViewsPerPlayer = 2;
        });
        var a = f.Connect("A");
        f.Connect("B");
        // A and B already use up the two connections allowed for the loopback address, so C is the
        // one refused.
        var c = f.Start("C", f.Settings.ConnectionKey);
        f.Pump(() => c.Disconnects.Count > 0);
        Assert.Equal("Too many connections from this address", c.Disconnects[0]);

        a.Client.JoinOrCreateRoom("r", true, true, 5);
        f.Pump(() => a.Client.InRoom);
        a.Client.CreateView("Cars/Falcon", Vector3.Zero, Quaternion.Identity);
        a.Client.CreateView("Cars/Falcon", Vector3.Zero, Quaternion.Identity);
        a.Client.CreateView("Cars/Falcon", Vector3.Zero, Quaternion.Identity);
        // Two views are within the cap, so the first refusal belongs to the third creation.
        f.Pump(() => a.Refusals.Count > 0);
        Assert.Equal("More than 2 objects", a.Refusals[0]);
    }

    [Fact]
    public void A_connection_that_never_enters_the_lobby_or_a_room_is_dropped_after_the_handshake_time()
    {
        using var f = new RoomFixture(s => s.HandshakeTimeoutSeconds = 1);
        // Without a room name the raw client connects and then sends nothing, while Connect also
        // enters the lobby, which is why the player outlasts the same time limit.
        var silent = f.Raw();
        var player = f.Connect("P");
        f.Pump(() => silent.Disconnected, 4000);
        Assert.Equal("Joined neither the lobby nor a room in time", silent.Reason);
        Assert.True(player.Client.IsConnected);
    }
}
