using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Stuntline.Network;

namespace Stuntline.Server.Rooms;

/// <summary>
/// The UDP room service. One thread owns every room and connection: it takes each message from the
/// transport, handles it, flushes rooms' poses and batches the lobby's room list. The transport
/// reads and writes the socket on its own threads, or on this one when told to. Nothing a client
/// sends is trusted; a refusal is logged once per connection and never stops the thread.
/// </summary>
public sealed partial class RoomServer : INetEventListener
{
    /// <summary>The key of the cluster's reachability probes: refused at once, without a log line.</summary>
    public const string ProbeKey = "stuntline-directory-probe";

    private const int MaxStrikes = 8;
    private const double StrikeMemoryMilliseconds = 60_000;
    private const double LobbyBatchMilliseconds = 100;
    private const double CountsMilliseconds = 1000;
    private const double StatusMilliseconds = 500;

    private readonly ServerSettings settings;
    private readonly ILogger log;
    private readonly IRoomDirectory directory;
    private readonly IRoomCluster? cluster;
    private readonly NetManager net;
    private readonly NetDataWriter writer = new(true, 1024);
    private readonly Dictionary<string, Room> rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<IPAddress, int> perAddress = [];
    private readonly HashSet<Connection> connections = [];
    private readonly HashSet<Connection> lobby = [];
    private readonly List<Room> lobbyChanges = [];
    private readonly Queue<(Room Room, int Generation)> holding = new();
    private readonly List<Connection> scratch = [];
    private readonly RefusalLog refusals;
    private readonly DateTime started = DateTime.UtcNow;
    private Thread? thread;
    private volatile bool running;
    private volatile ServerStatus status = ServerStatus.Empty;
    private double lastLobbyBatch;
    private double lastCounts;
    private double lastStatus;
    private int eventsThisPass;

    public RoomServer(ServerSettings settings, ILogger log, IRoomDirectory? directory = null)
    {
        this.settings = settings;
        this.log = log;
        this.directory = directory ?? new LocalRoomDirectory();
        cluster = this.directory as IRoomCluster;
        refusals = new RefusalLog(log);
        TransportLog.Install();
        net = new NetManager(this)
        {
            ChannelsCount = Wire.ChannelCount,
            AutoRecycle = true,
            UnconnectedMessagesEnabled = false,
            DisconnectTimeout = Math.Max(2, settings.IdleTimeoutSeconds) * 1000,
            // Drain the socket each pass and keep enough packets pooled for thousands of clients.
            MaxPacketPerManualReceive = 0,
            PacketPoolSize = 20000,
            UseNativeSockets = true,
            // Keep-alives every 2 s rather than every second: a fifth fewer datagrams at 20 Hz.
            PingInterval = 2000,
        };
    }

    public int Port { get; private set; }

    /// <summary>Where clients reach this server (what a redirect to one of its rooms hands out).</summary>
    public RoomPlacement Placement => new(settings.PublicHost, Port);

    /// <summary>The newest published status (rooms, players online, uptime); safe from any thread.</summary>
    public ServerStatus Status => status with { UptimeSeconds = (DateTime.UtcNow - started).TotalSeconds };

    /// <summary>Clients connected (as of the last published status).</summary>
    public int ConnectionCount => Volatile.Read(ref connectionCount);

    private int connectionCount;
    private long posesSuperseded;

    /// <summary>Poses replaced by a newer one of the same object before the room's flush (never relayed).</summary>
    public long PosesSuperseded => Interlocked.Read(ref posesSuperseded);

    /// <summary>Binds the UDP port and starts the server thread; throws when the port cannot be bound.</summary>
    public void Start()
    {
        var address = settings.BindIPAddress;
        var v4 = address.AddressFamily == AddressFamily.InterNetwork ? address : IPAddress.Any;
        var v6 = address.AddressFamily == AddressFamily.InterNetworkV6 ? address : IPAddress.IPv6Loopback;
        if (settings.TransportThreads)
        {
            net.UpdateTime = 1;
        }

        var started = settings.TransportThreads ? net.Start(v4, v6, settings.UdpPort) : net.StartInManualMode(v4, v6, settings.UdpPort);
        if (!started)
        {
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }

        Port = net.LocalPort;
        running = true;
        thread = new Thread(Loop) { IsBackground = true, Name = "Room service" };
        thread.Start();
        log.LogInformation("room service on udp {Address}:{Port}, region {Region}", address, Port, settings.Region);
    }

    public void Stop()
    {
        if (!running)
        {
            return;
        }

        running = false;
        thread?.Join(2000);
        net.Stop(true);
    }

