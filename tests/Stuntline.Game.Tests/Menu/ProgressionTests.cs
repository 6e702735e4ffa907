/*
 * Pins down how level points become levels, what a gained level pays, and the limits on coins and
 * on the box badge. One theory calls the static LevelFromPoints; the other tests write their
 * starting values to Store and then call StartMenu, because the menu compares the stored level
 * with the one from the points while starting. Panels, texts and Store are read afterwards, with
 * RunUntil covering the level-up animation.
 */
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class ProgressionTests : MenuFixture
{
    /// <summary>
    /// A level takes 250 points, counted from level 1: 375 / 250 is 1.5, so level 2 with the bar
    /// half full. 249,500 points reach level 999, the cap, with an empty bar; far beyond that the
    /// bar stays full. Negative points count as none.
    /// </summary>
    [Theory]
    [InlineData(375f, 2, 0.5f)]
    [InlineData(249_499f, 998, 0.996f)]
    [InlineData(249_500f, 999, 0f)]
    [InlineData(1_000_000f, 999, 1f)]
    [InlineData(0f, 1, 0f)]
    [InlineData(-80f, 1, 0f)]
    public void LevelAndBarFollowTheLevelPoints(float points, int level, float fill)
    {
        var (l, f) = MainMenuManager.LevelFromPoints(points);
        Assert.Equal(level, l);
        Assert.Equal(fill, f, 3);
    }

    /// <summary>
    /// The accepted results run from -200,000,000 to 2,147,483,639, both included. Adding 640 to
    /// 2,147,483,000 still fits in an int but is one over the upper limit.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_000, 639, true)] // exactly the upper bound
    [InlineData(2_147_483_000, 640, false)]
    [InlineData(-199_999_000, -1_000, true)] // exactly the lower bound
    [InlineData(-199_999_000, -1_001, false)]
    [InlineData(2_147_483_000, 1_000, false)] // wraps past int.MaxValue in 32-bit arithmetic: far below the floor
    public void CoinChangesStayWithinTheirBounds(int start, int change, bool accepted)
    {
        Store.SetInt("Coins", start);
        Store.SetInt("PlayerLevel", 1);
        StartMenu();
        var raised = 0;
        // Subscribed after the start, so only the change made below is counted; a refused change
        // must not raise the event.
        Menu.OnPlayerCoinChange += () => raised++;
        Menu.IncreasePlayerMoney(change);
        // The sum is used only for accepted rows, so the row that wraps never feeds a wrapped
        // number into the expectation.
        var expected = accepted ? start + change : start;
        Assert.Equal(expected, Menu.GetPlayerCoins());
        Assert.Equal(expected, Store.GetInt("Coins", 0));
        Assert.Equal(accepted ? 1 : 0, raised);
    }

    /// <summary>
    /// Zero boxes hide the badge and fade the icon to 0.3; from 100 upwards the text stays at
    /// "99+".
    /// </summary>
    [Theory]
    [InlineData(0, "0", false, 0.3f)]
    [InlineData(99, "99", true, 1f)]
    [InlineData(100, "99+", true, 1f)]
    [InlineData(4_321, "99+", true, 1f)]
    public void BoxBadgeShowsTheCountUpToNinetyNine(int boxes, string shown, bool badge, float iconAlpha)
    {
        Store.SetInt("MisteryBox", boxes);
        Store.SetInt("PlayerLevel", 1);
        StartMenu();
        Assert.Equal(shown, Menu.MisteryBoxAmounttext!.text);
        Assert.Equal(badge, Menu.MisteryBoxCountUI!.activeSelf);
        Assert.Equal(iconAlpha, Menu.MisteryBoxMainIcon!.color.a, 3);
    }

    [Fact]
    public void NewPlayerGetsANameAndOpensOnTheMainPanelWithNoLevelUp()
    {
        StartMenu();
        Assert.StartsWith("Stuntman", Store.GetString("PlayerName", string.Empty), StringComparison.Ordinal);
        // Cuts off the prefix and parses the rest, so a suffix that is not a number fails the test
        // as well.
        Assert.InRange(int.Parse(Store.GetString("PlayerName", string.Empty)["Stuntman".Length..], System.Globalization.CultureInfo.InvariantCulture), 0, 999);
        Assert.Equal(1, Menu.GetPlayerLevel());
        // The condition is not expected to come true: this runs the full 2 seconds so that a
        // delayed level-up panel would be noticed.
        RunUntil(() => Menu.IncreasedLevelAnimationPanel!.activeSelf, 2f);
        Assert.False(Menu.IncreasedLevelAnimationPanel!.activeSelf);
        Assert.True(Menu.MainPanel!.activeSelf);
        Assert.Equal(10_000, Menu.GetPlayerCoins());
        Assert.Equal(0, Store.GetInt("MisteryBox", 0));
    }

    [Fact]
    public void ClimbingFromFourToSevenPaysThreeBoxesAndEighteenHundredCoins()
    {
        Store.SetInt("PlayerLevel", 4);
        // 1,500 points are six full levels above level 1, hence level 7 against the stored 4.
        Store.SetFloat("PlayerLevelPoints", 6 * 250f);
        Store.SetInt("Coins", 500);
        StartMenu();
        Assert.Equal(7, Menu.GetPlayerLevel());
        // One box for each of the three levels gained. The 1,800 coins match 100 times each level
        // reached, 500 + 600 + 700, and 500 + 1,800 gives 2,300.
        Assert.Equal(3, Store.GetInt("MisteryBox", 0));
        Assert.Equal(2_300, Store.GetInt("Coins", 0));
        Assert.Equal("+3 Mistery Box", Menu.playerLevelRewardAText!.text);
        Assert.Equal("+1,800$", Menu.playerLevelRewardBText!.text);
        RunUntil(() => Menu.IncreasedLevelAnimationPanel!.activeSelf, 1f);
        // When the panel first appears it shows 6, the level before the one reached, although 7 is
        // already stored.
        Assert.Equal("6", Menu.playerLevelTextAnimationPanel!.text);
        Assert.Equal(7, Store.GetInt("PlayerLevel", 0));
    }

    [Fact]
    public void NoLevelGainedOpensTheMainPanelAndPaysNothing()
    {
        Store.SetInt("PlayerLevel", 3);
        Store.SetFloat("PlayerLevelPoints", 375f);
        StartMenu();
        Assert.True(Menu.MainPanel!.activeSelf);
        Assert.Equal(10_000, Menu.GetPlayerCoins());
        // The 10,000 is what the menu reports when no coins are stored; a start without a reward
        // does not write it.
        Assert.False(Store.HasKey("Coins"));
        Assert.Equal(0.5f, Menu.playerLevelFill!.fillAmount, 3);
        Assert.Equal(3, Store.GetInt("PlayerLevel", 0));
    }

    [Fact]
    public void SkippingKeepsTheRewardsAndTheBarStillCompletesBehindTheMainPanel()
    {
        // No level is stored, which counts as level 1, so 375 points gain one level.
        Store.SetFloat("PlayerLevelPoints", 375f);
        StartMenu();
        RunUntil(() => Menu.IncreasedLevelAnimationPanel!.activeSelf, 1f);
        Menu.SkipLevelAnimation();
        Assert.True(Menu.MainPanel!.activeSelf);
        Assert.False(Menu.IncreasedLevelAnimationPanel!.activeSelf);
        Assert.Equal(1, Store.GetInt("MisteryBox", 0));
        Assert.Equal(10_000 + 200, Store.GetInt("Coins", 0));
        // Sound 9 arrives after the skip, within 7 seconds, which shows that the bar animation
        // keeps running behind the main panel.
        RunUntil(() => Menu.LastMenuSound == 9, 7f);
        Assert.Equal(9, Menu.LastMenuSound);
        Assert.True(Menu.MainPanel.activeSelf);
        Assert.Equal(0.5f, Menu.playerLevelFill!.fillAmount, 3);
    }
}
