/*
 * Drives the driver selection menu: browsing, prices, purchases, refusals and the figure on the
 * stand. StartDrivers writes the balance and, if wanted, a stored driver, registers a figure per
 * catalogue entry and wires the menu up; tests then step through drivers by relative offsets and
 * read the store and the panels. Showing an owned driver also stores it as the selected one, so
 * the order of browsing steps decides what a later restore returns to.
 */
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class DriverSelectionTests : MenuFixture
{
    /// <summary>
    /// Id 0 is owned from the start, id 1 is for sale within the player's level, and id 2 needs
    /// level 50. xUnit gives each test a fresh instance, so price changes stay within one test.
    /// </summary>
    private readonly GameData catalogue = new()
    {
        DriverList = new[]
        {
            new DriverClass { DriverName = "Ace", Unlocked = true },
            new DriverClass { DriverName = "Blaze", Price = 5_000, LevelRequired = 1, AccountRequired = AccountType.Premium },
            new DriverClass { DriverName = "Nova", Price = 20_000, LevelRequired = 50, AccountRequired = AccountType.Elite },
        },
    };

    private DriverSelectionMenu drivers = null!;

    /// <summary>
    /// A null storedDriver leaves the key out altogether, which is the state of a player who has
    /// not yet chosen.
    /// </summary>
    private DriverSelectionMenu StartDrivers(int coins = 10_000, string? storedDriver = null)
    {
        Store.SetInt("Coins", coins);
        Store.SetInt("PlayerLevel", 1);
        if (storedDriver is not null)
        {
            Store.SetString("DriverName", storedDriver);
        }

        foreach (var d in catalogue.DriverList)
        {
            // The template holds on to this copy of the name, not to the catalogue entry.
            var name = d.DriverName;
            Resources.RegisterTemplate("MenuDrivers/" + name, () => new GameObject(name + "Figure"));
        }

        StartMenu(c =>
        {
            // The badges belong to the main menu, not to the driver menu. Four are needed because
            // the refusal test looks at indices 2 and 3.
            for (var i = 0; i < 4; i++)
            {
                Menu.EliteIcons.Add(new GameObject("Badge" + i).AddComponent<Image>());
            }

            drivers = c.AddComponent<DriverSelectionMenu>();
            drivers.gameData = catalogue;
            drivers.InstancePosition = new GameObject("Stand").transform;
            drivers.DriverSelection = new GameObject("Display");
            drivers.BuyDriverButton = new GameObject("Buy");
            drivers.DriverDiscountPanel = new GameObject("Discount");
            drivers.NotEnoughtLevelPanel = new GameObject("Level");
            drivers.BuyDriverPrice = new GameObject("Price").AddComponent<Text>();
            drivers.DriverOriginalPrice = new GameObject("Original").AddComponent<Text>();
            drivers.DriverDiscount = new GameObject("Badge").AddComponent<Text>();
            drivers.PlayerCoinText = new GameObject("CoinText").AddComponent<Text>();
            drivers.BuyDriverButtonIcon = new GameObject("CoinIcon").AddComponent<Image>();
            drivers.DriverMainPanel = new GameObject("Main");
            drivers.EliteWarningMessagePanel = new GameObject("Message");
            drivers.EliteWarningMessageText = new GameObject("MessageText").AddComponent<Text>();
        });
        return drivers;
    }

    [Fact]
    public void ADriverNotOwnedShowsItsReducedPriceAndKeepsTheSelectedDriver()
    {
        // One coin short of Blaze's reduced price, a fifth of 5,000, so the price must appear in
        // red.
        StartDrivers(coins: 999);
        Assert.Equal("Ace", Store.GetString("DriverName", string.Empty));
        Assert.False(drivers.BuyDriverButton!.activeSelf);
        Assert.False(drivers.DriverDiscountPanel!.activeSelf, "the free first driver shows no reduction");

        drivers.ChangeDriver(1);
        Assert.True(drivers.BuyDriverButton.activeSelf);
        Assert.True(drivers.DriverDiscountPanel!.activeSelf);
        Assert.False(drivers.NotEnoughtLevelPanel!.activeSelf);
        Assert.Equal("1,000", drivers.BuyDriverPrice!.text);
        Assert.Equal("5,000", drivers.DriverOriginalPrice!.text);
        Assert.Equal("-80%", drivers.DriverDiscount!.text);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), drivers.BuyDriverPrice.color); // 999 < 1,000
        Assert.Equal("Ace", Store.GetString("DriverName", string.Empty));

        // Level 50 is not met: only the level required shows.
        drivers.ChangeDriver(1);
        // Below the required level the buy button is hidden altogether, whatever the balance.
        Assert.False(drivers.BuyDriverButton.activeSelf);
        Assert.True(drivers.NotEnoughtLevelPanel.activeSelf);
        Assert.Equal("Ace", Store.GetString("DriverName", string.Empty));
    }

    [Fact]
    public void BrowsingWrapsAtBothEndsAndKeepsOneFigureOnTheStand()
    {
        StartDrivers();
        var first = drivers.Driver!;
        Assert.Equal("Driver0", drivers.lastDriverID);
        Assert.Same(drivers.InstancePosition, first.transform.parent);

        // One step back from id 0 wraps to 2, the last of three drivers.
        drivers.ChangeDriver(-1);
        Assert.Equal(2, drivers.DriverID);
        // The old figure may be removed only at the end of the frame, so the checks on it and on
        // the stand's child count wait for one.
        Frame();
        Assert.False(first.Alive());
        Assert.StartsWith("NovaFigure", drivers.Driver!.Name, StringComparison.Ordinal);
        Assert.Equal("Driver2", drivers.lastDriverID);
        Assert.Equal(1, drivers.InstancePosition!.childCount);

        drivers.ChangeDriver(1);
        Assert.Equal(0, drivers.DriverID);
        var shown = drivers.Driver;
        // An update without a change of driver must keep the same figure instead of building it
        // again.
        drivers.UpdateTheDriver();
        Assert.Same(shown, drivers.Driver);
    }

    [Fact]
    public void BuyingPaysTheReducedPriceAndSelectsTheDriver()
    {
        // Exactly the reduced price, so the purchase goes through and leaves 0.
        StartDrivers(coins: 1_000);
        drivers.ChangeDriver(1);
        drivers.BuySelectedCar();
        Assert.Equal(0, Store.GetInt("Coins", -1));
        Assert.Equal(1, Store.GetInt("Blaze_Unlocked", 0));
        Assert.Equal("Blaze", Store.GetString("DriverName", string.Empty));
        Assert.Equal(5, Menu.LastMenuSound);
        Assert.False(drivers.BuyDriverButton!.activeSelf);
        Assert.Equal("0", drivers.PlayerCoinText!.text);

        // Browsing away and back to the main panel's restore shows the bought driver again.
        drivers.ChangeDriver(-1);
        // The step back from id 1 landed on Ace, which is owned and therefore replaced Blaze as
        // the stored driver. Two steps on lead to Nova, which is not owned and is not stored, so
        // the restore goes to id 0 and not to the driver just bought.
        drivers.ChangeDriver(2);
        drivers.RestorePlayerDriver();
        Assert.Equal(0, drivers.DriverID); // Ace is owned and was selected by being shown
    }

    [Fact]
    public void NotEnoughCoinsShowsLineTwelveAndChargesNothing()
    {
        StartDrivers(coins: 999);
        drivers.ChangeDriver(1);
        drivers.BuySelectedCar();
        Assert.Equal(999, Store.GetInt("Coins", -1));
        Assert.Equal(0, Store.GetInt("Blaze_Unlocked", 0));
        Assert.Equal("Ace", Store.GetString("DriverName", string.Empty));
        Assert.Equal(6, Menu.LastMenuSound);
        // The message is row 12 of the menu table, counted from 0, in column 0.
        Assert.Equal(MenuTexts.Build().Split('\n')[12].Split('/')[0], drivers.EliteWarningMessageText!.text);
        Assert.True(drivers.EliteWarningMessagePanel!.activeSelf);
        Assert.False(drivers.DriverMainPanel!.activeSelf);
        // Only the badge at index 3 is checked as hidden while the message is open; index 2 must
        // stay visible, and closing the message brings 3 back.
        Assert.False(Menu.EliteIcons[3]!.gameObject.activeSelf);
        Assert.True(Menu.EliteIcons[2]!.gameObject.activeSelf);

        drivers.CloseEliteWarningMessage();
        Assert.False(drivers.EliteWarningMessagePanel.activeSelf);
        Assert.True(drivers.DriverMainPanel.activeSelf);
        Assert.True(Menu.EliteIcons[3]!.gameObject.activeSelf);
    }

    [Fact]
    public void ADeductionTheBalanceRefusesBuysNothing()
    {
        // A negative catalogue price with a balance near the top: paying it would overflow the balance.
        catalogue.DriverList[1].Price = -1_000_000_000;
        // The price is changed before this call so that the menu starts with it. Sound 6 below
        // marks the refusal, where a purchase gives 5.
        StartDrivers(coins: MainMenuManager.MaxCoins);
        drivers.ChangeDriver(1);
        drivers.BuySelectedCar();
        Assert.Equal(MainMenuManager.MaxCoins, Store.GetInt("Coins", -1));
        Assert.Equal(0, Store.GetInt("Blaze_Unlocked", 0));
        Assert.Equal("Ace", Store.GetString("DriverName", string.Empty));
        Assert.Equal(6, Menu.LastMenuSound);
    }

    /// <summary>
    /// Names are compared with case, and one that matches nothing gives id 0. Nova is shown
    /// although the player does not own it, so the stored name alone decides the starting driver.
    /// </summary>
    [Theory]
    [InlineData("Nova", 2)]
    [InlineData("nova", 0)]
    [InlineData("Nobody", 0)]
    public void TheStoredDriverIsFoundByExactName(string stored, int id)
    {
        StartDrivers(storedDriver: stored);
        Assert.Equal(id, drivers.DriverID);
    }

    [Fact]
    public void HidingTheDisplayKeepsThePanelCurrent()
    {
        StartDrivers();
        drivers.EnableDisableDriverSelection(false);
        Assert.False(drivers.DriverSelection!.activeSelf);
        drivers.EnableDisableDriverSelection(true);
        Assert.True(drivers.DriverSelection.activeSelf);
        // Showing the display again must leave the coin text filled in, with a comma between
        // thousands.
        Assert.Equal("10,000", drivers.PlayerCoinText!.text);
    }
}
