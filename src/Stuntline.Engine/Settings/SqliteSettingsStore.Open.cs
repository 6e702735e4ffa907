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
            catch (Exception e) when (e is not OutOfMemoryException)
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
}
