namespace Stuntline.Vehicles;

/// <summary>
/// The default keyboard and gamepad bindings of the driving controls, as device paths. Each action
/// lists every path that drives it; the strongest one wins.
/// </summary>
public static class ControlBindings
{
    public static readonly string[] Throttle = { "<Keyboard>/w", "<Keyboard>/upArrow", "<Gamepad>/rightTrigger" };
    public static readonly string[] Brake = { "<Keyboard>/s", "<Keyboard>/downArrow", "<Gamepad>/leftTrigger" };
    public static readonly string[] SteerLeft = { "<Keyboard>/a", "<Keyboard>/leftArrow", "<Gamepad>/leftStick/left" };
    public static readonly string[] SteerRight = { "<Keyboard>/d", "<Keyboard>/rightArrow", "<Gamepad>/leftStick/right" };

    /// <summary>Whole axes that steer both ways (a stick's "x", -1 left to 1 right); none out of the box.</summary>
    public static readonly string[] SteerAxis = { string.Empty, string.Empty };
    public static readonly string[] Handbrake = { "<Keyboard>/space", "<Gamepad>/buttonEast" };
    public static readonly string[] Boost = { "<Keyboard>/leftShift", "<Gamepad>/buttonWest" };
    public static readonly string[] Clutch = { "<Keyboard>/leftCtrl" };
    public static readonly string[] OrbitLeft = { "<Gamepad>/rightStick/left" };
    public static readonly string[] OrbitRight = { "<Gamepad>/rightStick/right" };
    public static readonly string[] OrbitUp = { "<Gamepad>/rightStick/up" };
    public static readonly string[] OrbitDown = { "<Gamepad>/rightStick/down" };
    public static readonly string[] MouseX = { "<Mouse>/delta/x" };
    public static readonly string[] MouseY = { "<Mouse>/delta/y" };
    public static readonly string[] MouseOrbitHold = { "<Mouse>/rightButton" };
    public static readonly string[] ScrollY = { "<Mouse>/scroll/y" };

    public static readonly string[] StartStopEngine = { "<Keyboard>/i", "<Gamepad>/select" };
    public static readonly string[] LowBeam = { "<Keyboard>/l", "<Gamepad>/dpad/up" };
    public static readonly string[] HighBeam = { "<Keyboard>/k", "<Gamepad>/leftStickPress" };
    public static readonly string[] LeftIndicator = { "<Keyboard>/q", "<Gamepad>/dpad/left" };
    public static readonly string[] RightIndicator = { "<Keyboard>/e", "<Gamepad>/dpad/right" };
    public static readonly string[] HazardLights = { "<Keyboard>/z", "<Gamepad>/dpad/down" };
    public static readonly string[] GearUp = { "<Keyboard>/rightShift", "<Keyboard>/pageUp", "<Gamepad>/rightShoulder" };
    public static readonly string[] GearDown = { "<Keyboard>/pageDown", "<Gamepad>/leftShoulder" };
    public static readonly string[] ChangeCamera = { "<Keyboard>/c", "<Gamepad>/buttonNorth" };
    public static readonly string[] LookBack = { "<Keyboard>/b", "<Gamepad>/rightStickPress" };

    /// <summary>The strongest value among a list of paths.</summary>
    public static float Max(IControlReader r, string[] paths)
    {
        var v = 0f;
        for (var i = 0; i < paths.Length; i++)
        {
            v = MathF.Max(v, r.Value(paths[i]));
        }

        return v;
    }

    /// <summary>The value farthest from zero among a list of signed axes.</summary>
    public static float Signed(IControlReader r, string[] paths)
    {
        var v = 0f;
        for (var i = 0; i < paths.Length; i++)
        {
            if (paths[i].Length == 0)
            {
                continue;
            }

            var a = r.Value(paths[i]);
            if (MathF.Abs(a) > MathF.Abs(v))
            {
                v = a;
            }
        }

        return v;
    }

    /// <summary>True when any of the paths went down this frame.</summary>
    public static bool Pressed(IControlReader r, string[] paths)
    {
        for (var i = 0; i < paths.Length; i++)
        {
            if (r.PressedThisFrame(paths[i]))
            {
                return true;
            }
        }

        return false;
    }
}
