using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>
/// The registry of a gameplay scene: the active player vehicle and camera, and the respawn height
/// below which a car counts as fallen off the map. Reached through <see cref="Instance"/>; one is
/// created on demand when a scene has none.
/// </summary>
public sealed class VehicleSceneManager : Behaviour
{
    private static VehicleSceneManager? instance;

    /// <summary>The car the player drives, or null.</summary>
    public VehicleController? activePlayerVehicle;

    /// <summary>The camera that follows the player, or null.</summary>
    public VehicleCamera? activePlayerCamera;

    /// <summary>Height below which a car has left the map.</summary>
    public float respawnHeight = -50f;

    /// <summary>Raised when the application quits while this scene is open.</summary>
    public event Action? OnApplicationQuitting;

    /// <summary>Raised when a car becomes the player's.</summary>
    public event Action<VehicleController>? OnPlayerVehicleRegistered;

    /// <summary>The scene's registry (created when missing).</summary>
    public static VehicleSceneManager Instance
    {
        get
        {
            if (instance.Alive())
            {
                return instance;
            }

            instance = FindFirstObjectByType<VehicleSceneManager>();
            if (instance.Alive())
            {
                return instance;
            }

            instance = new GameObject("Vehicle Scene Manager").AddComponent<VehicleSceneManager>();
            return instance;
        }
    }

    /// <summary>
    /// True when this car may take the local player's inputs: it is the registered player vehicle, or no
    /// player vehicle is registered at all (a test rig, a tuning scene). Cheap enough for every step.
    /// </summary>
    public static bool TakesPlayerInput(VehicleController car)
    {
        var m = instance;
        if (m is null || m.IsDestroyed)
        {
            return true;
        }

        var player = m.activePlayerVehicle;
        return player is null || player.IsDestroyed || player == car;
    }

    /// <summary>The registry if the scene has one, without creating it.</summary>
    public static VehicleSceneManager? Existing
    {
        get
        {
            if (instance.Alive())
            {
                return instance;
            }

            // Look through the scene at most once a frame: buttons ask every frame before a car exists.
            if (searchedFrame == Time.frameCount)
            {
                return null;
            }

            searchedFrame = Time.frameCount;
            instance = FindFirstObjectByType<VehicleSceneManager>();
            return instance;
        }
    }

    private static int searchedFrame = -1;

    /// <summary>The active player vehicle (null when none or destroyed).</summary>
    public static VehicleController? activePlayerVehicleOrNull
    {
        get
        {
            var m = Existing;
            return m is not null && m.activePlayerVehicle.Alive() ? m.activePlayerVehicle : null;
        }
    }

    /// <summary>The active player camera (null when none or destroyed); it may belong to an earlier scene.</summary>
    public static VehicleCamera? activePlayerCameraOrNull
    {
        get
        {
            var m = Existing;
            if (m is not null && m.activePlayerCamera.Alive())
            {
                return m.activePlayerCamera;
            }

            return FindFirstObjectByType<VehicleCamera>();
        }
    }

    protected override void Awake()
    {
        if (!instance.Alive())
        {
            instance = this;
        }

        Application.quitting += OnQuit;
    }

    protected override void OnDestroy()
    {
        Application.quitting -= OnQuit;
        if (instance == this)
        {
            instance = null;
        }
    }

    private void OnQuit() => OnApplicationQuitting?.Invoke();

    /// <summary>Makes a car the player's: control and engine as asked; the camera follows it.</summary>
    public static void RegisterPlayerVehicle(VehicleController car, bool isControllable = true, bool engineRunning = true)
    {
        var m = Instance;
        m.activePlayerVehicle = car;
        car.canControl = isControllable;
        if (engineRunning)
        {
            car.StartEngine();
        }
        else
        {
            car.KillEngine();
        }

        var cam = activePlayerCameraOrNull;
        cam?.SetTarget(car);
        m.OnPlayerVehicleRegistered?.Invoke(car);
    }

    /// <summary>Forgets the player vehicle.</summary>
    public static void DeRegisterPlayerVehicle()
    {
        var m = Existing;
        if (m is not null)
        {
            m.activePlayerVehicle = null;
        }
    }

    /// <summary>Registers the camera that follows the player.</summary>
    public static void RegisterPlayerCamera(VehicleCamera cam)
    {
        Instance.activePlayerCamera = cam;
        var car = activePlayerVehicleOrNull;
        if (car is not null)
        {
            cam.SetTarget(car);
        }
    }

    /// <summary>
    /// Creates a car from a template at a pose; registered as the player's vehicle when asked, with the
    /// control and engine state given.
    /// </summary>
    public static VehicleController? SpawnVehicle(Template template, Vector3 position, Quaternion rotation, bool registerAsPlayerVehicle, bool isControllable, bool isEngineRunning)
    {
        var go = template.Instantiate(position, rotation);
        var car = go.GetComponent<VehicleController>();
        if (car is null)
        {
            Log.Warning($"'{template.Path}' has no vehicle controller");
            return null;
        }

        if (registerAsPlayerVehicle)
        {
            RegisterPlayerVehicle(car, isControllable, isEngineRunning);
        }
        else
        {
            car.canControl = isControllable;
            if (!isEngineRunning)
            {
                car.KillEngine();
            }
        }

        return car;
    }

    /// <summary>Switches control of a car on or off.</summary>
    public static void SetControl(VehicleController car, bool isControllable) => car.canControl = isControllable;

    /// <summary>Starts or stops a car's engine.</summary>
    public static void SetEngine(VehicleController car, bool running)
    {
        if (running)
        {
            car.StartEngine();
        }
        else
        {
            car.KillEngine();
        }
    }
}
