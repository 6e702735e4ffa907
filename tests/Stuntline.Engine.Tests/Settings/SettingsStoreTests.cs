/*
 * Checks what a settings store gives back after writes, after reopening and after its file has
 * been damaged, and where the data folder is placed. The theory over kinds runs the same steps on
 * the SQLite store and the in-memory one, so the two have to agree. The persistence and damage
 * tests write through one SqliteSettingsStore, dispose it, and judge by what another one opened on
 * the same path reads. StorePath, Folder and Logged come from the base class, which makes a new
 * folder for each test and deletes it afterwards.
 */
using Microsoft.Data.Sqlite;
using Xunit;

namespace Stuntline.Engine.Tests;

public sealed class SettingsStoreTests : StoreFolderTests
{
    public SettingsStoreTests()
        : base("stuntline-store-")
    {
    }

    /// <summary>
    /// Any kind other than "sqlite" gives the memory store, which is not handed a path.
    /// </summary>
    private SettingsStore Make(string kind) => kind == "sqlite" ? SqliteSettingsStore.Open(StorePath) : new MemorySettingsStore();

    [Theory]
    [InlineData("sqlite")]
    [InlineData("memory")]
    public void ReadsGiveTheWrittenValueOfTheSameTypeAndTheReadersDefaultOtherwise(string kind)
    {
        using var s = Make(kind);
        s.SetInt("I", int.MinValue);
        s.SetFloat("F", -0.1f);
        // Pasted into SQL, this text would end the statement or drop the table, so reading it back
        // intact shows that it was stored as plain data.
        s.SetString("S", "It's \"Ünïcode\" ; DROP TABLE settings; --");
        s.SetBool("B", true);

        Assert.Equal(int.MinValue, s.GetInt("I", 7));
        Assert.Equal(-0.1f, s.GetFloat("F", 7f));
        Assert.Equal("It's \"Ünïcode\" ; DROP TABLE settings; --", s.GetString("S", "d"));
        Assert.True(s.GetBool("B", false));

        // Another type, or a missing key, reads the reader's own default.
        Assert.Equal(5, s.GetInt("F", 5));
        // Numbers are not converted between types: "I" holds an int, so a float read gives the
        // default 5 and not int.MinValue as a float.
        Assert.Equal(5f, s.GetFloat("I", 5f));
        Assert.Equal("d", s.GetString("B", "d"));
        Assert.False(s.GetBool("S", false));
        Assert.Equal(10000, s.GetInt("Coins", 10000));
        // Asking again with another default shows that the first read stored nothing; otherwise
        // 10000 would come back here.
        Assert.Equal(0, s.GetInt("Coins", 0));
        Assert.False(s.HasKey("Coins"));

        // Rewriting a key with another type replaces it: the old type now reads its default.
        s.SetString("I", "now text");
        Assert.Equal(-1, s.GetInt("I", -1));
        Assert.Equal("now text", s.GetString("I"));
        // Keys are case-sensitive: "I" holds text by now, yet "i" is still a missing key.
        Assert.Equal("case", s.GetString("i", "case"));
    }

    [Fact]
    public void ValuesKeysAndDeletesSurviveReopening()
    {
        using (var s = SqliteSettingsStore.Open(StorePath))
        {
            Assert.True(s.IsPersistent);
            s.SetInt("Coins", 10250);
            s.SetFloat("PlayerLevelPoints", 1234.5678f);
            s.SetFloat("Big", float.MaxValue);
            s.SetString("PlayerName", "Stuntman42\tline\n2");
            s.SetString("Empty", string.Empty);
            s.SetBool("InternetConnectionActive", true);
            s.SetInt("Gone", 1);
            s.DeleteKey("Gone");
            // The second write to the same key must win, so the reopened store holds 10300 and
            // lists Coins once.
            s.SetInt("Coins", 10300);
        }

        using (var s = SqliteSettingsStore.Open(StorePath))
        {
            Assert.Null(s.MovedAsidePath);
            Assert.Equal(10300, s.GetInt("Coins"));
            Assert.Equal(1234.5678f, s.GetFloat("PlayerLevelPoints"));
            Assert.Equal(float.MaxValue, s.GetFloat("Big"));
            Assert.Equal("Stuntman42\tline\n2", s.GetString("PlayerName", "x"));
            // An empty string is a stored value, not a missing key, so the read below must not
            // fall back to "x".
            Assert.True(s.HasKey("Empty"));
            Assert.Equal(string.Empty, s.GetString("Empty", "x"));
            Assert.True(s.GetBool("InternetConnectionActive"));
            Assert.False(s.HasKey("Gone"));
            // The comparison is ordered, so Dump has to return the keys sorted, without the
            // deleted "Gone".
            Assert.Equal(
                new[] { "Big", "Coins", "Empty", "InternetConnectionActive", "PlayerLevelPoints", "PlayerName" },
                s.Dump().Select(d => d.Key));
            Assert.Contains(("Coins", "int", "10300"), s.Dump());
            Assert.Contains(("InternetConnectionActive", "bool", "true"), s.Dump());
            s.DeleteAll();
        }

        using (var s = SqliteSettingsStore.Open(StorePath))
        {
            // Judged from a newly opened store, so a DeleteAll that cleared just the values held
            // in memory would not pass.
            Assert.Empty(s.Dump());
            Assert.Equal(10000, s.GetInt("Coins", 10000));
        }
    }

