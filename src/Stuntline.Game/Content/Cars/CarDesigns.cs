using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The game's eight cars, in garage order, and the simple cars of traffic and police.</summary>
public static class CarDesigns
{
    private static CarDesign[]? player;
    private static CarDesign[]? traffic;
    private static CarDesign[]? police;

    /// <summary>The drivable cars of the catalogue, in garage order.</summary>
    public static IReadOnlyList<CarDesign> Player => player ??= BuildPlayer();

    /// <summary>The four traffic cars ("Traffic/TrafficCar0".."3").</summary>
    public static IReadOnlyList<CarDesign> Traffic => traffic ??= BuildTraffic();

    /// <summary>The two police cars ("Police/PoliceCar0".."1").</summary>
    public static IReadOnlyList<CarDesign> Police => police ??= BuildPolice();

    /// <summary>The design of a catalogue car by name, or null.</summary>
    public static CarDesign? Find(string name)
    {
        foreach (var d in Player)
        {
            if (d.Name == name)
            {
                return d;
            }
        }

        return null;
    }

    private static Color Hex(string h) => Color.FromHex(h);

    private static CarDesign[] BuildPlayer() => new[]
    {
        // Starter: light, nimble, forgiving, not fast.
        new CarDesign("Sparrow", BodyStyle.Hatchback, 3.95f, 1.76f, 1.46f, 0.16f, 0.31f, 0.21f, 0.63f,
            Hex("#F2C230"), Hex("#C8CCD0"), Hex("#303030"), Hex("#1C1C1E"),
            new CarHandling(1050f, 98f, 188f, 1.00f, 0.35f, DriveLayout.Front, SteerAngle: 36f, SpringRate: 30000f, DamperRate: 3000f, Gears: 5, BrakeTorque: 2000f)),

        // Big V8 shove and a loose tail: the first car that slides for fun.
        new CarDesign("Bruiser", BodyStyle.Muscle, 4.85f, 1.92f, 1.34f, 0.14f, 0.35f, 0.27f, 0.58f,
            Hex("#B3121B"), Hex("#2A2A2A"), Hex("#C0C0C0"), Hex("#141414"),
            new CarHandling(1650f, 335f, 258f, 0.86f, 0.90f, DriveLayout.Rear, SteerAngle: 32f, SpringRate: 36000f, DamperRate: 3400f, BrakeTorque: 2600f, CenterOfMassHeight: 0.38f)),

        // Balanced rear-drive coupe: sharp turn-in, predictable slides.
        new CarDesign("Kestrel", BodyStyle.Coupe, 4.40f, 1.82f, 1.30f, 0.13f, 0.33f, 0.24f, 0.60f,
            Hex("#1E5BC6"), Hex("#D8D8DC"), Hex("#D22020"), Hex("#18181A"),
            new CarHandling(1300f, 225f, 242f, 1.06f, 0.62f, DriveLayout.Rear, SteerAngle: 35f, SpringRate: 40000f, DamperRate: 3800f)),

        // Rally car: all-wheel drive, long travel, loves gravel.
        new CarDesign("Dustrunner", BodyStyle.Rally, 4.20f, 1.84f, 1.42f, 0.22f, 0.33f, 0.23f, 0.61f,
            Hex("#F4F4F0"), Hex("#E8B020"), Hex("#202020"), Hex("#1A1A1A"),
            new CarHandling(1250f, 245f, 218f, 1.00f, 0.80f, DriveLayout.All, SteerAngle: 38f, SuspensionTravel: 0.26f, SpringRate: 32000f, DamperRate: 3300f, BrakeTorque: 2400f)),

        // Off-road pickup: heavy, tall, huge wheels, soaks up jumps.
        new CarDesign("Boulder", BodyStyle.Pickup, 5.20f, 2.04f, 1.90f, 0.34f, 0.44f, 0.32f, 0.60f,
            Hex("#E2701C"), Hex("#1E1E1E"), Hex("#D0D020"), Hex("#202020"),
            new CarHandling(2100f, 300f, 192f, 0.92f, 0.50f, DriveLayout.All, SteerAngle: 33f, SuspensionTravel: 0.34f, SpringRate: 52000f, DamperRate: 5200f, Gears: 5, BrakeTorque: 3400f, CenterOfMassHeight: 0.55f)),

        // Grand tourer: long legs, stable at speed, a lazy drifter.
        new CarDesign("Nightjar", BodyStyle.GrandTourer, 4.75f, 1.93f, 1.28f, 0.12f, 0.35f, 0.27f, 0.60f,
            Hex("#3B1F5C"), Hex("#1A1A1A"), Hex("#E0B030"), Hex("#101012"),
            new CarHandling(1600f, 460f, 302f, 1.10f, 0.70f, DriveLayout.Rear, SteerAngle: 32f, SpringRate: 44000f, DamperRate: 4200f, BrakeTorque: 3200f, CenterOfMassHeight: 0.32f)),

        // Mid-engined supercar: brutal grip, snappy when it lets go.
        new CarDesign("Razorback", BodyStyle.Supercar, 4.50f, 1.98f, 1.14f, 0.11f, 0.35f, 0.29f, 0.59f,
            Hex("#7AC70C"), Hex("#151515"), Hex("#F0D000"), Hex("#0E0E0E"),
            new CarHandling(1400f, 520f, 325f, 1.22f, 0.50f, DriveLayout.Rear, SteerAngle: 31f, SpringRate: 52000f, DamperRate: 4800f, BrakeTorque: 3600f, CenterOfMassHeight: 0.28f)),

        // Hypercar: all-wheel drive rocket, the end of the ladder.
        new CarDesign("Solaris", BodyStyle.Hypercar, 4.62f, 2.02f, 1.10f, 0.10f, 0.36f, 0.30f, 0.60f,
            Hex("#E8E6E0"), Hex("#E05A10"), Hex("#E05A10"), Hex("#0C0C0C"),
            new CarHandling(1350f, 820f, 385f, 1.32f, 0.45f, DriveLayout.All, SteerAngle: 30f, SpringRate: 56000f, DamperRate: 5000f, Gears: 7, BrakeTorque: 4000f, CenterOfMassHeight: 0.26f)),
    };

