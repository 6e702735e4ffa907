using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>Hides the driver's helmet parts while the camera is inside the car, so they do not block the view.</summary>
public sealed class FPDisableDriverHelmet : Behaviour
{
    public List<GameObject> Helment = new();
    public VehicleCamera? carCamera;

    /// <summary>Shows the helmet exactly when the vehicle camera is not in first-person view.</summary>
    public void ManageDriverHelmet()
    {
        // Only the car the camera sits in: a remote driver keeps a head while the player looks from inside.
        var show = carCamera is null || !carCamera.isFirstPerson || !ReferenceEquals(carCamera.playerCar, GetComponentInParent<VehicleController>());
        for (var i = 0; i < Helment.Count; i++)
        {
            if (Helment[i] is { } part && part.activeSelf != show)
            {
                part.SetActive(show);
            }
        }
    }

    protected override void Start()
    {
        carCamera ??= VehicleSceneManager.activePlayerCameraOrNull;
        if (carCamera is not null)
        {
            carCamera.OnCameraModeChanged += ManageDriverHelmet;
        }

        ManageDriverHelmet();
    }

    protected override void OnDestroy()
    {
        if (carCamera is not null)
        {
            carCamera.OnCameraModeChanged -= ManageDriverHelmet;
        }
    }
}
