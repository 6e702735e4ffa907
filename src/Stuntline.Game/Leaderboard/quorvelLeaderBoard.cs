using System.Collections;
using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// The garage's world ranking: posts the player's level to the web leaderboard, takes the answer as
/// the board, and fills the panel with one row per entry, best first, the player's own row highlighted.
/// </summary>
public sealed class quorvelLeaderBoard : Behaviour
{
    /// <summary>The scene object that carries the leaderboard.</summary>
    public const string ObjectName = "quorvelPrefab";

    /// <summary>Rows shown at most, whatever the service answers.</summary>
    public const int MaxRows = 100;

    private const float PostWait = 2f;
    private const float ParseWait = 1f;
    private const string PlayerTier = "Elite";
    private const float OfflineButtonAlpha = 0.3f;

    private readonly WaitForEndOfFrame endOfFrame = new();
    private readonly WaitForSeconds postWait = new(PostWait);
    private readonly WaitForSeconds parseWait = new(ParseWait);
    private readonly List<WebRequest> pending = new();
    private Action? connectionChecked;
    private string? lastProblem;

    public MainMenuManager? menuManager;

    /// <summary>The board's write code, used in posts.</summary>
    public string privateCode = string.Empty;

    /// <summary>The board's read code, used in fetches.</summary>
    public string publicCode = string.Empty;

    /// <summary>The text of the last board answer received.</summary>
    public string highScores = string.Empty;

    /// <summary>The service's base address; a request is this base + a code + a request path.</summary>
    public string quorvelWebserviceURL = string.Empty;

    public Image? leaderboardButton;
    public GameObject? leaderboardError;
    public LeaderBoardUISlot? slotTemplate;
    public Transform? slotContainer;
    public GameObject? loadingCircle;

    /// <summary>The rows of the last fill, in rank order.</summary>
    public GameObject?[] instantiatedSlots = Array.Empty<GameObject?>();

    /// <summary>One entry of the board.</summary>
    public readonly record struct Score(string playerName, int score, int seconds, string shortText, string dateString);

    /// <summary>The scene's leaderboard, or null (logged) when the scene has none.</summary>
    public static quorvelLeaderBoard? GetSceneQuorvelLeaderboard()
    {
        var board = GameObject.Find(ObjectName)?.GetComponent<quorvelLeaderBoard>();
        if (board is null)
        {
            Log.Error("Could not find quorvelPrefab in the scene.");
        }

        return board;
    }

    protected override void Start()
    {
        highScores = string.Empty;
        if (menuManager is not null)
        {
            connectionChecked = ManageUI;
            menuManager.OnInternetConnectionChecked += connectionChecked;
        }
    }

    protected override void OnDestroy()
    {
        AbortPending();
        if (menuManager is not null && connectionChecked is not null)
        {
            menuManager.OnInternetConnectionChecked -= connectionChecked;
        }
    }

    /// <summary>The leaderboard control: opens the panel and, when it opened, starts a fresh board.</summary>
    public void OpenLeaderboardPanel()
    {
        if (menuManager is null)
        {
            return;
        }

        menuManager.OpenLeaderboard();
        if (menuManager.LeaderboardPanel is { activeSelf: true })
        {
            StartQuorvelLeaderboard();
        }
    }

    /// <summary>Cancels a run still going (and its request) and starts the leaderboard process afresh.</summary>
    public void StartQuorvelLeaderboard()
    {
        StopAllCoroutines();
        AbortPending();
        StartCoroutine(LeaderboardProcess());
    }

    // Posts and fetches.

    public void AddScore(string playerName, int totalScore) => StartCoroutine(AddScoreWithPipe(playerName, totalScore));

    public void AddScore(string playerName, int totalScore, int totalSeconds) => StartCoroutine(AddScoreWithPipe(playerName, totalScore, totalSeconds));

    public void AddScore(string playerName, int totalScore, int totalSeconds, string shortText) =>
        StartCoroutine(AddScoreWithPipe(playerName, totalScore, totalSeconds, shortText));

    public IEnumerator AddScoreWithPipe(string playerName, int totalScore) =>
        GetRequest(PostUrl(playerName) + "/" + Number(totalScore));

    public IEnumerator AddScoreWithPipe(string playerName, int totalScore, int totalSeconds) =>
        GetRequest(PostUrl(playerName) + "/" + Number(totalScore) + "/" + Number(totalSeconds));

    public IEnumerator AddScoreWithPipe(string playerName, int totalScore, int totalSeconds, string shortText) =>
        GetRequest(PostUrl(playerName) + "/" + Number(totalScore) + "/" + Number(totalSeconds) + "/" + Uri.EscapeDataString(Clean(shortText ?? string.Empty)));

    /// <summary>Clears the board text and fetches the whole board.</summary>
    public void GetScores()
    {
        highScores = string.Empty;
        StartCoroutine(GetRequest(quorvelWebserviceURL + publicCode + "/pipe"));
    }

    /// <summary>Clears the board text and fetches one player's entry.</summary>
    public void GetSingleScore(string playerName)
    {
        highScores = string.Empty;
        StartCoroutine(GetRequest(quorvelWebserviceURL + publicCode + "/pipe-get/" + Uri.EscapeDataString(playerName ?? string.Empty)));
    }

    // Reading the answer.

    /// <summary>The non-empty lines of the last answer.</summary>
    public string[] ToStringArray()
    {
        if (string.IsNullOrEmpty(highScores))
        {
            return Array.Empty<string>();
        }

        var lines = highScores.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var kept = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            // A service that ends its lines with "\r\n" still gives clean last fields.
            var line = lines[i].TrimEnd('\r');
            if (line.Length > 0)
            {
                lines[kept++] = line;
            }
        }

