using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The silhouette family a car body is lofted from.</summary>
public enum BodyStyle
{
    Hatchback,
    Muscle,
    Coupe,
    Rally,
    Pickup,
    GrandTourer,
    Supercar,
    Hypercar,
    Sedan,
    Van,
    Police,
}

/// <summary>Which wheels the engine drives.</summary>
public enum DriveLayout
{
    Front,
    Rear,
    All,
}

/// <summary>How a car drives: the numbers the vehicle package's controller is set up from.</summary>
public sealed record CarHandling(
    float MassKg,
    float PowerKw,
    float TopSpeedKmh,
    float Grip,
    float Drift,
    DriveLayout Drive,
    float SteerAngle = 34f,
    float SuspensionTravel = 0.18f,
    float SpringRate = 38000f,
    float DamperRate = 3600f,
    int Gears = 6,
    float BrakeTorque = 2600f,
    float CenterOfMassHeight = 0.35f)
{
    /// <summary>Seconds from 0 to 100 km/h on flat tarmac, estimated from power to weight (what the garage can show).</summary>
    public float ZeroToHundredEstimate => Math.Clamp(2.0f + (MassKg / PowerKw * 0.55f), 2.0f, 14f);
}

/// <summary>Everything the content needs to make one car: its shape, its paint and its handling.</summary>
public sealed record CarDesign(
    string Name,
    BodyStyle Style,
    float Length,
    float Width,
    float Height,
    float GroundClearance,
    float WheelRadius,
    float WheelWidth,
    float WheelbaseFraction,
    Color Paint,
    Color Rim,
    Color Caliper,
    Color Trim,
    CarHandling Tuning)
{
    /// <summary>Distance between the axles.</summary>
    public float Wheelbase => Length * WheelbaseFraction;

    /// <summary>Lateral distance of each wheel centre from the centre line.</summary>
    public float HalfTrack => (Width * 0.5f) - (WheelWidth * 0.5f) + 0.05f;

    /// <summary>Forward position of the front axle (the body spans -Length/2 .. +Length/2).</summary>
    public float FrontAxleZ => (Wheelbase * 0.5f) + FrontAxleShift;

    public float RearAxleZ => (-Wheelbase * 0.5f) + FrontAxleShift;

    /// <summary>Mid-engined cars sit their cabin forward; the axles move back a little to match.</summary>
    public float FrontAxleShift => Style is BodyStyle.Supercar or BodyStyle.Hypercar ? -0.05f : 0.05f;

    /// <summary>Height of the wheel centres when the car rests on its suspension.</summary>
    public float WheelCenterHeight => WheelRadius;
}
