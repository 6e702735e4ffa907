/*
 * Scores the player's driving in each active frame from input fields that StuntPointManager fills.
 * Update runs a fixed chain: the point calculation sets IsMakingPoints, which the window timer,
 * the multiplier and the icon choice then read. Triggers come in separately through BreakPoints,
 * and both routes collect in ActualStuntPoints until the window timer has dropped below zero and
 * EndPoints pays them out and saves. Other classes reach the combo through Instance, which is null
 * while no manager is registered.
 */
using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// The stunt combo of a gameplay scene: turns drifting on the road, speed and air time into points,
/// grows a multiplier while the stunt lasts, and banks points x multiplier as coins (and a hundredth
/// of that as level points) once the combo window runs out.
/// </summary>
public sealed class StuntManager : Behaviour
{
    public const int MultiplierCap = 10;
    /// <summary>
    /// Serves three uses: the full combo window, the first multiplier timer, and the unit by which
    /// later multiplier timers grow.
    /// </summary>
    public const float WindowLength = 3f;

    private const float ActivationDelay = 2f;
    private const float WindowDrainRate = 0.85f;
    private const float MultiplierTimerRate = 0.4f;
    private const float PitchRisePerStep = 0.1f;
    private const float MinGainPitch = 1f;
    private const float MaxGainPitch = 2.5f;

    public static StuntManager? Instance { get; private set; }

    /// <summary>
    /// Loaded from SavedKeys.Coins in Start, raised only in EndPoints and written back whole there.
    /// </summary>
    private int PlayerCurrency;
    public Text? PlayerCurrencyText;
    public bool IsMakingPoints;
    public int ActualStuntPoints;
    private int pointToAdd;
    public int ActualPointMultiplier = 1;
    private int MaxPointMultiplier = MultiplierCap;
    public float RemainingPointTime;
    public float NextMultiplierTime = WindowLength;

    // Inputs written every frame by the player's car.
    public float Speed;
    public bool DriftingNow;
    public float DriftAngle;
    public bool isOnRoad;
    public bool IsGrounded = true;
    public float JumpHeight;

    public GameObject? StuntPointUI;
    public Text? PointText;
    public Text? MultiplierText;
    public GameObject? StuntPointDisplayerUI;
    public GameObject? StuntPointMultiplayerUI;
    public Image? BrokeScreenIUI;
    public Image? StuntIconImage;
    public GameObject? EliteComboIcon;
    public Animator? StuntPointAnimator;
    public Animator? StuntPointMultiplierAnimator;
    public Animator? StuntPointDisplayAnimator;
    public Animator? StuntIconAnimator;
    public AudioSource? StuntPointSource;
    public AudioSource? StuntEndPointSource;
    public AudioSource? MultiplierPointSource;
    public AudioSource? BreakPointSource;
    public int lastIcon = -1;
    public List<Sprite?> StuntIcons = new();
    private bool IsActive;
    private ManageTrailerMode? trailerMode;

    // Cached so the texts are only rebuilt when the numbers change.
    private int shownPoints = int.MinValue;
    /// <summary>
    /// Differs from the real starting values, so the first ManageUI pass writes both texts.
    /// </summary>
    private int shownMultiplier = int.MinValue;

    /// <summary>The coin balance held during play.</summary>
    public int Currency => PlayerCurrency;

    /// <summary>True once the start-up delay has passed and the combo runs.</summary>
    public bool Active => IsActive;

    /// <summary>Points produced by the continuous calculation this frame.</summary>
    public int PointsThisFrame => pointToAdd;

    private bool TrailerModeOn => trailerMode is not null && trailerMode.TrailerModeEnabled;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        trailerMode = GetComponent<ManageTrailerMode>();
        PlayerCurrency = SavedKeys.Coins.Read();
        UpdatePlayerCurrencyText();
        MaxPointMultiplier = MultiplierCap;
        StartCoroutine(ActivateLater());
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so a newer manager that has already
        // registered itself keeps its place.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private System.Collections.IEnumerator ActivateLater()
    {
        yield return new WaitForSeconds(ActivationDelay);
        ActivatetheSystem();
    }

    /// <summary>Switches the combo on (runs two seconds after the scene starts).</summary>
    public void ActivatetheSystem() => IsActive = true;

    protected override void Update()
    {
        // Until activation nothing is calculated, drained or banked, but BreakPoints does not
        // check this flag, so trigger points taken earlier wait in ActualStuntPoints.
        if (!IsActive)
        {
            return;
        }

        // Must come first: the timer, multiplier and icon steps use this frame's IsMakingPoints.
        // ManageUI follows PointTime so that the panel closes in the same frame the window runs
        // out.
        CalculateStuntPoints();
        PointTime();
        ManageUI();
        CalculateStuntMultiplier();
        Animations();
        StuntIcon();
    }

