using System.Globalization;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>
/// The garage's car panel: browse the catalogue one car at a time or pick from the grid of tiles,
/// show the car on the stand, buy it at the reduced price, toggle its handling. An owned car becomes
/// the selected car the moment it is shown.
/// </summary>
public sealed class CarSelectionMenu : Behaviour
{
    public const string DiscountBadge = "-80%";

    /// <summary>A reduction is only shown on something that costs anything: a free car or driver shows no struck-through 0.</summary>
    public static bool ShowsDiscount(int price) => price > 0;
    public const string GarageModelFolder = "MenuVehicles/";
    public const string IconFolder = "CarIcons/";

    private const float DefaultFov = 30f;
    private const float FovRate = 2f;
    private const int NotEnoughCoinsLine = 12;
    private const int CarPickedSound = 1;
    private const int BoughtSound = 5;
    private const int RefusedSound = 6;
    private const int HiddenBadgeA = 2;
    private const int HiddenBadgeB = 3;

    private static readonly Color Red = new(1f, 0f, 0f, 1f);
    private static readonly Color LiteBadge = new(1f, 1f, 1f, 0.2f);

    // The buy button goes dark when the price is out of reach, so the red price reads on it.
    private static readonly Color OutOfReachPlate = new(0.2f, 0.21f, 0.26f, 1f);
    private static readonly Color OutOfReachPlateBottom = new(0.13f, 0.14f, 0.18f, 1f);

    private Action? coinChangeHandler;
    private Action? gridRebuildHandler;

    public int CarID;
    public int NumberOfCarsAvailable;
    public Transform? InstancePosition;
    public GameObject? CarSelection;
    public GameData? gameData;
    public GameObject? BuyCarButton;
    public Text? BuyCarPrice;
    public GameObject? CarDiscountPanel;
    public Text? CarOriginalPrice;
    public Text? CarDiscount;
    public Image? BuyCarButtonIcon;
    public Text? PlayerCoinText;
    public Text? PlayerCoinTextInCarPreview;
    public GameObject? NotEnoughtLevelPanel;
    public Text? NotEnoughtLevelText;
    public GameObject? LowPanels;
    public Image? CarGripImage;
    public Sprite? GripIcon;
    public Sprite? DriftIcon;
    public GameObject? CarSelectionMenuUI;
    public GameObject? CarPreviewMenuUI;
    public GameObject? EliteWarningMessageUI;
    public Text? EliteWarningMessageText;
    public Image? EliteRequiredIcon;
    public Camera? MenuCamera;
    public ParticleSystem? BuyCarEffect;
    public CarPreviewSetupper? OriginalCarPreviewUI;
    public Transform? CarPreviewIconContainer;
    public string? lastCarID;

    private Color? buyPlateTop;
    private Color? buyPlateBottom;
    public GameObject? Car;

    /// <summary>The livery editor on the same object, when the scene has one.</summary>
    public Component? LiverySelection;

    /// <summary>Shows the shown car's name: a readout for the player beside the panel's own fields.</summary>
    public Text? CarNameText;

    /// <summary>Shows the shown car's handling setting as a word.</summary>
    public Text? CarGripText;

    /// <summary>Raised after a new garage model was created.</summary>
    public event Action? OnChangeCar;

    /// <summary>Raised after a car became owned, and after every buy attempt.</summary>
    public event Action? OnCarInformationChange;

    private CarClass[] Cars => (gameData ??= Resources.Load<GameData>(GameData.ResourcePath) ?? new GameData()).CarList;

    private static MainMenuManager? Menu => MainMenuManager.Instance;

    protected override void Start()
    {
        LiverySelection = OptionalComponents.Find(gameObject, "CarLiverySelection");
        CarID = GetCarIdFromName(SavedKeys.CarName.Read(FirstCarName()));
        NumberOfCarsAvailable = Cars.Length;
        OptimizeMemory();
        coinChangeHandler = UpdateCoinUI;
        gridRebuildHandler = InitializeCarPreview;
        if (Menu is { } menu)
        {
            menu.OnPlayerCoinChange += coinChangeHandler;
        }

        UpdateTheCar();
        OpenCloseCarPreviewsMenu(false);
        OnCarInformationChange += gridRebuildHandler;
        if (Menu is { } m)
        {
            m.OnPlayerCoinChange += gridRebuildHandler;
            m.OnPlayerAccountLoaded += gridRebuildHandler;
        }

        InitializeCarPreview();
    }

