using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>Units the speed is shown in.</summary>
public enum SpeedUnits
{
    KMH = 0,
    MPH = 1,
}

/// <summary>The package's shared settings: input, units, handling preset and default sounds.</summary>
public static class VehicleSettings
{
    /// <summary>The on-screen (mobile) controller is shown and read.</summary>
    public static bool mobileControllerEnabled;

    public static MobileController mobileController = MobileController.TouchScreen;

    public static ControllerType controllerType = ControllerType.Keyboard;

    public static SpeedUnits units = SpeedUnits.KMH;

    /// <summary>Degrees added to every driving view's field of view (the player's camera setting).</summary>
    public static float fieldOfViewOffset;

    /// <summary>Multiplies the chase camera's distance behind the car.</summary>
    public static float chaseDistanceScale = 1f;

    /// <summary>How much the chase camera shakes at speed and on nitro, 0 (none) to 1.</summary>
    public static float cameraShake = 1f;

    /// <summary>How hard the gamepad rumbles on impacts and landings, 0 (never) to 1.</summary>
    public static float rumble = 1f;

    /// <summary>A press switches the handbrake on and the next press off, instead of holding it.</summary>
    public static bool toggleHandbrake;

    /// <summary>A press switches the nitro on and the next press off, instead of holding it.</summary>
    public static bool toggleNitro;

    /// <summary>The handling preset index every car uses (0 as tuned, 1 grip, 2 drift).</summary>
    public static int behaviorSelectedIndex = HandlingPresets.Grip;

    /// <summary>Raised when the handling preset changes, so cars can pick it up.</summary>
    public static event Action? OnBehaviorChanged;

    /// <summary>Raised when the input type or on-screen scheme changes.</summary>
    public static event Action? OnControllerChanged;

    /// <summary>Physics layers the wheels stand on (all by default).</summary>
    public static int wheelLayerMask = ~0;

    /// <summary>
    /// Resource paths of the package's default sounds, by slot. A slot may list several clips (one is
    /// drawn per play); content registers the clips under these paths.
    /// </summary>
    public static readonly Dictionary<string, string[]> clipPaths = new(StringComparer.Ordinal)
    {
        ["EngineIdle"] = new[] { "Sounds/Engine/Idle" },
        ["EngineLow"] = new[] { "Sounds/Engine/Low" },
        ["EngineMid"] = new[] { "Sounds/Engine/Mid" },
        ["EngineHigh"] = new[] { "Sounds/Engine/High" },
        ["Turbo"] = new[] { "Sounds/Engine/Turbo" },
        ["BlowOff"] = new[] { "Sounds/Engine/BlowOff0", "Sounds/Engine/BlowOff1", "Sounds/Engine/BlowOff2" },
        ["ExhaustPop"] = new[] { "Sounds/Engine/ExhaustPop0", "Sounds/Engine/ExhaustPop1", "Sounds/Engine/ExhaustPop2", "Sounds/Engine/ExhaustPop3" },
        ["GearShift"] = new[] { "Sounds/Engine/GearShift" },
        ["EngineStart"] = new[] { "Sounds/Engine/Start" },
        ["Skid"] = new[] { "Sounds/Tyres/Skid" },
        ["Gravel"] = new[] { "Sounds/Tyres/Gravel" },
        ["Wind"] = new[] { "Sounds/Wind" },
        ["Crash"] = new[] { "Sounds/Impact/Light0", "Sounds/Impact/Light1", "Sounds/Impact/Light2" },
        ["HeavyCrash"] = new[] { "Sounds/Impact/Heavy0", "Sounds/Impact/Heavy1" },
        ["NearMiss"] = new[] { "Sounds/NearMiss0", "Sounds/NearMiss1" },
    };

    private static readonly Dictionary<string, List<AudioClip>> Loaded = new(StringComparer.Ordinal);

    /// <summary>The near-miss clips.</summary>
    public static List<AudioClip> nearMissClips => Clips("NearMiss");

    /// <summary>Loads the clips of every slot now (a gameplay scene does, so the first car to start loads nothing).</summary>
    public static void LoadAllClips()
    {
        foreach (var slot in clipPaths.Keys)
        {
            Clips(slot);
        }
    }

    /// <summary>The clips of a slot (loaded once from <see cref="clipPaths"/>; empty when content has none).</summary>
    public static List<AudioClip> Clips(string slot)
    {
        if (Loaded.TryGetValue(slot, out var list))
        {
            return list;
        }

        list = new List<AudioClip>();
        if (clipPaths.TryGetValue(slot, out var paths))
        {
            foreach (var p in paths)
            {
                if (Resources.Exists(p) && Resources.Load<AudioClip>(p) is { } c)
                {
                    list.Add(c);
                }
            }
        }

        Loaded[slot] = list;
        return list;
    }

    /// <summary>The first clip of a slot, or null.</summary>
    public static AudioClip? Clip(string slot)
    {
        var list = Clips(slot);
        return list.Count > 0 ? list[0] : null;
    }

    /// <summary>Selects a handling preset for every car.</summary>
    public static void SetBehavior(int index)
    {
        behaviorSelectedIndex = index;
        OnBehaviorChanged?.Invoke();
    }

    /// <summary>Selects where driving input comes from.</summary>
    public static void SetController(int index)
    {
        controllerType = (ControllerType)Math.Clamp(index, 0, 3);
        OnControllerChanged?.Invoke();
    }

    /// <summary>Selects an on-screen scheme (0 buttons, 1 tilt, 2 steering wheel, 3 joystick); other values change nothing.</summary>
    public static void SetMobileController(int index)
    {
        if (index < 0 || index > 3)
        {
            return;
        }

        mobileController = (MobileController)index;
        OnControllerChanged?.Invoke();
    }

    /// <summary>Back to the stock settings (tests start clean).</summary>
    public static void Reset()
    {
        mobileControllerEnabled = false;
        mobileController = MobileController.TouchScreen;
        controllerType = ControllerType.Keyboard;
        units = SpeedUnits.KMH;
        fieldOfViewOffset = 0f;
        chaseDistanceScale = 1f;
        cameraShake = 1f;
        rumble = 1f;
        toggleHandbrake = false;
        toggleNitro = false;
        behaviorSelectedIndex = HandlingPresets.Grip;
        wheelLayerMask = ~0;
        OnBehaviorChanged = null;
        OnControllerChanged = null;
        VehicleGroundMaterials.ResetToDefaults();
        Loaded.Clear();
    }
}
