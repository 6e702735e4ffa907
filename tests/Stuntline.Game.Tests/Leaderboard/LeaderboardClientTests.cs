/*
 * Tests the leaderboard client from parsing to filled rows. Parsing tests put an answer straight
 * into a board component, while the others start a canned server, wire up a board through
 * StartBoard, open the panel and step frames with RunPaced until rows or requests appear. Failure
 * tests look for an empty board, a busy indicator that stays on and a single logged warning
 * however often the client tries again. The constructor listens to the global log for the whole
 * test, and Dispose must detach that listener.
 */
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class LeaderboardClientTests : MenuFixture
{
    /// <summary>
    /// Separate instances, so comparing a row's sprite with an array element shows which index was
    /// chosen.
    /// </summary>
    private readonly Sprite[] platforms = { Sprite.Create(new Texture2D(1, 1)), Sprite.Create(new Texture2D(1, 1)) };
    private readonly Sprite[] tiers = { Sprite.Create(new Texture2D(1, 1)), Sprite.Create(new Texture2D(1, 1)), Sprite.Create(new Texture2D(1, 1)) };
    private readonly List<string> warnings = new();
    /// <summary>
    /// Kept in a field because Dispose must remove the very delegate that was added.
    /// </summary>
    private readonly Action<Log.Level, string> listen;
    private quorvelLeaderBoard board = null!;

    public LeaderboardClientTests()
    {
        listen = (level, message) =>
        {
            // Info messages are dropped, so the single-warning checks count only what was logged
            // at another level.
            if (level != Log.Level.Info)
            {
                warnings.Add(message);
            }
        };
        Log.Message += listen;
    }

    public override void Dispose()
    {
        Log.Message -= listen;
        base.Dispose();
    }

    /// <summary>
    /// The var pattern always matches, so it serves only to name the new component within the
    /// expression, and the null branch is never reached.
    /// </summary>
    private static quorvelLeaderBoard Parsed(string answer) => new GameObject("quorvelPrefab").AddComponent<quorvelLeaderBoard>() is var b ? Set(b, answer) : null!;

    private static quorvelLeaderBoard Set(quorvelLeaderBoard b, string answer)
    {
        // Writes the raw answer where parsing looks for it, so no request is needed.
        b.highScores = answer;
        return b;
    }

    [Fact]
    public void AnswersAreReadLineByLineWithDefaultsForWhatIsMissingOrUnreadable()
    {
        // One answer mixes the odd cases: an empty line, a Windows line end, an extra sixth field,
        // a line with only a name, and numbers that are not whole. In the last line both x and 2.5
        // become 0, and the missing texts become empty strings.
        var b = Parsed("A|12|0|Elite|d\n\nB|30|1|Premium|d|extra\r\nC\nD|x|2.5\n");
        Assert.Equal(new[] { "A|12|0|Elite|d", "B|30|1|Premium|d|extra", "C", "D|x|2.5" }, b.ToStringArray());
        Assert.Equal(
            new[]
            {
                new quorvelLeaderBoard.Score("A", 12, 0, "Elite", "d"),
                new quorvelLeaderBoard.Score("B", 30, 1, "Premium", "d"),
                new quorvelLeaderBoard.Score("C", 0, 0, string.Empty, string.Empty),
                new quorvelLeaderBoard.Score("D", 0, 0, string.Empty, string.Empty),
            },
            b.ToScoreArray());
        // Only the first two are compared, because C and D both score 0 and their order is not
        // part of the check.
        Assert.Equal(new[] { "B", "A" }, b.ToListHighToLow().Take(2).Select(s => s.playerName));
        Assert.Equal(new[] { 0, 0, 12, 30 }, b.ToListLowToHigh().Select(s => s.score));

        var empty = Parsed(string.Empty);
        Assert.Empty(empty.ToStringArray());
        Assert.Empty(empty.ToScoreArray());
        Assert.Empty(empty.ToListHighToLow());
        // Line breaks alone count as no entries, the same as an empty answer.
        Assert.Empty(Parsed("\n\n\r\n").ToListLowToHigh());
    }

    [Theory]
    [InlineData("A/B|C", "ABC")]
    [InlineData("//||", "")]
    [InlineData("plain name", "plain name")]
    public void CleanDropsSlashesAndBars(string s, string cleaned) => Assert.Equal(cleaned, quorvelLeaderBoard.Clean(s));

    /// <summary>
    /// Surrounding spaces and a minus sign are accepted. Thousands separators, decimals, empty text
    /// and a number beyond the int range all give 0 rather than an exception.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData("-7", -7)]
    [InlineData(" 8 ", 8)]
    [InlineData("1,000", 0)]
    [InlineData("3.5", 0)]
    [InlineData("", 0)]
    [InlineData("99999999999", 0)]
    public void CheckIntReadsWholeNumbersOnly(string s, int value) => Assert.Equal(value, quorvelLeaderBoard.CheckInt(s));

    [Fact]
    public void TheProcessPostsThePlayerAndFillsTheBoardBestFirstWithThePlayersRowHighlighted()
    {
        // The answer is deliberately unsorted, so the expected order Big, B, A can come only from
        // the client's own sorting.
        using var server = new CannedBoardServer(_ => "A|12|0|Elite|d\nB|30|1|Premium|d\nBig|1500|0|Lite|d\n");
        StartBoard(server, "A");
        board.OpenLeaderboardPanel();
        RunPaced(() => board.instantiatedSlots.Length > 0);

        // The path is built from the write code, the command, the name, the level 1 saved by
        // StartBoard, then 0 and the tier name. Opening the panel sends a single request, which
        // both posts the player and brings back the board.
        Assert.Equal("/lb/write-code/add-pipe/A/1/0/Elite", Assert.Single(server.Requests));
        Assert.False(board.loadingCircle!.activeSelf);
        var rows = Rows();
        Assert.Equal(new[] { "1", "2", "3" }, rows.Select(r => r.positionText!.text));
        Assert.Equal(new[] { "Big", "B", "A" }, rows.Select(r => r.nameText!.text));
        Assert.Equal(new[] { "1,500", "30", "12" }, rows.Select(r => r.levelText!.text));
        // The third field of a line picks the platform sprite by index: Big and A carry 0, B
        // carries 1.
        Assert.Equal(new[] { platforms[0], platforms[1], platforms[0] }, rows.Select(r => r.platformIcon!.sprite));
        // The tier name picks the icon: Lite is the first sprite, Premium the second and Elite the
        // third.
        Assert.Equal(new[] { tiers[0], tiers[1], tiers[2] }, rows.Select(r => r.premiumStateIcon!.sprite));
        Assert.Equal(new[] { Color.gray, Color.gray, Color.white }, rows.Select(r => r.backGround!.color));
        // The player's row uses its two colours the other way round: highlighted behind, default
        // on the fade.
        Assert.Equal(Color.gray, rows[2].backGroundFade!.color);
        Assert.All(rows, r => Assert.Same(board.slotContainer, r.transform.parent));

        // Opening again clears the previous rows before the new fill.
        board.StartQuorvelLeaderboard();
        // The rows array still holds the old components, so their destruction can be checked after
        // the board has dropped them.
        Frame(2);
        Assert.All(rows, r => Assert.True(r.gameObject.IsDestroyed));
    }

    [Fact]
    public void ANameWithSlashesAndBarsIsPostedCleanedAndItsRowIsNotTheLocalOne()
    {
        using var server = new CannedBoardServer(target => "AB|3|0|Elite|d\n");
        StartBoard(server, "A/B|");
        board.OpenLeaderboardPanel();
        RunPaced(() => board.instantiatedSlots.Length > 0);
        Assert.Equal("/lb/write-code/add-pipe/AB/1/0/Elite", Assert.Single(server.Requests));
        // The row is matched against the name as the player typed it, so AB from the server does
        // not equal A/B| and the row keeps the default colour.
        Assert.Equal(Color.gray, Assert.Single(Rows()).backGround!.color);
    }

    [Fact]
    public void AnEmptyAnswerKeepsTheBusyIndicatorAndPostsAgainAboutThreeSecondsLater()
    {
        var answers = 0;
        // The answer function runs on the server's tasks, hence the interlocked counter. The first
        // call returns nothing and later ones return a board.
        using var server = new CannedBoardServer(_ => Interlocked.Increment(ref answers) == 1 ? string.Empty : "Me|4|0|Elite|d\n");
        StartBoard(server, "Me");
        board.OpenLeaderboardPanel();
        // Stops just short of the three seconds, so a second request already sent here would mean
        // the client tried again too early.
        RunPaced(() => board.instantiatedSlots.Length > 0, seconds: 2.9f);
        Assert.True(board.loadingCircle!.activeSelf);
        Assert.Empty(board.instantiatedSlots);
        Assert.Single(server.Requests);

        // The default eight seconds leave ample room for the second post and its answer.
        RunPaced(() => board.instantiatedSlots.Length > 0);
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal(Color.white, Assert.Single(Rows()).backGround!.color);
        Assert.False(board.loadingCircle.activeSelf);
    }

    [Fact]
    public void AnAnswerThatIsNoBoardIsNotShownAndIsLoggedOnce()
    {
        using var server = new CannedBoardServer(_ => "<!DOCTYPE html><html><body>Service unavailable</body></html>\n");
        StartBoard(server, "Me");
        board.OpenLeaderboardPanel();
        // Waiting for a third request proves that the client has met the page more than once,
        // without which a single warning would prove little.
        RunPaced(() => server.Requests.Count >= 3, seconds: 12f);
        // Runs on for about two more seconds so that the latest answer can also be handled before
        // the board is checked.
        Frame(130);
        Assert.Empty(board.instantiatedSlots);
        Assert.True(board.loadingCircle!.activeSelf);
        Assert.Single(warnings, w => w.Contains("web page", StringComparison.Ordinal));
    }

    [Fact]
    public void AServiceThatIsDownKeepsTheBoardBusyAndSaysSoOnce()
    {
        string url;
        // The server is started only to obtain a port and is closed again at once, so the address
        // is well formed but nothing listens there.
        using (var gone = new CannedBoardServer(_ => string.Empty))
        {
            url = gone.BaseUrl;
        }

        StartBoard(null, "Me");
        // StartBoard without a server leaves the menu offline, and the panel would then refuse to
        // open; this test needs a menu that believes it is online.
        Menu.InternetConnectionActive = true;
        board.quorvelWebserviceURL = url;
        board.OpenLeaderboardPanel();
        // The condition is never true, so all seven seconds pass, enough for more than one attempt
        // three seconds apart.
        RunPaced(() => false, seconds: 7f);
        Assert.Empty(board.instantiatedSlots);
        Assert.True(board.loadingCircle!.activeSelf);
        Assert.Single(warnings);
    }

    [Fact]
    public void AServiceTooSlowToAnswerKeepsTheBoardBusyAndSaysSoOnce()
    {
        // Each answer is held for four seconds, past the three-second limit named in the warning.
        // Requests are recorded on arrival, so the count still rises.
        using var server = new CannedBoardServer(_ => "Late|1|0|Elite|d\n", TimeSpan.FromSeconds(4));
        StartBoard(server, "Me");
        board.OpenLeaderboardPanel();
        RunPaced(() => server.Requests.Count >= 3, seconds: 12f);
        Assert.Empty(board.instantiatedSlots);
        Assert.True(board.loadingCircle!.activeSelf);
        Assert.Equal("leaderboard: no board from the service (no answer within 3 s); trying again", Assert.Single(warnings));
    }

    [Fact]
    public void AHugeAnswerFillsAtMostTheTopHundredRows()
    {
        // Scores equal the index, which puts P4999 first. The trailing field varies from 0 to 49
        // characters and must be ignored.
        var lines = string.Concat(Enumerable.Range(0, 5000).Select(i => $"P{i}|{i}|{i % 2}|Elite|d|{new string('x', i % 50)}\n"));
        // The last two lines hold only separators, so their fields are empty; they must neither
        // break parsing nor reach the top rows.
        using var server = new CannedBoardServer(_ => lines + "||||||\n|||\n");
        StartBoard(server, "P4999");
        board.OpenLeaderboardPanel();
        RunPaced(() => board.instantiatedSlots.Length > 0);
        var rows = Rows();
        Assert.Equal(quorvelLeaderBoard.MaxRows, rows.Length);
        Assert.Equal("P4999", rows[0].nameText!.text);
        Assert.Equal(Color.white, rows[0].backGround!.color);
        // Positions start at 1, so the last of the hundred rows reads 100.
        Assert.Equal("100", rows[^1].positionText!.text);
    }

    [Fact]
    public void TheConnectionCheckSetsTheButtonsLookAndTheRefusalStaysWhileOffline()
    {
        StartBoard(null, "Me");
        // Offline the button is dimmed to an alpha of 0.3 instead of being hidden.
        Assert.Equal(new Color(1f, 1f, 1f, 0.3f), board.leaderboardButton!.color);
        Assert.True(board.leaderboardError!.activeSelf);

        // Opening while offline is refused: a menu sound is played and the busy indicator stays
        // off, since no request is under way.
        board.OpenLeaderboardPanel();
        Assert.Equal(6, Menu.LastMenuSound);
        Assert.False(board.loadingCircle!.activeSelf);

        Menu.InternetConnectionActive = true;
        // ManageUI derives the look from the menu's current flag, so it is called after the flag
        // has been changed.
        board.ManageUI();
        Assert.Equal(Color.white, board.leaderboardButton.color);
        Assert.False(board.leaderboardError.activeSelf);
    }

    [Fact]
    public void TheSceneLookupFindsTheBoardByItsObjectNameOrLogsThatItIsMissing()
    {
        // No board exists yet in this test, so the lookup returns null and reports it at a level
        // the listener keeps.
        Assert.Null(quorvelLeaderBoard.GetSceneQuorvelLeaderboard());
        Assert.Contains("Could not find quorvelPrefab in the scene.", warnings);
        var b = new GameObject("quorvelPrefab").AddComponent<quorvelLeaderBoard>();
        Assert.Same(b, quorvelLeaderBoard.GetSceneQuorvelLeaderboard());
    }

    /// <summary>
    /// Turned into an array at once, so a caller's rows stay fixed when the board refills its
    /// slots.
    /// </summary>
    private LeaderBoardUISlot[] Rows() => board.instantiatedSlots.Select(r => r!.GetComponent<LeaderBoardUISlot>()!).ToArray();

    // Frames at 1/60 s with a short real pause each, so answers from the loopback server arrive in game time.
    private void RunPaced(Func<bool> done, float seconds = 8f)
    {
        // Running out of time simply ends the loop without failing, so the caller has to assert
        // afterwards. The condition is tested before each frame, and the default of 8 seconds
        // allows at most 480 frames.
        for (var i = 0; i < (int)(seconds * 60f) && !done(); i++)
        {
            Thread.Sleep(2);
            Frame();
        }
    }

    private void StartBoard(CannedBoardServer? server, string playerName)
    {
        // The name and level are stored before the menu starts, so they are already there when the
        // menu or the board reads them.
        Store.SetString("PlayerName", playerName);
        Store.SetInt("PlayerLevel", 1);
        StartMenu();

        board = new GameObject("quorvelPrefab").AddComponent<quorvelLeaderBoard>();
        board.menuManager = Menu;
        board.quorvelWebserviceURL = server?.BaseUrl ?? "http://127.0.0.1:9/lb/";
        board.privateCode = "write-code";
        board.publicCode = "read-code";
        board.leaderboardButton = new GameObject("Trophy").AddComponent<Image>();
        board.leaderboardError = new GameObject("Offline");
        board.loadingCircle = new GameObject("Spinner");
        // Starts hidden, so an active indicator later on can only have been switched on by the
        // board.
        board.loadingCircle.SetActive(false);
        board.slotContainer = new GameObject("Rows").transform;
        var row = new GameObject("Row").AddComponent<LeaderBoardUISlot>();
        row.backGround = new GameObject("Bg").AddComponent<Image>();
        row.backGround.transform.SetParent(row.transform);
        row.backGroundFade = new GameObject("Fade").AddComponent<Image>();
        row.backGroundFade.transform.SetParent(row.transform);
        row.highlightedColor = Color.white;
        row.defaultColor = Color.gray;
        // Each label is paired with a setter, so one loop can create the three texts, parent them
        // to the row and assign them to their fields.
        foreach (var (name, set) in new (string, Action<Text>)[] { ("Pos", t => row.positionText = t), ("Name", t => row.nameText = t), ("Level", t => row.levelText = t) })
        {
            var t = new GameObject(name).AddComponent<Text>();
            t.transform.SetParent(row.transform);
            set(t);
        }

        row.platformIcon = new GameObject("Platform").AddComponent<Image>();
        row.platformIcon.transform.SetParent(row.transform);
        row.platformIcons = platforms.ToList<Sprite?>();
        row.premiumStateIcon = new GameObject("Tier").AddComponent<Image>();
        row.premiumStateIcon.transform.SetParent(row.transform);
        row.premiumStateIcons = tiers.ToList<Sprite?>();
        // The row serves as a template to copy and is kept inactive; tests look at the copies in
        // instantiatedSlots.
        row.gameObject.SetActive(false);
        board.slotTemplate = row;

        // The fixture's probe fails at once (the board hears it); after that the test decides whether the garage is online.
        var checkedOnce = false;
        Menu.OnInternetConnectionChecked += () => checkedOnce = true;
        RunUntil(() => checkedOnce, 1f);
        // Set only after the first check has reported, because that check's result would otherwise
        // overwrite the value the test wants.
        Menu.InternetConnectionActive = server is not null;
    }
}
