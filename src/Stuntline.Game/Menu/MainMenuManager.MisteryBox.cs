using System.Collections;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>Opening mystery boxes in the garage: the prize table, the weighted draw, the prize prompt and the grants.</summary>
public sealed partial class MainMenuManager
{
    public const string OpeningBoxState = "OpeningMisteryBox";
    public const string IdleBoxState = "MisteryBoxIdle";
    public const float PrizeRevealDelay = 5f;

    private const int PrizeAcceptedSound = 2;
    private const int BoxOpeningSound = 3;
    private const int PrizeShownSound = 7;

    private static readonly Color OpenButtonFaded = new(1f, 1f, 1f, 0.3f);

    private readonly WaitForSeconds prizeRevealWait = new(PrizeRevealDelay);

    /// <summary>What a prize grants.</summary>
    public enum MisteryBoxContentType
    {
        Money = 0,
        Car = 1,
    }

    /// <summary>One possible prize of the box.</summary>
    public sealed record MisteryBoxContent(
        MisteryBoxContentType ContentType,
        Template? ContentTemplate,
        int ContentMoney,
        string ContentCarName,
        Sprite? Icon,
        string? Description,
        float Probability);

    public Transform? MisteryBoxContentInstancePoint;
    public GameObject? OpenMisteryBoxButton;
    public Image? OpenMisteryBoxButtonImage;
    public GameObject? MisteryBoxTopUI;
    public GameObject? MisteryBoxPromptPanel;
    public Image? MisteryBoxPromptPanelIcon;
    public GameObject? MisteryBoxPromptDescriptionPanel;
    public Text? MisteryBoxDescriptionTextPromptPanel;
    public Animator? MisteryBoxAnimator;
    public List<MisteryBoxContent> MisteryBoxContents = new();
    public MisteryBoxContent? MisteryBoxSelectedContent;
    public GameObject? MisteryBoxContentPreview;

    /// <summary>Shows the number of boxes left inside the box panel.</summary>
    public Text? MisteryBoxCountInPanelText;

    /// <summary>True from the moment a box starts opening until its prize is accepted.</summary>
    public bool MisteryBoxOpening { get; private set; }

    /// <summary>The open button: spends a box now and starts the opening; refuses with sound 6 when none is left.</summary>
    public void OpenMisteryBox()
    {
        if (PlayerMisteryBox <= 0 || MisteryBoxOpening)
        {
            PlayMenuSound(BoxRefusedSound);
            return;
        }

        PlayMenuSound(BoxOpeningSound);
        OpenMisteryBoxButton?.SetActive(false);
        MisteryBoxTopUI?.SetActive(false);
        IncreasePlayerMisteryBox(-1);
        ShowBoxesLeft();
        MisteryBoxOpening = true;
        StartCoroutine(OpeningMisteryBox());
    }

    /// <summary>The prompt's accept button: grants the drawn prize and puts the panel back to ready.</summary>
    public void AcceptMisteryBoxContent()
    {
        if (MisteryBoxSelectedContent is { } prize)
        {
            if (prize.ContentType == MisteryBoxContentType.Car)
            {
                if (GetComponent<CarSelectionMenu>() is { } cars)
                {
                    cars.UnlockDirectlyCar(prize.ContentCarName);
                }
                else
                {
                    SavedKeys.CarUnlocked(prize.ContentCarName).Write(1);
                }
            }
            else
            {
                IncreasePlayerMoney(prize.ContentMoney);
                UpdatePlayerCoins();
            }
        }

        MisteryBoxSelectedContent = null;
        MisteryBoxOpening = false;
        MisteryBoxPromptPanel?.SetActive(false);
        MisteryBoxTopUI?.SetActive(true);
        OpenMisteryBoxButton?.SetActive(true);
        FadeOpenButton();
        if (MisteryBoxContentPreview is not null)
        {
            Destroy(MisteryBoxContentPreview);
            MisteryBoxContentPreview = null;
        }

        MisteryBoxAnimator?.Play(IdleBoxState);
        PlayMenuSound(PrizeAcceptedSound);
    }