    /// <summary>The server thread's entry under /proc on Linux (its CPU time, for the benchmarks), else null.</summary>
    public string? ThreadProcPath { get; private set; }

    private void Loop()
    {
        try
        {
            ThreadProcPath = new DirectoryInfo("/proc/thread-self").LinkTarget is { } task ? "/proc/" + task : null;
        }
        catch (IOException)
        {
            ThreadProcPath = null;
        }

        var last = NetClock.Milliseconds;
        while (running)
        {
            try
            {
                var now = NetClock.Milliseconds;
                eventsThisPass = 0;
                net.PollEvents();
                FlushHeldRooms(now);
                if (now - lastLobbyBatch >= LobbyBatchMilliseconds)
                {
                    lastLobbyBatch = now;
                    SendLobbyBatch();
                }

                if (now - lastCounts >= CountsMilliseconds)
                {
                    lastCounts = now;
                    Housekeeping(now);
                }

                if (now - lastStatus >= StatusMilliseconds)
                {
                    lastStatus = now;
                    PublishStatus();
                }

                // One update both sends what this pass queued and reads the socket for the next.
                var beforeUpdate = NetClock.Milliseconds;
                if (!settings.TransportThreads)
                {
                    net.ManualUpdate((float)(now - last));
                }

                last = now;
                var end = NetClock.Milliseconds;
                updateMs += end - beforeUpdate;
                if (eventsThisPass == 0)
                {
                    Thread.Sleep(1);
                }

                busyMs += end - now;
                passCount++;
            }
            catch (Exception e)
            {
                // A fault in one pass must not take every room down with it.
                log.LogError("room service pass failed: {Message}", e.Message);
            }
        }
    }

    private double busyMs;
    private double busySince;
    private long passCount;
    private double updateMs;

    /// <summary>
    /// Share of wall time the server thread spent working (not sleeping) since the last call, its
    /// passes per second and the share of its work spent in the transport's update (sending and
    /// reading the socket); read by the benchmarks between measurements.
    /// </summary>
    public (double Busy, double PassesPerSecond, double TransportShare) TakeLoad()
    {
        var now = NetClock.Milliseconds;
        var span = now - busySince;
        var result = span > 0 ? (busyMs / span, passCount * 1000.0 / span, busyMs > 0 ? updateMs / busyMs : 0) : (0, 0, 0);
        busyMs = 0;
        updateMs = 0;
        passCount = 0;
        busySince = now;
        return result;
    }

    private void Housekeeping(double now)
    {
        var limit = settings.HandshakeTimeoutSeconds * 1000.0;
        scratch.Clear();
        foreach (var c in connections)
        {
            if (!c.Placed && !c.Closing && now - c.ConnectedAt > limit)
            {
                scratch.Add(c);
            }
        }

        foreach (var c in scratch)
        {
            Drop(c, "Joined neither the lobby nor a room in time");
        }

        if (cluster is not null)
        {
            var listings = new List<RoomListing>(rooms.Count);
            foreach (var r in rooms.Values)
            {
                listings.Add(RoomListing.Of(r));
            }

            cluster.PublishAll(Placement, listings, connections.Count);
        }

        writer.Begin(MessageType.Counts).Put(PlayersOnline);
        writer.Put(RoomsOnline);
        foreach (var c in lobby)
        {
            c.Peer.Send(writer, Wire.ControlChannel, DeliveryMethod.ReliableOrdered);
        }
    }

    // Summed over the cluster when this server is part of one.
    private int PlayersOnline => connections.Count + (cluster?.RemotePlayers ?? 0);

    private int RoomsOnline => rooms.Count + (cluster?.RemoteRoomCount ?? 0);

    private void PublishStatus()
    {
        var self = Placement.ToString();
        var list = new List<RoomStatus>(rooms.Count);
        foreach (var r in rooms.Values)
        {
            list.Add(new RoomStatus(r.Name, r.Members.Count, r.Member(r.MasterActor)?.NickName ?? string.Empty, r.Scene, self));
        }

        foreach (var r in cluster?.RemoteRoomsByServer() ?? [])
        {
            list.Add(new RoomStatus(r.Listing.Name, r.Listing.Players, null, r.Listing.Scene, r.Server));
        }

        status = new ServerStatus(self, list, connections.Count, cluster is null ? null : PlayersOnline, 0);
        Volatile.Write(ref connectionCount, connections.Count);
    }

