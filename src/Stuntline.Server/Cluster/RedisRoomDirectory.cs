/*
 * Lets a game server reserve room names, advertise its rooms and follow those of its peers through
 * Redis. Find, Claim and Release run scripts on the caller's thread, while PublishAll just stores
 * a snapshot that the background loop writes out in Beat. News of other servers arrives twice:
 * Heard takes channel messages at once, and Poll rereads the stored hashes on the loop thread.
 * Both merge into one table under a shared lock and queue what changed for TryTakeChange. Nothing
 * is advertised before the first PublishAll, and Dispose must stop the loop before it withdraws
 * the server.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using StackExchange.Redis;
using Stuntline.Server.Rooms;

namespace Stuntline.Server.Cluster;

/// <summary>
/// The room directory of a cluster, in one Redis. A room name is a key holding its server's id,
/// set only when free (or held by a server that is gone), in one script, so two servers creating the
/// same room at once end with one of them holding it. Each server keeps a hash of its rooms and a
/// hash of itself (address, players, rooms), both expiring a few seconds after its last heartbeat,
/// so a server that dies drops out of every lobby by itself. Changes go out on a channel at once;
/// every server also rereads the others' hashes twice a second, which heals whatever the channel
/// missed (a Redis restart, a dropped connection). A server whose published address does not answer
/// a probe is left out of the lobby, the counts and the placement of new rooms until it answers.
/// </summary>
public sealed class RedisRoomDirectory : IRoomDirectory, IRoomCluster, IDisposable
{
    /// <summary>
    /// Shared lifetime of name claims, the server's entry and its room hash. It has to stay well
    /// above the beat interval: at 4000 against 1000, about three late beats in a row pass before
    /// peers see the server vanish.
    /// </summary>
    public const int ExpiryMilliseconds = 4000;
    /// <summary>
    /// A minimum, not an exact period: the loop tests it once per pass, so a beat falls on the
    /// first pass at least this long after the last one.
    /// </summary>
    private const int BeatMilliseconds = 1000;
    private const int PollMilliseconds = 500;
    /// <summary>
    /// How long a channel message outranks a reread. A change heard at tick 10000 cannot be
    /// overruled by Poll before tick 11500, since the reread may have fetched its data before the
    /// change was stored.
    /// </summary>
    private const int QuietMilliseconds = 1500;
    private const string Prefix = "stuntline:";
    private const string ServerPrefix = Prefix + "server:";
    private const string RoomsPrefix = Prefix + "rooms:";
    private const string ClaimPrefix = Prefix + "room:";
    /// <summary>
    /// Set of server ids, which Poll uses to find its peers. It carries no expiry of its own, so
    /// Poll removes an id once that server's hash has expired.
    /// </summary>
    private static readonly RedisKey ServersKey = Prefix + "servers";
    private static readonly RedisChannel Channel = RedisChannel.Literal(Prefix + "lobby");

    // A name held by a server whose own entry has expired is free: that server is gone.
    private const string ClaimScript = """
        local holder = redis.call('GET', KEYS[1])
        if holder and holder ~= ARGV[1] then
          local p = redis.call('HMGET', ARGV[5] .. holder, 'host', 'port')
          if p[1] then return {holder, p[1], p[2]} end
        end
        redis.call('SET', KEYS[1], ARGV[1], 'PX', ARGV[4])
        if redis.call('EXISTS', KEYS[2]) == 0 then
          redis.call('HSET', KEYS[2], 'host', ARGV[2], 'port', ARGV[3], 'players', 0, 'rooms', 0)
          redis.call('PEXPIRE', KEYS[2], ARGV[4])
          redis.call('SADD', KEYS[3], ARGV[1])
        end
        return {ARGV[1], ARGV[2], ARGV[3]}
        """;

    /// <summary>
    /// Answers with nothing when the name is free, one element when the holder's entry has expired,
    /// and three (id, host, port) when it is live. Placement accepts just the last form.
    /// </summary>
    private const string FindScript = """
        local holder = redis.call('GET', KEYS[1])
        if not holder then return {} end
        local p = redis.call('HMGET', ARGV[1] .. holder, 'host', 'port')
        if not p[1] then return {holder} end
        return {holder, p[1], p[2]}
        """;

    /// <summary>
    /// Compares the holder before deleting, in one script, so a late release cannot delete a name
    /// that expired and was then claimed by another server.
    /// </summary>
    private const string ReleaseScript = """
        if redis.call('GET', KEYS[1]) == ARGV[1] then redis.call('DEL', KEYS[1]) end
        return 0
        """;

    // Keeps this server's names alive, taking back any a restarted Redis forgot; answers the
    // positions of names someone else took meanwhile.
    private const string RefreshScript = """
        local lost = {}
        for i, key in ipairs(KEYS) do
          local holder = redis.call('GET', key)
          if not holder or holder == ARGV[1] then
            redis.call('SET', key, ARGV[1], 'PX', ARGV[2])
          else
            table.insert(lost, i)
          end
        end
        return lost
        """;

    private readonly ConnectionMultiplexer redis;
    private readonly IDatabase db;
    private readonly ILogger log;
    private readonly string id = Guid.NewGuid().ToString("N");
    private readonly RedisKey selfKey;
    private readonly RedisKey roomsKey;
    /// <summary>
    /// Guards remote, servers and silent, which the loop thread, the channel handler and callers of
    /// the public methods share. No Redis call is awaited while it is held.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// Rooms of other servers by name, including removed ones that Heard keeps for a while as
    /// markers.
    /// </summary>
    private readonly Dictionary<string, Remote> remote = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ServerLoad> servers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<RoomListing> changes = new();
    /// <summary>
    /// Keys of warnings already logged. Poll takes a "silent:" key out again when the server
    /// answers, so a second silence is logged anew.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> skipped = new(StringComparer.Ordinal);
    private readonly ServerProbe probe = new();
    /// <summary>
    /// Ids of servers that failed the probe at the last reread; Heard drops their messages.
    /// </summary>
    private readonly HashSet<string> silent = new(StringComparer.Ordinal);
    private readonly Thread thread;
    /// <summary>
    /// Replaced whole and read without the lock. Null until PublishAll is first called, which holds
    /// back both Beat and PublishChanges.
    /// </summary>
    private volatile Snapshot? snapshot;
    private volatile bool running = true;
    /// <summary>
    /// Touched by the loop thread alone, so it needs no lock.
    /// </summary>
    private bool reachable = true;
    private int remotePlayers;
    private int remoteRooms;
    /// <summary>
    /// Room count of the last completed heartbeat, which is the figure other servers compare
    /// against.
    /// </summary>
    private int publishedRooms;

    private RedisRoomDirectory(ConnectionMultiplexer redis, ILogger log, string address)
    {
        this.redis = redis;
        this.log = log;
        db = redis.GetDatabase();
        selfKey = ServerPrefix + id;
        roomsKey = RoomsPrefix + id;
        // Heard may run on another thread before the constructor ends. It relies on log, assigned
        // above, and on fields set by their initializers, so anything new it needs must be
        // assigned before this line.
        redis.GetSubscriber().Subscribe(Channel, (_, message) => Heard(message));
        thread = new Thread(Loop) { IsBackground = true, Name = "Room directory" };
        // Started last among the set-up steps, because the loop uses db, selfKey and roomsKey
        // straight away.
        thread.Start();
        log.LogInformation("room directory on {Address}, this server is {Id}", address, id);
    }

    /// <summary>Joins the cluster at <paramref name="address"/>; throws <see cref="InvalidOperationException"/> when its Redis does not answer.</summary>
    public static RedisRoomDirectory Open(RedisAddress address, ILogger log) =>
        new(address.Connect("stuntline-rooms", "room directory"), log, address.ToString());

    /// <summary>This server's id in the directory.</summary>
    public string ServerId => id;

    /// <summary>
    /// Sum taken from the servers' own entries at the last Poll; channel messages leave it
    /// unchanged.
    /// </summary>
    public int RemotePlayers => Volatile.Read(ref remotePlayers);

    public int RemoteRoomCount => Volatile.Read(ref remoteRooms);

    /// <summary>
    /// Null means the name is free or its entry gives no usable address. An unreachable Redis, or a
    /// holder that fails the probe, throws instead, so callers can tell "no such room" from "cannot
    /// say now".
    /// </summary>
    public RoomPlacement? Find(string room)
    {
        var result = Run(() => (RedisResult[]?)db.ScriptEvaluate(FindScript, [ClaimPrefix + room], [ServerPrefix]));
        if (result is null || result.Length == 0)
        {
            return null;
        }

        return Reachable(room, Placement(room, result));
    }

    /// <summary>
    /// Returns self when this server gets or already holds the name, otherwise the holder's
    /// address. The script also writes a provisional server entry if none exists, so a claim made
    /// before the first heartbeat does not look abandoned. The claim lasts 4000 ms and is renewed
    /// by Beat, so the room must reach PublishAll's list before then. A reply without a usable
    /// address falls back to self.
    /// </summary>
    public RoomPlacement Claim(string room, RoomPlacement self)
    {
        var result = Run(() => (RedisResult[]?)db.ScriptEvaluate(
            ClaimScript,
            [ClaimPrefix + room, selfKey, ServersKey],
            [id, self.Host, self.Port, ExpiryMilliseconds, ServerPrefix]));
        return result is { Length: 3 } && (string?)result[0] == id ? self : Reachable(room, Placement(room, result ?? [])) ?? self;
    }

    /// <summary>
    /// Does not wait for a reply. With Redis down the name simply expires, but a room still in the
    /// snapshot has its name taken again by the next Beat, so PublishAll must drop it too.
    /// </summary>
    public void Release(string room, RoomPlacement self)
    {
        if (redis.IsConnected)
        {
            db.ScriptEvaluate(ReleaseScript, [ClaimPrefix + room], [id], CommandFlags.FireAndForget);
        }
    }

    public IReadOnlyList<RoomListing> RemoteRooms()
    {
        lock (gate)
        {
            var list = new List<RoomListing>(remote.Count);
            foreach (var r in remote.Values)
            {
                if (!r.Listing.Removed)
                {
                    list.Add(r.Listing);
                }
            }

            return list;
        }
    }

    /// <summary>
    /// The servers table is filled by Poll alone, so a room first heard on the channel may show its
    /// server's raw id until the next reread supplies the address.
    /// </summary>
    public IReadOnlyList<RemoteRoom> RemoteRoomsByServer()
    {
        lock (gate)
        {
            var list = new List<RemoteRoom>(remote.Count);
            foreach (var r in remote.Values)
            {
                if (!r.Listing.Removed)
                {
                    list.Add(new RemoteRoom(r.Listing, servers.TryGetValue(r.Server, out var s) ? s.Placement.ToString() : r.Server));
                }
            }

            return list;
        }
    }

    /// <summary>
    /// Yields changes to other servers' rooms, oldest first, and hands each to one caller; this
    /// server's own changes never enter the queue.
    /// </summary>
    public bool TryTakeChange(out RoomListing change) => changes.TryDequeue(out change);

    public void PublishChanges(IReadOnlyList<RoomListing> list)
    {
        if (list.Count == 0 || snapshot is null || !redis.IsConnected)
        {
            // The next heartbeat carries them.
            return;
        }

        // Two listings A and B travel as the id, the group separator, A, the record separator, B.
        // Heard splits in the same order.
        var message = new StringBuilder(id).Append(RoomListingCodec.GroupSeparator);
        var batch = db.CreateBatch();
        for (var i = 0; i < list.Count; i++)
        {
            var l = list[i];
            if (l.Removed)
            {
                _ = batch.HashDeleteAsync(roomsKey, l.Name, CommandFlags.FireAndForget);
            }
            else
            {
                _ = batch.HashSetAsync(roomsKey, l.Name, RoomListingCodec.Encode(l), flags: CommandFlags.FireAndForget);
            }

            if (i > 0)
            {
                message.Append(RoomListingCodec.RecordSeparator);
            }

            RoomListingCodec.Append(message, l);
        }

        // Writing to a hash that had expired creates it again without a lifetime, and it would
        // then outlive a dead server. Setting the expiry on each publish prevents that.
        _ = batch.KeyExpireAsync(roomsKey, TimeSpan.FromMilliseconds(ExpiryMilliseconds), flags: CommandFlags.FireAndForget);
        // Queued after the hash writes, so the stored rooms are already up to date when peers hear
        // the message.
        _ = batch.PublishAsync(Channel, message.ToString(), CommandFlags.FireAndForget);
        batch.Execute();
    }

    /// <summary>
    /// Keeps the list by reference and the loop thread reads it later, so the caller must not alter
    /// it after handing it over.
    /// </summary>
    public void PublishAll(RoomPlacement self, IReadOnlyList<RoomListing> rooms, int players) =>
        snapshot = new Snapshot(self, rooms, players);

    /// <summary>
    /// Picks the server with the fewest rooms and demands a margin of a fifth of this server's
    /// rooms, at least 2. With 20 rooms here the other may have at most 16, with 3 at most 1, and
    /// with fewer than 2 nothing moves. An entry carrying this server's own address, such as one
    /// left by a process that just restarted, gives null.
    /// </summary>
    public RoomPlacement? LessLoaded(RoomPlacement self)
    {
        // This server's load as the others see it: judged from the same published figures, two
        // servers filling up at once cannot each find the other quieter and bounce players between them.
        var rooms = Volatile.Read(ref publishedRooms);
        lock (gate)
        {
            ServerLoad? best = null;
            foreach (var s in servers.Values)
            {
                if (best is null || s.Rooms < best.Value.Rooms)
                {
                    best = s;
                }
            }

            // Only a clear difference moves a room.
            return best is { } b && b.Rooms + Math.Max(2, rooms / 5) <= rooms && b.Placement != self ? b.Placement : null;
        }
    }

    public void Dispose()
    {
        // The loop must end first, or a last Beat could write the keys again after they are
        // deleted below. The wait is bounded so shutdown cannot hang on a slow Redis call.
        running = false;
        thread.Join(2000);
        try
        {
            if (redis.IsConnected)
            {
                // Announces the last published rooms as removed, so other lobbies drop them at
                // once. The name claims are left alone: with the server's entry deleted,
                // ClaimScript treats them as free.
                var gone = snapshot?.Rooms.Select(r => r with { Removed = true }).ToList() ?? [];
                PublishChanges(gone);
                db.KeyDelete([selfKey, roomsKey]);
                db.SetRemove(ServersKey, id);
            }
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            log.LogWarning("room directory: could not withdraw this server ({Message}); it expires by itself", e.Message);
        }

        redis.Dispose();
        probe.Dispose();
    }

    private T Run<T>(Func<T> call)
    {
        // Fails at once when the connection is known to be down, rather than leaving the caller to
        // wait for a timeout.
        if (!redis.IsConnected)
        {
            throw new RoomDirectoryUnavailableException("The room directory cannot be reached; try again shortly");
        }

        try
        {
            return call();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            throw new RoomDirectoryUnavailableException("The room directory cannot be reached; try again shortly", e);
        }
    }

    // A join is not sent to an address that does not answer: the player would wait for nothing.
    private RoomPlacement? Reachable(string room, RoomPlacement? holder) =>
        holder is { } h && !probe.Answers(h)
            ? throw new RoomDirectoryUnavailableException($"The room {room} is on a server that does not answer; try again shortly")
            : holder;

    /// <summary>
    /// Takes a non-empty host and a port of plain digits from 1 to 65535; anything else is logged
    /// once per room name and gives null.
    /// </summary>
    private RoomPlacement? Placement(string room, RedisResult[] result)
    {
        if (result.Length == 3 && (string?)result[1] is { Length: > 0 } host
            && int.TryParse((string?)result[2], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536)
        {
            return new RoomPlacement(host, port);
        }

        if (Once(room))
        {
            log.LogWarning("room directory: the entry for room {Room} names no live server; skipped", room);
        }

        return null;
    }

    private void Loop()
    {
        var lastBeat = 0L;
        while (running)
        {
            var now = Environment.TickCount64;
            try
            {
                if (redis.IsConnected)
                {
                    if (now - lastBeat >= BeatMilliseconds && snapshot is { } s)
                    {
                        // Set before the attempt, so a beat that throws is retried after the full
                        // interval and not on the next pass.
                        lastBeat = now;
                        Beat(s);
                    }

                    Poll();
                    // Reached only when the pass got through without an exception, so a restored
                    // connection whose commands still fail is not reported as recovered.
                    if (!reachable)
                    {
                        reachable = true;
                        log.LogWarning("room directory: reached again; this server's rooms are published again");
                    }
                }
                else
                {
                    Lost("the connection is down");
                }
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                Lost(e.Message);
            }

            Thread.Sleep(PollMilliseconds);
        }
    }

    /// <summary>
    /// Logs the change from reachable to unreachable, not each failed pass. The remote rooms are
    /// kept as last known until a Poll succeeds.
    /// </summary>
    private void Lost(string why)
    {
        if (reachable)
        {
            reachable = false;
            log.LogWarning("room directory: unreachable ({Why}); rooms stay on this server, new names wait for it", why);
        }
    }

    private void Beat(Snapshot s)
    {
        var ttl = TimeSpan.FromMilliseconds(ExpiryMilliseconds);
        // A transaction lets peers see either the old room list or the new one, never the moment
        // between the delete and the rewrite.
        var tx = db.CreateTransaction();
        _ = tx.HashSetAsync(selfKey, [
            new HashEntry("host", s.Self.Host), new HashEntry("port", s.Self.Port),
            new HashEntry("players", s.Players), new HashEntry("rooms", s.Rooms.Count)]);
        _ = tx.KeyExpireAsync(selfKey, ttl);
        _ = tx.SetAddAsync(ServersKey, id);
        // Clearing the hash first drops rooms that closed since the last beat; with no rooms left,
        // the key stays absent.
        _ = tx.KeyDeleteAsync(roomsKey);
        if (s.Rooms.Count > 0)
        {
            _ = tx.HashSetAsync(roomsKey, s.Rooms.Select(r => new HashEntry(r.Name, RoomListingCodec.Encode(r))).ToArray());
            _ = tx.KeyExpireAsync(roomsKey, ttl);
        }

        tx.Execute();
        // Updated after the transaction, so LessLoaded judges by a count that peers can already
        // read.
        Volatile.Write(ref publishedRooms, s.Rooms.Count);
        if (s.Rooms.Count == 0)
        {
            return;
        }

        // Kept in the order of s.Rooms, because the script reports lost names by position.
        var keys = s.Rooms.Select(r => (RedisKey)(ClaimPrefix + r.Name)).ToArray();
        var lost = (RedisResult[]?)db.ScriptEvaluate(RefreshScript, keys, [id, ExpiryMilliseconds]);
        foreach (var i in lost ?? [])
        {
            // Lua counts from 1, so position 1 is s.Rooms[0].
            var name = s.Rooms[(int)i - 1].Name;
            if (Once("lost:" + name))
            {
                log.LogWarning("room directory: another server took the name {Room} while the directory was away; both rooms play on", name);
            }
        }
    }

    private void Poll()
    {
        // Leaves out this server, whose rooms must not appear among the remote ones.
        var ids = db.SetMembers(ServersKey).Select(v => (string)v!).Where(v => v != id).ToArray();
        var infos = new Task<HashEntry[]>[ids.Length];
        var lists = new Task<HashEntry[]>[ids.Length];
        var batch = db.CreateBatch();
        for (var i = 0; i < ids.Length; i++)
        {
            infos[i] = batch.HashGetAllAsync(ServerPrefix + ids[i]);
            lists[i] = batch.HashGetAllAsync(RoomsPrefix + ids[i]);
        }

        batch.Execute();
        Task.WaitAll([.. infos, .. lists], 2000);
        // Gathered outside the lock and merged below, so readers are not blocked while Redis
        // answers.
        var heard = new Dictionary<string, (string Server, RoomListing Listing)>(StringComparer.Ordinal);
        var load = new Dictionary<string, ServerLoad>(StringComparer.Ordinal);
        var nowSilent = new List<string>();
        var players = 0;
        for (var i = 0; i < ids.Length; i++)
        {
            var info = infos[i].Result.ToDictionary(e => (string)e.Name!, e => (string?)e.Value);
            if (info.Count == 0)
            {
                // Its entry expired: that server is gone.
                db.SetRemove(ServersKey, ids[i], CommandFlags.FireAndForget);
                continue;
            }

            if (!int.TryParse(info.GetValueOrDefault("port"), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
                || info.GetValueOrDefault("host") is not { Length: > 0 } host
                || !int.TryParse(info.GetValueOrDefault("players"), NumberStyles.None, CultureInfo.InvariantCulture, out var p)
                || !int.TryParse(info.GetValueOrDefault("rooms"), NumberStyles.None, CultureInfo.InvariantCulture, out var n))
            {
                if (Once("server:" + ids[i]))
                {
                    log.LogWarning("room directory: the entry of server {Id} does not parse; skipped", ids[i]);
                }

                continue;
            }

            var placement = new RoomPlacement(host, port);
            // Starts a probe if one is due; its outcome usually arrives later, so the test below
            // mostly reflects an earlier probe. A new server normally counts as answering until
            // its first one fails.
            probe.Check(placement);
            if (!probe.Answers(placement))
            {
                if (Once("silent:" + ids[i]))
                {
                    log.LogWarning("room directory: server {Id} at {Address} does not answer; its rooms are skipped", ids[i], placement);
                }

                // Its rooms are not collected, so the merge below removes them from the lobby as
                // if they had closed.
                nowSilent.Add(ids[i]);
                continue;
            }

            if (skipped.TryRemove("silent:" + ids[i], out _))
            {
                log.LogInformation("room directory: server {Id} at {Address} answers again", ids[i], placement);
            }

            load[ids[i]] = new ServerLoad(placement, n);
            players += p;
            foreach (var e in lists[i].Result)
            {
                // The field name must equal the name inside the value, so one entry cannot pass
                // itself off as another room.
                if (RoomListingCodec.Decode((string?)e.Value ?? string.Empty) is { } l && l.Name == (string?)e.Name)
                {
                    // If two servers list the same name, the one read later wins.
                    heard[l.Name] = (ids[i], l);
                }
                else if (Once("room:" + e.Name))
                {
                    log.LogWarning("room directory: a room entry of server {Id} does not parse; skipped", ids[i]);
                }
            }
        }

        var now = Environment.TickCount64;
        lock (gate)
        {
            servers.Clear();
            foreach (var (k, v) in load)
            {
                servers[k] = v;
            }

            silent.Clear();
            silent.UnionWith(nowSilent);

            foreach (var (name, (server, listing)) in heard)
            {
                // Skips what is already known and what the channel reported within the last 1500
                // ms. A message handled after now was read gives a negative age, which also counts
                // as recent.
                if (remote.TryGetValue(name, out var known) && (known.Listing == listing || now - known.HeardAt < QuietMilliseconds))
                {
                    continue;
                }

                // The zero marks an entry learned by rereading, so it has no quiet period and the
                // next reread may replace it.
                remote[name] = new Remote(server, listing, 0);
                changes.Enqueue(listing);
            }

            // Walks a copy of the names, since entries are removed along the way.
            foreach (var name in remote.Keys.ToList())
            {
                var known = remote[name];
                // A room heard of at tick 10000 survives a reread at 10400 that lacks it, and is
                // dropped by one from 11500 on if it is still missing.
                if (!heard.ContainsKey(name) && now - known.HeardAt >= QuietMilliseconds)
                {
                    remote.Remove(name);
                    // A marker for a removed room goes without a new change, because Heard queued
                    // the removal when it arrived.
                    if (!known.Listing.Removed)
                    {
                        changes.Enqueue(known.Listing with { Removed = true });
                    }
                }
            }

            Counts(players);
        }
    }

    /// <summary>
    /// The caller must hold the lock, as this walks remote. The totals are written with Volatile so
    /// the public properties can read them without it.
    /// </summary>
    private void Counts(int players)
    {
        var n = 0;
        foreach (var r in remote.Values)
        {
            n += r.Listing.Removed ? 0 : 1;
        }

        Volatile.Write(ref remoteRooms, n);
        Volatile.Write(ref remotePlayers, players);
    }

    // A batch of changes from another server: its lobby clients on this server hear it at once.
    private void Heard(RedisValue message)
    {
        var text = (string?)message ?? string.Empty;
        var split = text.IndexOf(RoomListingCodec.GroupSeparator, StringComparison.Ordinal);
        // Rejects text with no separator (-1) and text with an empty id (0); a null payload became
        // an empty string and ends here too.
        if (split <= 0)
        {
            return;
        }

        var server = text[..split];
        // Redis delivers a message to its publisher as well, and this server's own rooms are not
        // remote.
        if (server == id)
        {
            return;
        }

        var now = Environment.TickCount64;
        lock (gate)
        {
            // Without this, a change from a server that fails the probe would put its room back in
            // the lobby until a later reread.
            if (silent.Contains(server))
            {
                return;
            }

            foreach (var record in text[(split + 1)..].Split(RoomListingCodec.RecordSeparator))
            {
                if (RoomListingCodec.Decode(record) is not { } l)
                {
                    if (Once("message:" + server))
                    {
                        log.LogWarning("room directory: a change from server {Id} does not parse; skipped", server);
                    }

                    continue;
                }

                // A removal stays on record a moment, so a reread that raced it cannot bring the room back.
                remote[l.Name] = new Remote(server, l, now);
                // Queued without comparing to the known listing; the next Poll finds the same
                // listing stored and stays quiet.
                changes.Enqueue(l);
            }

            // A message changes the room count but carries no server-wide player total, so the
            // last one is passed back in.
            Counts(RemotePlayers);
        }
    }

    // Each fault of the directory's contents is logged once, not on every reread.
    private bool Once(string what) => skipped.TryAdd(what, 0);

    /// <summary>
    /// HeardAt is the tick count when the channel reported the room, or 0 when a reread did.
    /// </summary>
    private readonly record struct Remote(string Server, RoomListing Listing, long HeardAt);

    private readonly record struct ServerLoad(RoomPlacement Placement, int Rooms);

    /// <summary>
    /// Bundles address, rooms and player count so that one reference swap gives Beat figures that
    /// belong together.
    /// </summary>
    private sealed record Snapshot(RoomPlacement Self, IReadOnlyList<RoomListing> Rooms, int Players);
}
