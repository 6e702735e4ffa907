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

    /// <summary>The handling preset index every car uses (0 as tuned, 1 grip, 2 drift).</summary>
    public static int behaviorSelectedIndex = HandlingPresets.Grip;

    /// <summary>Raised when the handling preset changes, so cars can pick it up.</summary>
    public static event Action? OnBehaviorChanged;

    /// <summary>Raised when the input type or on-screen scheme changes.</summary>
    public static event Action? OnControllerChanged;

    /// <summary>Physics layers the wheels stand on (all by default).</summary>
    public static int wheelLayerMask = ~0;

    /// <summary>Default clips of the package, by slot name; content fills them (engine, turbo, blow-off, pops, skid, near miss ...).</summary>
    public static readonly Dictionary<string, List<object>> clips = new(StringComparer.Ordinal);

    /// <summary>The near-miss clips (a slot of <see cref="clips"/>).</summary>
    public static List<object> nearMissClips => Clips("NearMiss");

    public static List<object> Clips(string slot)
    {
        if (!clips.TryGetValue(slot, out var list))
        {
            list = new List<object>();
            clips[slot] = list;
        }

        return list;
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
        behaviorSelectedIndex = HandlingPresets.Grip;
        wheelLayerMask = ~0;
        OnBehaviorChanged = null;
        OnControllerChanged = null;
        VehicleGroundMaterials.ResetToDefaults();
    }
}
