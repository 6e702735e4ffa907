using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// The garage's driver panel: browse the catalogue's drivers one at a time, stand the shown driver on
/// the garage's driver stand, buy a driver at the reduced price. An owned driver becomes the selected
/// driver the moment it is shown.
/// </summary>
public sealed class DriverSelectionMenu : Behaviour
{
    public const string FigureFolder = "MenuDrivers/";
    public const string FigureMemoPrefix = "Driver";

    private const int NotEnoughCoinsLine = 12;
    private const int BoughtSound = 5;
    private const int RefusedSound = 6;
    private const int HiddenBadge = 3;

    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color LiteBadge = new(1f, 1f, 1f, 0.2f);

    private Action? coinChangeHandler;

    public int DriverID;
    public int NumberOfDriversAvailable;
    public Transform? InstancePosition;
    public GameObject? DriverSelection;
    public GameData? gameData;
    public GameObject? BuyDriverButton;
    public Text? BuyDriverPrice;
    public GameObject? DriverDiscountPanel;
    public Text? DriverOriginalPrice;
    public Text? DriverDiscount;
    public Image? BuyDriverButtonIcon;
    public Text? PlayerCoinText;
    public GameObject? NotEnoughtLevelPanel;
    public Text? NotEnoughtLevelText;
    public Image? EliteRequiredIcon;
    public GameObject? DriverMainPanel;
    public GameObject? EliteWarningMessagePanel;
    public Text? EliteWarningMessageText;
    public ParticleSystem? BuyCarEffect;
    public string? lastDriverID;
    public GameObject? Driver;

    /// <summary>Shows the shown driver's name: a readout for the player beside the panel's own fields.</summary>
    public Text? DriverNameText;

    /// <summary>Shown while the shown driver is owned (and so selected).</summary>
    public GameObject? DriverOwnedPanel;

    /// <summary>Shows the shown driver's place in the list, as "2 / 5".</summary>
    public Text? DriverCountText;

    private DriverClass[] Drivers => (gameData ??= Resources.Load<GameData>(GameData.ResourcePath) ?? new GameData()).DriverList;

    private static MainMenuManager? Menu => MainMenuManager.Instance;

    protected override void Start()
    {
        DriverID = GetDriverIdFromName(SavedKeys.DriverName.Read(FirstDriverName()));
        NumberOfDriversAvailable = Drivers.Length;
        CarSelectionMenu.OptimizeMemory();
        coinChangeHandler = UpdateCoinUI;
        if (Menu is { } menu)
        {
            menu.OnPlayerCoinChange += coinChangeHandler;
        }

        UpdateTheDriver();
    }

    protected override void OnDestroy()
    {
        if (coinChangeHandler is not null && Menu is { } menu)
        {
            menu.OnPlayerCoinChange -= coinChangeHandler;
        }
    }

    // Tests on an entry.

    /// <summary>The reduced price: P - 0.8 P in single precision, rounded half to even.</summary>
    public static int CalculateDriverPrice(int price) => CarSelectionMenu.CalculateCarPrice(price);

    /// <summary>Owned from the catalogue, or bought (its "_Unlocked" key is exactly 1).</summary>
    public bool IsOwned(int id) => DriverAt(id) is { } d && (d.Unlocked || SavedKeys.DriverUnlocked(d.DriverName).Read() == 1);

    public bool IsLevelMet(int id) => DriverAt(id) is { } d && (Menu?.GetPlayerLevel() ?? 1) >= d.LevelRequired;

    public bool IsAffordable(int id) => DriverAt(id) is { } d && (Menu?.GetPlayerCoins() ?? 0) >= CalculateDriverPrice(d.Price);

    // Showing a driver.

    /// <summary>Refreshes the panel for the shown driver, selects it when owned and replaces the figure when the index changed.</summary>
    public void UpdateTheDriver()
    {
        if (DriverAt(DriverID) is not { } d)
        {
            return;
        }

        var owned = IsOwned(DriverID);
        var levelMet = IsLevelMet(DriverID);
        var affordable = IsAffordable(DriverID);
        var price = CalculateDriverPrice(d.Price);

        BuyDriverButton?.SetActive(!owned && levelMet);
        DriverDiscountPanel?.SetActive(CarSelectionMenu.ShowsDiscount(d.Price));
        SetText(DriverOriginalPrice, MainMenuManager.FormatNumber(d.Price));
        SetText(DriverDiscount, CarSelectionMenu.DiscountBadge);
        NotEnoughtLevelPanel?.SetActive(!owned && !levelMet);
        DriverOwnedPanel?.SetActive(owned);
        SetText(BuyDriverPrice, MainMenuManager.FormatNumber(price));
        SetText(NotEnoughtLevelText, MainMenuManager.FormatNumber(d.LevelRequired));
        SetText(DriverNameText, d.DriverName.ToUpperInvariant());
        SetText(DriverCountText, (DriverID + 1).ToString(CultureInfo.InvariantCulture) + " / " + NumberOfDriversAvailable.ToString(CultureInfo.InvariantCulture));
        var priceColor = affordable ? Color.white : Red;
        if (BuyDriverButtonIcon is not null)
        {
            BuyDriverButtonIcon.color = priceColor;
        }

        if (BuyDriverPrice is not null)
        {
            BuyDriverPrice.color = priceColor;
        }

        if (EliteRequiredIcon is not null)
        {
            EliteRequiredIcon.sprite = AccountIcon(d.AccountRequired);
            EliteRequiredIcon.color = CarSelectionMenu.TierIndex(d.AccountRequired) == (int)AccountType.Lite ? LiteBadge : Color.white;
        }

        UpdateCoinUI();
        if (owned)
        {
            SavedKeys.DriverName.Write(d.DriverName);
        }

        var figureId = FigureMemoPrefix + DriverID.ToString(CultureInfo.InvariantCulture);
        if (lastDriverID == figureId)
        {
            return;
        }

        if (Driver is not null)
        {
            Destroy(Driver);
            Driver = null;
        }

        var template = Resources.LoadTemplate(FigureFolder + d.DriverName);
        if (template is not null)
        {
            Driver = InstancePosition is not null
                ? template.Instantiate(InstancePosition.position, InstancePosition.rotation, InstancePosition)
                : template.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, null);
        }
        else
        {
            Log.Warning($"no garage figure for '{d.DriverName}'");
        }

