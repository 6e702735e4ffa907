namespace Stuntline.Vehicles;

/// <summary>
/// A car component that adds to or changes the car's sounds when they are set up (its own horn,
/// gearbox whine, turbo and blow-off clips). Called once, after the package's slots exist and
/// before their sources are made.
/// </summary>
public interface IVehicleSoundSetup
{
    void SetupSounds(VehicleController car, VehicleSounds sounds);
}