    private void CalculateStuntPoints()
    {
        if (TrailerModeOn)
        {
            return;
        }

        // An angle of 20 at speed 100 gives 20 x 100 x 0.03 = 60 points for the frame; off the
        // road a drift gives nothing.
        var drift = DriftingNow && isOnRoad ? DriftAngle * Speed * 0.03f : 0f;
        // Just above 200 the quotient already exceeds 0.5 and rounds up, so speed alone yields a
        // point per frame: 240 / 400 = 0.6 becomes 1.
        var speed = Speed > 200f ? Speed / 400f : 0f;
        var air = !IsGrounded ? JumpHeight * 0.2f : 0f;
        var total = drift + speed + air;
        // The three parts are summed before rounding, so small ones can add up to a point, while a
        // jump height of 2 alone (0.4) rounds to 0. The absolute value lets a negative drift angle
        // score too.
        pointToAdd = Math.Abs((int)MathF.Round(total, MidpointRounding.ToEven));
        IsMakingPoints = pointToAdd > 0;
        if (!IsMakingPoints)
        {
            return;
        }

        ActualStuntPoints += pointToAdd;
        if (StuntPointSource is not null)
        {
            // The pitch climbs while points keep coming, stays within 1 to 2.5, and returns to 1
            // in EndPoints.
            StuntPointSource.pitch = Math.Clamp(StuntPointSource.pitch + (PitchRisePerStep * Time.fixedDeltaTime), MinGainPitch, MaxGainPitch);
            if (!StuntPointSource.isPlaying && !TrailerModeOn)
            {
                StuntPointSource.Play();
            }
        }
    }

    /// <summary>
    /// Making points refills the window, otherwise it drains. Banking waits for a later frame: if a
    /// drain leaves -0.01, the panel closes in that frame and EndPoints runs in the next one,
    /// provided no new stunt refills the window first. With no points to bank, the timer simply
    /// rests below zero.
    /// </summary>
    private void PointTime()
    {
        if (IsMakingPoints)
        {
            RemainingPointTime = WindowLength;
        }
        else if (RemainingPointTime >= 0f)
        {
            RemainingPointTime -= WindowDrainRate * Time.fixedDeltaTime;
        }
        else if (ActualStuntPoints > 0)
        {
            EndPoints();
        }
    }

    private void EndPoints()
    {
        // 1,250 points at multiplier 4 make 5,000 coins and 50 level points. The product has to be
        // taken before both factors are reset below.
        var product = ActualStuntPoints * ActualPointMultiplier;
        SavedKeys.PlayerLevelPoints.Write(SavedKeys.PlayerLevelPoints.Read() + ((float)product / 100f));
        PlayerCurrency += product;
        SavedKeys.Coins.Write(PlayerCurrency);
        if (ActualStuntPoints > 0 && StuntEndPointSource is not null && !StuntEndPointSource.isPlaying && !TrailerModeOn)
        {
            StuntEndPointSource.Play();
        }

        if (StuntPointSource is not null)
        {
            StuntPointSource.pitch = 1f;
        }

        // Zero points also keep PointTime from banking the same combo again in the next frame.
        ActualStuntPoints = 0;
        ActualPointMultiplier = 1;
        NextMultiplierTime = WindowLength;
        UpdatePlayerCurrencyText();
    }

    private void ManageUI()
    {
        var open = RemainingPointTime > 0f;
        if (StuntPointUI is not null && StuntPointUI.activeSelf != open)
        {
            StuntPointUI.SetActive(open);
        }

        if (PointText is not null && shownPoints != ActualStuntPoints)
        {
            shownPoints = ActualStuntPoints;
            PointText.text = NumberText.N0(ActualStuntPoints);
        }

        if (MultiplierText is not null && shownMultiplier != ActualPointMultiplier)
        {
            shownMultiplier = ActualPointMultiplier;
            MultiplierText.text = NumberText.N0(ActualPointMultiplier);
        }

        if (open)
        {
            return;
        }

        // Runs in every frame while the window is closed, which holds the animators at rest and
        // keeps both images transparent until a combo opens the window again.
        Play(StuntPointAnimator, "Idle");
        Play(StuntPointMultiplierAnimator, "Idle");
        Play(StuntPointDisplayAnimator, "Idle");
        Play(StuntIconAnimator, "Idle");
        ZeroVerticalOffset(StuntPointDisplayerUI);
        ZeroVerticalOffset(StuntPointMultiplayerUI);
        Fade(BrokeScreenIUI);
        Fade(StuntIconImage);
    }

    private void CalculateStuntMultiplier()
    {
        if (!IsMakingPoints || ActualPointMultiplier >= MaxPointMultiplier)
        {
            return;
        }

        // The timer only runs down in frames that make points, so a pause within the window delays
        // the next step without losing progress.
        if (NextMultiplierTime >= 0f)
        {
            NextMultiplierTime -= MultiplierTimerRate * Time.fixedDeltaTime;
            return;
        }

        var old = ActualPointMultiplier;
        // Each step takes longer than the last: going from 1 to 2 sets the timer to 3 x 2 = 6, and
        // from 2 to 3 sets it to 9.
        NextMultiplierTime = WindowLength * (old + 1);
        ActualPointMultiplier = Math.Clamp(old + 1, 1, MaxPointMultiplier);
        Play(StuntPointMultiplierAnimator, "PointsMultiplierIncrease");
        if (!TrailerModeOn)
        {
            MultiplierPointSource?.Play();
        }
    }

