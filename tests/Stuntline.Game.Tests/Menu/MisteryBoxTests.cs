/*
 * Follows a mistery box from the weighted draw to the granted prize. Two tests call the static
 * GetRandomWeightedIndex directly; the others set up a full box with StartBox and go through
 * opening the panel, opening the box, waiting for the prompt and accepting. Reading Store between
 * those steps pins down when things change: the box is spent on opening, the prize is granted on
 * accepting. Prize weights are 1 or 0 here, so the prize drawn is certain.
 */
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Xunit;
using Prize = Stuntline.Game.MainMenuManager.MisteryBoxContent;
using PrizeType = Stuntline.Game.MainMenuManager.MisteryBoxContentType;

namespace Stuntline.Game.Tests;

public sealed class MisteryBoxTests : MenuFixture
{
    /// <summary>
    /// White at 30 percent opacity, the colour expected on the open button once no box is left;
    /// with boxes in stock it is plain white.
    /// </summary>
    private static readonly Color Faded = new(1f, 1f, 1f, 0.3f);

    private readonly Template prizeModel = new("Test/Prize", () => new GameObject("PrizeModel"));

    /// <summary>
    /// Zero, negative, NaN and negative infinite weights are skipped, and -1 comes back when
    /// nothing remains. Positive infinity beats a finite weight, and the first of two infinities
    /// wins: 3, infinity, infinity gives index 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3f, float.PositiveInfinity, float.PositiveInfinity }, 1)]
    [InlineData(new[] { -1f, 2f }, 1)]
    [InlineData(new[] { 0f, 5f }, 1)]
    [InlineData(new[] { float.NaN, 0f, 4f }, 2)]
    [InlineData(new[] { float.NegativeInfinity, 1f }, 1)]
    [InlineData(new[] { 0f, -3f, float.NaN }, -1)]
    [InlineData(new float[0], -1)]
    public void TheDrawSkipsWhatCannotBeDrawn(float[] weights, int always)
    {
        // The fixed seed makes the run repeatable, and 500 draws show that the answer does not
        // depend on the random value.
        GameRandom.InitState(7);
        for (var i = 0; i < 500; i++)
        {
            Assert.Equal(always, MainMenuManager.GetRandomWeightedIndex(weights));
        }
    }

    [Fact]
    public void TheDrawFollowsTheWeightsAndTakesNoWeightForMissing()
    {
        Assert.Equal(-1, MainMenuManager.GetRandomWeightedIndex(null));
        GameRandom.InitState(12345);
        var counts = new int[3];
        const int Draws = 40_000;
        for (var i = 0; i < Draws; i++)
        {
            // The weights add up to 4, so the expected shares are 0.25, 0.25 and 0.5, or about
            // 10,000, 10,000 and 20,000 of the 40,000 draws. The ranges below allow 0.015 either
            // way.
            counts[MainMenuManager.GetRandomWeightedIndex(new[] { 1f, 1f, 2f })]++;
        }

        Assert.InRange(counts[0] / (float)Draws, 0.235f, 0.265f);
        Assert.InRange(counts[1] / (float)Draws, 0.235f, 0.265f);
        Assert.InRange(counts[2] / (float)Draws, 0.485f, 0.515f);
    }

