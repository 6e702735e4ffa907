using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Stuntline.Engine;

/// <summary>Opening the store's file: telling a file that is not ours from a disk that will not take writes.</summary>
public sealed partial class SqliteSettingsStore
{
    private const string Schema = "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value) WITHOUT ROWID";

    // Delete then insert rather than an upsert: it also works on a settings table made without a key
    // constraint (an older or hand-made file), so such a store never refuses every write.
    private const string UpsertSql =
        "DELETE FROM settings WHERE key = $key; INSERT INTO settings (key, type, value) VALUES ($key, $type, $value)";

    private void Connect()
    {
        if (Directory.Exists(FilePath))
        {
            Log.Error($"Settings store '{FilePath}' cannot be read (it is a folder, not a file); moving it aside and starting a fresh store");
            if (!MoveAside())
            {
                GoMemoryOnly("the settings path is a folder that cannot be moved");
                return;
            }
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Opening below fails and says why.
        }

        var wasEmpty = IsEmptyFile();
        var notOurs = ForeignHeader();
        try
        {
            if (notOurs is not null)
            {
                throw new InvalidDataException(notOurs);
            }

            var error = TryOpenReadWrite(load: true);
            if (error is null)
            {
                if (wasEmpty)
                {
                    Log.Warning($"Settings store '{FilePath}' was an empty file; starting a fresh store");
                }

                return;
            }

            OpenReadOnlyOrInMemory(error);
            return;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCodes.Busy or SqliteCodes.Locked)
        {
            CloseConnection();
            values.Clear();
            Log.Error($"Settings store '{FilePath}' is locked by another process ({e.Message}); settings are kept for this run only");
            problem = "Progress will not be saved: another copy of the game holds the settings file";
            Mode = Access.MemoryOnly;
            return;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCodes.Corrupt or SqliteCodes.NotADatabase)
        {
            notOurs = e.Message;
        }
        catch (InvalidDataException e)
        {
            notOurs = e.Message;
        }

        CloseConnection();
        values.Clear();
        Log.Error($"Settings store '{FilePath}' cannot be read ({notOurs}); moving it aside and starting a fresh store");
        if (!MoveAside())
        {
            GoMemoryOnly("the settings file cannot be read and cannot be moved aside");
            return;
        }

        var fresh = TryOpenReadWrite(load: true);
        if (fresh is not null)
        {
            Log.Error($"Settings store '{FilePath}' cannot be created ({fresh}); settings are kept for this run only");
            GoMemoryOnly(fresh);
        }
    }