        lastDriverID = figureId;
        CarSelectionMenu.OptimizeMemory();
    }

    /// <summary>Shows the balance on the driver panel.</summary>
    public void UpdateCoinUI() => SetText(PlayerCoinText, MainMenuManager.FormatNumber(Menu?.GetPlayerCoins() ?? 0));

    /// <summary>Browses by i drivers, wrapping around at both ends.</summary>
    public void ChangeDriver(int i)
    {
        DriverID += i;
        if (DriverID < 0)
        {
            DriverID = NumberOfDriversAvailable - 1;
        }
        else if (DriverID >= NumberOfDriversAvailable)
        {
            DriverID = 0;
        }

        UpdateTheDriver();
    }

    // Buying.

    /// <summary>The buy button: pays the reduced price when affordable, otherwise shows the not-enough-coins message.</summary>
    public void BuySelectedCar()
    {
        if (DriverAt(DriverID) is not { } d)
        {
            return;
        }

        if (!IsAffordable(DriverID))
        {
            OpenCloseEliteWarningMessage(true, NotEnoughCoinsLine);
            Menu?.PlayMenuSound(RefusedSound);
        }
        else if (Pay(CalculateDriverPrice(d.Price)))
        {
            SavedKeys.DriverUnlocked(d.DriverName).Write(1);
            Menu?.PlayMenuSound(BoughtSound);
            BuyCarEffect?.Play();
        }
        else
        {
            Menu?.PlayMenuSound(RefusedSound);
        }

        UpdateTheDriver();
    }

    // Message panel.

    public void OpenCloseEliteWarningMessage(bool o, int warningIndex)
    {
        SetText(EliteWarningMessageText, LocalizeLine(warningIndex));
        DriverMainPanel?.SetActive(!o);
        EliteWarningMessagePanel?.SetActive(o);
        AccountBadge(HiddenBadge)?.gameObject.SetActive(!o);
    }

    public void CloseEliteWarningMessage()
    {
        DriverMainPanel?.SetActive(true);
        EliteWarningMessagePanel?.SetActive(false);
        AccountBadge(HiddenBadge)?.gameObject.SetActive(true);
    }

    // Views.

    /// <summary>Shows or hides the driver on its stand, then refreshes the panel.</summary>
    public void EnableDisableDriverSelection(bool b)
    {
        DriverSelection?.SetActive(b);
        UpdateTheDriver();
    }

    /// <summary>Brings the selected driver back on the stand.</summary>
    public void RestorePlayerDriver()
    {
        DriverID = GetDriverIdFromName(SavedKeys.DriverName.Read(FirstDriverName()));
        UpdateTheDriver();
    }

    // Look-ups.

    public string GetDriverName() => DriverAt(DriverID)?.DriverName ?? string.Empty;

    public GameObject? GetSelectedDriver() => Driver;

    /// <summary>The last index whose name matches exactly, or 0.</summary>
    public int GetDriverIdFromName(string DriverName)
    {
        var drivers = Drivers;
        var id = 0;
        for (var i = 0; i < drivers.Length; i++)
        {
            if (string.Equals(drivers[i].DriverName, DriverName, StringComparison.Ordinal))
            {
                id = i;
            }
        }

        return id;
    }

    // The deduction counts only when the stored balance really dropped by the price: a refused change
    // (out of bounds) or a balance edited behind the menu's back buys nothing.
    private static bool Pay(int price) => Menu is { } menu && menu.TrySpendCoins(price);

    private static Sprite? AccountIcon(AccountType tier)
    {
        var icons = Menu?.AccountIcons;
        var i = CarSelectionMenu.TierIndex(tier);
        return icons is not null && i < icons.Count ? icons[i] : null;
    }

    private static Image? AccountBadge(int index)
    {
        var icons = Menu?.EliteIcons;
        return icons is not null && index < icons.Count ? icons[index] : null;
    }

    private string LocalizeLine(int line) => GetComponent<Localization>()?.LocalizeString(line) ?? string.Empty;

    private DriverClass? DriverAt(int id)
    {
        var drivers = Drivers;
        return id >= 0 && id < drivers.Length ? drivers[id] : null;
    }

    private string FirstDriverName() => Drivers.Length > 0 ? Drivers[0].DriverName : string.Empty;

    private static void SetText(Text? t, string value)
    {
        if (t is not null)
        {
            t.text = value;
        }
    }
}
