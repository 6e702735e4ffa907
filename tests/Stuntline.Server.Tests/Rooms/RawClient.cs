/*
 * Connects to a room server directly through LiteNetLib, so a test decides on each message byte,
 * the key and the version. The constructor starts connecting and returns at once; the outcome
 * shows up in Peer or Disconnected. LiteNetLib raises its events inside Poll, so the properties
 * change only on the thread that polls.
 */
using LiteNetLib;
using LiteNetLib.Utils;
using Stuntline.Network;

namespace Stuntline.Server.Tests.Rooms;

/// <summary>A hand-driven connection that sends whatever bytes a test wants, as a hostile client would.</summary>
public sealed class RawClient : IDisposable
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager net;

    public RawClient(int port, string key, ushort version = Wire.ProtocolVersion)
    {
        // AutoRecycle takes the reader back after the receive event, so the handler below stores a
        // copy of the bytes.
        net = new NetManager(listener) { ChannelsCount = Wire.ChannelCount, AutoRecycle = true };
        listener.PeerConnectedEvent += p => Peer = p;
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            Disconnected = true;
            // A reason exists only if the server attached data to the disconnection; otherwise
            // Reason stays empty.
            if (info.AdditionalData is { AvailableBytes: > 0 } d)
            {
                var r = new WireReader(d.GetRemainingBytesSpan());
                Reason = r.String(256);
            }
        };
        listener.NetworkReceiveEvent += (_, reader, _, _) => Received.Add(reader.GetRemainingBytes());
        net.Start();
        var w = new NetDataWriter();
        // The server reads the request in this order: version, key, nickname.
        w.Put(version);
        w.PutText(key);
        w.PutText("Raw");
        net.Connect("127.0.0.1", port, w);
    }

    public NetPeer? Peer { get; private set; }

    public bool Disconnected { get; private set; }

    public string Reason { get; private set; } = string.Empty;

    public List<byte[]> Received { get; } = [];

    public void Poll() => net.PollEvents();

    /// <summary>
    /// Before the connection is up Peer is null and the message is silently dropped, so wait for
    /// Peer first.
    /// </summary>
    public void Send(NetDataWriter w, byte channel = Wire.ControlChannel) =>
        Peer?.Send(w, channel, channel == Wire.ControlChannel ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);

    public void Send(byte[] bytes, byte channel = Wire.ControlChannel) =>
        Peer?.Send(bytes, channel, channel == Wire.ControlChannel ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced);

    public void Dispose() => net.Stop();
}
