namespace Stuntline.Engine.InputSystem;

/// <summary>
/// The device registry and the per-frame input step. The runtime calls <see cref="Update"/> at the start
/// of every frame, after the host's feeder wrote the raw device states and before any hook runs.
/// </summary>
public static class InputSystem
{
    private static readonly List<InputDevice> DeviceList = new();

    public static IReadOnlyList<InputDevice> devices => DeviceList;

    /// <summary>The frame number of the last input step.</summary>
    public static int updateCount { get; private set; }

    /// <summary>Adds a device and makes it the current one of its kind.</summary>
    public static T AddDevice<T>(T device)
        where T : InputDevice
    {
        if (device.added)
        {
            return device;
        }

        DeviceList.Add(device);
        device.added = true;
        InputActionState.DevicesChanged();
        switch (device)
        {
            case Keyboard k:
                Keyboard.current = k;
                break;
            case Mouse m:
                Mouse.current = m;
                break;
            case Gamepad g:
                Gamepad.Register(g, true);
                break;
            case Touchscreen t:
                Touchscreen.current = t;
                break;
        }

        return device;
    }

    public static T AddDevice<T>()
        where T : InputDevice, new() => AddDevice(new T());

    public static void RemoveDevice(InputDevice device)
    {
        if (!DeviceList.Remove(device))
        {
            return;
        }

        device.added = false;
        device.ResetState();
        InputActionState.DeviceRemoved(device);
        switch (device)
        {
            case Keyboard k when Keyboard.current == k:
                Keyboard.current = null;
                break;
            case Mouse m when Mouse.current == m:
                Mouse.current = null;
                break;
            case Gamepad g:
                Gamepad.Register(g, false);
                break;
            case Touchscreen t when Touchscreen.current == t:
                Touchscreen.current = null;
                break;
        }
    }

    /// <summary>Latches every device and runs the enabled actions' notifications.</summary>
    public static void Update()
    {
        updateCount++;
        for (var i = 0; i < DeviceList.Count; i++)
        {
            DeviceList[i].Latch();
        }

        LegacyAxes.Update();
        InputActionState.Process();
    }

    /// <summary>Forgets all devices and enabled actions (a new runtime starts clean).</summary>
    public static void Reset()
    {
        DeviceList.Clear();
        Keyboard.current = null;
        Mouse.current = null;
        Touchscreen.current = null;
        Gamepad.ClearAll();
        InputActionState.Reset();
        LegacyAxes.Reset();
        updateCount = 0;
    }
}
