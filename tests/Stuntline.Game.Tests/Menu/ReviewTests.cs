/*
 * Checks when the review prompt opens and what rating or declining does to the stored state. Start
 * prepares the minutes played, the online flag and the components; UnlockDirectlyCar is then the
 * trigger that may open the prompt, and StartReviewProcess or DeclineReview answers it. Addresses
 * the game opens are collected in a list, so the tests can count them without a browser.
 */
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class ReviewTests : MenuFixture
{
    private const int Minutes = 20;
    private const string StorePage = "https://store.example/stuntline";

    private readonly List<string> opened = new();
    /// <summary>
    /// Saved before the constructor swaps the static opener, so that Dispose can put it back for
    /// later tests.
    /// </summary>
    private readonly Action<string> opener = Application.UrlOpener;
    private ReviewManager review = null!;
    private CarSelectionMenu cars = null!;
    private ReviewTimer timer = null!;

    public ReviewTests()
    {
        Application.UrlOpener = opened.Add;
        BuildSettings.Current.StorePageUrl = StorePage;
    }

    public override void Dispose()
    {
        Application.UrlOpener = opener;
        base.Dispose();
    }

    /// <summary>
    /// The first row meets both conditions; each of the others breaks just one. 19 minutes is one
    /// short of the required 20.
    /// </summary>
    [Theory]
    [InlineData(true, Minutes, true)]
    [InlineData(false, Minutes, false)] // the reachability check failed
    [InlineData(true, Minutes - 1, false)]
    public void ThePromptOpensAfterACarNotificationOnlyOnlineAndWithTheMinutesPlayed(bool online, int played, bool opens)
    {
        Start(played, online);
        cars.UnlockDirectlyCar("Falcon");
        Assert.Equal(opens, Menu.ReviewPanel!.activeSelf);
    }

    [Fact]
    public void RatingOpensTheStorePagePaysFiveBoxesOnceAndEndsThePrompts()
    {
        Store.SetInt("MisteryBox", 2);
        Start(Minutes, online: true);
        cars.UnlockDirectlyCar("Falcon");
        review.StartReviewProcess();
        // Called twice on purpose: there must still be one page opened and one reward, 2 + 5 = 7
        // boxes.
        review.StartReviewProcess();
        Assert.Equal(new[] { StorePage }, opened);
        Assert.Equal(7, Store.GetInt("MisteryBox"));
        Assert.Equal(1, Store.GetInt("ReviewIsDone"));
        Assert.True(Menu.CarSelectionPanel!.activeSelf);
        Assert.Equal(ReviewManager.RewardSound, Menu.LastMenuSound);

        cars.UnlockDirectlyCar("Falcon");
        Assert.False(Menu.ReviewPanel!.activeSelf);
    }

    [Fact]
    public void DecliningStartsTheCountAgainAndThePromptComesBackLater()
    {
        Start(Minutes, online: true);
        cars.UnlockDirectlyCar("Falcon");
        review.DeclineReview();
        // The fallback -1 shows that 0 was really written and the key not just removed.
        Assert.Equal(0, Store.GetInt("ElapsedTimeForReview", -1));
        Assert.Equal(0, Store.GetInt("ReviewIsDone", -1));
        Assert.True(Menu.CarSelectionPanel!.activeSelf);

        // The same trigger now stays quiet because the count is back at 0; the 20 increases below
        // reach the threshold again.
        cars.UnlockDirectlyCar("Falcon");
        Assert.False(Menu.ReviewPanel!.activeSelf);
        for (var i = 0; i < Minutes; i++)
        {
            timer.IncreaseElapsedTimeForReview();
        }

        cars.UnlockDirectlyCar("Falcon");
        Assert.True(Menu.ReviewPanel.activeSelf);
        Assert.Empty(opened);
    }

    [Fact]
    public void AnAcceptedReviewIsNeverAskedAgainInLaterVisits()
    {
        Store.SetInt("ReviewIsDone", 1);
        // 60 minutes is well past the threshold, so the stored flag is what holds the prompt back.
        Start(Minutes * 3, online: true);
        cars.UnlockDirectlyCar("Falcon");
        Assert.False(Menu.ReviewPanel!.activeSelf);
    }

    /// <summary>
    /// The order matters: the minutes are stored before the timer is created, and the timer exists
    /// before the menu starts.
    /// </summary>
    private void Start(int minutesPlayed, bool online)
    {
        Store.SetInt("ElapsedTimeForReview", minutesPlayed);
        Store.SetInt("PlayerLevel", 1);
        timer = WeatherTimer.Ensure().reviewTimer!;
        StartMenu(c =>
        {
            cars = c.AddComponent<CarSelectionMenu>();
            review = c.AddComponent<ReviewManager>();
            review.MinutesRequiredForShowReviewMessage = Minutes;
        });
        // Gives the fixture's failing probe time to report before the online flag is set by hand;
        // a later report could overwrite it.
        Frame(5);
        Menu.InternetConnectionActive = online;
        Menu.OpenMainPanel();
    }
}