    /// <summary>
    /// Opens the file for writing and loads it. Returns null on success, or why the disk or the file's
    /// rights refuse it (then nothing is changed). Throws <see cref="InvalidDataException"/> or a
    /// corrupt / not-a-database <see cref="SqliteException"/> when the file is not a store of ours.
    /// </summary>
    private string? TryOpenReadWrite(bool load)
    {
        try
        {
            OpenConnection(FilePath, SqliteOpenMode.ReadWriteCreate);
            if (SQLitePCL.raw.sqlite3_db_readonly(connection!.Handle, "main") == 1)
            {
                CloseConnection();
                return "the file is read-only";
            }

            // Until the file is known to be ours, closing must not fold its journal into it: a file
            // that is moved aside keeps its -wal and -shm exactly as they were.
            SQLitePCL.raw.sqlite3_db_config(connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
            Exec("PRAGMA busy_timeout = 5000");
            CheckIntegrity();
            var ours = HasOurTable();
            var mode = Scalar("PRAGMA journal_mode = WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                Log.Warning($"Settings store '{FilePath}': journal mode is {mode}, not WAL");
            }

            // FULL syncs the journal on every commit: a write that returned survives a power cut.
            Exec("PRAGMA synchronous = FULL");
            if (!ours)
            {
                Exec(Schema);
            }

            if (load)
            {
                var unreadable = LoadAll();
                KeepAside(unreadable);
            }

            PrepareCommands();
            SQLitePCL.raw.sqlite3_db_config(connection.Handle, SQLitePCL.raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 0, out _);
            Mode = Access.ReadWrite;
            return null;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is not (SqliteCodes.Corrupt or SqliteCodes.NotADatabase or SqliteCodes.Busy or SqliteCodes.Locked))
        {
            CloseConnection();
            return e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            return e.Message;
        }
        catch
        {
            CloseConnection();
            throw;
        }
    }

    private void OpenReadOnlyOrInMemory(string whyNotWritable)
    {
        values.Clear();
        var error = TryOpenReadOnly();
        if (error is null)
        {
            problem = $"Progress will not be saved: the settings file cannot be written ({Plain(whyNotWritable)})";
            Log.Error($"Settings store '{FilePath}' cannot be written ({whyNotWritable}); the saved values are read but nothing is saved this run");
            return;
        }

        Log.Error($"Settings store '{FilePath}' cannot be opened ({whyNotWritable}; reading: {error}); the file is left alone and settings are kept for this run only");
        GoMemoryOnly(whyNotWritable);
    }

    /// <summary>Opens the file read-only and loads it; null on success, else why it could not be read.</summary>
    private string? TryOpenReadOnly()
    {
        values.Clear();
        if (Directory.Exists(FilePath))
        {
            return "it is a folder";
        }

        if (!File.Exists(FilePath))
        {
            return "there is no such file";
        }

        string? error = null;
        // With no journal holding writes the main file lacks, the file read as immutable is exact and
        // SQLite makes no WAL index beside it (it could not in a read-only folder); otherwise the journal
        // must be read through SQLite's own read-only path.
        var journal = HasJournalContent();
        foreach (var immutable in journal ? new[] { false } : new[] { true, false })
        {

            try
            {
                var source = immutable ? new Uri(FilePath).AbsoluteUri + "?immutable=1" : FilePath;
                OpenConnection(source, SqliteOpenMode.ReadOnly);
                Exec("PRAGMA busy_timeout = 5000");
                CheckIntegrity();
                if (HasOurTable())
                {
                    LoadAll();
                }

                Mode = Access.ReadOnly;
                return null;
            }
            catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
            {
                CloseConnection();
                values.Clear();
                error = e.Message;
            }
        }

        return error;
    }

    private void GoMemoryOnly(string why)
    {
        CloseConnection();
        values.Clear();
        Mode = Access.MemoryOnly;
        problem = "Progress will not be saved: " + Plain(why);
    }

    /// <summary>SQLite's "SQLite Error 10: 'disk I/O error'." as the player should read it: "disk I/O error".</summary>
    private static string Plain(string message)
    {
        var start = message.IndexOf(": '", StringComparison.Ordinal);
        var end = message.LastIndexOf('\'');
        return message.StartsWith("SQLite Error", StringComparison.Ordinal) && start > 0 && end > start + 3
            ? message[(start + 3)..end]
            : message;
    }

    private void OpenConnection(string source, SqliteOpenMode mode)
    {
        CloseConnection();
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = source,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();
        connection = new SqliteConnection(cs);
        connection.Open();
    }

    private void CheckIntegrity()
    {
        var check = Scalar("PRAGMA quick_check");
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
        {
            throw new InvalidDataException("integrity check failed: " + check);
        }
    }

    /// <summary>
    /// True when the file has our settings table, false when it is empty; throws when it is another
    /// program's database or its settings table has another layout.
    /// </summary>
    private bool HasOurTable()
    {
        var columns = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        using (var info = connection!.CreateCommand())
        {
            info.CommandText = "SELECT name FROM pragma_table_info('settings')";
            using var r = info.ExecuteReader();
            while (r.Read())
            {
                columns.Add(r.GetString(0));
            }
        }

        if (columns.Count > 0)
        {
            if (!columns.Contains("key") || !columns.Contains("type") || !columns.Contains("value"))
            {
                throw new InvalidDataException("its settings table has another layout");
            }

            return true;
        }

        var objects = Scalar("SELECT count(*) FROM sqlite_master WHERE name NOT LIKE 'sqlite_%'");
        if (objects != "0")
        {
            throw new InvalidDataException("it is another program's database");
        }

        return false;
    }

    /// <summary>Reads every row; returns the rows that cannot be read (they read as missing).</summary>
    private List<(string? Key, object Type, object Value)> LoadAll()
    {
        values.Clear();
        var unreadable = new List<(string?, object, object)>();
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM settings";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetValue(0) as string;
            var type = r.GetValue(1);
            var raw = r.GetValue(2);
            if (key is not null && type is string t && TryRead(t, raw, out var entry))
            {
                values[key] = entry;
            }
            else if (key is null || !key.Contains(UnreadableSuffix, StringComparison.Ordinal))
            {
                unreadable.Add((key, type, raw));
            }
        }

        SkippedRows = unreadable.Count;
        if (unreadable.Count > 0)
        {
            var names = string.Join(", ", unreadable.Take(5).Select(u => u.Item1 is null ? "(no key)" : $"'{Log.Printable(u.Item1, 60)}'"));
            Log.Warning($"Settings store '{FilePath}': {unreadable.Count} row(s) cannot be read and read as missing: {names}{(unreadable.Count > 5 ? ", …" : string.Empty)}");
        }

        return unreadable;
    }