        Array.Resize(ref lines, kept);
        return lines;
    }

    /// <summary>The entries of the last answer in the order they came.</summary>
    public Score[] ToScoreArray()
    {
        var lines = ToStringArray();
        var scores = new Score[lines.Length];
        for (var i = 0; i < lines.Length; i++)
        {
            scores[i] = Parse(lines[i]);
        }

        return scores;
    }

    /// <summary>The entries, highest score first.</summary>
    public List<Score> ToListHighToLow()
    {
        var list = new List<Score>(ToScoreArray());
        list.Sort(static (a, b) => b.score.CompareTo(a.score));
        return list;
    }

    /// <summary>The entries, lowest score first.</summary>
    public List<Score> ToListLowToHigh()
    {
        var list = new List<Score>(ToScoreArray());
        list.Sort(static (a, b) => a.score.CompareTo(b.score));
        return list;
    }

    /// <summary>The text without any "/" or "|".</summary>
    public static string Clean(string s) => (s ?? string.Empty).Replace("/", string.Empty, StringComparison.Ordinal).Replace("|", string.Empty, StringComparison.Ordinal);

    /// <summary>The whole number written in the text, or 0 when it holds none.</summary>
    public static int CheckInt(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>The menu's internet check finished: the button dims and the error shows while offline.</summary>
    public void ManageUI()
    {
        var online = menuManager?.GetInternetConnection() ?? false;
        if (leaderboardButton is not null)
        {
            leaderboardButton.color = new Color(1f, 1f, 1f, online ? 1f : OfflineButtonAlpha);
        }

        leaderboardError?.SetActive(!online);
    }

    private static Score Parse(string line)
    {
        var f = line.Split('|');
        return new Score(
            f[0],
            f.Length > 1 ? CheckInt(f[1]) : 0,
            f.Length > 2 ? CheckInt(f[2]) : 0,
            f.Length > 3 ? f[3] : string.Empty,
            f.Length > 4 ? f[4] : string.Empty);
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private string PostUrl(string playerName) => quorvelWebserviceURL + privateCode + "/add-pipe/" + Uri.EscapeDataString(Clean(playerName ?? string.Empty));

    private IEnumerator LeaderboardProcess()
    {
        loadingCircle?.SetActive(true);
        if (slotContainer is not null && slotContainer.childCount > 0)
        {
            foreach (var row in instantiatedSlots)
            {
                if (row is not null)
                {
                    Destroy(row);
                }
            }
        }

        yield return endOfFrame;
        var me = menuManager?.GetPlayerName() ?? string.Empty;
        AddScore(me, menuManager?.GetPlayerLevel() ?? 0, 0, PlayerTier);
        yield return postWait;
        var board = ToListHighToLow();
        yield return parseWait;
        if (board.Count == 0)
        {
            if (pending.Count > 0)
            {
                Report($"no answer within {PostWait + ParseWait:0} s");
            }

            StartQuorvelLeaderboard();
            yield break;
        }

        loadingCircle?.SetActive(false);
        Fill(board, me);
    }

    private void Fill(List<Score> board, string me)
    {
        var count = Math.Min(board.Count, MaxRows);
        instantiatedSlots = new GameObject?[count];
        if (slotTemplate is null)
        {
            return;
        }

        for (var i = 0; i < count; i++)
        {
            var e = board[i];
            var row = Instantiate(slotTemplate.gameObject, slotContainer);
            row.SetActive(true);
            row.GetComponent<LeaderBoardUISlot>()?.SetupLeaderboardSlot(
                (i + 1).ToString("N0", CultureInfo.CurrentCulture),
                e.playerName,
                e.score.ToString("N0", CultureInfo.CurrentCulture),
                string.Equals(e.playerName, me, StringComparison.Ordinal),
                e.seconds,
                e.shortText);
            instantiatedSlots[i] = row;
        }
    }

    private IEnumerator GetRequest(string url)
    {
        var request = WebRequest.Get(url);
        pending.Add(request);
        yield return request;
        pending.Remove(request);
        highScores = Accept(request);
        request.Dispose();
    }

    // A failed request or an answer that is plainly not a board (an error page, HTML, binary) counts
    // as no answer: the board stays empty and the process tries again, instead of showing the page's
    // lines as players.
    private string Accept(WebRequest request)
    {
        var problem = request.isError ? request.error : NotABoard(request.text);
        if (problem is null)
        {
            lastProblem = null;
            return request.text;
        }

        Report(problem);
        return string.Empty;
    }

    // Once per kind of trouble: a service that stays down must not fill the log every three seconds.
    private void Report(string problem)
    {
        if (problem != lastProblem)
        {
            Log.Warning($"leaderboard: no board from the service ({problem}); trying again");
            lastProblem = problem;
        }
    }

    private static string? NotABoard(string text)
    {
        var start = text.AsSpan().TrimStart();
        if (start.Length > 0 && start[0] == '<')
        {
            return "the answer is a web page, not a board";
        }

        foreach (var c in text)
        {
            if (char.IsControl(c) && c is not ('\n' or '\r' or '\t'))
            {
                return "the answer holds binary data, not a board";
            }
        }

        return null;
    }

    private void AbortPending()
    {
        foreach (var r in pending)
        {
            r.Abort();
        }

        pending.Clear();
    }
}
