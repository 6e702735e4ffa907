/*
 * Paints values onto a tile that CarSelectionMenu.InitializeCarPreview clones for each catalogue
 * car. The menu works out ownership, price and level first and passes them to the Setup methods,
 * which skip UI fields that are null. SetCarSelection and SetCarName store what a tap later hands
 * to PickFromPreview, so a tap does nothing until the menu is set. The menu discards and rebuilds
 * its tiles when coins or ownership change, so state kept on a tile is lost.
 */
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>One tile of the car grid: the car's picture, its price or level requirement and its tier badge; a tap shows that car.</summary>
public sealed class CarPreviewSetupper : Behaviour, IPointerClickHandler
{
    private static readonly Color Red = new(1f, 0f, 0f, 1f);

    public Image? Preview;
    public Image? BackgroundImage;
    public GameObject? PriceUI;
    public Text? PriceText;
    public Image? PriceIcon;
    public GameObject? DiscountUI;
    public Text? OriginalPriceText;
    public Text? DiscountText;
    public GameObject? LevelUI;
    public Text? LevelText;
    public Image? EliteIcon;
    public GameObject? EliteCornerBackground;

    /// <summary>Badge pictures indexed by <see cref="AccountType"/>.</summary>
    public List<Sprite?> AccountTypeIcons = new();

    public CarSelectionMenu? CarSelection;
    public string carName = string.Empty;

    /// <summary>Shows the car's name on the tile (a readout beside the picture).</summary>
    public Text? NameText;

    /// <summary>Shown on tiles of cars the player owns.</summary>
    public GameObject? OwnedUI;

    public void SetupPreviewImage(string CarName)
    {
        // When no picture loads for the name, the tile keeps the sprite it already had.
        if (Preview is not null && Resources.Load<Texture2D>(CarSelectionMenu.IconFolder + CarName) is { } icon)
        {
            Preview.sprite = Sprite.Create(icon);
            Preview.preserveAspect = true;
        }

        if (NameText is not null)
        {
            // Only the displayed text is upper-cased; carName keeps its case because the menu's
            // look-up is case-sensitive.
            NameText.text = CarName.ToUpperInvariant();
        }
    }

    public void SetupBackgroundImage(bool unlocked)
    {
        if (BackgroundImage is not null)
        {
            BackgroundImage.color = unlocked ? Color.white : Red;
        }

        OwnedUI?.SetActive(unlocked);
    }

    public void SetupEliteIcon(AccountType accountType)
    {
        var i = CarSelectionMenu.TierIndex(accountType);
        // TierIndex gives 0 to 2, so only the upper bound needs a check.
        if (EliteIcon is not null && i < AccountTypeIcons.Count)
        {
            EliteIcon.sprite = AccountTypeIcons[i];
        }
    }

    /// <summary>
    /// Price arrives already reduced: a catalogue price of 1000 comes in as Price 200 with
    /// originalPrice 1000.
    /// </summary>
    public void SetupPriceUI(bool unlocked, int Price, bool CanEffort, bool CanUnlock, bool enoughtLevel, int levelRequired, AccountType accountTypeRequired, bool discounted, int originalPrice, string discountAmount)
    {
        // An owned car shows neither panel; an unowned one shows the price if the level is met,
        // otherwise the level requirement.
        PriceUI?.SetActive(enoughtLevel && !unlocked);
        LevelUI?.SetActive(!unlocked && !enoughtLevel);
        var priceColor = CanEffort ? Color.white : Red;
        if (PriceText is not null)
        {
            PriceText.text = MainMenuManager.FormatNumber(Price);
            PriceText.color = priceColor;
        }

        if (PriceIcon is not null)
        {
            PriceIcon.color = priceColor;
        }

        DiscountUI?.SetActive(discounted);
        if (OriginalPriceText is not null)
        {
            OriginalPriceText.text = MainMenuManager.FormatNumber(originalPrice);
        }

        if (DiscountText is not null)
        {
            DiscountText.text = discountAmount;
        }

        if (LevelText is not null)
        {
            LevelText.text = MainMenuManager.FormatNumber(levelRequired);
        }

        if (EliteIcon is not null)
        {
            EliteIcon.color = accountTypeRequired is AccountType.Premium or AccountType.Elite ? Color.white : Red;
        }

        EliteCornerBackground?.SetActive(false);
    }

    public void SetCarSelection(CarSelectionMenu menu) => CarSelection = menu;

    /// <summary>
    /// Must match the catalogue name exactly, since GetCarIdFromName returns 0 for an unknown name
    /// and the tap would show the first car.
    /// </summary>
    public void SetCarName(string name) => carName = name;

    /// <summary>The tap: show this car in the single-car view.</summary>
    public void OnPointerClick(PointerEventData eventData) => CarSelection?.PickFromPreview(carName);
}