    /// <summary>Refuses a message: logged once per connection and reason, told to the client once, and counted.</summary>
    private void Refuse(Connection c, string reason)
    {
        if (c.LoggedReasons.Add(reason))
        {
            log.LogWarning("refused {Connection}: {Reason}", c, reason);
            writer.Begin(MessageType.Refused).PutText(reason, 256);
            c.Peer.Send(writer, Wire.ControlChannel, DeliveryMethod.ReliableOrdered);
        }

        // Honest clients trip over races now and then (a call on an object that just went away),
        // so strikes are forgotten after a quiet minute.
        var now = NetClock.Milliseconds;
        if (now - c.LastStrikeAt > StrikeMemoryMilliseconds)
        {
            c.Strikes = 0;
        }

        c.LastStrikeAt = now;
        if (++c.Strikes >= MaxStrikes)
        {
            Drop(c, "Too many refused messages");
        }
    }

    /// <summary>Closes a connection with a reason its player is shown.</summary>
    private void Drop(Connection c, string reason)
    {
        if (c.Closing)
        {
            return;
        }

        c.Closing = true;
        log.LogWarning("dropped {Connection}: {Reason}", c, reason);
        writer.Reset();
        writer.PutText(reason, 256);
        net.DisconnectPeer(c.Peer, writer);
    }

    // ---- Transport events ----

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        eventsThisPass++;
        var address = request.RemoteEndPoint.Address;
        var r = new WireReader(request.Data.GetRemainingBytesSpan());
        var version = r.UShort();
        var key = r.String(Wire.MaxNameBytes);
        var nick = r.String(Wire.MaxNameBytes);
        string? refusal = null;
        if (r.Done && key == ProbeKey)
        {
            request.Reject();
            return;
        }

        if (!r.Done)
        {
            refusal = "The connection request is malformed";
        }
        else if (version != Wire.ProtocolVersion)
        {
            refusal = $"The game speaks room protocol {version} and the server {Wire.ProtocolVersion}: update the game";
        }
        else if (!string.Equals(key, settings.ConnectionKey, StringComparison.Ordinal))
        {
            refusal = "Wrong connection key";
        }
        else if (connections.Count >= settings.MaxConnections)
        {
            refusal = "The server is full";
        }
        else if (perAddress.GetValueOrDefault(address) >= settings.MaxConnectionsPerAddress)
        {
            refusal = "Too many connections from this address";
        }

        if (refusal is not null)
        {
            refusals.Log(address, refusal);
            writer.Reset();
            writer.PutText(refusal, 256);
            request.Reject(writer);
            return;
        }

        var peer = request.Accept();
        var c = new Connection(peer, address, CleanName(nick, "Player"), NetClock.Milliseconds);
        peer.Tag = c;
        connections.Add(c);
        perAddress[address] = perAddress.GetValueOrDefault(address) + 1;

        // Nothing reliable goes to a connection before it speaks: a flood of connects that go
        // silent costs keep-alives, not resends.
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) => eventsThisPass++;

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        eventsThisPass++;
        if (peer.Tag is not Connection c || !connections.Remove(c))
        {
            return;
        }

        c.Closing = true;
        lobby.Remove(c);
        if (c.Room is not null)
        {
            LeaveRoom(c, tell: false);
        }

        var n = perAddress.GetValueOrDefault(c.Address) - 1;
        if (n <= 0)
        {
            perAddress.Remove(c.Address);
        }
        else
        {
            perAddress[c.Address] = n;
        }
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        eventsThisPass++;
        if (peer.Tag is not Connection c || c.Closing)
        {
            return;
        }

        var data = reader.GetRemainingBytesSpan();
        switch (c.Budget.Spend(NetClock.Milliseconds, data.Length, settings.MaxMessagesPerSecond, settings.MaxBytesPerSecond))
        {
            case RateBudget.Verdict.FarOver:
                Drop(c, "Sending too fast");
                return;
            case RateBudget.Verdict.Over:
                if (c.LoggedReasons.Add("over budget"))
                {
                    log.LogWarning("refused {Connection}: over its message budget, dropping messages", c);
                }

                return;
        }

        var r = new WireReader(data);
        try
        {
            Handle(c, ref r, channel);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A message this server cannot handle costs its sender the connection, no one else anything.
            log.LogError("a message from {Connection} failed: {Message}", c, e.Message);
            Drop(c, "The server could not handle a message");
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }

    /// <summary>A name as shown to others: control characters removed, trimmed, never empty.</summary>
    private static string CleanName(string raw, string fallback)
    {
        Span<char> buffer = stackalloc char[raw.Length];
        var n = 0;
        foreach (var ch in raw)
        {
            if (!char.IsControl(ch))
            {
                buffer[n++] = ch;
            }
        }

        var s = new string(buffer[..n]).Trim();
        return s.Length == 0 ? fallback : s;
    }
}
