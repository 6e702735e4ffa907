/*
 * Fills the in-memory values from the settings table and sorts out the rows that don't fit.
 * LoadAll passes each row to TryRead, which accepts it only if the stored type name and the SQLite
 * value agree, and collects the rest. On a writable open, KeepAside then renames those rows, so it
 * must run after LoadAll and on the same open connection. A read-only open calls LoadAll alone and
 * ignores the returned list, so the file stays unchanged.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Stuntline.Engine;

/// <summary>The rows of the file: reading each one, and keeping the ones that cannot be read out of harm's way.</summary>
public sealed partial class SqliteSettingsStore
{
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
            // A key that is NULL or not stored as text becomes null here, so its row counts as
            // unreadable whatever its value.
            var key = r.GetValue(0) as string;
            var type = r.GetValue(1);
            var raw = r.GetValue(2);
            if (key is not null && type is string t && TryRead(t, raw, out var entry))
            {
                // In a table without a key constraint a key can repeat; the last readable row
                // returned wins.
                values[key] = entry;
            }
            else if (key is null || !key.Contains(UnreadableSuffix, StringComparison.Ordinal))
            {
                // A bad row whose key already contains the suffix is not collected, or each
                // writable open would rename it again, to "score.unreadable.unreadable" and so on.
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
            // A number outside the int range, such as 3000000000, falls through to default, so the
            // cast in GetInt cannot wrap.
            case "int" when raw is long l && l is >= int.MinValue and <= int.MaxValue:
                entry = new Entry(Kind.Int, l, 0, null);
                return true;
            case "bool" when raw is long b:
                // Any nonzero number becomes 1, the same entry SetBool(true) builds, so the
                // unchanged-value test in Write matches.
                entry = new Entry(Kind.Bool, b != 0 ? 1 : 0, 0, null);
                return true;
            // The check follows the narrowing: 1e300 is a finite double but an infinite float, so
            // it is refused.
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
                    // Collected before any rename, so a new name cannot collide with a key already
                    // in the table.
                    taken.Add(k);
                }
            }
        }

        var moved = new List<string>();
        try
        {
            // Leaving before Commit rolls back, so a failure partway undoes the earlier renames
            // too.
            using var tx = connection.BeginTransaction();
            using var rename = connection.CreateCommand();
            rename.Transaction = tx;
            // IS also matches NULL, which = never does. Comparing type and value leaves a readable
            // row with the same key alone.
            rename.CommandText = "UPDATE settings SET key = $new WHERE key = $old AND type IS $type AND value IS $value";
            foreach (var (key, type, raw) in unreadable)
            {
                if (key is null)
                {
                    continue;
                }

                var target = key + UnreadableSuffix;
                // If "score.unreadable" is taken, the next tries are "score.unreadable-2", then
                // "-3".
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
}
