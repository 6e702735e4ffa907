/*
 * Dispatches the messages of a connection and runs the lobby and the joining and leaving of rooms.
 * Handle reads the type byte and passes the rest to a handler. A join goes through JoinOrCreate,
 * which ends in Enter, in a Redirect to another server or in JoinFailed. The lobby hears of room
 * changes in batches: ListingChanged collects the changed rooms and SendLobbyBatch sends them
 * together, along with those of other servers when there is a cluster. Messages are built in the
 * shared writer and must be sent before the next Begin.
 */
using LiteNetLib;
using Stuntline.Network;

namespace Stuntline.Server.Rooms;

public sealed partial class RoomServer
{
    private void Handle(Connection c, ref WireReader r, byte channel)
    {
        var type = (MessageType)r.Byte();
        if (!r.Ok)
        {
            Refuse(c, "An empty message");
            return;
        }

        if (channel == Wire.PoseChannel)
        {
            if (type == MessageType.Poses)
            {
                OnPoses(c, ref r);
            }
            else
            {
                Refuse(c, "A message on the pose channel that is not poses");
            }

            return;
        }

        switch (type)
        {
            case MessageType.JoinLobby when r.Done:
                if (c.Room is not null)
                {
                    Refuse(c, "Joining the lobby from inside a room");
                    return;
                }

                JoinLobby(c);
                return;
            case MessageType.LeaveLobby when r.Done:
                if (lobby.Remove(c))
                {
                    c.InLobby = false;
                    writer.Begin(MessageType.LeftLobby);
                    Send(c, writer);
                }

                return;
            case MessageType.JoinOrCreateRoom:
            {
                var name = r.String(Wire.MaxNameBytes);
                var visible = r.Bool();
                var open = r.Bool();
                var max = r.Byte();
                if (r.Done)
                {
                    JoinOrCreate(c, name, visible, open, max, create: true);
                    return;
                }

                break;
            }

            case MessageType.JoinRoom:
            {
                var name = r.String(Wire.MaxNameBytes);
                if (r.Done)
                {
                    // A plain join never creates a room, so these values are only carried along in
                    // a redirect.
                    JoinOrCreate(c, name, true, true, 0, create: false);
                    return;
                }

                break;
            }

            case MessageType.LeaveRoom when r.Done:
                if (c.Room is not null)
                {
                    LeaveRoom(c, tell: true);
                }

                return;
            case MessageType.LoadLevel:
            {
                var scene = r.String(Wire.MaxNameBytes);
                if (r.Done)
                {
                    OnLoadLevel(c, scene);
                    return;
                }

                break;
            }

            case MessageType.CreateView:
                OnCreateView(c, ref r);
                return;
            case MessageType.DestroyView:
            {
                var view = r.Int();
                if (r.Done)
                {
                    OnDestroyView(c, view);
                    return;
                }

                break;
            }

            case MessageType.Call:
                OnCall(c, ref r);
                return;
            // Reached when one of these carries bytes it should not have, since the cases above
            // need r.Done; without this case it would be reported as an unknown type.
            case MessageType.JoinLobby or MessageType.LeaveLobby or MessageType.LeaveRoom:
                break;
            default:
                Refuse(c, $"Unknown message type {(byte)type}");
                return;
        }

        Refuse(c, $"A malformed {type} message");
    }

    private void Send(Connection c, LiteNetLib.Utils.NetDataWriter w) => c.Peer.Send(w, Wire.ControlChannel, DeliveryMethod.ReliableOrdered);

    private void SendToRoom(Room room, LiteNetLib.Utils.NetDataWriter w, Connection? except)
    {
        foreach (var m in room.Members)
        {
            if (!ReferenceEquals(m, except))
            {
                Send(m, w);
            }
        }
    }

