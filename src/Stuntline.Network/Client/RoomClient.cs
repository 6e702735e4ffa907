/*
 * Runs the client's side of a connection from connecting through joining rooms to disconnecting.
 * Connect and a server-ordered move both go through StartConnect. The transport then raises its
 * events inside Service, where the handlers update the state properties before they notify the
 * listener. Outgoing requests are built in one shared writer and pass through SendControl, which
 * needs an established connection. A move to another server travels through redirect,
 * OnPeerDisconnected, joinOnConnect and OnPeerConnected, so the listener hears of neither the
 * disconnect nor the new connection.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Stuntline.Network;

/// <summary>
/// A client of the room service: lobby, rooms, networked objects, calls and poses. It knows no game.
/// Nothing happens on its own: <see cref="Service"/>, called once a frame on one thread, delivers
/// every notification to <see cref="Listener"/> and sends what is due.
/// </summary>
public sealed partial class RoomClient : INetEventListener, IDisposable
{
    /// <summary>
    /// Handle's rejections are counted over a whole connection, not in a row: the eighth one closes
    /// it, and StartConnect starts the count again.
    /// </summary>
    private const int MaxBadMessages = 8;
    private const int MaxRedirects = 3;

    private readonly RoomClientOptions options;
    private readonly NetManager net;
    /// <summary>
    /// Shared by the connect data and the control messages. Begin resets it, so a message must be
    /// handed to Send before the next one is begun.
    /// </summary>
    private readonly NetDataWriter writer = new(true, 256);
    private readonly NetDataWriter poseWriter = new(true, Wire.MaxPoseDatagramBytes + Wire.PoseBytes);
    private readonly Dictionary<int, OwnedView> owned = [];
    private readonly Dictionary<int, PoseBuffer> remote = [];
    private readonly Dictionary<int, string> members = [];
    private readonly List<RoomListEntry> batch = [];
    private NetPeer? server;
    private string key = string.Empty;
    /// <summary>
    /// 0 means no manual update has run yet, so the first pass reports 0 ms instead of the whole
    /// clock value. After a pass at 5000, one at 5016 reports 16.
    /// </summary>
    private double lastManualUpdate;
    private double lastPoseSend = double.MinValue;
    private double lastRoomPoses = double.MinValue;
    private int badMessages;
    private int nextLocalView = 1;
    /// <summary>
    /// The move to make once the current connection has closed; OnPeerDisconnected consumes it.
    /// </summary>
    private Redirection? redirect;
    /// <summary>
    /// The join to repeat as soon as the next server accepts the connection.
    /// </summary>
    private PendingJoin? joinOnConnect;
    /// <summary>
    /// Marks a close this client decided on, which keeps OnPeerDisconnected from following a
    /// redirect. StartConnect clears it.
    /// </summary>
    private bool closing;
    /// <summary>
    /// Overrides the transport's own reason at the next disconnect, then is cleared.
    /// </summary>
    private string? closeReason;
    private int redirects;

    public RoomClient(RoomClientOptions? options = null)
    {
        this.options = options ?? new RoomClientOptions();
        TransportLog.Install();
        // The transport counts in milliseconds, so the default 8 seconds become 8000, which spans
        // four 2000 ms pings.
        net = new NetManager(this)
        {
            ChannelsCount = Wire.ChannelCount,
            AutoRecycle = true,
            DisconnectTimeout = this.options.TimeoutSeconds * 1000,
            UnconnectedMessagesEnabled = false,
            MaxConnectAttempts = 5,
            UseNativeSockets = true,
            // Keep-alives every 2 s rather than every second: a fifth fewer datagrams at 20 Hz.
            PingInterval = 2000,
            // With its own thread the transport sends what was queued every few milliseconds.
            UpdateTime = 5,
            ReconnectDelay = 300,
        };
    }

    /// <summary>Who hears the notifications.</summary>
    public IRoomClientListener? Listener { get; set; }

    public bool IsConnecting { get; private set; }

    public bool IsConnected { get; private set; }

    public bool InLobby { get; private set; }

    public bool InRoom { get; private set; }

    public string NickName { get; private set; } = string.Empty;

    public string Region { get; private set; } = string.Empty;

    public int PlayersOnline { get; private set; }

    public int RoomsOnline { get; private set; }

    public string RoomName { get; private set; } = string.Empty;

    public int RoomMaxPlayers { get; private set; }

    /// <summary>This client's number in its room; 0 outside one.</summary>
    public int ActorNumber { get; private set; }

    public int MasterActor { get; private set; }

    /// <summary>
    /// Outside a room both numbers are 0 and would compare equal, hence the InRoom test.
    /// </summary>
    public bool IsMaster => InRoom && MasterActor == ActorNumber;

    public string RoomScene { get; private set; } = string.Empty;

    /// <summary>The room's players by actor number, this client included.</summary>
    public IReadOnlyDictionary<int, string> Members => members;

    /// <summary>Message bytes received from the server so far (without transport and IP headers).</summary>
    public long BytesReceived { get; private set; }

    /// <summary>Round trip to the server in milliseconds.</summary>
    public int RoundTripMilliseconds => server?.RoundTripTime ?? 0;

    /// <summary>Starts connecting; false when the address cannot be used. The outcome arrives as OnConnected or OnDisconnected.</summary>
    public bool Connect(string host, int port, string connectionKey, string nickName)
    {
        if (IsConnected || IsConnecting)
        {
            return false;
        }

        NickName = nickName;
        // Key and name are kept because a redirect presents them again to the next server.
        key = connectionKey;
        redirects = 0;
        redirect = null;
        joinOnConnect = null;
        return StartConnect(host, port);
    }

    /// <summary>
    /// Returns false for an unusable address or a transport that does not start, before any
    /// connection state changes. A host name is resolved synchronously, so the caller waits for
    /// DNS; the first IPv4 result is taken, while a literal address is used as given.
    /// </summary>
    private bool StartConnect(string host, int port)
    {
        IPAddress? address;
        try
        {
            address = IPAddress.TryParse(host, out var parsed) ? parsed : Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
        }
        catch (SocketException)
        {
            address = null;
        }

        // IPEndPoint throws for a port outside 0 to 65535, and 0 names no port to connect to.
        if (address is null || port is <= 0 or > 65535)
        {
            return false;
        }

        // The transport starts with the first connection and keeps running for later ones,
        // redirects included. Port 0 lets the system pick a free local port.
        if (!net.IsRunning)
        {
            var started = options.ManualMode ? net.StartInManualMode(0) : net.Start();
            if (!started)
            {
                return false;
            }
        }

        // Version, key and name travel with the connection request itself, ahead of any message.
        // The order is part of the protocol.
        writer.Reset();
        writer.Put(Wire.ProtocolVersion);
        writer.PutText(key, Wire.MaxNameBytes);
        writer.PutText(NickName, Wire.MaxNameBytes);
        closing = false;
        badMessages = 0;
        IsConnecting = true;
        // Stored before the handshake ends, so that a failed attempt also matches the peer check
        // in OnPeerDisconnected and gets reported.
        server = net.Connect(new IPEndPoint(address, port), writer);
        return server is not null;
    }

    /// <summary>Leaves everything and closes the connection; OnDisconnected follows.</summary>
    public void Disconnect()
    {
        // Forgetting a pending move makes the coming disconnect final.
        redirect = null;
        joinOnConnect = null;
        if (server is not null)
        {
            closing = true;
            server.Disconnect();
        }
    }

    /// <summary>Delivers what arrived and sends what is due; call once a frame.</summary>
    public void Service()
    {
        if (!net.IsRunning)
        {
            return;
        }

        var now = NetClock.Milliseconds;
        // Events come first, so the pose step below works with the state they leave behind.
        net.PollEvents();
        SendPosesIfDue(now);
        if (options.ManualMode)
        {
            // One update both sends what this pass queued and reads what arrived, for the next pass.
            var elapsed = lastManualUpdate == 0 ? 0 : now - lastManualUpdate;
            lastManualUpdate = now;
            net.ManualUpdate((float)elapsed);
        }
    }

    public void Dispose()
    {
        net.Stop();
        // With this cleared, SendControl drops later requests. Service returns early on a stopped
        // transport, so it delivers no OnDisconnected for this.
        IsConnected = false;
        IsConnecting = false;
    }

    public void JoinLobby() => SendControl(writer.Begin(MessageType.JoinLobby));

    public void LeaveLobby() => SendControl(writer.Begin(MessageType.LeaveLobby));

    public void JoinOrCreateRoom(string name, bool visible, bool open, int maxPlayers) =>
        SendJoin(new PendingJoin(MessageType.JoinOrCreateRoom, name, visible, open, maxPlayers));

    /// <summary>
    /// The flags and the 0 are fillers: SendJoin writes only the name for this kind.
    /// </summary>
    public void JoinRoom(string name) => SendJoin(new PendingJoin(MessageType.JoinRoom, name, true, true, 0));

    public void LeaveRoom() => SendControl(writer.Begin(MessageType.LeaveRoom));

    /// <summary>As master, sets the room's scene; every member and later joiner is told to load it.</summary>
    public void LoadLevel(string sceneName)
    {
        writer.Begin(MessageType.LoadLevel).PutText(sceneName);
        SendControl(writer);
    }

    /// <summary>
    /// Serves both a fresh join and the one repeated after a redirect, so the two send identical
    /// bytes.
    /// </summary>
    private void SendJoin(PendingJoin join)
    {
        var w = writer.Begin(join.Kind);
        w.PutText(join.Room);
        if (join.Kind == MessageType.JoinOrCreateRoom)
        {
            w.Put(join.Visible);
            w.Put(join.Open);
            // The field is one byte. A bare cast would turn 300 into 44 and -1 into 255; clamping
            // gives 255 and 0.
            w.Put((byte)Math.Clamp(join.MaxPlayers, 0, 255));
        }

        SendControl(w);
    }

    /// <summary>
    /// Drops the message silently unless connected. Sharing one reliable, ordered channel makes
    /// requests arrive in the order they were made.
    /// </summary>
    private void SendControl(NetDataWriter w)
    {
        if (IsConnected && server is not null)
        {
            server.Send(w, Wire.ControlChannel, DeliveryMethod.ReliableOrdered);
        }
    }

    private readonly record struct PendingJoin(MessageType Kind, string Room, bool Visible, bool Open, int MaxPlayers);

    /// <summary>
    /// A value type: a copy taken out of the dictionary must be stored back for a change to last.
    /// </summary>
    private struct OwnedView
    {
        public Pose Pose;
        public bool HasPose;
    }

    // ---- Transport events (raised inside PollEvents, on the caller's thread). ----

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        IsConnecting = false;
        IsConnected = true;
        // After a redirect the join goes out instead of OnConnected. IsConnected must already be
        // true here, or SendControl would drop it.
        if (joinOnConnect is { } join)
        {
            joinOnConnect = null;
            SendJoin(join);
            return;
        }

        Listener?.OnConnected();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // A late event from an earlier connection must not tear down the current one.
        if (!ReferenceEquals(peer, server))
        {
            return;
        }

        // Our own text wins, since the transport would only report that this side disconnected.
        var reason = closeReason ?? ReasonOf(info);
        closeReason = null;
        // Read before ResetRoom clears it; OnLeftRoom below depends on it.
        var wasInRoom = InRoom;
        server = null;
        IsConnected = false;
        IsConnecting = false;
        ResetRoom();
        InLobby = false;
        if (redirect is { } move && !closing)
        {
            // Moving to the server that holds the room: the game sees one join.
            redirect = null;
            if (StartConnect(move.Host, move.Port))
            {
                // Setting this after StartConnect is early enough, because OnPeerConnected waits
                // for event polling on this same thread.
                joinOnConnect = move.Join;
                return;
            }
        }

        // Reached without a redirect, or when the new connection could not be started; either way
        // the listener learns of the loss. State is cleared by now, so it may call Connect from
        // OnDisconnected.
        redirect = null;
        joinOnConnect = null;
        if (wasInRoom)
        {
            Listener?.OnLeftRoom();
        }

        Listener?.OnDisconnected(reason);
    }

    /// <summary>
    /// A readable, non-empty text sent along with the disconnect is preferred; otherwise the
    /// transport's reason code is turned into a sentence.
    /// </summary>
    private static string ReasonOf(DisconnectInfo info)
    {
        if (info.AdditionalData is { AvailableBytes: > 0 } data)
        {
            var r = new WireReader(data.GetRemainingBytesSpan());
            var text = r.String(256);
            if (r.Ok && text.Length > 0)
            {
                return text;
            }
        }

        return info.Reason switch
        {
            DisconnectReason.Timeout => "The server stopped answering",
            DisconnectReason.ConnectionFailed or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable or DisconnectReason.UnknownHost => "The server cannot be reached",
            DisconnectReason.ConnectionRejected => "The server refused the connection",
            DisconnectReason.DisconnectPeerCalled => "Disconnected",
            DisconnectReason.RemoteConnectionClose => "The server closed the connection",
            _ => "Disconnected (" + info.Reason + ")",
        };
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
    {
        if (!ReferenceEquals(peer, server))
        {
            return;
        }

        // AutoRecycle takes the packet back after this callback, so a handler must copy whatever
        // it keeps.
        var data = reader.GetRemainingBytesSpan();
        BytesReceived += data.Length;
        var r = new WireReader(data);
        // The counter moves only when Handle returns false, as && skips the increment otherwise.
        if (!Handle(ref r, channel) && ++badMessages >= MaxBadMessages)
        {
            // A server that keeps answering nonsense is not one this game can play with.
            closing = true;
            closeReason = "The server sent data this game does not understand";
            peer.Disconnect();
        }
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    /// <summary>
    /// A client accepts no incoming connections.
    /// </summary>
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }

    /// <summary>
    /// Returns to the state outside a room, so nothing from one room leaks into the next. InLobby
    /// is not part of it; OnPeerDisconnected clears that itself.
    /// </summary>
    private void ResetRoom()
    {
        InRoom = false;
        RoomName = string.Empty;
        RoomScene = string.Empty;
        ActorNumber = 0;
        MasterActor = 0;
        RoomMaxPlayers = 0;
        members.Clear();
        owned.Clear();
        remote.Clear();
        lastRoomPoses = double.MinValue;
        nextLocalView = 1;
    }

    /// <summary>
    /// Carries the join along with the address, since the new server knows nothing of the first
    /// request.
    /// </summary>
    private readonly record struct Redirection(string Host, int Port, PendingJoin Join);
}
