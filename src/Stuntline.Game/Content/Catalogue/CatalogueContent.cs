/*
 * Turns two static tables, one of car offers and one of drivers, into the arrays of a GameData
 * record. Build walks each table in row order, so the order of the rows becomes the order of the
 * lists. The car rows hold only shop terms; paint comes from the matching CarDesign through
 * StockLivery, which CarTemplates also uses for the car models and icons, so the listed colour and
 * the built car agree. The driver table serves DriverBuilder as well, which reads the same rows
 * for names and figure colours.
 */
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Builds the catalogue "GameData": the car ladder and the drivers.</summary>
public static class CatalogueContent
{
    /// <summary>
    /// Name is the key into CarDesigns, so a row needs a design of exactly that name before Build
    /// can succeed. Prices climb down the table while levels never fall; the one car unlocked from
    /// the start is also the one priced at 0.
    /// </summary>
    private static readonly (string Name, int Price, int Level, bool Unlocked, AccountType Tier, float Fov)[] CarOffers =
    {
        ("Sparrow", 0, 0, true, AccountType.Lite, 32f),
        ("Bruiser", 10_000, 0, false, AccountType.Lite, 30f),
        ("Kestrel", 45_000, 6, false, AccountType.Lite, 30f),
        ("Dustrunner", 120_000, 12, false, AccountType.Premium, 31f),
        ("Boulder", 250_000, 20, false, AccountType.Premium, 36f),
        ("Nightjar", 500_000, 32, false, AccountType.Premium, 29f),
        ("Razorback", 900_000, 45, false, AccountType.Elite, 27f),
        ("Solaris", 1_500_000, 60, false, AccountType.Elite, 26f),
    };

    /// <summary>The drivers, in garage order, with the suit and helmet colours of their figures.</summary>
    public static readonly DriverDesign[] Drivers =
    {
        new("Ace", 0, 0, AccountType.Lite, true, Color.FromHex("#D02828"), Color.FromHex("#F2F2F2"), Color.FromHex("#F4F4F0"), Color.FromHex("#E0B090")),
        new("Blaze", 5_000, 3, AccountType.Lite, false, Color.FromHex("#F08020"), Color.FromHex("#1A1A1A"), Color.FromHex("#F0D020"), Color.FromHex("#C08A60")),
        new("Nova", 20_000, 10, AccountType.Premium, false, Color.FromHex("#2A60D0"), Color.FromHex("#E8E8F0"), Color.FromHex("#40D0F0"), Color.FromHex("#F0C8A8")),
        new("Rook", 60_000, 20, AccountType.Premium, false, Color.FromHex("#2E3A2E"), Color.FromHex("#6A7A50"), Color.FromHex("#C8C8B0"), Color.FromHex("#8A5A3A")),
        new("Vega", 150_000, 35, AccountType.Elite, false, Color.FromHex("#8A20B0"), Color.FromHex("#101010"), Color.FromHex("#F040A0"), Color.FromHex("#E8B898")),
    };

    /// <summary>A fresh catalogue record (the resource "GameData" keeps one shared copy).</summary>
    public static GameData Build()
    {
        var cars = new CarClass[CarOffers.Length];
        for (var i = 0; i < cars.Length; i++)
        {
            var o = CarOffers[i];
            // A row without a design stops the whole build here with the name in the message,
            // rather than leaving a car without stock paint in the list.
            var design = CarDesigns.Find(o.Name) ?? throw new InvalidOperationException($"no car design named {o.Name}");
            cars[i] = new CarClass
            {
                CarName = o.Name,
                Price = o.Price,
                LevelRequired = o.Level,
                Unlocked = o.Unlocked,
                AccountRequired = o.Tier,
                carFov = o.Fov,
                StockCarColor = StockLivery(design),
            };
        }

        // Drivers need no design lookup: the row itself is the design. Its four colours are left
        // out of the record, since DriverBuilder takes them straight from the table.
        var drivers = new DriverClass[Drivers.Length];
        for (var i = 0; i < drivers.Length; i++)
        {
            var d = Drivers[i];
            drivers[i] = new DriverClass
            {
                DriverName = d.Name,
                Price = d.Price,
                LevelRequired = d.Level,
                AccountRequired = d.Tier,
                Unlocked = d.Unlocked,
            };
        }

        return new GameData { SeasonName = "SeasonOne", CarList = cars, DriverList = drivers };
    }

    /// <summary>The factory paint of a car design.</summary>
    public static CarBodyColor StockLivery(CarDesign design) => new()
    {
        carBodyColor = design.Paint with { a = 1f },
        specularColor = new Color(0.55f, 0.55f, 0.55f, 1f),
        reflectionColor = new Color(1f, 1f, 1f, 1f),
        opaqueLevel = design.Style is BodyStyle.Rally or BodyStyle.Pickup ? 0 : design.Style is BodyStyle.Supercar or BodyStyle.Hypercar or BodyStyle.GrandTourer ? 2 : 1,
        smokeColor = new Color(0.85f, 0.85f, 0.85f, 1f),
        glassColor = new Color(0.05f, 0.07f, 0.09f, 0.4f),
        rimColor = design.Rim with { a = 1f },
        nosColor = new Color(1f, 0.35f, 0f, 1f),
    };
}

/// <summary>A driver of the catalogue and the colours of the figure.</summary>
public sealed record DriverDesign(string Name, int Price, int Level, AccountType Tier, bool Unlocked, Color Suit, Color SuitTrim, Color Helmet, Color Skin);