    /// <summary>
    /// Answers with the totals and then the full list; after that SendLobbyBatch sends only
    /// changes. A second join is ignored, as the lobby already holds the connection.
    /// </summary>
    private void JoinLobby(Connection c)
    {
        if (!lobby.Add(c))
        {
            return;
        }

        c.InLobby = true;
        c.Placed = true;
        writer.Begin(MessageType.JoinedLobby).PutText(settings.Region);
        writer.Put(PlayersOnline);
        writer.Put(RoomsOnline);
        Send(c, writer);

        // A newcomer gets every listed room in batches that fit a reliable message comfortably.
        var w = writer.Begin(MessageType.RoomList);
        // The count is unknown until the batch is complete, so two bytes are reserved and their
        // position kept; later batches begin alike, so the position holds for them too.
        var countAt = w.Length;
        w.Put((ushort)0);
        ushort n = 0;
        foreach (var room in rooms.Values)
        {
            if (!room.Visible)
            {
                continue;
            }

            StartNextBatchWhenFull(c, ref w, countAt, ref n);
            PutListing(w, room);
            n++;
        }

        foreach (var listing in cluster?.RemoteRooms() ?? [])
        {
            if (!listing.Visible)
            {
                continue;
            }

            StartNextBatchWhenFull(c, ref w, countAt, ref n);
            PutListing(w, listing);
            n++;
        }

        SetCount(w, countAt, n);
        Send(c, w);
    }

    /// <summary>
    /// Called before a room is written, so a new batch begins only when there is one to put in it:
    /// 450 rooms make 200, 200 and 50, and exactly 200 make a single batch.
    /// </summary>
    private void StartNextBatchWhenFull(Connection c, ref LiteNetLib.Utils.NetDataWriter w, int countAt, ref ushort n)
    {
        if (n < 200)
        {
            return;
        }

        SetCount(w, countAt, n);
        Send(c, w);
        w = writer.Begin(MessageType.RoomList);
        w.Put((ushort)0);
        n = 0;
    }

    private static void SetCount(LiteNetLib.Utils.NetDataWriter w, int at, ushort n)
    {
        w.Data[at] = (byte)n;
        w.Data[at + 1] = (byte)(n >> 8);
    }

    private static void PutListing(LiteNetLib.Utils.NetDataWriter w, Room room)
    {
        w.PutText(room.Name);
        w.Put(room.Open);
        w.Put(room.Visible);
        w.Put((byte)room.Members.Count);
        w.Put((byte)room.MaxPlayers);
        w.Put(room.Removed);
    }

    /// <summary>
    /// Must write the same fields in the same order as the overload above, since both fill RoomList
    /// messages.
    /// </summary>
    private static void PutListing(LiteNetLib.Utils.NetDataWriter w, in RoomListing room)
    {
        w.PutText(room.Name);
        w.Put(room.Open);
        w.Put(room.Visible);
        w.Put((byte)room.Players);
        w.Put((byte)room.MaxPlayers);
        w.Put(room.Removed);
    }

    /// <summary>
    /// Keeps the room itself, not a copy, so several changes before a batch go out as one entry
    /// with the latest state. A name emptied and created again in that time gives two entries, the
    /// removed room first.
    /// </summary>
    private void ListingChanged(Room room)
    {
        if (room.Visible && !lobbyChanges.Contains(room))
        {
            lobbyChanges.Add(room);
        }
    }

    private void SendLobbyBatch()
    {
        if (cluster is not null)
        {
            SendClusterLobbyBatch(cluster);
            return;
        }

        if (lobbyChanges.Count == 0)
        {
            return;
        }

        // With nobody in the lobby the changes are dropped, because a newcomer gets the full list
        // from JoinLobby.
        if (lobby.Count > 0)
        {
            var start = 0;
            while (start < lobbyChanges.Count)
            {
                var n = Math.Min(200, lobbyChanges.Count - start);
                var w = writer.Begin(MessageType.RoomList);
                w.Put((ushort)n);
                for (var i = start; i < start + n; i++)
                {
                    PutListing(w, lobbyChanges[i]);
                }

                foreach (var c in lobby)
                {
                    Send(c, w);
                }

                start += n;
            }
        }

        lobbyChanges.Clear();
    }

    // The changes of this server's rooms go to the cluster, and the changes heard from the other
    // servers go to this server's lobby with them.
    private void SendClusterLobbyBatch(IRoomCluster cluster)
    {
        var all = new List<RoomListing>(lobbyChanges.Count);
        foreach (var room in lobbyChanges)
        {
            all.Add(RoomListing.Of(room));
        }

        lobbyChanges.Clear();
        // At this point the list holds this server's rooms only; the remote changes are added
        // after the call.
        cluster.PublishChanges(all);
        // Taken even when the lobby is empty, so that old changes are not left waiting for a later
        // newcomer.
        while (cluster.TryTakeChange(out var change))
        {
            if (change.Visible)
            {
                all.Add(change);
            }
        }

        if (lobby.Count == 0 || all.Count == 0)
        {
            return;
        }

        for (var start = 0; start < all.Count; start += 200)
        {
            var n = Math.Min(200, all.Count - start);
            var w = writer.Begin(MessageType.RoomList);
            w.Put((ushort)n);
            for (var i = start; i < start + n; i++)
            {
                PutListing(w, all[i]);
            }

            foreach (var c in lobby)
            {
                Send(c, w);
            }
        }
    }

