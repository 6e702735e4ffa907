using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>Widens the minimap camera's view and reach with the player's speed.</summary>
public sealed class MiniMapCameraFOV : Behaviour
{
    public const float FullSpeed = 150f;
    public const float MinFieldOfView = 60f;
    public const float MaxFieldOfView = 90f;
    public const float MinFarClip = 250f;
    public const float MaxFarClip = 600f;

    public Camera? MiniMapCamera;
    private VehicleController? carController;

    protected override void Update()
    {
        if (MiniMapCamera is null || carController is null || !carController.Alive())
        {
            return;
        }

        var a = carController.speed / FullSpeed;
        MiniMapCamera.fieldOfView = Math.Clamp(MinFieldOfView + (30f * a), MinFieldOfView, MaxFieldOfView);
        MiniMapCamera.farClipPlane = Math.Clamp(MinFarClip + (350f * a), MinFarClip, MaxFarClip);
    }

    public void SetTarget(VehicleController? controller) => carController = controller;

    /// <summary>The zoom control's hook; the minimap has no manual zoom.</summary>
    public void Zoom()
    {
    }
}
