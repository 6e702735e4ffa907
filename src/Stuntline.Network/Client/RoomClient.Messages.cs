/*
 * Turns the bytes of server messages into this client's lobby and room state and reports each
 * change to Listener. Handle picks the case from the type byte and reads short messages in place,
 * while room lists, joins, redirects and poses go to their own Read methods. Apart from poses, a
 * message is read to its end and checked before it touches that state, and the state is updated
 * before the listener is called, so a callback sees the new values. The return value tells only
 * whether the message was well formed; one that arrives at the wrong moment is ignored and still
 * returns true.
 */
namespace Stuntline.Network;

public sealed partial class RoomClient
{
    // Reads one message from the server; false when it is malformed (the caller counts those).
    private bool Handle(ref WireReader r, byte channel)
    {
        var type = (MessageType)r.Byte();
        // The pose channel carries nothing but RoomPoses, and the switch below has no case for
        // that type, so a pose message on another channel counts as malformed, as does a control
        // message on this one.
        if (channel == Wire.PoseChannel)
        {
            return type == MessageType.RoomPoses && ReadPoses(ref r);
        }

        switch (type)
        {
            case MessageType.Counts:
            {
                var players = r.Int();
                var rooms = r.Int();
                if (!r.Done)
                {
                    return false;
                }

                (PlayersOnline, RoomsOnline) = (players, rooms);
                return true;
            }

            case MessageType.JoinedLobby:
            {
                var region = r.String(Wire.MaxNameBytes);
                var players = r.Int();
                var rooms = r.Int();
                if (!r.Done)
                {
                    return false;
                }

                (Region, PlayersOnline, RoomsOnline) = (region, players, rooms);
                InLobby = true;
                Listener?.OnJoinedLobby();
                return true;
            }

            case MessageType.LeftLobby:
                if (!r.Done)
                {
                    return false;
                }

                InLobby = false;
                Listener?.OnLeftLobby();
                return true;

            case MessageType.RoomList:
                return ReadRoomList(ref r);

            case MessageType.JoinedRoom:
                return ReadJoinedRoom(ref r);

            case MessageType.JoinFailed:
            {
                var reason = r.String(256);
                if (!r.Done)
                {
                    return false;
                }

                Listener?.OnJoinFailed(reason);
                return true;
            }

            case MessageType.LeftRoom:
                if (!r.Done)
                {
                    return false;
                }

                // Outside a room there is nothing to reset, so a repeated LeftRoom is accepted
                // without a second OnLeftRoom.
                if (InRoom)
                {
                    ResetRoom();
                    Listener?.OnLeftRoom();
                }

                return true;

            case MessageType.PlayerEntered:
            {
                var actor = r.Int();
                var nick = r.String(Wire.MaxNameBytes);
                // Returning r.Done separates two cases: a broken message gives false, while a
                // sound one that arrives outside a room is dropped and gives true. The other room
                // messages below use the same test.
                if (!r.Done || !InRoom)
                {
                    return r.Done;
                }

                // The indexer overwrites, so a second entry for the same actor replaces the
                // nickname instead of throwing.
                members[actor] = nick;
                Listener?.OnPlayerEntered(actor, nick);
                return true;
            }

            case MessageType.PlayerLeft:
            {
                var actor = r.Int();
                var nick = r.String(Wire.MaxNameBytes);
                if (!r.Done || !InRoom)
                {
                    return r.Done;
                }

                members.Remove(actor);
                Listener?.OnPlayerLeft(actor, nick);
                return true;
            }

            case MessageType.MasterSwitched:
            {
                var actor = r.Int();
                if (!r.Done || !InRoom)
                {
                    return r.Done;
                }

                MasterActor = actor;
                Listener?.OnMasterSwitched(actor);
                return true;
            }

            case MessageType.LevelLoad:
            {
                var scene = r.String(Wire.MaxNameBytes);
                if (!r.Done || !InRoom)
                {
                    return r.Done;
                }

                RoomScene = scene;
                Listener?.OnLevelLoad(scene);
                return true;
            }

            case MessageType.ViewCreated:
            {
                var owner = r.Int();
                var view = r.Int();
                var template = r.String(Wire.MaxNameBytes);
                var position = r.Vector3();
                var rotation = r.Rotation();
                if (!r.Done || !InRoom)
                {
                    return r.Done;
                }

                // Views of this client are tracked in owned, and a known id keeps its buffer and
                // the poses in it, so neither case reaches the listener.
                if (owner != ActorNumber && !remote.ContainsKey(view))
                {
                    // The buffer is added before the callback, so IsRemoteView is already true
                    // inside OnViewCreated; TryGetRemotePose stays false until a first pose
                    // arrives.
                    remote[view] = new PoseBuffer();
                    Listener?.OnViewCreated(owner, view, template, position, rotation);
                }

                return true;
            }

            case MessageType.ViewDestroyed:
            {
                var view = r.Int();
                if (!r.Done || !InRoom)
                {
                    return r.Done;
                }

                // The server can also end a view this client owns. It is then dropped from owned,
                // which stops its poses being sent, but only the loss of a remote view is
                // reported.
                owned.Remove(view);
                if (remote.Remove(view))
                {
                    Listener?.OnViewDestroyed(view);
                }

                return true;
            }

            case MessageType.CallReceived:
            {
                var sender = r.Int();
                var view = r.Int();
                var name = r.String(Wire.MaxCallNameLength);
                var block = r.Block(Wire.MaxCallArgumentBytes);
                // The arguments are decoded before the room check, so an undecodable block is
                // malformed even outside a room.
                if (!r.Done || !CallArguments.TryDecode(block, out var args))
                {
                    return false;
                }

                if (InRoom)
                {
                    Listener?.OnCall(sender, view, name, args);
                }

                return true;
            }

            case MessageType.Redirect:
                return ReadRedirect(ref r);

            case MessageType.Refused:
            {
                var reason = r.String(256);
                if (!r.Done)
                {
                    return false;
                }

                Listener?.OnRefused(reason);
                return true;
            }

            default:
                return false;
        }
    }

