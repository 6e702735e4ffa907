using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Stuntline.Server.Leaderboard;

/// <summary>
/// The board in one SQLite file. One writer thread commits the posts; a post completes only once its
/// transaction is on disk (WAL, full sync), and posts that arrive while a commit is under way go
/// together into the next one, so the disk's sync rate does not cap the post rate and no request
/// thread waits in line for the writer. Reads run side by side on their own connections.
/// </summary>
public sealed class SqliteLeaderboardStore : ILeaderboardStore
{
    private const string Schema = """
        PRAGMA journal_mode = WAL;
        CREATE TABLE IF NOT EXISTS entries (
            name    TEXT    NOT NULL PRIMARY KEY,
            score   INTEGER NOT NULL,
            seconds INTEGER NOT NULL,
            text    TEXT    NOT NULL,
            posted  INTEGER NOT NULL,
            seq     INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS entries_by_rank ON entries (score DESC, seq ASC);
        CREATE TABLE IF NOT EXISTS score_counts (
            score INTEGER NOT NULL PRIMARY KEY,
            n     INTEGER NOT NULL) WITHOUT ROWID;
        CREATE TRIGGER IF NOT EXISTS count_insert AFTER INSERT ON entries BEGIN
            INSERT INTO score_counts (score, n) VALUES (new.score, 1) ON CONFLICT (score) DO UPDATE SET n = n + 1;
        END;
        CREATE TRIGGER IF NOT EXISTS count_update AFTER UPDATE OF score ON entries WHEN old.score <> new.score BEGIN
            UPDATE score_counts SET n = n - 1 WHERE score = old.score;
            INSERT INTO score_counts (score, n) VALUES (new.score, 1) ON CONFLICT (score) DO UPDATE SET n = n + 1;
        END;
        CREATE TRIGGER IF NOT EXISTS count_delete AFTER DELETE ON entries BEGIN
            UPDATE score_counts SET n = n - 1 WHERE score = old.score;
        END;
        """;

    // A changed score takes a fresh place among its equals; a repost of the same score keeps the
    // place the player earned when first reaching it, so reopening the board does not demote anyone.
    private const string Upsert = """
        INSERT INTO entries (name, score, seconds, text, posted, seq) VALUES ($name, $score, $seconds, $text, $posted, $seq)
        ON CONFLICT (name) DO UPDATE SET
            seq = CASE WHEN entries.score = excluded.score THEN entries.seq ELSE excluded.seq END,
            score = excluded.score, seconds = excluded.seconds, text = excluded.text, posted = excluded.posted;
        """;

    private const string TopQuery = "SELECT name, score, seconds, text, posted FROM entries ORDER BY score DESC, seq ASC LIMIT $count;";
    private const string FindQuery = "SELECT name, score, seconds, text, posted, seq FROM entries WHERE name = $name;";
    private const string CountQuery = "SELECT COUNT(*) FROM entries;";

    // Players ahead: everyone on a higher score (summed from the per-score counts, at most one row
    // per level) plus those who reached the same score earlier (a short range of the rank index).
    private const string RankQuery = """
        SELECT (SELECT COALESCE(SUM(n), 0) FROM score_counts WHERE score > $score)
             + (SELECT COUNT(*) FROM entries WHERE score = $score AND seq < $seq);
        """;

    private readonly string connectionString;
    private readonly object writeLock = new();
    private readonly SqliteConnection writer;
    private readonly SqliteCommand upsert;
    private readonly ConcurrentBag<Reader> readers = new();
    private readonly object queueLock = new();
    private readonly AutoResetEvent queued = new(false);
    private readonly Thread writerThread;
    private List<PendingPost> queue = new();
    private bool stopping;
    private readonly SqliteConnection checkpointer;
    private readonly Timer checkpoints;
    private int checkpointing;
    private long nextSeq;
    private bool disposed;

