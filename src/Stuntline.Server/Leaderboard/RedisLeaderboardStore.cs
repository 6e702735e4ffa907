using System.Globalization;
using StackExchange.Redis;
using Stuntline.Server.Cluster;

namespace Stuntline.Server.Leaderboard;

/// <summary>
/// The board in a Redis, so any number of web hosts answer the same one: a sorted set ranks the
/// entries and a hash per entry holds its fields. Equal scores rank by the order they were first
/// reached: each member starts with a countdown taken when its score changed, and the sorted set
/// orders equal scores by member, highest first. A post is one script, so readers never see half of
/// one. Redis makes a post durable within its own fsync setting (a second with appendfsync everysec).
/// </summary>
public sealed class RedisLeaderboardStore : ILeaderboardStore
{
    private const string Prefix = "stuntline:lb:";
    private const string EntryPrefix = Prefix + "entry:";
    private static readonly RedisKey RankKey = Prefix + "rank";
    private static readonly RedisKey SequenceKey = Prefix + "seq";

    // A changed score takes a fresh place among its equals; a repost of the same score keeps its place.
    private const string PostScript = """
        local old = redis.call('HMGET', KEYS[1], 'member', 'score')
        local member = old[1]
        if not member or old[2] ~= ARGV[2] then
          if member then redis.call('ZREM', KEYS[2], member) end
          local seq = redis.call('INCR', KEYS[3])
          member = string.format('%015d', 999999999999999 - seq) .. ':' .. ARGV[1]
        end
        redis.call('ZADD', KEYS[2], ARGV[2], member)
        redis.call('HSET', KEYS[1], 'member', member, 'score', ARGV[2], 'seconds', ARGV[3], 'text', ARGV[4], 'posted', ARGV[5])
        return 1
        """;

    private const string TopScript = """
        local members = redis.call('ZREVRANGE', KEYS[1], 0, tonumber(ARGV[1]) - 1)
        local out = {}
        for _, m in ipairs(members) do
          local name = string.sub(m, 17)
          local f = redis.call('HMGET', ARGV[2] .. name, 'score', 'seconds', 'text', 'posted')
          table.insert(out, name)
          table.insert(out, f[1] or '0')
          table.insert(out, f[2] or '0')
          table.insert(out, f[3] or '')
          table.insert(out, f[4] or '0')
        end
        return out
        """;

    private const string FindScript = """
        local f = redis.call('HMGET', KEYS[1], 'member', 'score', 'seconds', 'text', 'posted')
        if not f[1] then return {} end
        local rank = redis.call('ZREVRANK', KEYS[2], f[1])
        if not rank then return {} end
        return {f[2], f[3], f[4], f[5], rank}
        """;

    private readonly ConnectionMultiplexer redis;
    private readonly IDatabase db;

    private RedisLeaderboardStore(ConnectionMultiplexer redis)
    {
        this.redis = redis;
        db = redis.GetDatabase();
    }

    /// <summary>Opens the board at <paramref name="address"/>; throws <see cref="InvalidOperationException"/> when its Redis does not answer.</summary>
    public static RedisLeaderboardStore Open(RedisAddress address) => new(address.Connect("stuntline-leaderboard", "leaderboard store"));

    public Task PostAsync(LeaderboardEntry entry) =>
        db.ScriptEvaluateAsync(
            PostScript,
            [EntryPrefix + entry.Name, RankKey, SequenceKey],
            [entry.Name, entry.Score, entry.Seconds, entry.Text, entry.Posted.ToUniversalTime().Ticks]);

    public IReadOnlyList<LeaderboardEntry> Top(int count)
    {
        if (count <= 0)
        {
            return [];
        }

        var f = (RedisResult[]?)db.ScriptEvaluate(TopScript, [RankKey], [count, EntryPrefix]) ?? [];
        var list = new List<LeaderboardEntry>(f.Length / 5);
        for (var i = 0; i + 4 < f.Length; i += 5)
        {
            list.Add(Entry((string)f[i]!, f, i + 1));
        }

        return list;
    }

    public (LeaderboardEntry Entry, long Rank)? Find(string name)
    {
        var f = (RedisResult[]?)db.ScriptEvaluate(FindScript, [EntryPrefix + name, RankKey]) ?? [];
        return f.Length == 5 ? (Entry(name, f, 0), (long)f[4] + 1) : null;
    }

    public long Count() => db.SortedSetLength(RankKey);

    /// <summary>Every web host on this Redis posts to the board.</summary>
    public bool Shared => true;

    /// <summary>Posts many entries at once, pipelined (benchmarks).</summary>
    public void Seed(int count, Func<int, LeaderboardEntry> entry)
    {
        const int Chunk = 5000;
        for (var start = 0; start < count; start += Chunk)
        {
            var pending = new List<Task>(Chunk);
            for (var i = start; i < Math.Min(count, start + Chunk); i++)
            {
                pending.Add(PostAsync(entry(i)));
            }

            Task.WaitAll([.. pending]);
        }
    }

    /// <summary>Empties the board (tests and benchmarks).</summary>
    public void Clear()
    {
        var server = redis.GetServers()[0];
        var keys = server.Keys(pattern: Prefix + "*").ToArray();
        if (keys.Length > 0)
        {
            db.KeyDelete(keys);
        }
    }

    public void Dispose() => redis.Dispose();

    private static LeaderboardEntry Entry(string name, RedisResult[] f, int at) => new(
        name,
        Number(f[at]),
        Number(f[at + 1]),
        (string?)f[at + 2] ?? string.Empty,
        new DateTime(long.TryParse((string?)f[at + 3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) && t >= 0 && t <= DateTime.MaxValue.Ticks ? t : 0, DateTimeKind.Utc));

    private static int Number(RedisResult r) =>
        int.TryParse((string?)r, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
}