    private bool ReadRoomList(ref WireReader r)
    {
        var n = r.UShort();
        batch.Clear();
        // The count comes from the message, so r.Ok ends the loop early when the data runs out
        // before n entries are read.
        for (var i = 0; i < n && r.Ok; i++)
        {
            var name = r.String(Wire.MaxNameBytes);
            var open = r.Bool();
            var visible = r.Bool();
            var players = r.Byte();
            var max = r.Byte();
            var removed = r.Bool();
            batch.Add(new RoomListEntry(name, open, visible, players, max, removed));
        }

        if (!r.Done)
        {
            batch.Clear();
            return false;
        }

        // batch is reused for the next list, so the listener gets its own array, which it may
        // keep.
        Listener?.OnRoomList(batch.ToArray());
        return true;
    }

    private bool ReadJoinedRoom(ref WireReader r)
    {
        var created = r.Bool();
        var name = r.String(Wire.MaxNameBytes);
        var actor = r.Int();
        var master = r.Int();
        var max = r.Byte();
        var scene = r.String(Wire.MaxNameBytes);
        var n = r.Byte();
        var list = new List<(int, string)>(n);
        for (var i = 0; i < n && r.Ok; i++)
        {
            list.Add((r.Int(), r.String(Wire.MaxNameBytes)));
        }

        // CreateView builds ids as actor * ViewsPerActor plus a local number below ViewsPerActor,
        // and this bound keeps that within an int. If ViewsPerActor were 1000, the highest actor
        // would be 2147482 and its last id 2147482999, under 2147483647. Actor 0 is refused
        // because OwnerOf gives 0 for the scene's own views.
        if (!r.Done || actor <= 0 || actor > int.MaxValue / Wire.ViewsPerActor - 1)
        {
            return false;
        }

        ResetRoom();
        // Reaching a room ends the chain of redirects, so the next join starts with the full
        // allowance.
        redirects = 0;
        InLobby = false;
        InRoom = true;
        RoomName = name;
        ActorNumber = actor;
        MasterActor = master;
        RoomMaxPlayers = max;
        RoomScene = scene;
        foreach (var (a, nick) in list)
        {
            members[a] = nick;
        }

        if (created)
        {
            Listener?.OnCreatedRoom();
        }

        Listener?.OnJoinedRoom();
        // An empty scene name means there is no level to load yet; otherwise the load is reported
        // last, after the listener knows it has joined.
        if (scene.Length > 0)
        {
            Listener?.OnLevelLoad(scene);
        }

        return true;
    }

    private bool ReadRedirect(ref WireReader r)
    {
        var host = r.String(255);
        var port = r.UShort();
        var kind = (MessageType)r.Byte();
        var room = r.String(Wire.MaxNameBytes);
        var visible = r.Bool();
        var open = r.Bool();
        var max = r.Byte();
        // Only the two join requests can be carried on to another server, since the kind is stored
        // in the PendingJoin to be made there.
        if (!r.Done || kind is not (MessageType.JoinOrCreateRoom or MessageType.JoinRoom) || server is null)
        {
            return false;
        }

        // Servers that keep handing the join on to each other would bounce this client for ever.
        if (++redirects > MaxRedirects)
        {
            closing = true;
            closeReason = $"The room {room} could not be reached";
            server.Disconnect();
            // The message itself was well formed, so giving up on the join still returns true.
            return true;
        }

        // The target is stored before Disconnect, so it is already in place when the connection
        // ends.
        redirect = new Redirection(host, port, new PendingJoin(kind, room, visible, open, max));
        server.Disconnect();
        return true;
    }

    private bool ReadPoses(ref WireReader r)
    {
        var n = r.Byte();
        // One arrival time serves the whole message: each buffer uses it to map the sender's clock
        // onto the local one.
        var now = NetClock.Milliseconds;
        for (var i = 0; i < n; i++)
        {
            var view = r.Int();
            var time = r.UInt();
            // Arguments are evaluated left to right, which matches the order on the wire:
            // position, rotation, velocity.
            var pose = new Pose(r.Vector3(), r.Rotation(), r.Vector3());
            if (!r.Ok)
            {
                return false;
            }

            // The entry has been read in full by now, so an unknown view is skipped without
            // disturbing the ones after it. Poses are applied as they are read, and those before a
            // malformed entry stay in their buffers.
            if (remote.TryGetValue(view, out var buffer))
            {
                buffer.Add(time, pose, now);
                Listener?.OnPose(view, time);
            }
        }

        if (!r.Done)
        {
            return false;
        }

        // SendPosesIfDue times this client's own poses from this moment, so only a complete
        // message moves it.
        lastRoomPoses = now;
        return true;
    }
}
