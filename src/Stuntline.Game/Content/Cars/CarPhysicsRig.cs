using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Puts the physics and the vehicle controller on a car object.</summary>
public static class CarPhysicsRig
{
    /// <summary>Physics layer of every player car body.</summary>
    public const int VehicleLayer = 8;

    /// <summary>The player's drivable car: body, colliders and the vehicle package's controller tuned from the design.</summary>
    public static void AddDrivable(GameObject car, CarDesign design)
    {
        car.layer = VehicleLayer;
        var rig = car.GetComponent<CarRig>()!;
        var body = car.AddComponent<Rigidbody>();
        body.mass = design.Tuning.MassKg;
        body.centerOfMass = rig.CenterOfMass!.localPosition;
        var top = CarBodyBuilder.TopAt(design, 0f);
        PhysicsShapes.Box(car, new Vector3(0f, ((design.GroundClearance + top) * 0.5f) + 0.05f, 0f), new Vector3(design.Width - 0.05f, top - design.GroundClearance - 0.05f, design.Length - 0.05f));
        PhysicsShapes.Box(car, new Vector3(0f, (top + design.Height) * 0.5f, -0.05f), new Vector3(design.Width * 0.78f, design.Height - top, design.Length * 0.42f));
    }
}