    /// <summary>
    /// A directory that cannot be reached fails the join with its message. Find and Claim run
    /// before a room is added here, so no half-made room is left behind.
    /// </summary>
    private void JoinOrCreate(Connection c, string name, bool visible, bool open, int max, bool create)
    {
        try
        {
            JoinOrCreateHere(c, name, visible, open, max, create);
        }
        catch (RoomDirectoryUnavailableException e)
        {
            JoinFailed(c, e.Message);
        }
    }

    /// <summary>
    /// A room held here is joined directly; only for an unknown name is the directory asked. The
    /// limits and the load check come before Claim, so that a request they turn away leaves no name
    /// claimed.
    /// </summary>
    private void JoinOrCreateHere(Connection c, string name, bool visible, bool open, int max, bool create)
    {
        name = CleanName(name, string.Empty);
        if (name.Length == 0)
        {
            JoinFailed(c, "A room needs a name");
            return;
        }

        if (c.Room is not null)
        {
            JoinFailed(c, "Already in a room");
            return;
        }

        if (!rooms.TryGetValue(name, out var room))
        {
            var holder = directory.Find(name);
            // A holder equal to this server, with no room here, does not stop a creation: Claim
            // then returns this placement again and the room is made.
            if (holder is { } elsewhere && elsewhere != Placement)
            {
                Redirect(c, elsewhere, create, name, visible, open, max);
                return;
            }

            if (!create)
            {
                JoinFailed(c, $"There is no room named {name}");
                return;
            }

            var now = NetClock.Milliseconds;
            // Creation times older than a minute are dropped. With a limit of three and creations
            // at 0, 20 and 40 seconds, a fourth at 50 is refused and one at 61 goes through.
            while (c.RoomCreations.Count > 0 && now - c.RoomCreations.Peek() > 60_000)
            {
                c.RoomCreations.Dequeue();
            }

            if (c.RoomCreations.Count >= settings.RoomCreatesPerMinute)
            {
                JoinFailed(c, "Too many rooms created; wait a minute");
                Refuse(c, "Creating rooms too fast");
                return;
            }

            if (rooms.Count >= settings.MaxRooms)
            {
                JoinFailed(c, "The server has no room for more rooms");
                return;
            }

            if (cluster?.LessLoaded(Placement) is { } quieter)
            {
                Redirect(c, quieter, create, name, visible, open, max);
                return;
            }

            var claimed = directory.Claim(name, Placement);
            // Another server may have claimed the name since Find, and then its claim wins.
            if (claimed != Placement)
            {
                Redirect(c, claimed, create, name, visible, open, max);
                return;
            }

            c.RoomCreations.Enqueue(now);
            // With a server limit of 20, a request for 0 gives 20, 8 gives 8 and 50 gives 20.
            var size = max <= 0 ? settings.MaxPlayersPerRoom : Math.Min(max, settings.MaxPlayersPerRoom);
            room = new Room(name, visible, open, size);
            rooms[name] = room;
            Enter(c, room, created: true);
            return;
        }

        if (!room.Open)
        {
            JoinFailed(c, $"The room {name} is closed");
            return;
        }

        if (room.Members.Count >= room.MaxPlayers)
        {
            JoinFailed(c, $"The room {name} is full");
            return;
        }

        Enter(c, room, created: false);
    }

    private void JoinFailed(Connection c, string reason)
    {
        writer.Begin(MessageType.JoinFailed).PutText(reason, 256);
        Send(c, writer);
    }

    /// <summary>
    /// Sends the target's address with the whole request, so the client has what it needs to repeat
    /// it there. A max of 0 passes unchanged and leaves the size to the target's own limit.
    /// </summary>
    private void Redirect(Connection c, RoomPlacement target, bool create, string name, bool visible, bool open, int max)
    {
        var w = writer.Begin(MessageType.Redirect);
        w.PutText(target.Host, 255);
        w.Put((ushort)target.Port);
        w.Put((byte)(create ? MessageType.JoinOrCreateRoom : MessageType.JoinRoom));
        w.PutText(name);
        w.Put(visible);
        w.Put(open);
        w.Put((byte)Math.Clamp(max, 0, 255));
        Send(c, w);
    }

