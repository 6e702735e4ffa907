using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// Flips the face culling of the car's double-sided materials in first-person view, so the cabin is
/// drawn from inside (front faces culled) and the body from outside otherwise.
/// </summary>
public sealed class ImproveCarInteriorModule : Behaviour
{
    public const string CullProperty = "_Cull";
    public const float CullFront = 1f;
    public const float CullBack = 2f;

    public CarRig? materialManager;
    public VehicleCamera? carCamera;

    /// <summary>Fills the renderer list from the same car (template preparation).</summary>
    public void Setup() => materialManager = GetComponent<CarRig>();

    /// <summary>Writes "_Cull" of every material that has it for the current camera mode.</summary>
    public void SetupInterior()
    {
        if (materialManager is null)
        {
            return;
        }

        // Only the car the camera sits in turns inside out; other cars keep being seen from outside.
        var inside = carCamera is not null && carCamera.isFirstPerson && ReferenceEquals(carCamera.playerCar, GetComponent<VehicleController>());
        var cull = inside ? CullFront : CullBack;
        foreach (var r in materialManager.MeshRenders)
        {
            if (!r.Alive())
            {
                continue;
            }

            foreach (var m in r.sharedMaterials)
            {
                if (m.HasFloat(CullProperty))
                {
                    m.SetFloat(CullProperty, cull);
                }
            }
        }
    }

    protected override void Start()
    {
        materialManager ??= GetComponent<CarRig>();
        carCamera ??= VehicleSceneManager.activePlayerCameraOrNull;
        if (carCamera is not null)
        {
            carCamera.OnCameraModeChanged += SetupInterior;
        }

        SetupInterior();
    }

    protected override void OnDestroy()
    {
        if (carCamera is not null)
        {
            carCamera.OnCameraModeChanged -= SetupInterior;
        }
    }
}
