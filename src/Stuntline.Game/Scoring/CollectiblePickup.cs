using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// Makes a scattered pickup something a car drives through: a light, weightless body the car pushes
/// instead of stopping dead on, gone once a car has touched it (the car's own contact scores it).
/// </summary>
public sealed class CollectiblePickup : Behaviour
{
    private const float PickupMass = 2f;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.collider?.GetComponentInParent<VehicleController>() is not null)
        {
            // Removal is deferred to the end of the frame, so the car's contact still sees the hit point.
            Destroy(gameObject);
        }
    }

    /// <summary>The template step: a light body floating where it was placed, and this component.</summary>
    public static void Apply(GameObject pickup)
    {
        var body = pickup.GetComponent<Rigidbody>() ?? pickup.AddComponent<Rigidbody>();
        body.mass = PickupMass;
        body.useGravity = false;
        pickup.AddComponent<CollectiblePickup>();
    }
}
