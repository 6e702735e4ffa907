/*
 * Drives the car selection menu through browsing, buying, refusals, the preview grid and the grip
 * toggle, and checks the result in the store, the panels and the stand model. A test calls
 * StartCars, which fills the store, registers a model per catalogue car and wires the menu up with
 * bare objects; the test then calls the menu's methods and runs frames where work is spread over
 * time. Coins, unlock flags and the selected car name live in the store, so most checks read them
 * there. A catalogue change that the menu must see at startup has to come before StartCars.
 */
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class CarSelectionTests : MenuFixture
{
    /// <summary>
    /// The entries cover the cases by id: 0 is owned and free, 1 is for sale at level 1, 2 is out
    /// of reach at level 50, and 3 is owned although it has a price. xUnit creates a new instance
    /// per test, so a test may alter an entry without affecting another.
    /// </summary>
    private readonly GameData catalogue = new()
    {
        CarList = new[]
        {
            new CarClass { CarName = "Alpha", Price = 0, Unlocked = true, carFov = 40f },
            new CarClass { CarName = "Beta", Price = 10_000, LevelRequired = 1, AccountRequired = AccountType.Premium },
            new CarClass { CarName = "Gamma", Price = 12_345, LevelRequired = 50, AccountRequired = AccountType.Elite },
            new CarClass { CarName = "Delta", Price = 1, Unlocked = true },
        },
    };

    /// <summary>
    /// Null until StartCars runs, since the component is created inside its StartMenu callback.
    /// </summary>
    private CarSelectionMenu cars = null!;

    private static readonly Color BuyOrange = new(1f, 0.5f, 0.1f, 1f);

    private CarSelectionMenu StartCars(int coins = 10_000)
    {
        // Coins and level are stored before StartMenu, so the menu already finds them when it
        // starts. Level 1 meets Beta's requirement but not Gamma's.
        Store.SetInt("Coins", coins);
        Store.SetInt("PlayerLevel", 1);
        foreach (var car in catalogue.CarList)
        {
            // The name is copied so that the template keeps it even if a test renames the
            // catalogue entry later.
            var name = car.CarName;
            Resources.RegisterTemplate("MenuVehicles/" + name, () => new GameObject(name + "Model"));
        }

        StartMenu(c =>
        {
            cars = c.AddComponent<CarSelectionMenu>();
            cars.gameData = catalogue;
            cars.InstancePosition = new GameObject("Stand").transform;
            cars.BuyCarButton = new GameObject("Buy");
            cars.BuyCarButton.AddComponent<Image>().color = BuyOrange;
            cars.NotEnoughtLevelPanel = new GameObject("Level");
            cars.LowPanels = new GameObject("Owned");
            cars.BuyCarPrice = new GameObject("Price").AddComponent<Text>();
            cars.CarOriginalPrice = new GameObject("Original").AddComponent<Text>();
            cars.EliteWarningMessageUI = new GameObject("Message");
            cars.EliteWarningMessageText = new GameObject("MessageText").AddComponent<Text>();
            cars.CarSelectionMenuUI = new GameObject("Single");
            cars.CarPreviewMenuUI = new GameObject("Grid");
            cars.CarPreviewIconContainer = new GameObject("Tiles").transform;
            // The tile is the pattern for the grid. Its price and level parts are parented under
            // it so that a copy brings its own along; Gamma and Beta need different parts showing
            // at the same time.
            var tile = new GameObject("Tile").AddComponent<CarPreviewSetupper>();
            tile.PriceUI = new GameObject("TilePrice");
            tile.PriceUI.transform.SetParent(tile.transform);
            tile.LevelUI = new GameObject("TileLevel");
            tile.LevelUI.transform.SetParent(tile.transform);
            tile.PriceText = new GameObject("TilePriceText").AddComponent<Text>();
            tile.PriceText.transform.SetParent(tile.transform);
            // The pattern stays inactive and outside the tile container, so it does not count
            // among the container's children.
            tile.gameObject.SetActive(false);
            cars.OriginalCarPreviewUI = tile;
            cars.MenuCamera = new GameObject("Cam").AddComponent<Camera>();
        });
        return cars;
    }

    /// <summary>
    /// The player pays a fifth of the catalogue price: 12,345 gives 2,469. A price of 1 would come
    /// to 0.2 and ends up as 0, so a very cheap car costs nothing.
    /// </summary>
    [Theory]
    [InlineData(10_000, 2_000)]
    [InlineData(12_345, 2_469)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    [InlineData(5, 1)]
    public void PricesAreReducedByEightyPercent(int price, int reduced) => Assert.Equal(reduced, CarSelectionMenu.CalculateCarPrice(price));

    [Fact]
    public void ADeductionTheBalanceRefusesBuysNothing()
    {
        // A negative catalogue price with a balance near the top: paying it would overflow the balance.
        catalogue.CarList[1].Price = -1_000_000_000;
        StartCars(coins: MainMenuManager.MaxCoins);
        cars.ChangeCar(1);
        cars.BuySelectedCar();
        Assert.Equal(MainMenuManager.MaxCoins, Store.GetInt("Coins", -1));
        Assert.Equal(0, Store.GetInt("Beta_Unlocked", 0));
        Assert.Equal("Alpha", Store.GetString("CarName", string.Empty));
        // Sound 6 is also what a purchase with too few coins gives, while a completed one gives 5.
        Assert.Equal(6, Menu.LastMenuSound);
    }

    [Fact]
    public void ABalanceEqualToThePriceBuysTheCarAndSelectsIt()
    {
        // Beta's 10,000 is reduced to 2,000, so this balance sits exactly on the limit and must
        // end at 0.
        StartCars(coins: 2_000);
        cars.ChangeCar(1);
        // Showing a car that is not owned must leave the stored selection alone.
        Assert.Equal("Alpha", Store.GetString("CarName", string.Empty));
        Assert.True(cars.BuyCarButton!.activeSelf);
        Assert.Equal("2,000", cars.BuyCarPrice!.text);
        Assert.Equal("10,000", cars.CarOriginalPrice!.text);
        Assert.Equal(BuyOrange, cars.BuyCarButton.GetComponent<Image>()!.color);
        // Counting starts after the browsing step, so the single change expected below comes from
        // the purchase.
        var changes = 0;
        cars.OnCarInformationChange += () => changes++;

        cars.BuySelectedCar();
        Assert.Equal(0, Menu.GetPlayerCoins());
        Assert.Equal(0, Store.GetInt("Coins", -1));
        Assert.Equal(1, Store.GetInt("Beta_Unlocked", 0));
        Assert.Equal("Beta", Store.GetString("CarName", string.Empty));
        Assert.Equal(5, Menu.LastMenuSound);
        Assert.False(cars.BuyCarButton.activeSelf);
        Assert.True(cars.LowPanels!.activeSelf);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void NotEnoughCoinsShowsLineTwelveAndChargesNothing()
    {
        // One coin less than Beta's reduced price of 2,000.
        StartCars(coins: 1_999);
        cars.ChangeCar(1);
        Assert.NotEqual(BuyOrange, cars.BuyCarButton!.GetComponent<Image>()!.color); // the red price needs a dark plate
        cars.BuySelectedCar();
        Assert.Equal(1_999, Store.GetInt("Coins", -1));
        Assert.Equal(0, Store.GetInt("Beta_Unlocked", 0));
        Assert.Equal(6, Menu.LastMenuSound);
        // The message takes the place of the single-car screen, and closing it has to bring that
        // screen back.
        Assert.True(cars.EliteWarningMessageUI!.activeSelf);
        Assert.False(cars.CarSelectionMenuUI!.activeSelf);
        Assert.Equal(MenuTexts.Build().Split('\n')[12].Split('/')[0], cars.EliteWarningMessageText!.text);
        Assert.Equal("Alpha", Store.GetString("CarName", string.Empty));
        cars.CloseEliteWarningMessage();
        Assert.False(cars.EliteWarningMessageUI.activeSelf);
        Assert.True(cars.CarSelectionMenuUI.activeSelf);
    }

    [Fact]
    public void BrowsingWrapsAndSelectsOnlyOwnedCars()
    {
        StartCars();
        // One step back from id 0 wraps to 3, the last of four cars, and one step forward from
        // there wraps to 0 again.
        cars.ChangeCar(-1);
        Assert.Equal(3, cars.CarID);
        Assert.Equal("Delta", Store.GetString("CarName", string.Empty)); // owned through the catalogue alone
        cars.ChangeCar(1);
        Assert.Equal(0, cars.CarID);
        // The previous step stored Alpha in place of Delta. Gamma, at id 2, is not owned, so Alpha
        // stays stored and is the car RestorePlayerVehicle returns to.
        cars.ChangeCar(2);
        Assert.Equal("Alpha", Store.GetString("CarName", string.Empty));
        Assert.False(cars.BuyCarButton!.activeSelf); // level 50 is not met
        Assert.True(cars.NotEnoughtLevelPanel!.activeSelf);

        cars.RestorePlayerVehicle();
        Assert.Equal(0, cars.CarID);
        Assert.StartsWith("AlphaModel", cars.Car!.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void TheStandModelIsReplacedOnlyWhenTheShownCarChanges()
    {
        StartCars();
        var first = cars.Car;
        var models = 0;
        cars.OnChangeCar += () => models++;
        cars.UpdateTheCar();
        Assert.Same(first, cars.Car);
        Assert.Equal(0, models);
        cars.ChangeCar(1);
        // The frame lets a removal that waits for the end of the frame take effect before the old
        // model is checked.
        Frame();
        Assert.NotSame(first, cars.Car);
        Assert.False(first.Alive());
        Assert.Equal(1, models);
        Assert.Same(cars.InstancePosition, cars.Car!.transform.parent);
    }

    [Fact]
    public void GripToggleWorksForAnyCarAndTheLensEasesToTheCarsFieldOfView()
    {
        StartCars();
        // Gamma is neither owned nor within the player's level, yet its grip can be switched. A
        // missing key reads as 1, so the first call stores 2 and the second goes back to 1.
        cars.ChangeCar(2);
        cars.ChangeCarGrip();
        Assert.Equal(2, Store.GetInt("Gamma_Grip", 1));
        cars.ChangeCarGrip();
        Assert.Equal(1, Store.GetInt("Gamma_Grip", 1));

        cars.ChangeCarDirectly(0);
        cars.MenuCamera!.fieldOfView = 60f;
        // The lens moves gradually from 60 towards Alpha's 40, so the check allows many frames and
        // compares to one decimal.
        Frame(300);
        Assert.Equal(40f, cars.MenuCamera.fieldOfView, 1);
    }

    [Fact]
    public void GridHasOneTilePerCarAndARebuildAfterEveryChange()
    {
        StartCars();
        Frame();
        var tiles = cars.CarPreviewIconContainer!;
        Assert.Equal(4, tiles.childCount);
        // Tiles follow catalogue order, so child 2 is Gamma. A car above the player's level shows
        // the level part instead of a price, while Beta, within it, shows the reduced price.
        var gamma = tiles.GetChild(2).GetComponent<CarPreviewSetupper>()!;
        Assert.Equal("Gamma", gamma.carName);
        Assert.False(gamma.PriceUI!.activeSelf);
        Assert.True(gamma.LevelUI!.activeSelf);
        var beta = tiles.GetChild(1).GetComponent<CarPreviewSetupper>()!;
        Assert.True(beta.PriceUI!.activeSelf);
        Assert.Equal("2,000", beta.PriceText!.text);

        // This unlock ignores both price and level. The count after the frame must still be 4, not
        // 8, so the old tiles have to be gone by then; the tile is fetched again because the
        // earlier reference may belong to a removed one.
        cars.UnlockDirectlyCar("Gamma");
        Frame();
        Assert.Equal(4, tiles.childCount);
        Assert.Equal(1, Store.GetInt("Gamma_Unlocked", 0));
        Assert.False(tiles.GetChild(2).GetComponent<CarPreviewSetupper>()!.LevelUI!.activeSelf);
        Assert.Equal(0, cars.CarID); // winning a car does not change the shown car

        cars.PickFromPreview(tiles.GetChild(1).GetComponent<CarPreviewSetupper>()!.carName);
        Assert.Equal(1, cars.CarID);
        Assert.Equal(1, Menu.LastMenuSound);
    }

    [Fact]
    public void TwoEntriesWithOneNameResolveToTheLaterOne()
    {
        StartCars();
        // Ids 1 and 3 now share a name, and the later one wins. The lower-case spelling matches no
        // entry, so it gives id 0.
        catalogue.CarList[3].CarName = "Beta";
        Assert.Equal(3, cars.GetCarIdFromName("Beta"));
        Assert.Equal(0, cars.GetCarIdFromName("beta"));
    }

    [Fact]
    public void WipersOfTheGarageCarAreHidden()
    {
        var car = new GameObject("Car");
        var holder = car.AddComponent<CarNameHolder>();
        var wiper = new GameObject("WiperAssembly");
        wiper.transform.SetParent(car.transform);
        wiper.AddComponent<Wipers>();
        holder.DisableWipers();
        Assert.False(wiper.activeSelf);
        Assert.True(car.activeSelf);
    }

    /// <summary>
    /// Adds no behaviour of its own; it only gives the child object a component with this type
    /// name.
    /// </summary>
    private sealed class Wipers : Behaviour
    {
    }
}
