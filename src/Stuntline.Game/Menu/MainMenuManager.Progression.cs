using System.Collections;
using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>The player's progress: coins within their bounds, mystery boxes, the level and the level-up routine.</summary>
public sealed partial class MainMenuManager
{
    /// <summary>The highest balance a change may leave.</summary>
    public const int MaxCoins = 2_147_483_639;

    /// <summary>The lowest balance a change may leave.</summary>
    public const int MinCoins = -200_000_000;

    public const float PointsPerLevel = 250f;
    public const int MaxLevel = 999;
    public const int CoinsPerLevelNumber = 100;

    private const float LevelUpDelay = 0.5f;
    private const float LevelUpFillRate = 0.2f;
    private const float MainBarDrainRate = 0.6f;
    private const int LevelUpOpensSound = 8;
    private const int LevelBarFullSound = 9;
    private const int ManyBoxes = 100;

    private static readonly Color BoxIconFaded = new(1f, 1f, 1f, 0.3f);

    private readonly WaitForSeconds levelUpDelayWait = new(LevelUpDelay);

    public Text? playerLevelText;
    public Image? playerLevelFill;
    public Image? playerLevelFillAnimationPanel;
    public Image? playerLevelFillAnimationPanelGlow;
    public Image? playerLevelHaloGlow;
    public Text? playerLevelTextAnimationPanel;
    public Text? playerLevelRewardAText;
    public Text? playerLevelRewardBText;
    public float levelFill;
    public int PlayerCoins;
    public int StartingPlayerCoins = SavedKeys.NewPlayerCoins;
    public int playerLevel = 1;
    public float playerLevelPoints;
    public int newLevelDiff;
    public Image? MisteryBoxMainIcon;
    public GameObject? MisteryBoxCountUI;
    public Text? MisteryBoxAmounttext;
    public int PlayerMisteryBox;
    public ParticleSystem? newLevelParticles;
    public bool playerSkippedNewLevelAnimation;

    // Coins.

    /// <summary>Re-reads the balance from the store and shows it.</summary>
    public void UpdatePlayerCoins()
    {
        PlayerCoins = SettingsStore.Current.GetInt(SavedKeys.CoinsForMenu.Name, StartingPlayerCoins);
        var shown = FormatNumber(PlayerCoins);
        if (PlayerCoinsText is not null)
        {
            PlayerCoinsText.text = shown;
        }

        if (MisteryBoxCurrencyText is not null)
        {
            MisteryBoxCurrencyText.text = shown;
        }
    }

    /// <summary>Adds i (which may be negative) unless the balance would leave its bounds.</summary>
    public void IncreasePlayerMoney(int i)
    {
        var n = unchecked(PlayerCoins + i);
        if (n > MaxCoins || n < MinCoins)
        {
            return;
        }

        PlayerCoins = n;
        SavedKeys.CoinsForMenu.Write(n);
        OnPlayerCoinChange?.Invoke();
    }

    public int GetPlayerCoins() => PlayerCoins;

    /// <summary>Takes a price off the balance; true only when the deduction really happened and reached the store.</summary>
    public bool TrySpendCoins(int price)
    {
        var before = PlayerCoins;
        IncreasePlayerMoney(-price);
        var after = SavedKeys.CoinsForMenu.Read();
        return price == 0 || (PlayerCoins == after && (long)before - after == price);
    }

    // Mystery boxes.

    /// <summary>Adds i boxes (no bounds), stores the count and shows it.</summary>
    public void IncreasePlayerMisteryBox(int i)
    {
        PlayerMisteryBox = unchecked(PlayerMisteryBox + i);
        SavedKeys.MisteryBox.Write(PlayerMisteryBox);
        UpdatePlayerMisteryBox();
    }

    /// <summary>Re-reads the box count and shows it on the main panel's box button and badge.</summary>
    public void UpdatePlayerMisteryBox()
    {
        PlayerMisteryBox = SavedKeys.MisteryBox.Read();
        if (MisteryBoxMainIcon is not null)
        {
            MisteryBoxMainIcon.color = PlayerMisteryBox <= 0 ? BoxIconFaded : Color.white;
        }

        MisteryBoxCountUI?.SetActive(PlayerMisteryBox > 0);
        if (MisteryBoxAmounttext is not null)
        {
            MisteryBoxAmounttext.text = BoxCountText(PlayerMisteryBox);
        }
    }

