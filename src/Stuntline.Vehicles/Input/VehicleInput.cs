namespace Stuntline.Vehicles;

/// <summary>
/// The driver's inputs of the current frame, read once per frame from the selected source: devices,
/// the on-screen controls, or a source set by a script or a test.
/// </summary>
public static class VehicleInput
{
    private static readonly VehicleInputs Current = new();
    private static readonly VehicleInputs Scratch = new();
    private static int readFrame = -1;

    /// <summary>Keyboard, mouse and gamepad; set by the desktop layer when its devices exist.</summary>
    public static IVehicleInputSource? devices;

    /// <summary>The on-screen controls.</summary>
    public static readonly MobileInputSource mobile = new();

    /// <summary>When set, replaces every other source (scripts, tests, replays).</summary>
    public static IVehicleInputSource? overrideSource;

    /// <summary>The inputs of this frame (read on the first call of each frame).</summary>
    public static VehicleInputs Get()
    {
        var frame = Stuntline.Engine.Time.frameCount;
        if (frame == readFrame)
        {
            return Current;
        }

        readFrame = frame;
        Current.Clear();
        if (overrideSource is not null)
        {
            overrideSource.Read(Current);
            return Current;
        }

        devices ??= new DeviceInputSource(new EngineControlReader());
        if (VehicleSettings.controllerType != ControllerType.Mobile)
        {
            devices.Read(Current);
        }

        if (VehicleSettings.mobileControllerEnabled || VehicleSettings.controllerType == ControllerType.Mobile)
        {
            // The on-screen controls add to the devices, so a desktop player can use both.
            Scratch.Clear();
            mobile.Read(Scratch);
            Current.throttleInput = MathF.Max(Current.throttleInput, Scratch.throttleInput);
            Current.brakeInput = MathF.Max(Current.brakeInput, Scratch.brakeInput);
            Current.handbrakeInput = MathF.Max(Current.handbrakeInput, Scratch.handbrakeInput);
            Current.boostInput = MathF.Max(Current.boostInput, Scratch.boostInput);
            if (MathF.Abs(Scratch.steerInput) > MathF.Abs(Current.steerInput))
            {
                Current.steerInput = Scratch.steerInput;
            }
        }

        return Current;
    }

    /// <summary>Forget every source and reading (tests start clean).</summary>
    public static void Reset()
    {
        devices = null;
        overrideSource = null;
        readFrame = -1;
        Current.Clear();
    }
}
