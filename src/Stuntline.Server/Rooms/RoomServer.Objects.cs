/*
 * Handles what players do inside a room: creating and destroying objects, making calls on them and
 * moving them. Creations and calls are relayed at once and, where a late joiner needs them, kept
 * in the room's replay log. Poses instead wait on their view: OnPoses stores them and flushes the
 * room once the members now sending have reported, while FlushHeldRooms flushes rooms that have
 * waited too long. Outgoing messages are built in one shared writer, so a message must be sent
 * before the next Begin.
 */
using LiteNetLib;
using Stuntline.Network;

namespace Stuntline.Server.Rooms;

public sealed partial class RoomServer
{
    /// <summary>
    /// The id must lie in the sender's own block: if ViewsPerActor were 1000, actor 3 could use
    /// 3001 to 3999, while 3000 and ids already in use are refused. Actor numbers start at 1, so
    /// block 0 belongs to no player.
    /// </summary>
    private void OnCreateView(Connection c, ref WireReader r)
    {
        var id = r.Int();
        var template = r.String(Wire.MaxNameBytes);
        var position = r.Vector3();
        var rotation = r.Rotation();
        if (!r.Done)
        {
            Refuse(c, "A malformed creation");
            return;
        }

        if (c.Room is not { } room)
        {
            Refuse(c, "Creating an object outside a room");
            return;
        }

        // Each player creates only inside the block of ids the server gave it.
        if (id / Wire.ViewsPerActor != c.Actor || id % Wire.ViewsPerActor == 0 || room.Views.ContainsKey(id))
        {
            Refuse(c, $"View id {id} is not free in this player's block");
            return;
        }

        if (template.Length == 0)
        {
            Refuse(c, "A creation without a template");
            return;
        }

        if (c.OwnedViews >= settings.MaxViewsPerPlayer)
        {
            Refuse(c, $"More than {settings.MaxViewsPerPlayer} objects");
            return;
        }

        var view = new ViewRecord(id, c.Actor, template, position, rotation);
        room.Views[id] = view;
        room.Replay.Add(new ReplayEntry(c.Actor, id, view, string.Empty, []));
        c.OwnedViews++;
        PutCreation(view);
        SendToRoom(room, writer, c);
    }

    private void PutCreation(ViewRecord v)
    {
        var w = writer.Begin(MessageType.ViewCreated);
        w.Put(v.Owner);
        w.Put(v.Id);
        w.PutText(v.Template);
        w.PutVector3(v.Position);
        w.PutQuaternion(v.Rotation);
    }

    private void PutCall(int sender, int view, string name, ReadOnlySpan<byte> args)
    {
        var w = writer.Begin(MessageType.CallReceived);
        w.Put(sender);
        w.Put(view);
        w.PutText(name, Wire.MaxCallNameLength * 4);
        w.PutBlock(args);
    }

    private void OnDestroyView(Connection c, int id)
    {
        if (c.Room is not { } room || !room.Views.TryGetValue(id, out var view))
        {
            // An object can go (its owner left) while a destroy of it is on the way: nothing to do.
            return;
        }

        if (view.Owner != c.Actor)
        {
            Refuse(c, $"Destroying view {id}, which another player owns");
            return;
        }

        c.OwnedViews--;
        RemoveView(room, id);
    }

    // Drops an object, its creation and every call buffered on it, and tells the room.
    private void RemoveView(Room room, int id)
    {
        if (!room.Views.Remove(id, out var view))
        {
            return;
        }

        var removed = room.Replay.RemoveAll(e => e.ViewId == id);
        // One of the removed entries is the creation, which was never counted: a view with three
        // buffered calls removes four entries and lowers BufferedCalls by three.
        room.BufferedCalls -= removed - 1;
        if (view.PosePending)
        {
            room.PendingPoses.Remove(view);
        }

        writer.Begin(MessageType.ViewDestroyed).Put(id);
        // The owner is not told: it either asked for this or has already left the room.
        foreach (var m in room.Members)
        {
            if (m.Actor != view.Owner)
            {
                Send(m, writer);
            }
        }
    }