    public static TheoryData<string> BadFiles => new() { "garbage", "folder", "foreign-schema", "torn-page" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AnUnreadableFileIsMovedAsideAndAFreshStoreTakesItsPlace(string damage)
    {
        // Stays null except in the garbage case, the one whose bytes are compared after the move.
        byte[]? original = null;
        switch (damage)
        {
            case "garbage":
                // The cast keeps the low byte, so the pattern wraps: i = 7 gives 259, stored as 3.
                // The file therefore does not start with SQLite's header text.
                original = Enumerable.Range(0, 8192).Select(i => (byte)(i * 37)).ToArray();
                File.WriteAllBytes(StorePath, original);
                break;
            case "folder":
                Directory.CreateDirectory(StorePath);
                break;
            case "foreign-schema":
                // Pooling is off so that disposing the connection really closes the file before
                // the store opens it.
                using (var c = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE settings (name TEXT, payload BLOB); INSERT INTO settings VALUES ('a', x'00');";
                    cmd.ExecuteNonQuery();
                }

                break;
            case "torn-page":
                // The store must be closed before its file is read and rewritten below. The 400
                // rows of 100 characters make the file long enough to have pages to damage.
                using (var s = SqliteSettingsStore.Open(StorePath))
                {
                    for (var i = 0; i < 400; i++)
                    {
                        s.SetString("Key" + i, new string('x', 100));
                    }
                }

                // Scribble over an interior page: the header still says "SQLite format 3".
                var bytes = File.ReadAllBytes(StorePath);
                // The loop overwrites bytes 4096 to 12287, so the file has to be longer than 12288
                // bytes.
                Assert.True(bytes.Length > 4096 * 3);
                for (var i = 4096; i < 4096 * 3; i++)
                {
                    bytes[i] = 0xA5;
                }

                File.WriteAllBytes(StorePath, bytes);
                break;
        }

        using (var s = SqliteSettingsStore.Open(StorePath))
        {
            Assert.True(s.IsPersistent);
            Assert.NotNull(s.MovedAsidePath);
            // In the folder case a directory was moved, so File.Exists alone would be false.
            Assert.True(File.Exists(s.MovedAsidePath) || Directory.Exists(s.MovedAsidePath));
            if (original is not null)
            {
                Assert.Equal(original, File.ReadAllBytes(s.MovedAsidePath));
            }

            Assert.Contains(Logged, l => l.Level == Log.Level.Error && l.Text.Contains("cannot be read", StringComparison.Ordinal));
            Assert.Equal(10000, s.GetInt("Coins", 10000));
            s.SetInt("Coins", 42);
        }

        using (var s = SqliteSettingsStore.Open(StorePath))
        {
            // The replacement is an ordinary store: the next opening moves nothing and finds the
            // value written to it.
            Assert.Null(s.MovedAsidePath);
            Assert.Equal(42, s.GetInt("Coins"));
        }
    }

    [Fact]
    public void PlayerDataOpensTheStoreAndTheLogFileInTheFolder()
    {
        var dataFolder = Path.Combine(Folder, "data");
        var previousPath = Application.persistentDataPath;
        // PlayerData.Open changes the static path and current store, so both are remembered here
        // and put back in the finally block for the tests that follow.
        var previousStore = SettingsStore.Current;
        try
        {
            using (var s = PlayerData.Open(dataFolder))
            {
                Assert.Same(s, SettingsStore.Current);
                Assert.Equal(dataFolder, Application.persistentDataPath);
                Log.Info("first run");
            }

            // The second opening must start a new log and keep the first one under the previous
            // name, which the two text checks below tell apart.
            using (PlayerData.Open(dataFolder))
            {
                Log.Info("second run");
            }

            // The log file is closed before it is read, so nothing is still held back by the
            // writer.
            Log.CloseFile();
            Assert.Contains("second run", File.ReadAllText(Path.Combine(dataFolder, PlayerData.LogFileName)), StringComparison.Ordinal);
            Assert.Contains("first run", File.ReadAllText(Path.Combine(dataFolder, PlayerData.PreviousLogFileName)), StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(dataFolder, SqliteSettingsStore.FileName)));
        }
        finally
        {
            Log.CloseFile();
            Application.persistentDataPath = previousPath;
            SettingsStore.Current = previousStore;
        }
    }

    /// <summary>
    /// The rows go down the order of precedence: the explicit option, the environment variable, an
    /// absolute XDG path, then the home folder. A relative XDG path and an empty variable count as
    /// not set.
    /// </summary>
    [Theory]
    [InlineData("/opt/explicit", "/env/dir", "/xdg", "/opt/explicit")]
    [InlineData(null, "/env/dir", "/xdg", "/env/dir")]
    [InlineData(null, null, "/xdg", "/xdg/Stuntline")]
    [InlineData(null, null, "relative/xdg", "/home/p/.local/share/Stuntline")]
    [InlineData(null, "", null, "/home/p/.local/share/Stuntline")]
    public void TheDataFolderFollowsOptionThenEnvironmentThenXdg(string? option, string? env, string? xdg, string expected)
    {
        // The expected paths are Linux ones, so on other systems the test returns without checking
        // anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var vars = new Dictionary<string, string?> { ["STUNTLINE_DATA_DIR"] = env, ["XDG_DATA_HOME"] = xdg, ["HOME"] = "/home/p" };
        // The lookup reads this dictionary and not the real environment, and gives null for a name
        // it lacks, so the machine's own variables cannot change the result.
        Assert.Equal(expected, DataFolder.Resolve(option, k => vars.GetValueOrDefault(k)));
    }
}
