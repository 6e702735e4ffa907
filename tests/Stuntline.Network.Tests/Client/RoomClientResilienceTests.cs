/*
 * Drives a RoomClient against servers that go silent, talk nonsense or do not exist, and checks
 * what its listener hears. Each test connects, then calls Pump, which services the client and
 * polls the fake server on the test's own thread until a condition on Heard holds. Heard keeps the
 * last callback results, so the tests read state instead of racing with events.
 */
using LiteNetLib;

namespace Stuntline.Network.Tests.Client;

public sealed class RoomClientResilienceTests
{
    private sealed class Heard : IRoomClientListener
    {
        public bool Connected { get; private set; }

        public string? Disconnected { get; private set; }

        public void OnConnected() => Connected = true;

        public void OnDisconnected(string reason) => Disconnected = reason;
    }

    /// <summary>A server that accepts anyone and then does what the test says.</summary>
    private sealed class FakeServer : IDisposable
    {
        private readonly EventBasedNetListener listener = new();

        public FakeServer()
        {
            Net = new NetManager(listener) { ChannelsCount = Wire.ChannelCount };
            listener.ConnectionRequestEvent += r => r.Accept();
            listener.PeerConnectedEvent += p => Peer = p;
            Net.Start(0);
        }

        public NetManager Net { get; }

        public NetPeer? Peer { get; private set; }

        public void Dispose() => Net.Stop();
    }

    /// <summary>
    /// The condition is tested before the deadline, so a result that arrives in the last pass still
    /// counts. A null server means nobody answers and only the client is serviced.
    /// </summary>
    private static void Pump(RoomClient client, FakeServer? server, Func<bool> until, int timeoutMs = 15000)
    {
        var end = NetClock.Milliseconds + timeoutMs;
        while (!until())
        {
            Assert.True(NetClock.Milliseconds < end, "timed out");
            client.Service();
            server?.Net.PollEvents();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_server_that_vanishes_is_reported_as_a_disconnection()
    {
        var heard = new Heard();
        using var client = new RoomClient(new RoomClientOptions { TimeoutSeconds = 1 }) { Listener = heard };
        var server = new FakeServer();
        Assert.True(client.Connect("127.0.0.1", server.Net.LocalPort, "k", "Ann"));
        Pump(client, server, () => heard.Connected);

        // Stopping with false sends no disconnect message, so the client can learn of the loss
        // only from its own one second timeout.
        server.Net.Stop(false);
        Pump(client, null, () => heard.Disconnected is not null);
        Assert.Equal("The server stopped answering", heard.Disconnected);
        Assert.False(client.IsConnected);
        Assert.False(client.InRoom);
    }

    [Fact]
    public void A_server_that_answers_garbage_is_left_with_a_reason()
    {
        var heard = new Heard();
        using var client = new RoomClient { Listener = heard };
        using var server = new FakeServer();
        Assert.True(client.Connect("127.0.0.1", server.Net.LocalPort, "k", "Ann"));
        Pump(client, server, () => heard.Connected);

        var random = new Random(5);
        var garbage = new byte[40];
        // The condition itself sends a fresh random packet on channel 0 or 1 at each pass, until
        // the client gives up. The fixed seed repeats the same sequence of bytes in each run.
        Pump(client, server, () =>
        {
            random.NextBytes(garbage);
            server.Peer?.Send(garbage, (byte)random.Next(2), DeliveryMethod.ReliableOrdered);
            return heard.Disconnected is not null;
        });
        Assert.Equal("The server sent data this game does not understand", heard.Disconnected);
    }

    [Fact]
    public void Nothing_listens_at_the_address()
    {
        var heard = new Heard();
        using var client = new RoomClient { Listener = heard };
        // Binding to port 0 lets the system pick a free port; closing the socket then leaves a
        // port number with no listener.
        using var probe = new System.Net.Sockets.UdpClient(0);
        var port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        probe.Close();
        // True means only that the attempt has begun; its failure arrives later through
        // OnDisconnected.
        Assert.True(client.Connect("127.0.0.1", port, "k", "Ann"));
        Pump(client, null, () => heard.Disconnected is not null, 15000);
        Assert.False(heard.Connected);
        Assert.False(client.Connect("", 0, "k", "Ann"));
    }
}