    [Fact]
    public void TheLastBoxIsSpentAtOnceAndItsCoinsComeOnAccepting()
    {
        StartBox(boxes: 1, new Prize(PrizeType.Money, prizeModel, 2_500, string.Empty, null, "+2,500", 1f));
        Menu.OpenMisteryBoxPanel();
        Assert.True(Menu.MisteryBoxPanel!.activeSelf);
        Assert.Equal(Color.white, Menu.OpenMisteryBoxButtonImage!.color);

        Menu.OpenMisteryBox();
        Assert.Equal(3, Menu.LastMenuSound);
        // The count drops on opening, before the prize is shown. The fallback -1 tells a stored 0
        // from a missing key.
        Assert.Equal(0, Store.GetInt("MisteryBox", -1));
        Assert.False(Menu.MisteryBoxCountUI!.activeSelf);
        Assert.False(Menu.OpenMisteryBoxButton!.activeSelf);
        Assert.False(Menu.MisteryBoxTopUI!.activeSelf);
        Assert.Equal(MainMenuManager.OpeningBoxState, Menu.MisteryBoxAnimator!.currentStateName);
        Assert.NotNull(Menu.MisteryBoxContentPreview);
        // The preview is a root object placed at the instance point, not a child of it.
        Assert.Null(Menu.MisteryBoxContentPreview!.transform.parent);
        Assert.Equal(Menu.MisteryBoxContentInstancePoint!.position, Menu.MisteryBoxContentPreview.transform.position);

        // The prize is not granted before the prompt is accepted.
        RunUntil(() => Menu.MisteryBoxPromptPanel!.activeSelf, 6f);
        // The lower bound is the delay itself; the half second above it leaves room for the start
        // frame and the frame steps.
        Assert.InRange(Time.time, MainMenuManager.PrizeRevealDelay, MainMenuManager.PrizeRevealDelay + 0.5f);
        Assert.Equal(7, Menu.LastMenuSound);
        Assert.True(Menu.MisteryBoxPromptDescriptionPanel!.activeSelf);
        Assert.Equal("+2,500", Menu.MisteryBoxDescriptionTextPromptPanel!.text);
        Assert.Equal(10_000, Store.GetInt("Coins", -1));

        // Held in a local so the object itself can be checked after accepting, whatever the menu's
        // own property refers to by then.
        var preview = Menu.MisteryBoxContentPreview;
        Menu.AcceptMisteryBoxContent();
        Frame();
        // 10,000 held plus the prize of 2,500.
        Assert.Equal(12_500, Store.GetInt("Coins", -1));
        Assert.Equal("12,500", Menu.MisteryBoxCurrencyText!.text);
        Assert.Equal(2, Menu.LastMenuSound);
        Assert.False(preview.Alive());
        Assert.False(Menu.MisteryBoxPromptPanel!.activeSelf);
        Assert.True(Menu.OpenMisteryBoxButton.activeSelf);
        Assert.True(Menu.MisteryBoxTopUI.activeSelf);
        // The button comes back after accepting, but faded, because the count is now 0.
        Assert.Equal(Faded, Menu.OpenMisteryBoxButtonImage.color);
        Assert.Equal(MainMenuManager.IdleBoxState, Menu.MisteryBoxAnimator.currentStateName);

        // No box left: refused, nothing changes.
        Menu.OpenMisteryBox();
        Assert.Equal(6, Menu.LastMenuSound);
        // A refused opening must leave the count at 0 and not take it to -1.
        Assert.Equal(0, Store.GetInt("MisteryBox", -1));
        Assert.True(Menu.OpenMisteryBoxButton.activeSelf);
    }

    [Fact]
    public void ACarAlreadyOwnedIsMarkedAgainAndGrantsNothingMore()
    {
        // Ownership is stored under the car's name plus "_Unlocked"; writing it before the start
        // makes the prize a duplicate.
        Store.SetInt("Bruiser_Unlocked", 1);
        // The money prize has weight 0 and cannot be drawn; if it were, its 9,999 coins would
        // break the coin check below.
        StartBox(boxes: 3, new Prize(PrizeType.Car, prizeModel, 0, "Bruiser", null, string.Empty, 1f), new Prize(PrizeType.Money, prizeModel, 9_999, string.Empty, null, "x", 0f));
        Menu.OpenMisteryBoxPanel();
        Menu.OpenMisteryBox();
        RunUntil(() => Menu.MisteryBoxPromptPanel!.activeSelf, 6f);
        Assert.False(Menu.MisteryBoxPromptDescriptionPanel!.activeSelf); // an empty description hides its frame
        Menu.AcceptMisteryBoxContent();
        Assert.Equal(1, Store.GetInt("Bruiser_Unlocked", 0));
        Assert.Equal(10_000, Store.GetInt("Coins", -1));
        // One of three boxes was spent, and with two left the button stays white.
        Assert.Equal(2, Store.GetInt("MisteryBox", -1));
        Assert.Equal(Color.white, Menu.OpenMisteryBoxButtonImage!.color);
    }

    [Fact]
    public void ACarPrizeIsOwnedAfterAcceptingThroughTheCarPanel()
    {
        // Provides a menu model under the name of the prize car, ready before the car is granted.
        Resources.RegisterTemplate("MenuVehicles/Bruiser", () => new GameObject("BruiserModel"));
        StartBox(boxes: 1, new Prize(PrizeType.Car, prizeModel, 0, "Bruiser", null, "BRUISER", 1f));
        Menu.OpenMisteryBoxPanel();
        // StartBox leaves the car display active, so opening the box panel must be what hid it.
        Assert.False(Controller.GetComponent<CarSelectionMenu>()!.CarSelection!.activeSelf);
        Menu.OpenMisteryBox();
        RunUntil(() => Menu.MisteryBoxPromptPanel!.activeSelf, 6f);
        // Reaching the prompt does not unlock the car yet; only the accept call below does.
        Assert.Equal(0, Store.GetInt("Bruiser_Unlocked", 0));
        Menu.AcceptMisteryBoxContent();
        Assert.Equal(1, Store.GetInt("Bruiser_Unlocked", 0));
    }

