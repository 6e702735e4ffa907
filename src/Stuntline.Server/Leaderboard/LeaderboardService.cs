using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Stuntline.Server.Leaderboard;

/// <summary>
/// Answers the leaderboard requests: posts with two, three or four fields, the board, and one player.
/// Everything a client sends is checked here before it reaches the store.
/// </summary>
public sealed class LeaderboardService : IDisposable
{
    private const string Prefix = "/lb/";

    private readonly LeaderboardOptions options;
    private readonly ILeaderboardStore store;
    private readonly PostLimiter limiter;
    private readonly TimeProvider clock;
    private readonly ILogger log;
    private readonly HashSet<string> refusalsLogged = new();
    private readonly byte[] writeCode;
    private readonly byte[] readCode;

    // The board text is rebuilt only when a post may have changed the top of the board; the version
    // tells a rebuild that raced with such a post not to keep what it read.
    private readonly object boardLock = new();
    private long version;
    private BoardCache? board;

    public LeaderboardService(LeaderboardOptions options, ILeaderboardStore store, ILogger log, TimeProvider? clock = null)
    {
        this.options = options;
        this.store = store;
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
        limiter = new PostLimiter(options);
        writeCode = Encoding.UTF8.GetBytes(options.WriteCode ?? string.Empty);
        readCode = Encoding.UTF8.GetBytes(options.ReadCode ?? string.Empty);
    }

    public ILeaderboardStore Store => store;

    /// <summary>Answers one request: its target as sent (path and query, still percent-encoded) and the caller's address.</summary>
    public Task<LeaderboardAnswer> HandleAsync(string rawTarget, IPAddress address)
    {
        if (rawTarget.Length > options.MaxTargetLength)
        {
            return Task.FromResult(Refuse(414, "request too long", address));
        }

        var query = rawTarget.IndexOf('?');
        var path = query >= 0 ? rawTarget[..query] : rawTarget;
        if (!path.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return Task.FromResult(LeaderboardAnswer.NotFound);
        }

        var parts = path[Prefix.Length..].Split('/');
        if (parts.Length < 2)
        {
            return Task.FromResult(LeaderboardAnswer.NotFound);
        }

        var code = LeaderboardText.DecodeSegment(parts[0]);
        return parts[1] switch
        {
            "add-pipe" when parts.Length is >= 4 and <= 6 => PostAsync(code, parts, address),
            "pipe" when parts.Length == 2 || (parts.Length == 3 && parts[2].Length == 0) => Task.FromResult(Fetch(code, address)),
            "pipe-get" when parts.Length == 3 => Task.FromResult(FetchOne(code, parts[2], address)),
            _ => Task.FromResult(LeaderboardAnswer.NotFound),
        };
    }

    /// <summary>The board as answer text (top entries, rank order).</summary>
    public string BoardText()
    {
        long seen;
        lock (boardLock)
        {
            if (board is not null && board.Version == version && !store.Shared)
            {
                return board.Text;
            }

            seen = version;
        }

        var top = store.Top(options.BoardSize);
        var fresh = new BoardCache(seen, LeaderboardText.Format(top), top);
        lock (boardLock)
        {
            if (version == seen)
            {
                board = fresh;
            }
        }

        return fresh.Text;
    }

    public void Dispose() => limiter.Dispose();

    private async Task<LeaderboardAnswer> PostAsync(string code, string[] parts, IPAddress address)
    {
        if (!limiter.TryPost(address))
        {
            return Refuse(429, "too many posts from one address", address);
        }

        if (!CodeMatches(code, writeCode))
        {
            return Refuse(403, "wrong write code", address);
        }

        var name = LeaderboardText.CleanName(LeaderboardText.DecodeSegment(parts[2]));
        if (name.Length == 0)
        {
            return Refuse(400, "empty name", address);
        }

        if (LeaderboardText.ParseInt(LeaderboardText.DecodeSegment(parts[3])) is not { } score || score is < 0 or > LeaderboardText.MaxScore)
        {
            return Refuse(400, $"score must be a whole number from 0 to {LeaderboardText.MaxScore}", address);
        }

        var seconds = 0;
        if (parts.Length >= 5)
        {
            if (LeaderboardText.ParseInt(LeaderboardText.DecodeSegment(parts[4])) is not { } s)
            {
                return Refuse(400, "seconds must be a whole number", address);
            }

            seconds = s;
        }

        var text = string.Empty;
        if (parts.Length == 6)
        {
            text = LeaderboardText.DecodeSegment(parts[5]);
            if (text.Length > LeaderboardText.MaxTextLength)
            {
                return Refuse(400, $"text longer than {LeaderboardText.MaxTextLength} characters", address);
            }

            text = LeaderboardText.CleanText(text);
        }

        await store.PostAsync(new LeaderboardEntry(name, score, seconds, text, clock.GetUtcNow().UtcDateTime)).ConfigureAwait(false);
        lock (boardLock)
        {
            if (board is null || board.Version != version || board.MayChange(name, score, options.BoardSize))
            {
                version++;
            }
        }

        return LeaderboardAnswer.Ok(BoardText());
    }

    private LeaderboardAnswer Fetch(string code, IPAddress address) =>
        CodeMatches(code, readCode) ? LeaderboardAnswer.Ok(BoardText()) : Refuse(403, "wrong read code", address);

    private LeaderboardAnswer FetchOne(string code, string nameSegment, IPAddress address)
    {
        if (!CodeMatches(code, readCode))
        {
            return Refuse(403, "wrong read code", address);
        }

        var name = LeaderboardText.CleanName(LeaderboardText.DecodeSegment(nameSegment));
        if (store.Find(name) is not { } found)
        {
            return LeaderboardAnswer.Ok(string.Empty);
        }

        var sb = new StringBuilder(64);
        LeaderboardText.AppendLine(sb, found.Entry);
        return LeaderboardAnswer.Ok(sb.ToString());
    }

    private static bool CodeMatches(string given, byte[] expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), expected);

    private LeaderboardAnswer Refuse(int status, string reason, IPAddress address)
    {
        // Once per reason and address is enough to see what is going on without a flood filling the log.
        bool first;
        lock (refusalsLogged)
        {
            if (refusalsLogged.Count > 10_000)
            {
                refusalsLogged.Clear();
            }

            first = refusalsLogged.Add(reason + " " + address);
        }

        if (first)
        {
            log.LogInformation("leaderboard refused a request from {Address}: {Reason} ({Status})", address, reason, status);
        }

        return new LeaderboardAnswer(status, reason + "\n");
    }

    private sealed class BoardCache
    {
        private readonly HashSet<string> names;
        private readonly int lowest;
        private readonly int count;

        public BoardCache(long version, string text, IReadOnlyList<LeaderboardEntry> top)
        {
            Version = version;
            Text = text;
            count = top.Count;
            lowest = top.Count > 0 ? top[^1].Score : int.MinValue;
            names = new HashSet<string>(top.Count, StringComparer.Ordinal);
            foreach (var e in top)
            {
                names.Add(e.Name);
            }
        }

        public long Version { get; }

        public string Text { get; }

        // A post leaves a full board as it is when its player is not on it and the score does not beat
        // the last place: an equal score ranks behind every earlier one, and a repost of the same
        // score keeps a place that was already below the board.
        public bool MayChange(string name, int score, int size) => count < size || names.Contains(name) || score > lowest;
    }
}
