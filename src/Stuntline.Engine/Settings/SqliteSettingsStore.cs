using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Stuntline.Engine;

/// <summary>
/// The saved settings store on disk: one SQLite row per key with its type. Every write is its own
/// transaction and is on disk when the call returns (WAL journal, full sync), so a crash or a kill
/// never loses a write that returned and never leaves half a value. Reads come from a copy kept in
/// memory. Only a file that is not a store of ours is moved aside; a store the game cannot write
/// (read-only, full disk, no access) is read and left alone, and the run says progress is not saved.
/// </summary>
public sealed partial class SqliteSettingsStore : SettingsStore
{
    /// <summary>The store's file name inside the data folder.</summary>
    public const string FileName = "settings.db";

    /// <summary>A row that cannot be read is kept under its key plus this suffix rather than overwritten.</summary>
    public const string UnreadableSuffix = ".unreadable";

    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);

    // Keys whose last change did not reach the disk; they are written again after the next write that does.
    private readonly HashSet<string> unsaved = new(StringComparer.Ordinal);

    // Keys whose failed write was already logged (cleared once writes succeed again), so a full disk
    // names each key once instead of flooding the log every game minute.
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private SqliteCommand? delete;
    private SqliteCommand? deleteAll;
    private bool wipeUnsaved;
    private bool disposed;
    private bool recovering;
    private string? problem;

    private SqliteSettingsStore(string path) => FilePath = path;

    /// <summary>How the store reaches its file.</summary>
    public enum Access
    {
        /// <summary>Reads and writes reach the file.</summary>
        ReadWrite,

        /// <summary>The saved values were read; writes stay in memory for this run.</summary>
        ReadOnly,

        /// <summary>The file could not be read at all: values live for this run only.</summary>
        MemoryOnly,
    }

    private enum Kind
    {
        Int,
        Float,
        String,
        Bool,
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <summary>How the file is used this run.</summary>
    public Access Mode { get; private set; } = Access.MemoryOnly;

    /// <summary>True when writes reach the file.</summary>
    public bool IsPersistent => Mode == Access.ReadWrite;

    /// <summary>Where a file that was not a store of ours was moved by the last open or recovery, if it was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Rows of the file that could not be read at the last open (they read as missing).</summary>
    public int SkippedRows { get; private set; }

    public override string? SaveProblem => problem;

    /// <summary>Opens (or creates) the store in a data folder.</summary>
    public static SqliteSettingsStore OpenFolder(string dataFolder) => Open(Path.Combine(dataFolder, FileName));

    /// <summary>Opens (or creates) the store at a file path. Never throws for a bad file or disk; see <see cref="Mode"/>.</summary>
    public static SqliteSettingsStore Open(string path)
    {
        var store = new SqliteSettingsStore(Path.GetFullPath(path));
        try
        {
            store.Connect();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the file or the disk did that was not foreseen, the game starts; the file is left as it is.
            Log.Error($"Settings store '{store.FilePath}' cannot be opened ({e.Message}); settings are kept for this run only");
            store.GoMemoryOnly(e.Message);
        }

        return store;
    }

    /// <summary>
    /// Opens the store only to read it: nothing is created, written or moved. A missing file is an
    /// empty store; a file that cannot be read throws <see cref="IOException"/> saying why.
    /// </summary>
    public static SqliteSettingsStore OpenReadOnly(string path)
    {
        var store = new SqliteSettingsStore(Path.GetFullPath(path));
        if (File.Exists(store.FilePath) || Directory.Exists(store.FilePath))
        {
            var error = store.TryOpenReadOnly();
            if (error is not null)
            {
                store.Dispose();
                throw new IOException($"cannot read the settings store '{store.FilePath}': {error}");
            }
        }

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

    public override void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
        {
            // A NaN would poison every sum it joins (level points, colours); the old value stands.
            Log.Warning($"Settings store: '{key}' was not written: {value.ToString(CultureInfo.InvariantCulture)} is not a finite number");
            return;
        }

        Write(key, new Entry(Kind.Float, 0, value, null));
    }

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

        Persist(key, () => Bind(delete!, key, null));
    }

    public override void DeleteAll()
    {
        values.Clear();
        Persist(null, () => deleteAll!);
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

    private static object ValueOf(Entry entry) => entry.Kind switch
    {
        Kind.Float => entry.Real,
        Kind.String => entry.Text!,
        _ => entry.Number,
    };

    private void Write(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);

        // Writing the value a key already holds costs a disk sync and changes nothing.
        if (values.TryGetValue(key, out var old) && old.Equals(entry) && !unsaved.Contains(key))
        {
            return;
        }

        values[key] = entry;
        Persist(key, () => Bind(upsert!, key, entry));
    }

    private SqliteCommand Bind(SqliteCommand cmd, string key, Entry? entry)
    {
        cmd.Parameters["$key"].Value = key;
        if (entry is { } e)
        {
            cmd.Parameters["$type"].Value = TypeName(e.Kind);
            cmd.Parameters["$value"].Value = ValueOf(e);
        }

        return cmd;
    }

    /// <summary>
    /// Runs one change (of a key, or of every key when null) in its own transaction. A file that went
    /// bad under us is recovered once; a write the disk refuses stays in memory, is logged with its key
    /// and is written again after the next write that succeeds.
    /// </summary>
    private void Persist(string? key, Func<SqliteCommand> prepare)
    {
        if (Mode != Access.ReadWrite || connection is null)
        {
            NotSaved(key, Mode == Access.ReadOnly ? "the file is read-only this run" : "the store has no file this run");
            return;
        }

        try
        {
            Run(prepare());
        }
        catch (SqliteException e) when (!recovering && e.SqliteErrorCode is SqliteCodes.Corrupt or SqliteCodes.NotADatabase)
        {
            Recover(e);
            return;
        }
        catch (SqliteException e)
        {
            problem = "Progress is not being saved: " + Plain(e.Message);
            NotSaved(key, e.Message);
            return;
        }

        if (key is null)
        {
            unsaved.Clear();
            wipeUnsaved = false;
        }
        else
        {
            unsaved.Remove(key);
        }

        try
        {
            if (unsaved.Count > 0 || wipeUnsaved)
            {
                WriteUnsaved();
            }
        }
        catch (SqliteException e)
        {
            // Still refused: they stay waiting (each was named when it first failed).
            problem = "Progress is not being saved: " + Plain(e.Message);
            return;
        }

        if (reported.Count > 0)
        {
            reported.Clear();
            problem = null;
            Log.Info($"Settings store '{FilePath}': writes reach the disk again");
        }
    }

    private void NotSaved(string? key, string why)
    {
        if (key is null)
        {
            wipeUnsaved = true;
        }
        else
        {
            unsaved.Add(key);
        }

        // Each key is named once until writes succeed again; the value lives on for this run.
        if (reported.Add(key ?? "*"))
        {
            var what = key is null ? "deleting every key" : $"'{key}'";
            Log.Error($"Settings store '{FilePath}': {what} was not saved ({why}); it is kept for this run only");
        }
    }

    private void WriteUnsaved()
    {
        if (wipeUnsaved)
        {
            Run(deleteAll!);
            wipeUnsaved = false;
            unsaved.UnionWith(values.Keys);
        }

        foreach (var key in unsaved.ToList())
        {
            Run(values.TryGetValue(key, out var entry) ? Bind(upsert!, key, entry) : Bind(delete!, key, null));
            unsaved.Remove(key);
        }
    }

    private void Run(SqliteCommand cmd)
    {
        using var tx = connection!.BeginTransaction();
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
        tx.Commit();
    }

    private void Recover(SqliteException e)
    {
        Log.Error($"Settings store '{FilePath}' became unreadable ({e.Message}); starting a fresh file with the values of this run");
        recovering = true;
        try
        {
            CloseConnection();
            Mode = Access.MemoryOnly;
            if (!MoveAside())
            {
                problem = "Progress will not be saved: the settings file became unreadable";
                return;
            }

            var error = TryOpenReadWrite(load: false);
            if (error is not null)
            {
                problem = "Progress will not be saved: " + Plain(error);
                Log.Error($"Settings store '{FilePath}' cannot be created ({error}); settings are kept for this run only");
                return;
            }

            unsaved.UnionWith(values.Keys);
            WriteUnsaved();
        }
        catch (SqliteException again)
        {
            problem = "Progress is not being saved: " + Plain(again.Message);
            Log.Error($"Settings store '{FilePath}': the fresh file cannot be written either ({again.Message})");
        }
        finally
        {
            recovering = false;
        }
    }

    private readonly record struct Entry(Kind Kind, long Number, double Real, string? Text);

    /// <summary>SQLite's primary result codes that the store tells apart.</summary>
    private static class SqliteCodes
    {
        public const int Busy = 5;
        public const int Locked = 6;
        public const int Corrupt = 11;
        public const int NotADatabase = 26;
    }
}
