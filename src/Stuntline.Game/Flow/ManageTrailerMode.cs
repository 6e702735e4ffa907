using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// Trailer mode for recording footage: hides the in-race interface and puts the vehicle camera into
/// its cinematic and fixed modes. While it is on the stunt combo earns nothing and stays silent.
/// </summary>
public sealed class ManageTrailerMode : Behaviour
{
    public bool TrailerModeEnabled;
    public VehicleCamera? Camera;
    public GameObject? Canvas;

    /// <summary>Toggles trailer mode.</summary>
    public void manageTrailerMode()
    {
        TrailerModeEnabled = !TrailerModeEnabled;
        Canvas?.SetActive(!TrailerModeEnabled);
        if (Camera is not null)
        {
            Camera.useCinematicCamera = TrailerModeEnabled;
            Camera.useFixedCamera = TrailerModeEnabled;
        }
    }
}
