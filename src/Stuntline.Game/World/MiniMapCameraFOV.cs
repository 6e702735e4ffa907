using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>Widens the minimap camera's view and reach with the player's speed; the zoom key steps between the wide and the close view.</summary>
public sealed class MiniMapCameraFOV : Behaviour
{
    public const float FullSpeed = 150f;
    public const float MinFieldOfView = 60f;
    public const float MaxFieldOfView = 90f;
    public const float MinFarClip = 250f;
    public const float MaxFarClip = 600f;

    /// <summary>Share of the speed-driven view the close zoom shows.</summary>
    public const float CloseZoom = 0.55f;

    /// <summary>1 for the wide view, <see cref="CloseZoom"/> for the close one.</summary>
    public float zoom = 1f;

    public Camera? MiniMapCamera;
    private VehicleController? carController;

    protected override void Update()
    {
        if (MiniMapCamera is null || carController is null || !carController.Alive())
        {
            return;
        }

        var a = carController.speed / FullSpeed;
        MiniMapCamera.fieldOfView = Math.Clamp(MinFieldOfView + (30f * a), MinFieldOfView, MaxFieldOfView) * zoom;
        MiniMapCamera.farClipPlane = Math.Clamp(MinFarClip + (350f * a), MinFarClip, MaxFarClip);
    }

    public void SetTarget(VehicleController? controller) => carController = controller;

    /// <summary>The zoom key: switches between the wide and the close view.</summary>
    public void Zoom()
    {
        zoom = zoom < 1f ? 1f : CloseZoom;
        if (MiniMapCamera is not null && (carController is null || !carController.Alive()))
        {
            MiniMapCamera.fieldOfView = MinFieldOfView * zoom;
        }
    }
}