    private void OnCall(Connection c, ref WireReader r)
    {
        var id = r.Int();
        var targetByte = r.Byte();
        var name = r.String(Wire.MaxCallNameLength * 4);
        var args = r.Block(Wire.MaxCallArgumentBytes);
        if (!r.Done || !CallTargets.IsValid(targetByte))
        {
            Refuse(c, "A malformed call");
            return;
        }

        if (name.Length is 0 or > Wire.MaxCallNameLength)
        {
            Refuse(c, $"A call name of {name.Length} characters");
            return;
        }

        if (!CallArguments.IsValid(args))
        {
            Refuse(c, $"The values of call {name} are malformed");
            return;
        }

        if (c.Room is not { } room)
        {
            Refuse(c, $"Call {name} outside a room");
            return;
        }

        // Ids below the first player's block are scene objects, which have no ViewRecord, so only
        // their range can be checked.
        var sceneView = id is > 0 and < Wire.ViewsPerActor;
        if (!sceneView && !room.Views.ContainsKey(id))
        {
            Refuse(c, $"Call {name} on view {id}, which does not exist");
            return;
        }

        var target = (CallTarget)targetByte;
        // Buffering comes before sending, so a call the full buffer turns away reaches nobody.
        if (CallTargets.IsBuffered(target) && !Buffer(room, c, id, name, args))
        {
            Refuse(c, $"The room's buffer of calls is full ({settings.MaxBufferedCallsPerRoom})");
            return;
        }

        // The sender is the connection it came on, whatever the call says inside.
        PutCall(c.Actor, id, name, args);
        // AllBufferedViaServer also goes back to the sender, the other room-wide targets do not,
        // and a MasterClient call goes to the master alone, or nowhere when the master sent it.
        switch (target)
        {
            case CallTarget.MasterClient:
                if (room.MasterActor != c.Actor && room.Member(room.MasterActor) is { } master)
                {
                    Send(master, writer);
                }

                break;
            case CallTarget.AllBufferedViaServer:
                SendToRoom(room, writer, null);
                break;
            default:
                SendToRoom(room, writer, c);
                break;
        }
    }

    /// <summary>
    /// Adds a call to the replay log, and returns false only when the buffer is full and the sender
    /// has no call in it to give up. At the limit one call leaves and one enters, so BufferedCalls
    /// stays level.
    /// </summary>
    private bool Buffer(Room room, Connection c, int id, string name, ReadOnlySpan<byte> args)
    {
        if (room.BufferedCalls >= settings.MaxBufferedCallsPerRoom)
        {
            // A full buffer makes room from the sender's own oldest call, never from anyone else's.
            var oldest = room.Replay.FindIndex(e => e.Creation is null && e.Sender == c.Actor);
            if (oldest < 0)
            {
                return false;
            }

            room.Replay.RemoveAt(oldest);
            room.BufferedCalls--;
        }

        room.Replay.Add(new ReplayEntry(c.Actor, id, null, name, args.ToArray()));
        room.BufferedCalls++;
        return true;
    }

