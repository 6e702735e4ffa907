using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Stuntline.Engine;

/// <summary>
/// The saved settings store on disk: one SQLite row per key with its type. Every write is its own
/// transaction and is on disk when the call returns (WAL journal, full sync), so a crash or a kill
/// never loses a write that returned and never leaves half a value. Reads come from a copy kept in
/// memory. A file that cannot be read is moved aside and a fresh store takes its place.
/// </summary>
public sealed class SqliteSettingsStore : SettingsStore
{
    /// <summary>The store's file name inside the data folder.</summary>
    public const string FileName = "settings.db";

    private const string Schema = "CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL, value) WITHOUT ROWID";

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteCommand? delete;
    private SqliteCommand? deleteAll;
    private bool disposed;
    private bool recovering;

    private SqliteSettingsStore(string path) => FilePath = path;

    private enum Kind
    {
        Int,
        Float,
        String,
        Bool,
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>False when not even a fresh file could be made: values then live for this run only.</summary>
    public bool IsPersistent => connection is not null;

    /// <summary>Where an unreadable file was moved by the last open or recovery, if it was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Opens (or creates) the store in a data folder.</summary>
    public static SqliteSettingsStore OpenFolder(string dataFolder) => Open(Path.Combine(dataFolder, FileName));

    /// <summary>Opens (or creates) the store at a file path. Never throws for a bad file: it is moved aside and logged.</summary>
    public static SqliteSettingsStore Open(string path)
    {
        var store = new SqliteSettingsStore(Path.GetFullPath(path));
        store.Connect(allowRecovery: true);
        return store;
    }

    public override int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Number : defaultValue;

    public override float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Real : defaultValue;

    public override string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : defaultValue;

    public override bool GetBool(string key, bool defaultValue = false) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Bool ? e.Number != 0 : defaultValue;

    public override void SetInt(string key, int value) => Write(key, new Entry(Kind.Int, value, 0, null));

    public override void SetFloat(string key, float value) => Write(key, new Entry(Kind.Float, 0, value, null));

    public override void SetString(string key, string value) => Write(key, new Entry(Kind.String, 0, 0, value ?? string.Empty));

    public override void SetBool(string key, bool value) => Write(key, new Entry(Kind.Bool, value ? 1 : 0, 0, null));

    public override bool HasKey(string key) => values.ContainsKey(key);

    public override void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!values.Remove(key))
        {
            return;
        }

