/*
 * Runs a real room server and the clients of a test over loopback, with the test's own thread
 * moving the clients forward. Clients made by Start, Connect or Raw are kept in two lists, and
 * Pump and PumpFor go through those lists to deliver what has arrived. Player records each
 * callback in a list, so a test acts on a client, pumps until a condition holds and then reads the
 * lists. Nothing arrives at a client between pumps, and Dispose closes the clients before it stops
 * the server.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Stuntline.Network;
using Stuntline.Server.Rooms;

namespace Stuntline.Server.Tests.Rooms;

/// <summary>A room server on free loopback ports and the clients of one test, pumped together.</summary>
public sealed class RoomFixture : IDisposable
{
    private readonly List<Player> players = [];
    private readonly List<RawClient> raws = [];

    public RoomFixture(Action<ServerSettings>? configure = null, IRoomDirectory? directory = null)
    {
        // Port 0 lets the system pick free ports, so fixtures can run side by side. All clients
        // share the loopback address, hence the room for 64 connections. The callback runs
        // afterwards, so a test can override each of these values.
        Settings = new ServerSettings { UdpPort = 0, HttpPort = 0, MaxConnectionsPerAddress = 64, HandshakeTimeoutSeconds = 30 };
        configure?.Invoke(Settings);
        Server = new RoomServer(Settings, NullLogger.Instance, directory);
        Server.Start();
    }

    public ServerSettings Settings { get; }

    public RoomServer Server { get; }

    public Player Connect(string nick, bool lobby = true) => Connect(nick, Settings.ConnectionKey, lobby);

    public Player Connect(string nick, string key, bool lobby = true)
    {
        var p = Start(nick, key);
        // A disconnection also ends the wait, so a refused client fails at once with its reason
        // below and not after the full time-out.
        Pump(() => p.Client.IsConnected || p.Disconnects.Count > 0);
        Assert.True(p.Client.IsConnected, "connected: " + string.Join(", ", p.Disconnects));
        if (lobby)
        {
            p.Client.JoinLobby();
            Pump(() => p.Client.InLobby);
        }

        return p;
    }

    /// <summary>A client that has started connecting.</summary>
    /// <summary>Players A and B in room "r": A creates it, then B joins.</summary>
    public (Player A, Player B) TwoInRoom()
    {
        // The order gives A actor number 1 and B number 2, which tests rely on. A has to be inside
        // before B asks, because JoinRoom fails for a room that does not exist.
        var a = Connect("A");
        var b = Connect("B");
        a.Client.JoinOrCreateRoom("r", true, true, 5);
        Pump(() => a.Client.InRoom);
        b.Client.JoinRoom("r");
        Pump(() => b.Client.InRoom);
        return (a, b);
    }

    /// <summary>
    /// Returns before the outcome is known, which suits tests that expect a refusal. The client is
    /// listed before it connects, so it is pumped and disposed whatever happens next.
    /// </summary>
    public Player Start(string nick, string key)
    {
        var p = new Player(nick);
        players.Add(p);
        Assert.True(p.Client.Connect("127.0.0.1", Server.Port, key, nick));
        return p;
    }

    /// <summary>A hostile connection, connected, and in the room named <paramref name="room"/> when one is given.</summary>
    public RawClient Raw(string? room = null)
    {
        var raw = new RawClient(Server.Port, Settings.ConnectionKey);
        raws.Add(raw);
        // This also returns when the server turned the connection away, so a caller without a room
        // should look at Disconnected.
        Pump(() => raw.Peer is not null || raw.Disconnected);
        if (room is not null)
        {
            // The join is written by hand and goes straight to the room without passing through
            // the lobby.
            var w = new LiteNetLib.Utils.NetDataWriter();
            w.Put((byte)MessageType.JoinRoom);
            w.PutText(room);
            raw.Send(w);
            Pump(() => raw.Received.Any(m => m[0] == (byte)MessageType.JoinedRoom));
        }

        return raw;
    }

    /// <summary>Pumps every client until the condition holds (fails the test after the time-out).</summary>
    public void Pump(Func<bool> until, int timeoutMs = 15000)
    {
        // The condition is tested before each pump, so one that already holds returns at once
        // without delivering anything.
        var end = NetClock.Milliseconds + timeoutMs;
        while (!until())
        {
            if (NetClock.Milliseconds > end)
            {
                Assert.Fail("timed out waiting");
            }

            PumpOnce();
            Thread.Sleep(1);
        }
    }

    /// <summary>Pumps every client for a while.</summary>
    public void PumpFor(int ms)
    {
        // Useful for showing that something does not happen: there is no condition to wait for, so
        // the test leaves time for it and then checks.
        var end = NetClock.Milliseconds + ms;
        while (NetClock.Milliseconds < end)
        {
            PumpOnce();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Callbacks run in here on the test's thread, so the lists of Player need no lock.
    /// </summary>
    private void PumpOnce()
    {
        foreach (var p in players)
        {
            p.Client.Service();
        }

        foreach (var r in raws)
        {
            r.Poll();
        }
    }

    public void Dispose()
    {
        foreach (var p in players)
        {
            p.Client.Dispose();
        }

        foreach (var r in raws)
        {
            r.Dispose();
        }

        Server.Stop();
    }

    /// <summary>A client and everything it heard.</summary>
    public sealed class Player : IRoomClientListener
    {
        public Player(string nick, RoomClientOptions? options = null)
        {
            Nick = nick;
            // ManualMode leaves it to the fixture to drive the client through Service. Passing
            // other options means the caller decides on this.
            Client = new RoomClient(options ?? new RoomClientOptions { ManualMode = true }) { Listener = this };
        }

        public string Nick { get; }

        public RoomClient Client { get; }

        /// <summary>
        /// Batches are kept apart and not merged, so a test can check what each single one
        /// contained.
        /// </summary>
        public List<IReadOnlyList<RoomListEntry>> Batches { get; } = [];

        /// <summary>
        /// Room events share one list as short texts, so a test can compare their order as well as
        /// their content, such as "created" before "joined".
        /// </summary>
        public List<string> Events { get; } = [];

        public List<string> Disconnects { get; } = [];

        public List<(int Sender, int View, string Name, object?[] Args)> Calls { get; } = [];

        public List<int> Created { get; } = [];

        public List<int> Destroyed { get; } = [];

        public List<string> Refusals { get; } = [];

        public void OnDisconnected(string reason) => Disconnects.Add(reason);

        public void OnRoomList(IReadOnlyList<RoomListEntry> batch) => Batches.Add(batch);

        public void OnCreatedRoom() => Events.Add("created");

        public void OnJoinedRoom() => Events.Add("joined");

        public void OnJoinFailed(string reason) => Events.Add("failed: " + reason);

        public void OnLeftRoom() => Events.Add("left");

        public void OnPlayerEntered(int actor, string nickName) => Events.Add($"entered {actor} {nickName}");

        public void OnPlayerLeft(int actor, string nickName) => Events.Add($"left {actor} {nickName}");

        public void OnMasterSwitched(int actor) => Events.Add($"master {actor}");

        public void OnLevelLoad(string sceneName) => Events.Add("load " + sceneName);

        public void OnViewCreated(int owner, int viewId, string template, Vector3 position, Quaternion rotation) => Created.Add(viewId);

        public void OnViewDestroyed(int viewId) => Destroyed.Add(viewId);

        public void OnCall(int sender, int viewId, string name, object?[] args) => Calls.Add((sender, viewId, name, args));

        public void OnRefused(string reason) => Refusals.Add(reason);
    }
}
