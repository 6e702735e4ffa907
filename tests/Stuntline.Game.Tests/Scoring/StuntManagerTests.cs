/*
 * Pins down the scoring rules of StuntManager: points per frame for drift, speed and air, the
 * combo window, the multiplier, banking into coins and level points, and sounds, icons and trailer
 * mode. The constructor wires four separate audio sources and a panel to the manager so that each
 * output can be observed by itself. Apart from the start-up test, the tests call Begin before
 * scoring, then write the manager's input fields through Drift, Idle or directly; those values
 * hold until changed, so Frame(n) scores the same input n times. BreakPoints is the second way in,
 * for points given or combos broken by events.
 */
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class StuntManagerTests : GameplayFixture
{
    // Frames of idle countdown after which a full window of 3 has run out (0.85 x 0.02 per frame).
    private const int WindowFrames = 177;

    private readonly StuntManager stunts;
    private readonly ManageTrailerMode trailer;
    private readonly AudioSource gain;
    private readonly AudioSource bank;
    private readonly AudioSource multiplier;
    private readonly AudioSource broken;
    private readonly GameObject panel;

    public StuntManagerTests()
    {
        var go = new GameObject("Gameplay");
        trailer = go.AddComponent<ManageTrailerMode>();
        stunts = go.AddComponent<StuntManager>();
        gain = Source("gain");
        bank = Source("bank");
        multiplier = Source("multiplier");
        broken = Source("broken");
        panel = new GameObject("StuntPanel");
        stunts.StuntPointSource = gain;
        stunts.StuntEndPointSource = bank;
        stunts.MultiplierPointSource = multiplier;
        stunts.BreakPointSource = broken;
        stunts.StuntPointUI = panel;
    }

    /// <summary>Runs the first frame (the manager reads the coins) and skips the start-up delay.</summary>
    private void Begin()
    {
        Frame();
        stunts.ActivatetheSystem();
    }

    private static AudioSource Source(string name)
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        s.playOnAwake = false;
        // Five seconds of audio, so a sound that was started is still playing when isPlaying is
        // checked some frames later.
        s.clip = AudioClip.Create(name, 48000 * 5, 1, 48000);
        return s;
    }

    private void Drift(float angle, float speed, bool onRoad = true)
    {
        stunts.DriftingNow = true;
        stunts.DriftAngle = angle;
        stunts.Speed = speed;
        stunts.isOnRoad = onRoad;
    }

    private void Idle()
    {
        stunts.DriftingNow = false;
        stunts.DriftAngle = 0f;
        stunts.Speed = 0f;
        stunts.IsGrounded = true;
        stunts.JumpHeight = 0f;
    }

    [Fact]
    public void NothingCountsDuringTheFirstTwoSeconds()
    {
        var s = stunts;
        s.Speed = 600f;
        // Half of the two seconds, at a speed that would earn 2 points per frame. BreakPoints is
        // not held back by the delay, and the 70 frames further down pass the limit of 120.
        Frame(60);
        Assert.False(s.Active);
        Assert.Equal(0, s.ActualStuntPoints);
        s.BreakPoints(HitPoint.HitPointType.addInstant, 40);
        Assert.Equal(40, s.ActualStuntPoints);
        Frame(70);
        Assert.True(s.Active);
        Assert.True(s.ActualStuntPoints > 40);
    }

    [Theory]
    [InlineData(true, 36)] // 20 degrees x 60 km/h x 0.03
    [InlineData(false, 0)]
    public void DriftScoresOnlyOnTheRoad(bool onRoad, int perFrame)
    {
        Begin();
        Drift(20f, 60f, onRoad);
        Frame(10);
        Assert.Equal(perFrame * 10, stunts.ActualStuntPoints);
        Assert.Equal(perFrame > 0, stunts.IsMakingPoints);
    }

    /// <summary>
    /// Speed earns 0.0025 per km/h and air 0.2 per unit of height, and each frame is rounded before
    /// it is added: 250 gives 0.625, so five frames make 5, where rounding the sum of 3.125 would
    /// make 3.
    /// </summary>
    [Theory]
    [InlineData(200f, 0f, 0)] // the speed part starts above 200
    [InlineData(250f, 0f, 1)] // 0.625 rounds to 1
    [InlineData(600f, 0f, 2)] // 1.5 rounds to the even 2
    [InlineData(0f, 2.5f, 0)] // 0.5 of air rounds to the even 0
    [InlineData(0f, 12.5f, 2)] // 2.5 rounds to 2
    [InlineData(0f, 20f, 4)]
    public void SpeedAndAirPartsRoundHalvesToEven(float speed, float jump, int perFrame)
    {
        Begin();
        stunts.Speed = speed;
        stunts.IsGrounded = jump <= 0f;
        stunts.JumpHeight = jump;
        Frame(5);
        Assert.Equal(perFrame * 5, stunts.ActualStuntPoints);
    }

    [Fact]
    public void NegativeDriftAngleStillScoresItsAbsoluteValue()
    {
        Begin();
        Drift(-20f, 60f);
        Frame();
        Assert.Equal(36, stunts.ActualStuntPoints);
    }

    [Fact]
    public void WindowHoldsWhileScoringThenRunsOutAndBanksPointsTimesMultiplier()
    {
        Store.SetInt("Coins", 1000);
        Store.SetFloat("PlayerLevelPoints", 7f);
        Begin();

        Drift(20f, 60f);
        Frame(30);
        Assert.Equal(3f, stunts.RemainingPointTime);
        Assert.True(panel.activeSelf);
        // Set by hand, as 30 frames are too few to earn a step. The points are 30 x 36 = 1080, so
        // banking pays 3240 coins and 32.4 level points.
        stunts.ActualPointMultiplier = 3;
        var points = stunts.ActualStuntPoints;

        Idle();
        // 157 frames use up 157 x 0.017 = 2.669 of the 3, leaving about 0.33 and nothing banked
        // yet; the 30 frames further down overrun it.
        Frame(WindowFrames - 20);
        Assert.InRange(stunts.RemainingPointTime, 0f, 3f);
        Assert.Equal(points, stunts.ActualStuntPoints);
        Assert.True(panel.activeSelf);
        Assert.Equal(1000, Store.GetInt("Coins"));

        Frame(30);
        Assert.Equal(0, stunts.ActualStuntPoints);
        Assert.Equal(1, stunts.ActualPointMultiplier);
        Assert.Equal(3f, stunts.NextMultiplierTime);
        Assert.Equal(1000 + (points * 3), Store.GetInt("Coins"));
        Assert.Equal(1000 + (points * 3), stunts.Currency);
        Assert.Equal(7f + (points * 3 / 100f), Store.GetFloat("PlayerLevelPoints"), 3);
        Assert.False(panel.activeSelf);
        Assert.True(bank.isPlaying);
        Assert.Equal(1f, gain.pitch);
    }

    [Fact]
    public void BankAtMultiplierOneKeepsFractionalLevelPoints()
    {
        Begin();
        stunts.BreakPoints(HitPoint.HitPointType.addInstant, 250);
        Frame(WindowFrames + 5);
        Assert.Equal(250, Store.GetInt("Coins"));
        // 250 / 100 has to stay 2.5; an integer division would store 2.
        Assert.Equal(2.5f, Store.GetFloat("PlayerLevelPoints"));
    }

    [Fact]
    public void MultiplierStepsAfterThreeTimesItsValueInTimerUnits()
    {
        Begin();
        Drift(20f, 60f);
        // The timer loses about 0.008 per frame, so 375 frames use up its 3 units and the step
        // follows within the next two. The new value is 3 x 2 = 6.
        Frame(375);
        Assert.Equal(1, stunts.ActualPointMultiplier);
        Frame(2);
        Assert.Equal(2, stunts.ActualPointMultiplier);
        Assert.Equal(6f, stunts.NextMultiplierTime);
        Assert.True(multiplier.isPlaying);
    }

    [Theory]
    [InlineData(9, 10)]
    [InlineData(10, 10)]
    public void MultiplierNeverPassesTen(int start, int expected)
    {
        Begin();
        stunts.ActualPointMultiplier = start;
        // An already expired timer forces a step on the next scoring frame. Starting from 9 only
        // one step may follow, after which the cap holds.
        stunts.NextMultiplierTime = -1f;
        Drift(20f, 60f);
        Frame(3);
        Assert.Equal(expected, stunts.ActualPointMultiplier);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(120, true)]
    public void ResetDropsTheComboAndOnlySoundsWhenThereWerePoints(int points, bool sounds)
    {
        Begin();
        stunts.ActualStuntPoints = points;
        stunts.ActualPointMultiplier = 4;
        stunts.RemainingPointTime = 2f;
        stunts.BreakPoints(HitPoint.HitPointType.reset, 0);
        Assert.Equal(0, stunts.ActualStuntPoints);
        Assert.Equal(1, stunts.ActualPointMultiplier);
        // A reset leaves the window running; it then expires with no points, and the missing key
        // shows that banking wrote nothing.
        Assert.Equal(2f, stunts.RemainingPointTime);
        Assert.Equal(sounds, broken.isPlaying);
        Frame(WindowFrames + 5);
        Assert.False(Store.HasKey("Coins"));
    }

    [Fact]
    public void AddIsIgnoredOutsideAStuntButAddInstantOpensAWindow()
    {
        Begin();
        stunts.BreakPoints(HitPoint.HitPointType.add, 500);
        Assert.Equal(0, stunts.ActualStuntPoints);

        stunts.BreakPoints(HitPoint.HitPointType.addInstant, 500);
        Assert.Equal(500, stunts.ActualStuntPoints);
        Assert.Equal(3f, stunts.RemainingPointTime);
        Assert.Equal(3, stunts.lastIcon);
        Frame();
        Assert.True(panel.activeSelf);
        Assert.Equal(1, stunts.ActualPointMultiplier);

        // One drift frame adds 36 and opens a stunt, so add now counts: 500 + 36 + 500 = 1036.
        Drift(20f, 60f);
        Frame();
        stunts.BreakPoints(HitPoint.HitPointType.add, 500);
        Assert.Equal(1036, stunts.ActualStuntPoints);
    }

    [Fact]
    public void MysteryBoxCountsTheBoxAndAddsInstantly()
    {
        Begin();
        // Written after Begin, so the count has to be read from the store at the moment of the
        // call.
        Store.SetInt("MisteryBox", 2);
        stunts.BreakPoints(HitPoint.HitPointType.MisteryBox, 300);
        Assert.Equal(3, Store.GetInt("MisteryBox"));
        Assert.Equal(300, stunts.ActualStuntPoints);
        Assert.Equal(4, stunts.lastIcon);
    }

    [Fact]
    public void TrailerModeFreezesTheCalculationAndSilencesEverySound()
    {
        Begin();
        Drift(20f, 60f);
        Frame(3);
        // Stopped by hand, so a silent source later means that trailer mode kept it from starting
        // again.
        gain.Stop();
        var points = stunts.ActualStuntPoints;
        trailer.manageTrailerMode();

        // More than the 177 frames that would empty the window, which stays full because the
        // calculation is frozen.
        Frame(200);
        Assert.Equal(points, stunts.ActualStuntPoints); // nothing added
        Assert.True(stunts.IsMakingPoints); // the combo stays open
        Assert.Equal(3f, stunts.RemainingPointTime);
        Assert.False(gain.isPlaying);

        stunts.BreakPoints(HitPoint.HitPointType.addInstant, 100);
        Assert.Equal(points + 100, stunts.ActualStuntPoints);
        stunts.BreakPoints(HitPoint.HitPointType.reset, 0);
        Assert.False(broken.isPlaying);

        // The frozen calculation does not clear this flag, so the test does; the window then runs
        // out in trailer mode too and banks 100 x 1 without a sound.
        stunts.IsMakingPoints = false;
        stunts.BreakPoints(HitPoint.HitPointType.addInstant, 100);
        Frame(WindowFrames + 5);
        Assert.Equal(100, Store.GetInt("Coins"));
        Assert.False(bank.isPlaying);

        trailer.manageTrailerMode();
        Drift(20f, 60f);
        Frame();
        Assert.True(gain.isPlaying);
    }

    [Fact]
    public void GainPitchRisesWhileScoringAndIsCapped()
    {
        Begin();
        Drift(20f, 60f);
        Frame(10);
        // The pitch climbs by 0.002 per frame, to 1.02 after ten; the cap of 2.5 is reached after
        // 750 frames, well inside the next 1000.
        Assert.Equal(1f + (10 * 0.1f * 0.02f), gain.pitch, 4);
        Frame(1000);
        Assert.Equal(2.5f, gain.pitch);
    }

    [Fact]
    public void IconPriorityIsDriftThenSpeedThenAir()
    {
        Begin();
        stunts.Speed = 600f;
        stunts.IsGrounded = false;
        stunts.JumpHeight = 10f;
        Frame();
        Assert.Equal(1, stunts.lastIcon);
        stunts.DriftingNow = true;
        stunts.DriftAngle = 10f;
        Frame();
        Assert.Equal(0, stunts.lastIcon);
        // Air is still set from before, so clearing drift and speed uncovers it as the lowest of
        // the three.
        stunts.DriftingNow = false;
        stunts.Speed = 0f;
        Frame();
        Assert.Equal(2, stunts.lastIcon);
        Idle();
        Frame();
        Assert.Equal(-1, stunts.lastIcon);
    }
}