    public SqliteLeaderboardStore(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();

        writer = Open();
        using (var create = writer.CreateCommand())
        {
            // The writer touches pages all over a large board; a bigger cache saves re-reading them.
            // Copying the log back into the database is left to the background (below), so a post
            // never waits for it; the high automatic mark only caps the log if that falls behind.
            create.CommandText = "PRAGMA cache_size = -65536; PRAGMA wal_autocheckpoint = 20000;" + Schema;
            create.ExecuteNonQuery();
        }

        using (var max = writer.CreateCommand())
        {
            max.CommandText = "SELECT COALESCE(MAX(seq), 0) FROM entries;";
            nextSeq = (long)max.ExecuteScalar()!;
        }

        upsert = writer.CreateCommand();
        upsert.CommandText = Upsert;
        foreach (var name in new[] { "$name", "$score", "$seconds", "$text", "$posted", "$seq" })
        {
            upsert.Parameters.Add(new SqliteParameter { ParameterName = name });
        }

        upsert.Prepare();
        checkpointer = Open();
        checkpoints = new Timer(_ => Checkpoint(), null, CheckpointPeriod, CheckpointPeriod);
        writerThread = new Thread(WriteLoop) { IsBackground = true, Name = "Leaderboard writer" };
        writerThread.Start();
    }

    private static readonly TimeSpan CheckpointPeriod = TimeSpan.FromSeconds(1);

    public Task PostAsync(LeaderboardEntry entry)
    {
        var mine = new PendingPost(entry);
        lock (queueLock)
        {
            if (stopping)
            {
                return Task.FromException(new ObjectDisposedException(nameof(SqliteLeaderboardStore)));
            }

            queue.Add(mine);
            if (queue.Count == 1)
            {
                queued.Set();
            }
        }

        return mine.Completion.Task;
    }

    private void WriteLoop()
    {
        while (true)
        {
            queued.WaitOne();
            while (true)
            {
                List<PendingPost> batch;
                lock (queueLock)
                {
                    if (queue.Count == 0)
                    {
                        if (stopping)
                        {
                            return;
                        }

                        break;
                    }

                    batch = queue;
                    queue = new List<PendingPost>();
                }

                lock (writeLock)
                {
                    Commit(batch);
                }
            }
        }
    }

    private void Commit(List<PendingPost> batch)
    {
        Exception? failure = null;
        var seq = nextSeq;
        try
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            using var tx = writer.BeginTransaction();
            upsert.Transaction = tx;
            foreach (var post in batch)
            {
                Write(post.Entry, ++seq);
            }

            tx.Commit();
            nextSeq = seq;
        }
        catch (Exception e)
        {
            // Whatever went wrong goes back to the posts of this batch; the writer thread must live on
            // for the next one.
            failure = e;
        }
        finally
        {
            upsert.Transaction = null;
        }

