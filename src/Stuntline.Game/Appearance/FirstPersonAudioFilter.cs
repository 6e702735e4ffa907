using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// Muffles what the player hears from inside the car (for cars that ask for it) and lets the camera
/// draw the cabin close to the eye in first-person view.
/// </summary>
public sealed class FirstPersonAudioFilter : Behaviour
{
    public const float FirstPersonNearClip = 0.01f;
    public const float OutsideNearClip = 0.1f;

    public AudioLowPassFilter? LowPassFilter;
    public Camera? camera;
    public VehicleCamera? carCamera;

    private bool subscribed;

    /// <summary>Applies the current camera mode: the filter and the near clipping distance.</summary>
    public void ManageFilters()
    {
        var inside = carCamera is not null && carCamera.isFirstPerson;
        if (LowPassFilter is not null)
        {
            var car = VehicleSceneManager.activePlayerVehicleOrNull;
            var wants = car is not null && car.GetComponent<CameraValue>() is { UseFpsFilter: true };
            LowPassFilter.enabled = inside && wants;
        }

        if (camera is not null)
        {
            camera.nearClipPlane = inside ? FirstPersonNearClip : OutsideNearClip;
        }
    }

    protected override void Awake()
    {
        carCamera ??= GetComponent<VehicleCamera>();
        camera ??= GetComponent<Camera>();
        LowPassFilter ??= GetComponent<AudioLowPassFilter>();
    }

    protected override void Start()
    {
        Subscribe();
        ManageFilters();
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable()
    {
        if (subscribed && carCamera is not null)
        {
            carCamera.OnCameraModeChanged -= ManageFilters;
        }

        subscribed = false;
    }

    private void Subscribe()
    {
        if (!subscribed && carCamera is not null)
        {
            carCamera.OnCameraModeChanged += ManageFilters;
            subscribed = true;
        }
    }
}