    /// <summary>
    /// Draws an index with probability weight / total among the positive weights; a positive infinity wins
    /// at once (the first one). Negative and NaN weights are ignored. -1 when nothing can be drawn.
    /// </summary>
    public static int GetRandomWeightedIndex(float[]? weights)
    {
        if (weights is null || weights.Length == 0)
        {
            return -1;
        }

        var t = 0f;
        for (var i = 0; i < weights.Length; i++)
        {
            var w = weights[i];
            if (float.IsPositiveInfinity(w))
            {
                return i;
            }

            if (w >= 0f)
            {
                t += w;
            }
        }

        var r = GameRandom.value;
        var s = 0f;
        for (var i = 0; i < weights.Length; i++)
        {
            var w = weights[i];
            if (float.IsNaN(w) || w <= 0f)
            {
                continue;
            }

            s += w / t;
            if (r <= s)
            {
                return i;
            }
        }

        return -1;
    }

    // The rest of opening the panel: the ready state with the box on its stand and the displays hidden.
    private void PrepareMisteryBoxPanel()
    {
        FadeOpenButton();
        ShowBoxesLeft();
        MisteryBoxPromptPanel?.SetActive(false);
        if (!MisteryBoxOpening)
        {
            OpenMisteryBoxButton?.SetActive(true);
            MisteryBoxTopUI?.SetActive(true);
        }

        EnableDisableMisteryBox(true);
        GetComponent<CarSelectionMenu>()?.EnableDisableCarSelection(false);
        GetComponent<DriverSelectionMenu>()?.EnableDisableDriverSelection(false);
    }

    private IEnumerator OpeningMisteryBox()
    {
        var contents = MisteryBoxContents;
        var weights = new float[contents.Count];
        for (var i = 0; i < weights.Length; i++)
        {
            weights[i] = contents[i].Probability;
        }

        var index = GetRandomWeightedIndex(weights);
        if (index < 0)
        {
            // Rounding can leave the running share a hair below a drawn 1.0: that draw belongs to the
            // last entry that can be drawn at all.
            index = LastDrawable(weights);
        }

        if (index < 0)
        {
            // Nothing in the table can be drawn: give the box back rather than swallow it.
            Log.Warning("mystery box: no prize can be drawn; the box is returned");
            IncreasePlayerMisteryBox(1);
            MisteryBoxOpening = false;
            OpenMisteryBoxButton?.SetActive(true);
            MisteryBoxTopUI?.SetActive(true);
            FadeOpenButton();
            ShowBoxesLeft();
            yield break;
        }

        var prize = contents[index];
        MisteryBoxSelectedContent = prize;
        if (prize.ContentTemplate is { } template)
        {
            var at = MisteryBoxContentInstancePoint;
            MisteryBoxContentPreview = at is not null
                ? template.Instantiate(at.position, at.rotation)
                : template.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        }

        MisteryBoxAnimator?.Play(OpeningBoxState);
        yield return prizeRevealWait;

        MisteryBoxPromptPanel?.SetActive(true);
        if (MisteryBoxPromptPanelIcon is not null)
        {
            MisteryBoxPromptPanelIcon.sprite = prize.Icon;
        }

        MisteryBoxPromptDescriptionPanel?.SetActive(!string.IsNullOrEmpty(prize.Description));
        if (MisteryBoxDescriptionTextPromptPanel is not null)
        {
            MisteryBoxDescriptionTextPromptPanel.text = prize.Description ?? string.Empty;
        }

        PlayMenuSound(PrizeShownSound);
    }

    private static int LastDrawable(float[] weights)
    {
        for (var i = weights.Length - 1; i >= 0; i--)
        {
            if (weights[i] > 0f)
            {
                return i;
            }
        }

        return -1;
    }

    private void FadeOpenButton()
    {
        if (OpenMisteryBoxButtonImage is not null)
        {
            OpenMisteryBoxButtonImage.color = PlayerMisteryBox <= 0 ? OpenButtonFaded : Color.white;
        }
    }

    private void ShowBoxesLeft()
    {
        if (MisteryBoxCountInPanelText is not null)
        {
            MisteryBoxCountInPanelText.text = BoxCountText(PlayerMisteryBox);
        }
    }
}