    [Fact]
    public void ATableWithNothingToDrawGivesTheBoxBack()
    {
        // The only prize has weight 0, so the draw yields -1 and there is nothing to show or
        // grant.
        StartBox(boxes: 1, new Prize(PrizeType.Money, prizeModel, 100, string.Empty, null, "+100", 0f));
        Menu.OpenMisteryBoxPanel();
        Menu.OpenMisteryBox();
        Frame();
        Assert.Equal(1, Store.GetInt("MisteryBox", -1));
        Assert.True(Menu.OpenMisteryBoxButton!.activeSelf);
        Assert.Null(Menu.MisteryBoxSelectedContent);
        Assert.Null(Menu.MisteryBoxContentPreview);
        // 400 frames are more than 6 seconds, the longest the other tests wait for the prompt, so
        // a late prompt would have appeared by now.
        Frame(400);
        Assert.False(Menu.MisteryBoxPromptPanel!.activeSelf);
    }

    /// <summary>
    /// Stores the starting values before StartMenu, which reads them. Level 1 matters: a level
    /// gained at the start would pay extra boxes and coins and upset the counts the tests check.
    /// </summary>
    private void StartBox(int boxes, params Prize[] prizes)
    {
        Store.SetInt("Coins", 10_000);
        Store.SetInt("PlayerLevel", 1);
        Store.SetInt("MisteryBox", boxes);
        StartMenu(c =>
        {
            var cars = c.AddComponent<CarSelectionMenu>();
            // The single car carries the name that the car prizes refer to.
            cars.gameData = new GameData { CarList = new[] { new CarClass { CarName = "Bruiser", Price = 10_000 } } };
            cars.CarSelection = new GameObject("CarDisplay");
            cars.InstancePosition = new GameObject("CarStand").transform;

            Menu.MisteryBoxContainer = new GameObject("Box");
            var animator = Menu.MisteryBoxContainer.AddComponent<Animator>();
            // The states must use the menu's own constants, since the tests compare the current
            // state name with them. Idle is the default, so the box rests there until it is
            // opened.
            var controller = new AnimatorController("Box") { defaultState = MainMenuManager.IdleBoxState };
            controller.AddState(MainMenuManager.IdleBoxState, new AnimationClip("Idle", loop: true).SetCurve(string.Empty, AnimatedProperty.Scale, AnimationCurve.Constant(1f)));
            // Shrinks the box from full size to nothing over one second, without looping.
            controller.AddState(MainMenuManager.OpeningBoxState, new AnimationClip("Open").SetCurve(string.Empty, AnimatedProperty.Scale, AnimationCurve.Linear(0f, 1f, 1f, 0f)));
            animator.runtimeAnimatorController = controller;
            Menu.MisteryBoxAnimator = animator;
            var point = new GameObject("PrizePoint").transform;
            // Away from the origin, so a preview left at the default position would fail the
            // position check.
            point.position = new System.Numerics.Vector3(5f, 0.5f, 3f);
            Menu.MisteryBoxContentInstancePoint = point;
            Menu.OpenMisteryBoxButton = new GameObject("Open");
            Menu.OpenMisteryBoxButtonImage = Menu.OpenMisteryBoxButton.AddComponent<Image>();
            Menu.MisteryBoxTopUI = new GameObject("Top");
            // Created active, so the menu has to hide it before waiting for it to appear means
            // anything.
            Menu.MisteryBoxPromptPanel = new GameObject("Prompt");
            Menu.MisteryBoxPromptPanelIcon = new GameObject("PromptIcon").AddComponent<Image>();
            Menu.MisteryBoxPromptDescriptionPanel = new GameObject("DescriptionFrame");
            Menu.MisteryBoxDescriptionTextPromptPanel = new GameObject("Description").AddComponent<Text>();
            Menu.MisteryBoxCurrencyText = new GameObject("BoxCoins").AddComponent<Text>();
            Menu.MisteryBoxContents = new List<Prize>(prizes);
        });
    }
}
