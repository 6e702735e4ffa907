namespace Stuntline.Vehicles;

/// <summary>Anything that can say what the driver is doing this frame: devices, on-screen buttons, a script, a test.</summary>
public interface IVehicleInputSource
{
    /// <summary>Fills the inputs of this frame (every field; presses only on the frame they happen).</summary>
    void Read(VehicleInputs inputs);
}

/// <summary>Reads device controls by their binding path, such as "&lt;Keyboard&gt;/w" or "&lt;Gamepad&gt;/rightTrigger".</summary>
public interface IControlReader
{
    /// <summary>The control's value now (0 when released or unknown).</summary>
    float Value(string path);

    /// <summary>The control went down this frame.</summary>
    bool PressedThisFrame(string path);
}
