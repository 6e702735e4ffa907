namespace Stuntline.Engine.InputSystem;

/// <summary>One readable part of a device (a key, a button, an axis). Values are latched once per frame.</summary>
public abstract class InputControl
{
    protected InputControl(InputDevice device, string name, string displayName)
    {
        this.device = device;
        this.name = name;
        this.displayName = displayName;
    }

    public InputDevice device { get; }

    /// <summary>The control's name inside its device ("tab", "leftButton", "leftStick/x").</summary>
    public string name { get; }

    public string displayName { get; }

    /// <summary>The full path, for example "/Keyboard/tab".</summary>
    public string path => "/" + device.layout + "/" + name;

    /// <summary>This frame's value as a float (1 for a pressed button).</summary>
    public abstract float ReadValueAsFloat();

    /// <summary>Copies what the feeder wrote into this frame's state.</summary>
    internal abstract void Latch();

    internal abstract void ResetState();

    public override string ToString() => path;
}