    private void Animations()
    {
        // x is the spent share of the window. With 1.5 left it is 0.5 and Blend stays 0; with 1.2
        // left it is 0.6 and is passed on.
        var x = (WindowLength - RemainingPointTime) / WindowLength;
        StuntPointAnimator?.SetFloat("Blend", x > 0.5f ? x : 0f);
    }

    /// <summary>Chooses the stunt icon for this frame: drift, then speed, then air.</summary>
    public void StuntIcon()
    {
        if (IsMakingPoints)
        {
            if (DriftingNow && DriftAngle * 5f * Speed / 200f > 0f)
            {
                EnableStuntIcon(0);
                return;
            }

            // This limit is lower than the 200 at which speed scores, so a jump at 160 shows the
            // speed icon although its points come from the air time.
            if (Speed > 150f)
            {
                EnableStuntIcon(1);
                return;
            }

            if (!IsGrounded && JumpHeight * 0.15f > 0f)
            {
                EnableStuntIcon(2);
                return;
            }
        }

        // Forgetting the icon lets the next stunt replay the icon animation even when it is of the
        // same kind.
        lastIcon = -1;
    }

    /// <summary>Shows icon i (0 drift, 1 speed, 2 air, 3 trigger points, 4 mystery box) unless it already shows.</summary>
    public void EnableStuntIcon(int i)
    {
        if (i == lastIcon)
        {
            return;
        }

        lastIcon = i;
        if (i < 0)
        {
            return;
        }

        // An index beyond the list keeps the previous sprite, and the animation still plays.
        if (StuntIconImage is not null && i < StuntIcons.Count)
        {
            StuntIconImage.sprite = StuntIcons[i];
        }

        Play(StuntIconAnimator, "PointIcon");
    }

    /// <summary>The one entry point of triggers: break the combo, add points, or count a mystery box.</summary>
    public void BreakPoints(HitPoint.HitPointType type, int p)
    {
        switch (type)
        {
            case HitPoint.HitPointType.reset:
                if (ActualStuntPoints > 0 && BreakPointSource is not null && !BreakPointSource.isPlaying && !TrailerModeOn)
                {
                    BreakPointSource.Play();
                    Play(StuntPointAnimator, "Broken");
                    Play(StuntPointMultiplierAnimator, "PointsMultiplierBroken");
                    Play(StuntPointDisplayAnimator, "StuntPointsDisplayBroken");
                    Play(StuntIconAnimator, "Idle");
                    Fade(StuntIconImage);
                    EliteComboIcon?.SetActive(false);
                }

                // The points are dropped before they reach EndPoints, so a broken combo pays
                // nothing; coins banked earlier stay.
                ActualPointMultiplier = 1;
                ActualStuntPoints = 0;
                break;
            case HitPoint.HitPointType.add:
                // Counts only on top of a running stunt, going by the last calculated frame;
                // otherwise p is dropped.
                if (IsMakingPoints)
                {
                    ActualStuntPoints += p;
                    EnableStuntIcon(3);
                }

                break;
            case HitPoint.HitPointType.addInstant:
                AddInstant(p, 3);
                break;
            case HitPoint.HitPointType.MisteryBox:
                SavedKeys.MisteryBox.Write(SavedKeys.MisteryBox.Read() + 1);
                AddInstant(p, 4);
                break;
        }
    }

    /// <summary>Writes the coin balance into the coin text with grouped thousands.</summary>
    public void UpdatePlayerCurrencyText()
    {
        if (PlayerCurrencyText is not null)
        {
            PlayerCurrencyText.text = PlayerCurrency.ToString("N0", CultureInfo.CurrentCulture);
        }
    }

    /// <summary>
    /// Needs no running stunt: it refills the window itself, so the points are banked once that
    /// runs out. IsMakingPoints stays as it was, so these points alone do not advance the
    /// multiplier.
    /// </summary>
    private void AddInstant(int p, int icon)
    {
        ActualStuntPoints += p;
        RemainingPointTime = WindowLength;
        EnableStuntIcon(icon);
    }

    private static void Play(Animator? animator, string state) => animator?.Play(state, 0);

    private static void Fade(Image? image)
    {
        if (image is not null)
        {
            image.color = image.color with { a = 0f };
        }
    }

    private static void ZeroVerticalOffset(GameObject? element)
    {
        if (element is null)
        {
            return;
        }

        var p = element.transform.localPosition;
        element.transform.localPosition = p with { Y = 0f };
    }
}
