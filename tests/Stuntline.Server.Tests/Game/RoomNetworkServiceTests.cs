/*
 * Plays one two-player session, from connecting to leaving, with two RoomNetworkService clients
 * against a RoomServer on loopback. Until is the pump: each turn runs one frame and services both
 * clients, so a request is followed by a wait for its effect. Both clients live in one Runtime and
 * use the static scene and resource registries, which the constructor fills before anything
 * connects. Heard keeps the callbacks in order of arrival for the test to compare.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Network;
using Stuntline.Server.Rooms;

namespace Stuntline.Server.Tests.Game;

/// <summary>Two games in one runtime on the real server, through the game's own room service.</summary>
public sealed class RoomNetworkServiceTests : IDisposable
{
    private readonly Runtime runtime = new();
    private readonly HeadlessHost host;
    private readonly RoomServer server;
    private readonly RoomNetworkService ann;
    private readonly RoomNetworkService bob;
    private readonly Heard annHeard = new();
    private readonly Heard bobHeard = new();

    public RoomNetworkServiceTests()
    {
        // Resources is static, so templates registered elsewhere in the process are dropped first.
        Resources.Clear();
        SceneManager.Register(0, "Test", _ => { });
        // The name must equal the one passed to LoadLevel, since the test waits for the active
        // scene to carry it.
        SceneManager.Register(1, "Freeroam", _ => new GameObject("Freeroam ground"));
        runtime.LoadScene(0);
        host = new HeadlessHost(runtime, 1f / 60f);
        Resources.RegisterTemplate("Cars/Test", () =>
        {
            var go = new GameObject("Test car");
            go.AddComponent<Rigidbody>();
            return go;
        });
        server = new RoomServer(new ServerSettings { UdpPort = 0, MaxConnectionsPerAddress = 10 }, NullLogger.Instance);
        server.Start();
        // The port is read after Start because UdpPort 0 leaves the choice to the system.
        var settings = new BuildSettings { RoomServerHost = "127.0.0.1", RoomServerPort = server.Port };
        ann = new RoomNetworkService(settings) { NickName = "Ann" };
        bob = new RoomNetworkService(settings) { NickName = "Bob" };
        // Registered before connecting, so that "connected" is the first event in each list.
        ann.AddCallbackTarget(annHeard);
        bob.AddCallbackTarget(bobHeard);
    }

    private sealed class Heard : INetworkCallbacks
    {
        public List<string> Events { get; } = [];

        public void OnConnectedToMaster() => Events.Add("connected");

        public void OnCreatedRoom() => Events.Add("created");

        public void OnJoinedRoom() => Events.Add("joined");

        public void OnPlayerEnteredRoom(int actorNumber, string nickName) => Events.Add("entered " + nickName);

        public void OnLevelLoadRequested(string sceneName) => Events.Add("load " + sceneName);

        public void OnDisconnected(string reason) => Events.Add("disconnected");
    }

    /// <summary>
    /// Checks the condition before pumping, so one that already holds costs no frame. It is
    /// evaluated once per turn and may have side effects, as when the test moves the car in it.
    /// After 15 s the assertion fails the test.
    /// </summary>
    private void Until(Func<bool> condition)
    {
        var end = NetClock.Milliseconds + 15000;
        while (!condition())
        {
            Assert.True(NetClock.Milliseconds < end, "timed out");
            host.Run(1);
            ann.Service();
            bob.Service();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void Two_games_share_a_room_its_level_objects_poses_and_calls()
    {
        Assert.True(ann.IsOnlineCapable);
        Assert.True(ann.ConnectUsingSettings());
        Assert.True(bob.ConnectUsingSettings());
        Until(() => ann.IsConnected && bob.IsConnected);
        ann.JoinOrCreateRoom("Ann's Room", RoomOptions.Default);
        Until(() => ann.InRoom);
        Assert.True(ann.IsMasterClient);
        ann.LoadLevel("Freeroam");
        Until(() => SceneManager.GetActiveScene().name == "Freeroam");
        bob.JoinRoom("Ann's Room");
        // Waits on both sides, because Ann's news of Bob and Bob's level request reach different
        // clients and may come in different turns.
        Until(() => bob.InRoom && annHeard.Events.Contains("entered Bob") && bobHeard.Events.Contains("load Freeroam"));
        Assert.Equal(["connected", "created", "joined"], annHeard.Events.Take(3));
        // Bob's whole list is compared: he gets no "created", and he is told to load Freeroam
        // although Ann asked for it before he joined.
        Assert.Equal(["connected", "joined", "load Freeroam"], bobHeard.Events);
        Assert.False(bob.IsMasterClient);
        Assert.Equal(2, bob.PlayerCount);
        Assert.Equal("Freeroam", bob.RoomSceneName);

        var annCalls = new List<object?[]>();
        var bobCalls = new List<object?[]>();
        ann.RegisterRpc("RPC_Paint", (_, args) => annCalls.Add(args));
        bob.RegisterRpc("RPC_Paint", (_, args) => bobCalls.Add(args));

        var car = ann.Instantiate("Cars/Test", new Vector3(0, 1, 0), Quaternion.Identity);
        Assert.NotNull(car);
        var id = ann.ViewIdOf(car);
        Assert.True(ann.IsMine(car));
        ann.Rpc(id, "RPC_Paint", RpcTarget.AllBuffered, new Vector3(1, 0, 0), 3);
        // No pumping comes before this, so Ann's own handler must run inside the Rpc call; Bob's
        // needs the wait below.
        Assert.Single(annCalls);
        Until(() => bob.FindView(id) is not null && bobCalls.Count == 1);
        var copy = bob.FindView(id)!;
        Assert.False(bob.IsMine(copy));
        Assert.Equal(id, bob.ViewIdOf(copy));
        // The arguments must arrive with their types intact: a boxed Vector3 and a boxed int.
        Assert.Equal<object?[]>([new Vector3(1, 0, 0), 3], bobCalls[0]);

        // Ann drives; Bob's copy is not moved by the service, but its pose is there to read.
        Until(() =>
        {
            // Each turn adds 0.2 to X, so from 0 it takes about 26 turns to pass 5, plus the time
            // the pose needs to reach Bob.
            car.transform.position += new Vector3(0.2f, 0, 0);
            return bob.TryGetRemotePose(id, out var p, out _, out _) && p.X > 5;
        });
        // The copy still stands at its spawn X of 0, while the remote pose has passed 5.
        Assert.Equal(0f, copy.transform.position.X);

        ann.Destroy(car);
        Until(() => bob.FindView(id) is null);
        // Destroying the car must remove its pose along with its view.
        Assert.False(bob.TryGetRemotePose(id, out _, out _, out _));

        bob.Disconnect();
        Until(() => bobHeard.Events.Contains("disconnected"));
        Assert.False(bob.InRoom);
        Until(() => ann.PlayerCount == 1);
        Assert.True(ann.IsMasterClient);
    }

    public void Dispose()
    {
        ann.Disconnect();
        server.Stop();
        Resources.Clear();
        runtime.Dispose();
    }
}
