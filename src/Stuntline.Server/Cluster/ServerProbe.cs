using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Stuntline.Network;
using Stuntline.Server.Rooms;

namespace Stuntline.Server.Cluster;

/// <summary>
/// Tells whether the address another server of the cluster publishes answers: now and then it sends
/// that address a connection request with a key of its own, which a room server turns down at once
/// without logging it. A turn-down is an answer; silence until the attempts run out is none. A
/// heartbeat only shows that a process is alive, not that clients can reach it where it says.
/// </summary>
public sealed class ServerProbe : INetEventListener, IDisposable
{
    private const int EveryMilliseconds = 2000;

    private readonly NetManager net;
    private readonly NetDataWriter writer = new();
    private readonly ConcurrentDictionary<RoomPlacement, bool> silent = new();
    private readonly ConcurrentDictionary<IPEndPoint, RoomPlacement> asked = new();
    private readonly Dictionary<RoomPlacement, (IPEndPoint? At, long AskedAt)> known = [];

    public ServerProbe()
    {
        net = new NetManager(this)
        {
            ChannelsCount = Wire.ChannelCount,
            UnsyncedEvents = true,
            UnconnectedMessagesEnabled = false,
            // Four tries a quarter of a second apart: a server that says nothing in a second does not answer.
            ReconnectDelay = 250,
            MaxConnectAttempts = 4,
            DisconnectTimeout = 2000,
        };
        net.Start(IPAddress.Any, IPAddress.IPv6Any, 0);
    }

    /// <summary>Probes <paramref name="server"/> when its last probe is old (the name is resolved once). Call from one thread.</summary>
    public void Check(RoomPlacement server)
    {
        var now = Environment.TickCount64;
        if (!net.IsRunning)
        {
            // No socket for probes could be bound: every server counts as answering.
            return;
        }

        if (!known.TryGetValue(server, out var k))
        {
            k = (Endpoint(server), now - EveryMilliseconds);
        }

        if (now - k.AskedAt < EveryMilliseconds)
        {
            return;
        }

        known[server] = (k.At, now);
        if (k.At is not { } at)
        {
            silent[server] = true;
            return;
        }

        asked[at] = server;
        writer.Reset();
        writer.Put(Wire.ProtocolVersion);
        writer.PutText(RoomServer.ProbeKey, Wire.MaxNameBytes);
        writer.PutText(string.Empty, Wire.MaxNameBytes);
        net.Connect(at, writer);
    }

    /// <summary>False once a probe of <paramref name="server"/> went unanswered, until one is answered again; a server not probed yet answers. Safe from any thread.</summary>
    public bool Answers(RoomPlacement server) => !silent.GetValueOrDefault(server);

    public void Dispose() => net.Stop();

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!asked.TryGetValue(new IPEndPoint(peer.Address, peer.Port), out var server))
        {
            return;
        }

        silent[server] = info.Reason is DisconnectReason.ConnectionFailed or DisconnectReason.Timeout or DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable;
    }

    // Something accepted the probe as a player: it answers; leave at once.
    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (asked.TryGetValue(new IPEndPoint(peer.Address, peer.Port), out var server))
        {
            silent[server] = false;
        }

        peer.Disconnect();
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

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

    private static IPEndPoint? Endpoint(RoomPlacement server)
    {
        try
        {
            var address = IPAddress.TryParse(server.Host, out var parsed)
                ? parsed
                : Dns.GetHostAddresses(server.Host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            return address is null ? null : new IPEndPoint(address, server.Port);
        }
        catch (SocketException)
        {
            return null;
        }
    }
}