    protected override void Update()
    {
        if (MenuCamera is null || NumberOfCarsAvailable == 0)
        {
            return;
        }

        var target = CarAt(CarID)?.carFov ?? DefaultFov;
        var share = Math.Clamp(FovRate * Time.deltaTime, 0f, 1f);
        MenuCamera.fieldOfView += (target - MenuCamera.fieldOfView) * share;
    }

    // Tests on an entry.

    /// <summary>The reduced price: P - 0.8 P in single precision, rounded half to even.</summary>
    public static int CalculateCarPrice(int price)
    {
        var p = (float)price;
        var reduced = p - (0.8f * p);
        return (int)MathF.Round(reduced, MidpointRounding.ToEven);
    }

    /// <summary>Owned from the catalogue, or bought or won (its "_Unlocked" key is exactly 1).</summary>
    public bool IsOwned(int id) => CarAt(id) is { } car && (car.Unlocked || SavedKeys.CarUnlocked(car.CarName).Read() == 1);

    public bool IsLevelMet(int id) => CarAt(id) is { } car && (Menu?.GetPlayerLevel() ?? 1) >= car.LevelRequired;

    public bool IsAffordable(int id) => CarAt(id) is { } car && (Menu?.GetPlayerCoins() ?? 0) >= CalculateCarPrice(car.Price);

    // Showing a car.

    /// <summary>Refreshes the panel for the shown car, selects it when owned and replaces the garage model when it changed.</summary>
    public void UpdateTheCar()
    {
        if (CarAt(CarID) is not { } car)
        {
            return;
        }

        var owned = IsOwned(CarID);
        var levelMet = IsLevelMet(CarID);
        var affordable = IsAffordable(CarID);
        var price = CalculateCarPrice(car.Price);

        BuyCarButton?.SetActive(!owned && levelMet);
        CarDiscountPanel?.SetActive(ShowsDiscount(car.Price));
        SetText(CarOriginalPrice, MainMenuManager.FormatNumber(car.Price));
        SetText(CarDiscount, DiscountBadge);
        NotEnoughtLevelPanel?.SetActive(!owned && !levelMet);
        LowPanels?.SetActive(owned);
        SetText(BuyCarPrice, MainMenuManager.FormatNumber(price));
        SetText(NotEnoughtLevelText, MainMenuManager.FormatNumber(car.LevelRequired));
        SetText(CarNameText, car.CarName.ToUpperInvariant());
        var priceColor = affordable ? Color.white : Red;
        if (BuyCarButtonIcon is not null)
        {
            BuyCarButtonIcon.color = priceColor;
        }

        if (BuyCarPrice is not null)
        {
            BuyCarPrice.color = priceColor;
        }

        if (BuyCarButton?.GetComponent<Image>() is { } plate)
        {
            buyPlateTop ??= plate.color;
            buyPlateBottom ??= plate.gradientBottom ?? plate.color;
            plate.color = affordable ? buyPlateTop.Value : OutOfReachPlate;
            plate.gradientBottom = affordable ? buyPlateBottom : OutOfReachPlateBottom;
        }

        if (EliteRequiredIcon is not null)
        {
            EliteRequiredIcon.sprite = AccountIcon(car.AccountRequired);
            EliteRequiredIcon.color = TierIndex(car.AccountRequired) == (int)AccountType.Lite ? LiteBadge : Color.white;
        }

        UpdateCoinUI();
        if (owned)
        {
            SavedKeys.CarName.Write(car.CarName);
        }

        var modelId = "Car" + CarID.ToString(CultureInfo.InvariantCulture);
        if (lastCarID == modelId)
        {
            return;
        }

        if (Car is not null)
        {
            Destroy(Car);
            Car = null;
        }

        var template = Resources.LoadTemplate(GarageModelFolder + car.CarName);
        if (template is not null)
        {
            Car = InstancePosition is not null
                ? template.Instantiate(InstancePosition.position, InstancePosition.rotation, InstancePosition)
                : template.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, null);
            OptionalComponents.SetFlag(Car, "SetMaterialsCubemap", "IsMenu", true);
            OptionalComponents.SetFlag(Car, "VehicleDirtManager", "IsMenu", true);
            Car.GetComponent<CarNameHolder>()?.DisableWipers();
        }
        else
        {
            Log.Warning($"no garage model for '{car.CarName}'");
        }

