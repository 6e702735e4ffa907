using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>The game's repair station: on top of the vehicle package's body repair it restores the car's life, paint and speed, and washes it.</summary>
public sealed class CarRepairStation : RepairStation
{
    public AudioSource? source;

    protected override void ClearDamageOnBody(VehicleController car)
    {
        car.GetComponent<CarDamageAndContact>()?.ClearDamage();
        if (car.GetComponent<VehicleDirtManager>() is { } dirt)
        {
            dirt.DirtIntensity = 0f;
            dirt.UpdateDirtIntensity();

            // The stored dirt is the player's car's: a rival's or a remote player's copy of the model leaves it alone.
            if (car == VehicleSceneManager.activePlayerVehicleOrNull)
            {
                dirt.SaveDirtIntensity(0f);
            }
        }
    }

    protected override void PlaySound() => source?.Play();
}
