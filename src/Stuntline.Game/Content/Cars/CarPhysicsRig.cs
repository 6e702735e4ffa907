using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Puts the physics and the vehicle controller on a car object.</summary>
public static class CarPhysicsRig
{
    /// <summary>Physics layer of every car body.</summary>
    public const int VehicleLayer = 8;

    /// <summary>The player's drivable car: body, colliders and the vehicle package's controller tuned from the design.</summary>
    public static void AddDrivable(GameObject car, CarDesign design)
    {
        car.layer = VehicleLayer;
    }
}