        lastCarID = modelId;
        ShowGrip(SavedKeys.CarGrip(car.CarName).Read());
        OnChangeCar?.Invoke();
        OptimizeMemory();
    }

    /// <summary>Shows the balance in the single-car view and in the grid view.</summary>
    public void UpdateCoinUI()
    {
        var coins = MainMenuManager.FormatNumber(Menu?.GetPlayerCoins() ?? 0);
        SetText(PlayerCoinText, coins);
        SetText(PlayerCoinTextInCarPreview, coins);
    }

    /// <summary>Browses by i cars, wrapping around at both ends.</summary>
    public void ChangeCar(int i)
    {
        CarID += i;
        if (CarID < 0)
        {
            CarID = NumberOfCarsAvailable - 1;
        }
        else if (CarID >= NumberOfCarsAvailable)
        {
            CarID = 0;
        }

        UpdateTheCar();
    }

    public void ChangeCarDirectly(int i)
    {
        CarID = i;
        UpdateTheCar();
    }

    // Buying and winning.

    /// <summary>The buy button: pays the reduced price when affordable, otherwise shows the not-enough-coins message.</summary>
    public void BuySelectedCar()
    {
        if (CarAt(CarID) is not { } car)
        {
            return;
        }

        if (!IsAffordable(CarID))
        {
            OpenCloseEliteWarningMessage(true, NotEnoughCoinsLine);
            Menu?.PlayMenuSound(RefusedSound);
        }
        else if (Menu is { } menu && menu.TrySpendCoins(CalculateCarPrice(car.Price)))
        {
            SavedKeys.CarUnlocked(car.CarName).Write(1);
            menu.PlayMenuSound(BoughtSound);
            BuyCarEffect?.Play();
        }
        else
        {
            // The balance did not take the price (out of range, or the store refused): the car stays for sale.
            Menu?.PlayMenuSound(RefusedSound);
        }

        UpdateTheCar();
        OnCarInformationChange?.Invoke();
    }

    /// <summary>Marks a car owned without payment; the shown car and the stand are left as they are.</summary>
    public void UnlockDirectlyCar(string CarName)
    {
        SavedKeys.CarUnlocked(CarName).Write(1);
        OnCarInformationChange?.Invoke();
    }

    // Message panel.

    public void OpenCloseEliteWarningMessage(bool o, int warningIndex)
    {
        SetText(EliteWarningMessageText, LocalizeLine(warningIndex));
        CarSelectionMenuUI?.SetActive(!o);
        CarPreviewMenuUI?.SetActive(false);
        EliteWarningMessageUI?.SetActive(o);
        AccountBadge(HiddenBadgeA)?.gameObject.SetActive(!o);
    }

    public void CloseEliteWarningMessage()
    {
        CarSelectionMenuUI?.SetActive(true);
        CarPreviewMenuUI?.SetActive(false);
        EliteWarningMessageUI?.SetActive(false);
        AccountBadge(HiddenBadgeA)?.gameObject.SetActive(true);
    }

    // Handling.

    /// <summary>Toggles the shown car between grip (1) and drift (2); any car, owned or not.</summary>
    public void ChangeCarGrip()
    {
        if (CarAt(CarID) is not { } car)
        {
            return;
        }

        var key = SavedKeys.CarGrip(car.CarName);
        var next = key.Read() == 1 ? 2 : 1;
        key.Write(next);
        ShowGrip(next);
    }

    private void ShowGrip(int grip)
    {
        if (CarGripImage is not null)
        {
            CarGripImage.sprite = grip == 1 ? GripIcon : DriftIcon;
        }

        SetText(CarGripText, LocalizeLine(grip == 1 ? MenuTexts.Line.Grip : MenuTexts.Line.Drift));
    }

    // Views.

    /// <summary>True shows the grid of tiles, false the single-car view.</summary>
    public void OpenCloseCarPreviewsMenu(bool b)
    {
        CarPreviewMenuUI?.SetActive(b);
        CarSelectionMenuUI?.SetActive(!b);
    }

    public void EnableDisableCarSelection(bool b)
    {
        CarSelection?.SetActive(b);
        UpdateTheCar();
    }

    /// <summary>Brings the selected car back on the stand.</summary>
    public void RestorePlayerVehicle()
    {
        CarID = GetCarIdFromName(SavedKeys.CarName.Read(FirstCarName()));
        UpdateTheCar();
    }

    /// <summary>Rebuilds the grid of tiles, one per catalogue car in catalogue order.</summary>
    public void InitializeCarPreview()
    {
        if (CarPreviewIconContainer is null || OriginalCarPreviewUI is null)
        {
            return;
        }

        for (var i = CarPreviewIconContainer.childCount - 1; i >= 0; i--)
        {
            var child = CarPreviewIconContainer.GetChild(i).gameObject;
            child.transform.SetParent(null, false);
            Destroy(child);
        }

        foreach (var car in Cars)
        {
            var tile = Instantiate(OriginalCarPreviewUI);
            tile.gameObject.SetActive(true);
            tile.transform.SetParent(CarPreviewIconContainer, false);
            tile.transform.localScale = System.Numerics.Vector3.One;
            var id = GetCarIdFromName(car.CarName);
            var owned = IsOwned(id);
            tile.SetupPreviewImage(car.CarName);
            tile.SetupBackgroundImage(owned);
            tile.SetupPriceUI(owned, CalculateCarPrice(car.Price), IsAffordable(id), true, IsLevelMet(id), car.LevelRequired, car.AccountRequired, ShowsDiscount(car.Price), car.Price, DiscountBadge);
            tile.SetupEliteIcon(car.AccountRequired);
            tile.SetCarSelection(this);
            tile.SetCarName(car.CarName);
        }
    }

    /// <summary>A tile was tapped: show that car and go back to the single-car view.</summary>
    public void PickFromPreview(string carName)
    {
        CarID = GetCarIdFromName(carName);
        UpdateTheCar();
        Menu?.PlayMenuSound(CarPickedSound);
        OpenCloseCarPreviewsMenu(false);
    }

    // Look-ups.

    public string GetCarName() => CarAt(CarID)?.CarName ?? string.Empty;

    public CarBodyColor? getActualStockCarColor() => CarAt(CarID)?.StockCarColor;

    public GameObject? GetSelectedCar() => Car;

    /// <summary>The last index whose name matches exactly, or 0.</summary>
    public int GetCarIdFromName(string CarName)
    {
        var cars = Cars;
        var id = 0;
        for (var i = 0; i < cars.Length; i++)
        {
            if (string.Equals(cars[i].CarName, CarName, StringComparison.Ordinal))
            {
                id = i;
            }
        }

        return id;
    }

    /// <summary>Drops resources nothing uses any more and collects garbage, so only the car on the stand stays loaded.</summary>
    public static void OptimizeMemory()
    {
        Resources.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>The badge index of a tier: Elite 2, Premium 1, anything else 0.</summary>
    public static int TierIndex(AccountType tier) => tier switch
    {
        AccountType.Elite => 2,
        AccountType.Premium => 1,
        _ => 0,
    };

    private static Sprite? AccountIcon(AccountType tier)
    {
        var icons = Menu?.AccountIcons;
        var i = TierIndex(tier);
        return icons is not null && i < icons.Count ? icons[i] : null;
    }

    private static Image? AccountBadge(int index)
    {
        var icons = Menu?.EliteIcons;
        return icons is not null && index < icons.Count ? icons[index] : null;
    }

    private string LocalizeLine(int line) => GetComponent<Localization>()?.LocalizeString(line) ?? string.Empty;

    private CarClass? CarAt(int id)
    {
        var cars = Cars;
        return id >= 0 && id < cars.Length ? cars[id] : null;
    }

    private string FirstCarName() => Cars.Length > 0 ? Cars[0].CarName : string.Empty;

    private static void SetText(Text? t, string value)
    {
        if (t is not null)
        {
            t.text = value;
        }
    }
}