        foreach (var post in batch)
        {
            if (failure is null)
            {
                post.Completion.SetResult();
            }
            else
            {
                post.Completion.SetException(new IOException("the leaderboard could not store a post", failure));
            }
        }
    }

    private void Write(LeaderboardEntry entry, long seq)
    {
        var p = upsert.Parameters;
        p[0].Value = entry.Name;
        p[1].Value = entry.Score;
        p[2].Value = entry.Seconds;
        p[3].Value = entry.Text;
        p[4].Value = entry.Posted.ToUniversalTime().Ticks;
        p[5].Value = seq;
        upsert.ExecuteNonQuery();
    }

    public IReadOnlyList<LeaderboardEntry> Top(int count) => WithReader(r =>
    {
        r.Top.Parameters[0].Value = Math.Max(0, count);
        var list = new List<LeaderboardEntry>(Math.Clamp(count, 0, 1000));
        using var rows = r.Top.ExecuteReader();
        while (rows.Read())
        {
            list.Add(Read(rows));
        }

        return list;
    });

    public (LeaderboardEntry Entry, long Rank)? Find(string name) => WithReader<(LeaderboardEntry, long)?>(r =>
    {
        // One read transaction, so the rank counts the same board the entry came from.
        using var tx = r.Connection.BeginTransaction(deferred: true);
        r.Find.Transaction = tx;
        r.Rank.Transaction = tx;
        r.Find.Parameters[0].Value = name;
        LeaderboardEntry entry;
        long seq;
        using (var rows = r.Find.ExecuteReader())
        {
            if (!rows.Read())
            {
                return null;
            }

            entry = Read(rows);
            seq = rows.GetInt64(5);
        }

        r.Rank.Parameters[0].Value = entry.Score;
        r.Rank.Parameters[1].Value = seq;
        var ahead = (long)r.Rank.ExecuteScalar()!;
        tx.Commit();
        return (entry, ahead + 1);
    });

    public long Count() => WithReader(r => (long)r.Count.ExecuteScalar()!);

    /// <summary>Fills the board with generated entries in one transaction (benchmarks and load tests).</summary>
    internal void Seed(int count, Func<int, LeaderboardEntry> make)
    {
        lock (writeLock)
        {
            using var tx = writer.BeginTransaction();
            upsert.Transaction = tx;
            for (var i = 0; i < count; i++)
            {
                Write(make(i), ++nextSeq);
            }

            tx.Commit();
            upsert.Transaction = null;
        }
    }

    public void Dispose()
    {
        lock (queueLock)
        {
            stopping = true;
        }

        // The writer commits what is already queued, then ends.
        queued.Set();
        if (Thread.CurrentThread != writerThread)
        {
            writerThread.Join(TimeSpan.FromSeconds(10));
        }

        lock (writeLock)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            checkpoints.Dispose();
            SpinWait.SpinUntil(() => Volatile.Read(ref checkpointing) == 0, TimeSpan.FromSeconds(5));
            checkpointer.Dispose();
            queued.Dispose();
            upsert.Dispose();
            writer.Dispose();
            while (readers.TryTake(out var r))
            {
                r.Dispose();
            }
        }
    }

    // A passive checkpoint copies what it can without holding up the writer or the readers.
    private void Checkpoint()
    {
        if (Interlocked.Exchange(ref checkpointing, 1) != 0)
        {
            return;
        }

        try
        {
            if (!disposed)
            {
                using var c = checkpointer.CreateCommand();
                c.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
                c.ExecuteNonQuery();
            }
        }
        catch (SqliteException)
        {
            // Busy or interrupted: the next tick tries again.
        }
        finally
        {
            Volatile.Write(ref checkpointing, 0);
        }
    }

    private static LeaderboardEntry Read(SqliteDataReader rows) => new(
        rows.GetString(0),
        rows.GetInt32(1),
        rows.GetInt32(2),
        rows.GetString(3),
        new DateTime(rows.GetInt64(4), DateTimeKind.Utc));

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        using var pragmas = c.CreateCommand();
        pragmas.CommandText = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 5000;";
        pragmas.ExecuteNonQuery();
        return c;
    }

    private T WithReader<T>(Func<Reader, T> read)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (!readers.TryTake(out var r))
        {
            r = new Reader(Open());
        }

        try
        {
            return read(r);
        }
        finally
        {
            r.Find.Transaction = null;
            r.Rank.Transaction = null;
            if (disposed)
            {
                r.Dispose();
            }
            else
            {
                readers.Add(r);
            }
        }
    }

    // A connection with its statements prepared once; one request uses it at a time.
    private sealed class Reader : IDisposable
    {
        public Reader(SqliteConnection connection)
        {
            Connection = connection;
            Top = Command(TopQuery, "$count");
            Find = Command(FindQuery, "$name");
            Rank = Command(RankQuery, "$score", "$seq");
            Count = Command(CountQuery);
        }

        public SqliteConnection Connection { get; }

        public SqliteCommand Top { get; }

        public SqliteCommand Find { get; }

        public SqliteCommand Rank { get; }

        public SqliteCommand Count { get; }

        public void Dispose()
        {
            Top.Dispose();
            Find.Dispose();
            Rank.Dispose();
            Count.Dispose();
            Connection.Dispose();
        }

        private SqliteCommand Command(string sql, params string[] parameters)
        {
            var c = Connection.CreateCommand();
            c.CommandText = sql;
            foreach (var p in parameters)
            {
                c.Parameters.Add(new SqliteParameter { ParameterName = p });
            }

            return c;
        }
    }

    private sealed class PendingPost
    {
        public PendingPost(LeaderboardEntry entry) => Entry = entry;

        public LeaderboardEntry Entry { get; }

        // Completed on the writer thread; the request carries on elsewhere.
        public TaskCompletionSource Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
