using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Asks the player once to rate the game: after enough minutes of play, online, right after a car
/// purchase attempt or a car won from a box. Rating opens the store page and gives five mystery
/// boxes; declining starts the minute count again.
/// </summary>
public sealed class ReviewManager : Behaviour
{
    public const int RewardBoxes = 5;
    public const int RewardSound = 7;

    public int MinutesRequiredForShowReviewMessage = 20;
    public bool ReviewIsDone;

    /// <summary>The burst played when the player rates the game (optional).</summary>
    public ParticleSystem? RewardEffect;

    private MainMenuManager? menu;
    private CarSelectionMenu? cars;

    /// <summary>The rate button: store page, five boxes, and the prompt never comes back.</summary>
    public void StartReviewProcess()
    {
        // A second press of the same button must not pay the boxes again.
        if (ReviewIsDone)
        {
            Menu?.OpenCarSelection();
            return;
        }

        Application.OpenURL(BuildSettings.Current.StorePageUrl);
        Menu?.IncreasePlayerMisteryBox(RewardBoxes);
        ReviewIsDone = true;
        SavedKeys.ReviewIsDone.Write(1);
        Menu?.OpenCarSelection();
        Menu?.PlayMenuSound(RewardSound);
        RewardEffect?.Play();
    }

    /// <summary>The decline button: the minute count starts again, so the prompt can come back.</summary>
    public void DeclineReview()
    {
        WeatherTimer.Instance?.reviewTimer?.ResetTimeElapsedForReview();
        SavedKeys.ReviewIsDone.Write(0);
        Menu?.OpenCarSelection();
    }

    protected override void Start()
    {
        ReviewIsDone = SavedKeys.ReviewIsDone.Read() == 1;
        if (ReviewIsDone)
        {
            return;
        }

        cars = GetComponent<CarSelectionMenu>();
        if (cars is not null)
        {
            cars.OnCarInformationChange += CheckReviewAvailability;
        }
    }

    protected override void OnDestroy()
    {
        if (cars is not null)
        {
            cars.OnCarInformationChange -= CheckReviewAvailability;
        }
    }

    private MainMenuManager? Menu => menu ??= GetComponent<MainMenuManager>() ?? MainMenuManager.Instance;

    private void CheckReviewAvailability()
    {
        if (ReviewIsDone || Menu is not { InternetConnectionActive: true } m)
        {
            return;
        }

        var minutes = WeatherTimer.Instance?.reviewTimer?.GetTimeElapsedForReview() ?? 0;
        if (minutes >= MinutesRequiredForShowReviewMessage)
        {
            m.OpenReviewPanel();
        }
    }
}
