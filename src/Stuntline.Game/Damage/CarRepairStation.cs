using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>The game's repair station: on top of the vehicle package's body repair it restores the car's life, paint and speed.</summary>
public sealed class CarRepairStation : RepairStation
{
    public AudioSource? source;

    protected override void ClearDamageOnBody(VehicleController car)
    {
        car.GetComponent<CarDamageAndContact>()?.ClearDamage();

        // The car's dirt is washed here once cars carry dirt; nothing keeps it yet.
    }

    protected override void PlaySound() => source?.Play();
}
