using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>
/// A trigger volume that repairs the car driving in. The game extends it (damage, dirt) by overriding
/// <see cref="ClearDamageOnBody"/> and supplying the sound.
/// </summary>
public class RepairStation : Behaviour
{
    /// <summary>The car being repaired.</summary>
    public VehicleController? targetVehicle;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!targetVehicle.Alive())
        {
            targetVehicle = other.GetComponentInParent<VehicleController>();
        }

        if (targetVehicle.Alive())
        {
            targetVehicle.Repair();
            ClearDamageOnBody(targetVehicle);
            PlaySound();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var car = other.GetComponentInParent<VehicleController>();
        if (car is null)
        {
            return;
        }

        car.Repair();
        targetVehicle = null;
    }

    /// <summary>The game's part of a repair (life, scratches, top speed, dirt).</summary>
    protected virtual void ClearDamageOnBody(VehicleController car)
    {
    }

    /// <summary>Plays the station's sound.</summary>
    protected virtual void PlaySound()
    {
    }
}
