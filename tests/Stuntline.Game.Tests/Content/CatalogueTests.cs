/*
 * Checks the car and driver catalogue as plain data, without a content fixture or a physics run.
 * Small hand-made lists exercise the lookup by name, fresh objects show the default values, and
 * the built catalogue is tested for the order and variety that progress through the garage relies
 * on.
 */
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

public class CatalogueTests
{
    /// <summary>
    /// Fills in the names and leaves each entry's other fields at their defaults, as the lookup
    /// test compares names alone.
    /// </summary>
    private static GameData WithNames(params string[] names)
    {
        var list = new CarClass[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            list[i] = new CarClass { CarName = names[i] };
        }

        return new GameData { CarList = list };
    }

    [Theory]
    [InlineData("Falcon", 2)] // duplicate: the later entry wins
    [InlineData("Hawk", 1)]
    [InlineData("falcon", 0)] // case differs: no match
    [InlineData("", 0)]
    [InlineData("Nobody", 0)]
    public void CarLookupScansTheWholeListAndFallsBackToTheFirst(string name, int expected)
    {
        var data = WithNames("Falcon", "Hawk", "Falcon");
        // An answer of 0 means either a match on the first car or no match, so a caller can't tell
        // the two apart from the index.
        Assert.Equal(expected, data.GetCarIdFromName(name));
    }

    [Fact]
    public void NewEntriesCarryTheDocumentedDefaults()
    {
        var car = new CarClass();
        Assert.Equal(30f, car.carFov);
        Assert.Equal(AccountType.Lite, car.AccountRequired);
        Assert.False(car.Unlocked);
        var c = car.StockCarColor;
        Assert.Equal(new Color(0, 0, 0, 0), c.carBodyColor);
        Assert.Equal(new Color(0, 0, 0, 0), c.specularColor);
        Assert.Equal(new Color(1, 1, 1, 1), c.reflectionColor);
        Assert.Equal(0, c.opaqueLevel);
        Assert.Equal(new Color(0, 0, 0, 0.2f), c.glassColor);
        Assert.Equal(new Color(0.3f, 0.3f, 0.3f, 1), c.rimColor);
        Assert.Equal(new Color(1, 0.35f, 0, 1), c.nosColor);
        Assert.Equal("SeasonOne", new GameData().SeasonName);

        // Each new entry gets its own livery record.
        Assert.NotSame(c, new CarClass().StockCarColor);
    }

    [Fact]
    public void TheAuthoredCatalogueFormsAPlayableLadder()
    {
        var data = CatalogueContent.Build();
        Assert.Equal("SeasonOne", data.SeasonName);
        Assert.Equal(8, data.CarList.Length);
        Assert.Equal(5, data.DriverList.Length);

        // Index 0 is also what a failed name lookup returns, so this entry has to be a car that a
        // new player may use: unlocked and free.
        var starter = data.CarList[0];
        Assert.True(starter.Unlocked);
        Assert.Equal(0, starter.Price);
        Assert.True(data.DriverList[0].Unlocked);

        var names = new HashSet<string>();
        foreach (var car in data.CarList)
        {
            // Add returns false for a name already in the set. With a duplicate, the lookup would
            // return the later car and the earlier one could not be found by name.
            Assert.True(names.Add(car.CarName), $"duplicate car name {car.CarName}");
            Assert.InRange(car.carFov, 25f, 40f);
            Assert.Equal(1f, car.StockCarColor.carBodyColor.a);
        }

        // Starts at 1 because each car is compared with the one before it. Prices must rise
        // strictly, while two neighbours may share a required level.
        for (var i = 1; i < data.CarList.Length; i++)
        {
            Assert.False(data.CarList[i].Unlocked);
            Assert.InRange(data.CarList[i].Price, 10_000, 1_500_000);
            Assert.True(data.CarList[i].Price > data.CarList[i - 1].Price, "prices climb along the garage order");
            Assert.True(data.CarList[i].LevelRequired >= data.CarList[i - 1].LevelRequired);
        }

        Assert.Equal(60, data.CarList[^1].LevelRequired);
        Assert.Equal(3, data.CarList.Select(c => c.AccountRequired).Distinct().Count());
        Assert.Single(CarDesigns.Player, d => d.Style == BodyStyle.Pickup);
        // As many different body styles as cars: with 8 cars the designs must show 8 styles, so
        // two designs sharing one would need a ninth design to make up for it.
        Assert.Equal(data.CarList.Length, CarDesigns.Player.Select(d => d.Style).Distinct().Count());
        Assert.True(CarDesigns.Player.Count(d => d.Tuning.TopSpeedKmh > 250f) >= 3);
    }
}