    /// <summary>
    /// Stores each pose as raw bytes on its view for the next flush; the fields are read one by one
    /// only to check them and to move the reader on.
    /// </summary>
    private void OnPoses(Connection c, ref WireReader r)
    {
        var n = r.Byte();
        if (c.Room is not { } room)
        {
            // Poses still in flight after leaving a room are harmless.
            return;
        }

        var now = NetClock.Milliseconds;
        for (var i = 0; i < n; i++)
        {
            var id = r.Int();
            r.UInt();
            r.Vector3();
            r.Rotation();
            r.Vector3();
            if (!r.Ok)
            {
                Refuse(c, "A malformed pose");
                return;
            }

            if (!room.Views.TryGetValue(id, out var view))
            {
                // Destroyed a moment ago, or not created yet: the pose has nowhere to go.
                continue;
            }

            if (view.Owner != c.Actor)
            {
                Refuse(c, $"Moving view {id}, which another player owns");
                continue;
            }

            // The pose is taken by position: two bytes for type and count, then i whole poses, so
            // a skipped pose does not shift the later ones. The fields read above must add up to
            // PoseBytes.
            var pose = r.Raw(2 + (i * Wire.PoseBytes), Wire.PoseBytes);
            switch (view.PendingPoses)
            {
                case 0:
                    pose.CopyTo(view.Poses);
                    view.PendingPoses = 1;
                    // The room's first waiting pose starts the hold time and queues the room under
                    // its current flush generation.
                    if (room.PendingPoses.Count == 0)
                    {
                        room.FirstPendingAt = now;
                        holding.Enqueue((room, room.FlushGeneration));
                    }

                    room.PendingPoses.Add(view);
                    break;
                case 1:
                    pose.CopyTo(view.Poses.AsSpan(Wire.PoseBytes));
                    view.PendingPoses = 2;
                    break;
                default:
                    // A third before one flush: the client sends too often; keep the newest two.
                    view.Poses.AsSpan(Wire.PoseBytes).CopyTo(view.Poses);
                    pose.CopyTo(view.Poses.AsSpan(Wire.PoseBytes));
                    posesSuperseded++;
                    break;
            }
        }

        if (!r.Done)
        {
            Refuse(c, "A malformed pose message");
            return;
        }

        // The room goes out as soon as every member that is sending has its pose in.
        c.LastPoseAt = now;
        // PendingFlush remembers the generation this member was last counted for, so two messages
        // before one flush count once.
        if (room.PendingPoses.Count > 0 && c.PendingFlush != room.FlushGeneration)
        {
            c.PendingFlush = room.FlushGeneration;
            room.PendingSenders++;
        }

        // The sender counts itself, because LastPoseAt was just set. With three members sending
        // and a fourth silent for over a second, the third one's message triggers the flush.
        if (room.PendingPoses.Count > 0 && room.PendingSenders >= SendingMembers(room, now))
        {
            Flush(room);
        }
    }

    /// <summary>
    /// Bounds the wait when a member's pose is late or lost: the room goes out without it after
    /// PoseHoldMilliseconds.
    /// </summary>
    private void FlushHeldRooms(double now)
    {
        while (holding.Count > 0)
        {
            var (room, generation) = holding.Peek();
            if (room.FlushGeneration != generation || room.PendingPoses.Count == 0)
            {
                holding.Dequeue();
                continue;
            }

            // Rooms queue in the order their first pose came in, so the scan stops at the first
            // one not yet due.
            if (now - room.FirstPendingAt < settings.PoseHoldMilliseconds)
            {
                return;
            }

            holding.Dequeue();
            Flush(room);
        }
    }

    // Members that sent a pose lately are waited for; one that stopped (no car) is not.
    private static int SendingMembers(Room room, double now)
    {
        var n = 0;
        foreach (var m in room.Members)
        {
            if (now - m.LastPoseAt < 1000)
            {
                n++;
            }
        }

        return n;
    }

    // One pose datagram per member with every other member's waiting poses.
    private void Flush(Room room)
    {
        foreach (var m in room.Members)
        {
            var w = writer.Begin(MessageType.RoomPoses);
            // Placeholder for the pose count, at index 1 behind the type byte; it is filled in
            // before sending.
            w.Put((byte)0);
            byte n = 0;
            foreach (var v in room.PendingPoses)
            {
                if (v.Owner == m.Actor)
                {
                    continue;
                }

                for (var k = 0; k < v.PendingPoses; k++)
                {
                    // A datagram is sent early when one more pose would pass its size limit or the
                    // count byte is at 255.
                    if (w.Length + Wire.PoseBytes > Wire.MaxPoseDatagramBytes || n == byte.MaxValue)
                    {
                        w.Data[1] = n;
                        m.Peer.Send(w, Wire.PoseChannel, DeliveryMethod.Sequenced);
                        w = writer.Begin(MessageType.RoomPoses);
                        w.Put((byte)0);
                        n = 0;
                    }

                    w.Put(v.Poses, k * Wire.PoseBytes, Wire.PoseBytes);
                    n++;
                }
            }

            if (n > 0)
            {
                w.Data[1] = n;
                m.Peer.Send(w, Wire.PoseChannel, DeliveryMethod.Sequenced);
            }
        }

        // Cleared only after the loop over members, because each member's datagrams read these
        // counts.
        foreach (var v in room.PendingPoses)
        {
            v.PendingPoses = 0;
        }

        room.PendingPoses.Clear();
        room.PendingSenders = 0;
        // The new generation makes the room's queue entry stale and lets each member be counted
        // again.
        room.FlushGeneration++;
    }
}