    /// <summary>The badge text of a box count: the count below 100, "99+" from 100 on.</summary>
    public static string BoxCountText(int count) => count < ManyBoxes ? FormatNumber(count) : "99+";

    // Level.

    public int GetPlayerLevel() => playerLevel;

    /// <summary>The level and the share of it done for a number of level points.</summary>
    public static (int Level, float Fill) LevelFromPoints(float points)
    {
        var x = (points / PointsPerLevel) + 1f;
        var level = Math.Clamp((int)x, 1, MaxLevel);
        var fill = Math.Clamp(x - level, 0f, 1f);
        return (level, fill);
    }

    /// <summary>The coins paid for climbing <paramref name="levelsGained"/> levels up to <paramref name="level"/>: 100 per level number reached.</summary>
    public static int LevelUpCoins(int level, int levelsGained)
    {
        var c = 0;
        for (var k = 0; k < levelsGained; k++)
        {
            c = unchecked(c + ((level - k) * CoinsPerLevelNumber));
        }

        return c;
    }

    private void LoadPlayerLevel()
    {
        playerLevelPoints = SavedKeys.PlayerLevelPoints.Read();
        (playerLevel, levelFill) = LevelFromPoints(playerLevelPoints);
        if (playerLevelFill is not null)
        {
            playerLevelFill.fillAmount = levelFill;
        }

        if (playerLevelText is not null)
        {
            playerLevelText.text = playerLevel.ToString(CultureInfo.InvariantCulture);
        }
    }

    // Answers whether the level rose since the last acknowledged one, and acknowledges it.
    private bool LevelIncreased()
    {
        var seen = SavedKeys.PlayerLevel.Read();
        newLevelDiff = playerLevel - seen;
        if (seen >= playerLevel)
        {
            return false;
        }

        SavedKeys.PlayerLevel.Write(playerLevel);
        return true;
    }

    /// <summary>Runs the level-up routine again with the current level difference (its rewards too).</summary>
    public void StartNewLevelAnimation() => StartCoroutine(NewLevelAnimation());

    /// <summary>The level-up panel's skip button: back to the main panel; the rewards stay granted.</summary>
    public void SkipLevelAnimation()
    {
        playerSkippedNewLevelAnimation = true;
        OpenMainPanel();
    }

    private IEnumerator NewLevelAnimation()
    {
        IncreasePlayerMisteryBox(newLevelDiff);
        var coins = LevelUpCoins(playerLevel, newLevelDiff);
        IncreasePlayerMoney(coins);
        if (playerLevelRewardAText is not null)
        {
            playerLevelRewardAText.text = "+" + FormatNumber(newLevelDiff) + " Mistery Box";
        }

        if (playerLevelRewardBText is not null)
        {
            playerLevelRewardBText.text = "+" + FormatNumber(coins) + "$";
        }

        yield return levelUpDelayWait;
        OpenIncreasedLevelAnimationPanel();
        if (playerLevelTextAnimationPanel is not null)
        {
            playerLevelTextAnimationPanel.text = FormatNumber(playerLevel - 1);
        }

        PlayMenuSound(LevelUpOpensSound);
        var f = 0f;
        while (f < 1f)
        {
            f += LevelUpFillRate * Time.deltaTime;
            SetLevelUpFill(f);
            yield return null;
        }

        PlayMenuSound(LevelBarFullSound);
        newLevelParticles?.Play();
        if (playerSkippedNewLevelAnimation)
        {
            yield break;
        }

        OpenMainPanel();
        f = 1f;
        while (f > levelFill)
        {
            f -= MainBarDrainRate * Time.deltaTime;
            if (playerLevelFill is not null)
            {
                playerLevelFill.fillAmount = f;
            }

            yield return null;
        }
    }

    private void SetLevelUpFill(float f)
    {
        if (playerLevelFillAnimationPanel is not null)
        {
            playerLevelFillAnimationPanel.fillAmount = f;
        }

        if (playerLevelFillAnimationPanelGlow is not null)
        {
            playerLevelFillAnimationPanelGlow.fillAmount = f;
            playerLevelFillAnimationPanelGlow.color = playerLevelFillAnimationPanelGlow.color.WithAlpha(f);
        }

        if (playerLevelHaloGlow is not null)
        {
            playerLevelHaloGlow.color = playerLevelHaloGlow.color.WithAlpha(f);
        }
    }

    /// <summary>A count in the "N0" format of the current culture.</summary>
    public static string FormatNumber(int value) => value.ToString("N0", CultureInfo.CurrentCulture);
}