    private static bool TryRead(string type, object raw, out Entry entry)
    {
        entry = default;
        switch (type)
        {
            case "int" when raw is long l && l is >= int.MinValue and <= int.MaxValue:
                entry = new Entry(Kind.Int, l, 0, null);
                return true;
            case "bool" when raw is long b:
                entry = new Entry(Kind.Bool, b != 0 ? 1 : 0, 0, null);
                return true;
            case "float" when raw is double d && float.IsFinite((float)d):
                entry = new Entry(Kind.Float, 0, (float)d, null);
                return true;
            case "float" when raw is long n:
                entry = new Entry(Kind.Float, 0, (float)n, null);
                return true;
            case "float" when raw is string s && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case "string" when raw is string text:
                entry = new Entry(Kind.String, 0, 0, text);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Renames rows that cannot be read to key + ".unreadable" so the game's next write of the key
    /// does not destroy them; rows without a key are left as they are.
    /// </summary>
    private void KeepAside(List<(string? Key, object Type, object Value)> unreadable)
    {
        if (unreadable.Count == 0)
        {
            return;
        }

        var taken = new HashSet<string>(StringComparer.Ordinal);
        using (var all = connection!.CreateCommand())
        {
            all.CommandText = "SELECT key FROM settings WHERE key IS NOT NULL";
            using var r = all.ExecuteReader();
            while (r.Read())
            {
                if (r.GetValue(0) is string k)
                {
                    taken.Add(k);
                }
            }
        }

        var moved = new List<string>();
        try
        {
            using var tx = connection.BeginTransaction();
            using var rename = connection.CreateCommand();
            rename.Transaction = tx;
            rename.CommandText = "UPDATE settings SET key = $new WHERE key = $old AND type IS $type AND value IS $value";
            foreach (var (key, type, raw) in unreadable)
            {
                if (key is null)
                {
                    continue;
                }

                var target = key + UnreadableSuffix;
                for (var n = 2; taken.Contains(target); n++)
                {
                    target = key + UnreadableSuffix + "-" + n.ToString(CultureInfo.InvariantCulture);
                }

                taken.Add(target);
                rename.Parameters.Clear();
                rename.Parameters.AddWithValue("$new", target);
                rename.Parameters.AddWithValue("$old", key);
                rename.Parameters.AddWithValue("$type", type);
                rename.Parameters.AddWithValue("$value", raw);
                rename.ExecuteNonQuery();
                moved.Add(target);
            }

            tx.Commit();
            if (moved.Count > 0)
            {
                Log.Warning($"Settings store: the unreadable rows are kept as {string.Join(", ", moved.Take(5).Select(m => $"'{Log.Printable(m, 80)}'"))}");
            }
        }
        catch (SqliteException e)
        {
            // They stay where they are; a later write of the same key replaces them.
            Log.Warning($"Settings store: the unreadable rows could not be kept aside ({e.Message})");
        }
    }

    private void PrepareCommands()
    {
        upsert = connection!.CreateCommand();
        upsert.CommandText = UpsertSql;
        upsert.Parameters.Add("$key", SqliteType.Text);
        upsert.Parameters.Add("$type", SqliteType.Text);
        upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM settings WHERE key = $key";
        delete.Parameters.Add("$key", SqliteType.Text);

        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM settings";
    }

    /// <summary>Why the file's first bytes are not an SQLite header, or null (also when it cannot be read).</summary>
    private string? ForeignHeader()
    {
        try
        {
            using var f = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            Span<byte> header = stackalloc byte[16];
            var n = f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            if (n == 0)
            {
                return null;
            }

            return n == header.Length && header.SequenceEqual("SQLite format 3\0"u8) ? null : "file is not a database";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private bool IsEmptyFile()
    {
        try
        {
            var main = new FileInfo(FilePath);
            return main.Exists && main.Length == 0 && !HasJournalContent();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private bool HasJournalContent()
    {
        try
        {
            var wal = new FileInfo(FilePath + "-wal");
            return wal.Exists && wal.Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private void Exec(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private string Scalar(string sql)
    {
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) ?? string.Empty;
    }

    private void CloseConnection()
    {
        upsert?.Dispose();
        delete?.Dispose();
        deleteAll?.Dispose();
        upsert = delete = deleteAll = null;
        connection?.Dispose();
        connection = null;
    }

    /// <summary>Moves the file and its journal files to "name.unreadable-STAMP" so nothing is lost for good; false when it could not.</summary>
    private bool MoveAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.unreadable-{stamp}";
        for (var n = 1; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = $"{FilePath}.unreadable-{stamp}-{n}";
        }

        try
        {
            if (Directory.Exists(FilePath))
            {
                Directory.Move(FilePath, target);
            }
            else if (File.Exists(FilePath))
            {
                File.Move(FilePath, target);
            }
            else
            {
                return true;
            }

            foreach (var suffix in new[] { "-wal", "-shm" })
            {
                if (File.Exists(FilePath + suffix))
                {
                    File.Move(FilePath + suffix, target + suffix);
                }
            }

            MovedAsidePath = target;
            Log.Warning($"Settings store: the unreadable file was moved to '{target}'");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings store: could not move '{FilePath}' aside: {e.Message}");
            return !File.Exists(FilePath) && !Directory.Exists(FilePath);
        }
    }
}
