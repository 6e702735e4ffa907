using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>Holds the player's car still: no throttle, no steering, no presses (while the keyboard flies a camera or types).</summary>
public sealed class NoDriverInput : IVehicleInputSource
{
    public static readonly NoDriverInput Instance = new();

    public void Read(VehicleInputs inputs) => inputs.Clear();
}
