namespace Stuntline.Game;

/// <summary>
/// The side view of a body style. Heights are fractions of the car's roof height; positions along the
/// car are fractions of its length from the tail (0) to the nose (1).
/// </summary>
public readonly record struct BodyProfile(
    float Tail,
    float Deck,
    float Belt,
    float Hood,
    float Nose,
    float RearWindowBase,
    float RoofRear,
    float RoofFront,
    float WindshieldBase,
    float RoofWidth,
    bool GlassSides = true,
    float BedFloor = 0f)
{
    /// <summary>The profile of a body style.</summary>
    public static BodyProfile For(BodyStyle style) => style switch
    {
        BodyStyle.Hatchback => new(0.68f, 0.68f, 0.64f, 0.62f, 0.50f, 0.05f, 0.14f, 0.62f, 0.78f, 0.80f),
        BodyStyle.Muscle => new(0.68f, 0.70f, 0.70f, 0.72f, 0.64f, 0.22f, 0.37f, 0.56f, 0.67f, 0.76f),
        BodyStyle.Coupe => new(0.66f, 0.68f, 0.67f, 0.64f, 0.47f, 0.16f, 0.37f, 0.56f, 0.69f, 0.74f),
        BodyStyle.Rally => new(0.70f, 0.71f, 0.69f, 0.66f, 0.53f, 0.12f, 0.27f, 0.60f, 0.74f, 0.78f),
        BodyStyle.Pickup => new(0.66f, 0.66f, 0.66f, 0.66f, 0.60f, 0.42f, 0.43f, 0.62f, 0.71f, 0.86f, BedFloor: 0.50f),
        BodyStyle.GrandTourer => new(0.66f, 0.68f, 0.69f, 0.65f, 0.47f, 0.10f, 0.34f, 0.52f, 0.66f, 0.72f),
        BodyStyle.Supercar => new(0.76f, 0.74f, 0.72f, 0.60f, 0.40f, 0.18f, 0.40f, 0.56f, 0.70f, 0.70f),
        BodyStyle.Hypercar => new(0.74f, 0.72f, 0.70f, 0.55f, 0.36f, 0.20f, 0.40f, 0.52f, 0.67f, 0.66f),
        BodyStyle.Sedan => new(0.64f, 0.66f, 0.64f, 0.62f, 0.50f, 0.18f, 0.32f, 0.60f, 0.72f, 0.80f),
        BodyStyle.Van => new(0.55f, 0.55f, 0.52f, 0.50f, 0.42f, 0.015f, 0.02f, 0.74f, 0.84f, 0.94f, GlassSides: false),
        BodyStyle.Police => new(0.64f, 0.66f, 0.64f, 0.62f, 0.50f, 0.18f, 0.32f, 0.60f, 0.72f, 0.80f),
        _ => new(0.64f, 0.66f, 0.64f, 0.62f, 0.50f, 0.18f, 0.32f, 0.60f, 0.72f, 0.80f),
    };
}