        Persist(() =>
        {
            delete!.Parameters["$key"].Value = key;
            return delete;
        });
    }

    public override void DeleteAll()
    {
        values.Clear();
        Persist(() => deleteAll!);
    }

    public override IReadOnlyList<(string Key, string Type, string Value)> Dump()
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        var list = new List<(string, string, string)>(keys.Count);
        foreach (var k in keys)
        {
            var e = values[k];
            list.Add((k, TypeName(e.Kind), e.Kind switch
            {
                Kind.Int => e.Number.ToString(CultureInfo.InvariantCulture),
                Kind.Float => ((float)e.Real).ToString(CultureInfo.InvariantCulture),
                Kind.Bool => e.Number != 0 ? "true" : "false",
                _ => e.Text!,
            }));
        }

        return list;
    }

    public override void Dispose()
    {
        if (!disposed)
        {
            disposed = true;
            CloseConnection();
        }

        base.Dispose();
    }

    private static string TypeName(Kind k) => k switch
    {
        Kind.Int => "int",
        Kind.Float => "float",
        Kind.Bool => "bool",
        _ => "string",
    };

    // SQLITE_BUSY and SQLITE_LOCKED: another process holds the file; it is fine, only not ours right now.
    private static bool IsLockedByOther(Exception e) => e is SqliteException { SqliteErrorCode: 5 or 6 };

    private void Write(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (disposed)
        {
            throw new ObjectDisposedException(nameof(SqliteSettingsStore));
        }

        // Writing the value a key already holds costs a disk sync and changes nothing.
        if (values.TryGetValue(key, out var old) && old.Equals(entry))
        {
            return;
        }

        values[key] = entry;
        Persist(() =>
        {
            var p = upsert!.Parameters;
            p["$key"].Value = key;
            p["$type"].Value = TypeName(entry.Kind);
            p["$value"].Value = entry.Kind switch
            {
                Kind.Float when !double.IsFinite(entry.Real) => ((float)entry.Real).ToString(CultureInfo.InvariantCulture),
                Kind.Float => entry.Real,
                Kind.String => entry.Text!,
                _ => entry.Number,
            };
            return upsert;
        });
    }

    /// <summary>Runs one statement in its own transaction; a file that went bad under us is recovered once.</summary>
    private void Persist(Func<SqliteCommand> prepare)
    {
        if (connection is null)
        {
            return;
        }

        try
        {
            using var tx = connection.BeginTransaction();
            var cmd = prepare();
            cmd.Transaction = tx;
            cmd.ExecuteNonQuery();
            tx.Commit();
        }
        catch (SqliteException e) when (!recovering && e.SqliteErrorCode is 11 /* CORRUPT */ or 26 /* NOTADB */)
        {
            Log.Error($"Settings store '{FilePath}' became unreadable ({e.Message}); starting a fresh file with the values of this run");
            recovering = true;
            try
            {
                CloseConnection();
                MoveAside();
                if (TryOpenFresh(keepValues: true))
                {
                    RewriteAll();
                }
            }
            finally
            {
                recovering = false;
            }
        }
        catch (SqliteException e)
        {
            // The value stays in memory for this run; the game goes on.
            Log.Error($"Settings store '{FilePath}': a write failed: {e.Message}");
        }
    }

    private void Connect(bool allowRecovery)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            OpenAndLoad();
            return;
        }
        catch (Exception e) when (IsLockedByOther(e))
        {
            Log.Error($"Settings store '{FilePath}' is locked by another process ({e.Message}); settings are kept for this run only");
            CloseConnection();
            values.Clear();
            return;
        }
        catch (Exception e) when (allowRecovery && (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException))
        {
            Log.Error($"Settings store '{FilePath}' cannot be read ({e.Message}); moving it aside and starting a fresh store");
            CloseConnection();
            values.Clear();
        }

        MoveAside();
        TryOpenFresh();
    }

    private bool TryOpenFresh(bool keepValues = false)
    {
        try
        {
            OpenAndLoad(keepValues);
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings store '{FilePath}' cannot be created ({e.Message}); settings are kept for this run only");
            CloseConnection();
            return false;
        }
    }

    private void OpenAndLoad(bool keepValues = false)
    {
        if (Directory.Exists(FilePath))
        {
            throw new InvalidDataException("the path is a folder");
        }

        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString();
        connection = new SqliteConnection(cs);
        connection.Open();

        Exec("PRAGMA busy_timeout = 5000");
        var mode = Scalar("PRAGMA journal_mode = WAL");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning($"Settings store '{FilePath}': journal mode is {mode}, not WAL");
        }

        // FULL syncs the journal on every commit: a write that returned survives a power cut.
        Exec("PRAGMA synchronous = FULL");
        var check = Scalar("PRAGMA quick_check");
        if (!string.Equals(check, "ok", StringComparison.Ordinal))
        {
            throw new InvalidDataException("integrity check failed: " + check);
        }

        Exec(Schema);
        if (!keepValues)
        {
            LoadAll();
        }

        PrepareCommands();
    }

    private void LoadAll()
    {
        values.Clear();
        using var cmd = connection!.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM settings";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var key = r.GetString(0);
            var type = r.GetString(1);
            if (TryRead(type, r, out var entry))
            {
                values[key] = entry;
            }
            else
            {
                Log.Warning($"Settings store: key '{key}' holds an unreadable {type}; it reads as missing");
            }
        }
    }

    private static bool TryRead(string type, SqliteDataReader r, out Entry entry)
    {
        entry = default;
        if (r.IsDBNull(2))
        {
            return false;
        }

        var raw = r.GetValue(2);
        switch (type)
        {
            case "int" when raw is long l && l is >= int.MinValue and <= int.MaxValue:
                entry = new Entry(Kind.Int, l, 0, null);
                return true;
            case "bool" when raw is long b:
                entry = new Entry(Kind.Bool, b != 0 ? 1 : 0, 0, null);
                return true;
            case "float" when raw is double d:
                entry = new Entry(Kind.Float, 0, (float)d, null);
                return true;
            case "float" when raw is long n:
                entry = new Entry(Kind.Float, 0, (float)n, null);
                return true;
            case "float" when raw is string s && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case "string" when raw is string text:
                entry = new Entry(Kind.String, 0, 0, text);
                return true;
            default:
                return false;
        }
    }

    private void PrepareCommands()
    {
        upsert = connection!.CreateCommand();
        upsert.CommandText = "INSERT INTO settings (key, type, value) VALUES ($key, $type, $value) " +
                             "ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value";
        upsert.Parameters.Add("$key", SqliteType.Text);
        upsert.Parameters.Add("$type", SqliteType.Text);
        upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM settings WHERE key = $key";
        delete.Parameters.Add("$key", SqliteType.Text);

        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM settings";
    }

    private void RewriteAll()
    {
        var snapshot = new List<KeyValuePair<string, Entry>>(values);
        values.Clear();
        foreach (var (key, entry) in snapshot)
        {
            Write(key, entry);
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

    /// <summary>Moves the file and its journal files to "name.unreadable-STAMP" so nothing is lost for good.</summary>
    private void MoveAside()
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
                return;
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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings store: could not move '{FilePath}' aside: {e.Message}");
        }
    }

    private readonly record struct Entry(Kind Kind, long Number, double Real, string? Text);
}