    /// <summary>
    /// The newcomer is added before JoinedRoom is written, so the member list includes it. Its
    /// actor number is never used again in this room: if 1 and 2 joined and 2 left, the next is 3,
    /// which keeps view id blocks apart.
    /// </summary>
    private void Enter(Connection c, Room room, bool created)
    {
        lobby.Remove(c);
        c.InLobby = false;
        c.Room = room;
        c.Placed = true;
        c.Actor = room.NextActor++;
        room.Members.Add(c);
        if (room.Members.Count == 1)
        {
            room.MasterActor = c.Actor;
        }

        var w = writer.Begin(MessageType.JoinedRoom);
        w.Put(created);
        w.PutText(room.Name);
        w.Put(c.Actor);
        w.Put(room.MasterActor);
        w.Put((byte)room.MaxPlayers);
        w.PutText(room.Scene);
        w.Put((byte)room.Members.Count);
        foreach (var m in room.Members)
        {
            w.Put(m.Actor);
            w.PutText(m.NickName);
        }

        Send(c, w);
        // The log is in order of arrival, so a view's creation precedes the calls on it. Entries
        // go out as the same messages live members receive.
        foreach (var e in room.Replay)
        {
            if (e.Creation is { } v)
            {
                PutCreation(v);
            }
            else
            {
                PutCall(e.Sender, e.ViewId, e.CallName, e.Arguments);
            }

            Send(c, writer);
        }

        w = writer.Begin(MessageType.PlayerEntered);
        w.Put(c.Actor);
        w.PutText(c.NickName);
        SendToRoom(room, w, c);
        ListingChanged(room);
    }

    /// <summary>
    /// Needs a connection that is in a room. The connection leaves Members first, so nothing sent
    /// to the room below reaches it, and its actor number is saved before being reset because the
    /// clean-up searches by it.
    /// </summary>
    private void LeaveRoom(Connection c, bool tell)
    {
        var room = c.Room!;
        room.Members.Remove(c);
        c.Room = null;
        var actor = c.Actor;
        c.Actor = 0;
        c.OwnedViews = 0;

        // The leaver's objects and every call it buffered go with it, on every client.
        var gone = new List<int>();
        foreach (var v in room.Views.Values)
        {
            if (v.Owner == actor)
            {
                gone.Add(v.Id);
            }
        }

        foreach (var id in gone)
        {
            RemoveView(room, id);
        }

        // RemoveView took the calls on the leaver's objects; this takes its calls on objects that
        // stay, such as scene views. No creation is among them, so the full number is subtracted.
        room.BufferedCalls -= room.Replay.RemoveAll(e => e.Creation is null && e.Sender == actor);
        if (tell && !c.Closing)
        {
            writer.Begin(MessageType.LeftRoom);
            Send(c, writer);
        }

        if (room.Members.Count == 0)
        {
            // Removed is set before ListingChanged, so the batch announces the room as gone.
            // Releasing the name lets any server claim it again.
            room.Removed = true;
            rooms.Remove(room.Name);
            directory.Release(room.Name, Placement);
            ListingChanged(room);
            return;
        }

        var w = writer.Begin(MessageType.PlayerLeft);
        w.Put(actor);
        w.PutText(c.NickName);
        SendToRoom(room, w, null);
        if (room.MasterActor == actor)
        {
            // The lowest actor number has been in the room longest: of 3, 5 and 7 it is 3. The
            // room is sent PlayerLeft before MasterSwitched.
            var next = room.Members[0];
            foreach (var m in room.Members)
            {
                if (m.Actor < next.Actor)
                {
                    next = m;
                }
            }

            room.MasterActor = next.Actor;
            writer.Begin(MessageType.MasterSwitched).Put(next.Actor);
            SendToRoom(room, writer, null);
        }

        ListingChanged(room);
    }

    private void OnLoadLevel(Connection c, string scene)
    {
        if (c.Room is not { } room)
        {
            Refuse(c, "Loading a level outside a room");
            return;
        }

        if (room.MasterActor != c.Actor)
        {
            Refuse(c, "Only the master client loads the room's level");
            return;
        }

        // Kept so that Enter can tell later joiners the scene; the master is left out below
        // because it asked for the load.
        room.Scene = scene;
        writer.Begin(MessageType.LevelLoad).PutText(scene);
        SendToRoom(room, writer, c);
    }
}