    private static CarDesign[] BuildTraffic()
    {
        var slow = new CarHandling(1300f, 70f, 30f, 1f, 0.2f, DriveLayout.Front);
        return new[]
        {
            new CarDesign("TrafficCar0", BodyStyle.Sedan, 4.5f, 1.80f, 1.45f, 0.15f, 0.32f, 0.21f, 0.60f, Hex("#8A9BA8"), Hex("#B0B0B0"), Hex("#303030"), Hex("#202020"), slow),
            new CarDesign("TrafficCar1", BodyStyle.Hatchback, 3.9f, 1.72f, 1.48f, 0.15f, 0.30f, 0.20f, 0.62f, Hex("#2E7D4F"), Hex("#A0A0A0"), Hex("#303030"), Hex("#202020"), slow),
            new CarDesign("TrafficCar2", BodyStyle.Van, 4.9f, 1.95f, 2.05f, 0.18f, 0.34f, 0.22f, 0.62f, Hex("#E8E8E8"), Hex("#909090"), Hex("#303030"), Hex("#303030"), slow with { MassKg = 2000f }),
            new CarDesign("TrafficCar3", BodyStyle.Sedan, 4.6f, 1.82f, 1.44f, 0.15f, 0.32f, 0.21f, 0.60f, Hex("#7A2430"), Hex("#B0B0B0"), Hex("#303030"), Hex("#202020"), slow),
        };
    }

    private static CarDesign[] BuildPolice()
    {
        var pursuit = new CarHandling(1500f, 260f, 200f, 1.05f, 0.3f, DriveLayout.Rear);
        return new[]
        {
            new CarDesign("PoliceCar0", BodyStyle.Police, 4.8f, 1.86f, 1.45f, 0.15f, 0.33f, 0.23f, 0.60f, Hex("#F4F4F4"), Hex("#202020"), Hex("#303030"), Hex("#101010"), pursuit),
            new CarDesign("PoliceCar1", BodyStyle.Police, 4.6f, 1.84f, 1.40f, 0.14f, 0.33f, 0.24f, 0.60f, Hex("#1B2A4A"), Hex("#C0C0C0"), Hex("#303030"), Hex("#101010"), pursuit with { PowerKw = 300f }),
        };
    }
}
