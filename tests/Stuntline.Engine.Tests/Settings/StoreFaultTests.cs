/*
 * Puts the SQLite settings store and the log through refused permissions, a full disk, unreadable
 * rows and files that are not a settings store. HostileDisk prepares the permission and disk
 * faults, and tests that need them are skipped with its reason when the machine cannot provide
 * them. WriteProgress fills a store through the normal API, while Sql and RawRows go to the
 * database directly, so the file's contents are set up and judged without the store's help. Report
 * runs a helper program as an unprivileged user and returns what it printed.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Stuntline.Tests;
using Xunit;

namespace Stuntline.Engine.Tests;

/// <summary>A store on a disk or file that fights back: the player's saved keys must survive every one.</summary>
public sealed class StoreFaultTests : StoreFolderTests
{
    /// <summary>
    /// Values are boxed as object so that WriteProgress can choose the setter by runtime type; int,
    /// float, string and bool all occur.
    /// </summary>
    private static readonly (string Key, object Value)[] Progress =
    {
        ("Coins", 12345), ("PlayerLevelPoints", 678.5f), ("PlayerName", "Stuntman42"), ("Falcon_Unlocked", 1), ("InternetConnectionActive", true),
    };

    public StoreFaultTests()
        : base("stuntline-faults-")
    {
    }

    /// <summary>
    /// Dispose calls this just before deleting the folder, because a test may have left modes that
    /// block the delete. The capital X restores the execute bit on folders without giving it to
    /// plain data files.
    /// </summary>
    protected override void BeforeDelete() => HostileDisk.Run("chmod", "-R", "u+rwX", Folder);

    public static TheoryData<string> Refusals => new() { "read-only-file", "read-only-folder", "no-access" };

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public void AStoreTheGameCannotWriteIsLeftAloneAndEveryRefusedWriteNamesItsKey(string fault)
    {
        var why = HostileDisk.WhyNoUnprivilegedUser();
        Skip.If(why is not null, why);
        WriteProgress(StorePath);
        // Taken while the file is still readable, to be compared with the rows after the refused
        // writes.
        var before = RawRows(StorePath);
        switch (fault)
        {
            case "read-only-file":
                // Here the whole folder is handed over and just the file's mode blocks writing. In
                // the next two cases only the file is handed over.
                HostileDisk.GiveAway(Folder);
                HostileDisk.Run("chmod", "444", StorePath);
                break;
            case "read-only-folder":
                HostileDisk.GiveAway(StorePath);
                break;
            case "no-access":
                HostileDisk.GiveAway(StorePath);
                HostileDisk.Run("chmod", "000", StorePath);
                break;
        }

        // The store is opened in another process because the permissions have to apply to a user
        // other than the one running the tests.
        var (code, output, errors) = Report(StorePath);
        Assert.True(code == 0, output + errors);
        // A file that can be read but not written still serves its values. One that cannot be read
        // at all leaves a store that lives in memory.
        Assert.Contains(fault == "no-access" ? "mode=MemoryOnly" : "mode=ReadOnly", output, StringComparison.Ordinal);
        Assert.Contains("problem=Progress will not be saved", output, StringComparison.Ordinal);
        // With no access the saved values could not be loaded, so there is nothing to look for in
        // the output.
        if (fault != "no-access")
        {
            Assert.Contains("key=Coins\tint\t12345", output, StringComparison.Ordinal);
            Assert.Contains("key=PlayerName\tstring\tStuntman42", output, StringComparison.Ordinal);
        }

        Assert.Contains("'Coins' was not saved", errors, StringComparison.Ordinal);
        // Stack trace lines in .NET begin this way, so a refused write must be reported as a
        // message and not as an exception dump.
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);

        // Nothing was moved aside or changed.
        Assert.Empty(Directory.GetFiles(Folder, "*.unreadable-*"));
        // The no-access case left mode 000, so reading has to be allowed again before the rows are
        // compared.
        HostileDisk.Run("chmod", "u+rw", StorePath);
        Assert.Equal(before, RawRows(StorePath));
    }

    [SkippableFact]
    public void AFullDiskKeepsEveryKeyAndWritesReachItAgainOnceThereIsRoom()
    {
        // A null disk means that it could not be mounted, and whyNot then carries the reason for
        // the skip.
        using var disk = HostileDisk.Mount(512, out var whyNot);
        Skip.If(disk is null, whyNot);
        var path = Path.Combine(disk.Folder, SqliteSettingsStore.FileName);
        WriteProgress(path);

        using (var store = SqliteSettingsStore.Open(path))
        {
            disk.Fill();
            // Clears the earlier lines so that the checks below see only what the refused writes
            // logged.
            Logged.Clear();
            store.SetInt("Coins", 20000);
            store.SetInt("MisteryBox", 3);
            // The refused value stays in memory, so the running game goes on with 20000 while the
            // file still holds 12345.
            Assert.Equal(20000, store.GetInt("Coins"));
            Assert.NotNull(store.SaveProblem);
            Assert.Contains(Logged, l => l.Level == Log.Level.Error && l.Text.Contains("'Coins' was not saved", StringComparison.Ordinal));
            Assert.Contains(Logged, l => l.Text.Contains("'MisteryBox' was not saved", StringComparison.Ordinal));

            // A launch on the full disk reads everything and moves nothing.
            using (var second = SqliteSettingsStore.Open(path))
            {
                Assert.NotEqual(SqliteSettingsStore.Access.MemoryOnly, second.Mode);
                Assert.Null(second.MovedAsidePath);
                // The second store reads the file, so it sees the old 12345 and not the 20000
                // waiting in the first store.
                Assert.Equal(12345, second.GetInt("Coins"));
                Assert.Equal("Stuntman42", second.GetString("PlayerName"));
            }

            disk.Free();
            // Writing one unrelated key must also carry the refused ones to disk: after reopening,
            // Coins is 20000 and MisteryBox is 3, although neither was set again.
            store.SetString("PlayerName", "Back");
            Assert.Null(store.SaveProblem);
        }

        using (var reopened = SqliteSettingsStore.Open(path))
        {
            Assert.Equal(20000, reopened.GetInt("Coins"));
            Assert.Equal(3, reopened.GetInt("MisteryBox"));
            Assert.Equal("Back", reopened.GetString("PlayerName"));
            Assert.Equal(678.5f, reopened.GetFloat("PlayerLevelPoints"));
            Assert.Empty(Directory.GetFiles(disk.Folder, "*.unreadable-*"));
        }
    }

    [SkippableFact]
    public void TheLogOnAFullDiskFallsBackToTheConsoleAndSaysSoOnce()
    {
        using var disk = HostileDisk.Mount(64, out var whyNot);
        Skip.If(disk is null, whyNot);
        // The base constructor turned the log's console output off, so the notice has to reach
        // Console.Error regardless of that setting.
        var console = new StringWriter();
        var previous = Console.Error;
        Console.SetError(console);
        try
        {
            Log.OpenFile(Path.Combine(disk.Folder, "Stuntline.log"));
            disk.Fill();
            // The lines come to more than 200,000 characters, so writing goes on long after the
            // disk is full and a repeated notice would show up.
            for (var i = 0; i < 2000; i++)
            {
                Log.Error("line " + i + new string('x', 100));
            }

            // Checked before CloseFile, to show that the log gave the file up by itself.
            Assert.False(Log.FileOpen);
            Log.CloseFile();
        }
        finally
        {
            Console.SetError(previous);
            Log.CloseFile();
        }

        var text = console.ToString();
        Assert.Single(text.Split('\n'), l => l.Contains("cannot be written any more", StringComparison.Ordinal));
    }

    [Fact]
    public void RowsThatCannotBeReadAreSkippedWithOneWarningAndKeptAsideFromLaterWrites()
    {
        // A table made by hand or an older build: no key constraint, so NULLs and odd types got in.
        Sql(StorePath, """
            CREATE TABLE settings (key, type, value);
            INSERT INTO settings VALUES (NULL, 'int', 1), ('Coins', NULL, 5), ('PlayerLevelPoints', 'float', 'NaN'),
              ('Weather', 'int', 'abc'), ('Big', 'float', 1e300), ('Language', 'colour', 2), ('Good', 'int', 7), ('Name', 'string', 'x');
            """);

        // The first launch meets the bad rows and writes good values under two of their keys. The
        // second shows that those values are read and that the rows set aside do no harm.
        for (var launch = 0; launch < 2; launch++)
        {
            Logged.Clear();
            using var s = SqliteSettingsStore.Open(StorePath);
            // Bad rows do not condemn the file: it stays writable and in place, and its good rows
            // are still read.
            Assert.Equal(SqliteSettingsStore.Access.ReadWrite, s.Mode);
            Assert.Null(s.MovedAsidePath);
            Assert.Equal(7, s.GetInt("Good"));
            Assert.Equal("x", s.GetString("Name"));
            // The first launch finds no usable Coins and gets the default, then stores 10, which
            // the second launch reads before storing 11.
            Assert.Equal(launch == 0 ? 10000 : 10, s.GetInt("Coins", 10000));
            Assert.Equal(launch == 0 ? 0f : 1.5f, s.GetFloat("PlayerLevelPoints"));
            Assert.False(s.HasKey("Weather"));
            // Six of the eight rows are unreadable, among them 1e300, which is too large for a
            // float, yet each launch logs one warning for them together.
            Assert.Single(Logged, l => l.Level == Log.Level.Warning && l.Text.Contains("cannot be read", StringComparison.Ordinal));
            s.SetInt("Coins", 10 + launch);
            s.SetFloat("PlayerLevelPoints", 1.5f);
        }

        var rows = RawRows(StorePath);
        Assert.Contains("Coins|int|11", rows);
        // The old row keeps its value under a new key. Its NULL type prints as nothing, hence the
        // two bars side by side.
        Assert.Contains("Coins.unreadable||5", rows);
        Assert.Contains("PlayerLevelPoints.unreadable|float|NaN", rows);
        Assert.Contains("Weather.unreadable|int|abc", rows);
        Assert.Contains("Language.unreadable|colour|2", rows);
        // The row with a NULL key has no name to extend, so it stays as it was and its line starts
        // with a bar.
        Assert.Contains("|int|1", rows);
        // The bar in the prefix leaves out "Coins.unreadable", so this counts the live rows and
        // finds no duplicate.
        Assert.Single(rows, r => r.StartsWith("Coins|", StringComparison.Ordinal));
    }

    [Fact]
    public void NonFiniteFloatsAreRefusedAndTheOldValueStands()
    {
        using var s = SqliteSettingsStore.Open(StorePath);
        s.SetFloat("PlayerLevelPoints", 40f);
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
        {
            s.SetFloat("PlayerLevelPoints", bad);
            // This key never had a value, so a refused write must not create it either.
            s.SetFloat("Fresh", bad);
        }

        Assert.Equal(40f, s.GetFloat("PlayerLevelPoints"));
        Assert.False(s.HasKey("Fresh"));
        Assert.Contains(Logged, l => l.Text.Contains("'PlayerLevelPoints' was not written", StringComparison.Ordinal));

        // The memory store has to keep the same rule, or code tested against it would behave
        // differently on the real one.
        var memory = new MemorySettingsStore();
        memory.SetFloat("PlayerLevelPoints", 40f);
        memory.SetFloat("PlayerLevelPoints", float.NaN);
        Assert.Equal(40f, memory.GetFloat("PlayerLevelPoints"));
    }

    /// <summary>
    /// Each row gives the kind of file, whether it must be moved aside, and a piece of the message
    /// that has to be logged.
    /// </summary>
    public static TheoryData<string, bool, string> OddFiles => new()
    {
        { "empty", false, "was an empty file" },
        { "foreign-database", true, "another program's database" },
        { "garbage-with-journal", true, "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public void OddFilesAreToldApartAndSaySo(string kind, bool movedAside, string message)
    {
        switch (kind)
        {
            case "empty":
                // An empty file holds nothing worth keeping, so it is used in place and only a
                // warning is logged.
                File.WriteAllBytes(StorePath, Array.Empty<byte>());
                break;
            case "foreign-database":
                Sql(StorePath, "CREATE TABLE players (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO players VALUES (1, 'someone');");
                break;
            case "garbage-with-journal":
                File.WriteAllBytes(StorePath, Enumerable.Repeat((byte)0x5A, 4096).ToArray());
                // SQLite keeps its write-ahead log and shared memory in files with these suffixes
                // beside the database.
                File.WriteAllBytes(StorePath + "-wal", new byte[] { 1, 2, 3 });
                File.WriteAllBytes(StorePath + "-shm", new byte[] { 4, 5 });
                break;
        }

        // Read before opening, because Open may put a new store at this path.
        var original = File.ReadAllBytes(StorePath);
        using var s = SqliteSettingsStore.Open(StorePath);
        Assert.Equal(SqliteSettingsStore.Access.ReadWrite, s.Mode);
        // Relies on the log levels being ordered by severity, so that an error passes as well as a
        // warning.
        Assert.Contains(Logged, l => l.Level >= Log.Level.Warning && l.Text.Contains(message, StringComparison.Ordinal));
        Assert.Equal(movedAside, s.MovedAsidePath is not null);
        if (movedAside)
        {
            Assert.Equal(original, File.ReadAllBytes(s.MovedAsidePath!));
        }

        if (kind == "garbage-with-journal")
        {
            // The journal files go with it, so the moved file is whole.
            Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(s.MovedAsidePath + "-wal"));
            Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(s.MovedAsidePath + "-shm"));
        }

        s.SetInt("Coins", 5);
        Assert.Equal(5, s.GetInt("Coins"));
    }

    [Fact]
    public void OpeningReadOnlyNeverCreatesOrMovesAndFailsLoudlyOnAFileItCannotRead()
    {
        using (var missing = SqliteSettingsStore.OpenReadOnly(StorePath))
        {
            Assert.Empty(missing.Dump());
        }

        // This has to come before WriteProgress, which creates the file.
        Assert.False(File.Exists(StorePath));

        WriteProgress(StorePath);
        using (var s = SqliteSettingsStore.OpenReadOnly(StorePath))
        {
            Assert.Equal(12345, s.GetInt("Coins"));
            // The write must not throw, and the raw rows below show that it did not reach the
            // file.
            s.SetInt("Coins", 1);
        }

        Assert.Contains("Coins|int|12345", RawRows(StorePath));

        File.WriteAllText(StorePath, "this is not a database, it is a note to self");
        // Open would move such a file aside and start afresh. The read-only opening throws
        // instead, names the path and leaves the text as it was.
        var e = Assert.Throws<IOException>(() => SqliteSettingsStore.OpenReadOnly(StorePath));
        Assert.Contains(StorePath, e.Message, StringComparison.Ordinal);
        Assert.Equal("this is not a database, it is a note to self", File.ReadAllText(StorePath));
        Assert.Empty(Directory.GetFiles(Folder, "*.unreadable-*"));
    }

    private static void WriteProgress(string path)
    {
        using var s = SqliteSettingsStore.Open(path);
        foreach (var (key, value) in Progress)
        {
            switch (value)
            {
                case int i:
                    s.SetInt(key, i);
                    break;
                case float f:
                    s.SetFloat(key, f);
                    break;
                case bool b:
                    s.SetBool(key, b);
                    break;
                default:
                    // Anything that is not an int, float or bool must be a string, otherwise this
                    // cast throws.
                    s.SetString(key, (string)value);
                    break;
            }
        }
    }

    /// <summary>
    /// Runs statements without going through the store, so a test can build tables and rows that
    /// the store's own setters would not write.
    /// </summary>
    private static void Sql(string path, string sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Every row as key|type|value, read straight from the file (read-only, so nothing changes).</summary>
    private static List<string> RawRows(string path)
    {
        // Immutable: reading leaves no journal files behind to change what the next opener sees.
        using var c = new SqliteConnection($"Data Source={new Uri(path).AbsoluteUri}?immutable=1;Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // The fixed order lets two snapshots be compared as whole lists.
        cmd.CommandText = "SELECT key, type, value FROM settings ORDER BY key";
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read())
        {
            // NULL prints as an empty field, and the invariant culture keeps the decimal point the
            // same on every machine.
            rows.Add($"{r.GetValue(0)}|{r.GetValue(1)}|{Convert.ToString(r.GetValue(2), System.Globalization.CultureInfo.InvariantCulture)}");
        }

        return rows;
    }

    private static (int Code, string Output, string Errors) Report(string path)
    {
        var start = HostileDisk.DotnetAsUnprivileged(new[] { Path.Combine(AppContext.BaseDirectory, "Stuntline.StoreWriter.dll"), "--report", path });
        using var p = Process.Start(start)!;
        // Errors are read in the background while output is read below. Reading one stream to its
        // end first could block both processes once the other pipe filled up.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the store helper did not exit");
        return (p.ExitCode, output, err.Result);
    }
}
