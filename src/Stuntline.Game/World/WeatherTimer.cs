using System.Collections;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The game's minute clock, kept for the whole run: one step per minute of play, menu and races
/// alike. It stores the minute of the hour-long weather cycle and the preset of the current ten
/// minutes, and counts the minutes toward the review prompt.
/// </summary>
public sealed class WeatherTimer : Behaviour
{
    public const float MinuteSeconds = 60f;
    public const int MinutesPerPreset = 10;

    private readonly WaitForSeconds minute = new(MinuteSeconds);

    public static WeatherTimer? Instance { get; private set; }

    /// <summary>Minutes into the cycle, 0 to <see cref="maxTime"/> - 1.</summary>
    public int time;
    public int maxTime = 60;
    public ReviewTimer? reviewTimer;

    /// <summary>The kept clock of the run, made on first use.</summary>
    public static WeatherTimer Ensure()
    {
        var existing = Instance;
        if (existing.Alive())
        {
            return existing;
        }

        var go = new GameObject("WeatherTimer");
        var review = go.AddComponent<ReviewTimer>();
        var timer = go.AddComponent<WeatherTimer>();
        timer.reviewTimer = review;
        return timer;
    }

    /// <summary>Makes sure every scene of the run has the clock (calling it again changes nothing).</summary>
    public static void InstallOnSceneLoads()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    /// <summary>Advances the clock by whole minutes; past the end of the cycle it starts again at 0.</summary>
    public void IncreaseTimeManually(int i)
    {
        var next = time + i;
        time = next >= 0 && next < maxTime ? next : 0;
        Save();
    }

    protected override void Awake()
    {
        var existing = Instance;
        if (existing.Alive() && !ReferenceEquals(existing, this))
        {
            Destroy(gameObject);
            return;
        }

        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start() => StartCoroutine(Clock());

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private static void OnSceneLoaded(Scene scene) => Ensure();

    private IEnumerator Clock()
    {
        time = SavedKeys.WeatherTime.Read();
        while (true)
        {
            yield return minute;
            time++;
            reviewTimer?.IncreaseElapsedTimeForReview();
            if (time >= maxTime)
            {
                time = 0;
            }

            Save();
        }
    }

    private void Save()
    {
        SavedKeys.WeatherTime.Write(time);
        SavedKeys.Weather.Write(time / MinutesPerPreset);
        Log.Info("Weather time is one minute done");
    }
}
