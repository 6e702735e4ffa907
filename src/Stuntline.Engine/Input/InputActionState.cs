/*
 * Holds the process-wide list of enabled actions, a version number for the device set, and the
 * lookup from binding paths to controls. InputSystem calls Process once per update after latching
 * the devices, and it bumps the version when a device is added or removed. Path lookup is
 * independent of the enabled list: it walks the registered devices and appends matching controls
 * to the caller's list.
 */
namespace Stuntline.Engine.InputSystem;

/// <summary>The enabled actions and the binding-path resolver shared by them.</summary>
internal static class InputActionState
{
    private static readonly List<InputAction> Enabled = new();
    private static InputAction[] snapshot = new InputAction[32];

    /// <summary>Bumped whenever devices change, so actions resolve their bindings again.</summary>
    public static int DeviceVersion { get; private set; }

    public static void Add(InputAction a)
    {
        // Keeps the list free of duplicates, so enabling an action twice doesn't process it twice
        // per frame.
        if (!Enabled.Contains(a))
        {
            Enabled.Add(a);
        }
    }

    public static void Remove(InputAction a) => Enabled.Remove(a);

    public static void DevicesChanged() => DeviceVersion++;

    public static void DeviceRemoved(InputDevice device) => DeviceVersion++;

    public static void Process()
    {
        // Handlers may enable or disable actions; walk a copy.
        var count = Enabled.Count;
        // The buffer is reused between frames and grows to twice the need: 33 enabled actions
        // replace the 32 slots with 66.
        if (snapshot.Length < count)
        {
            snapshot = new InputAction[count * 2];
        }

        Enabled.CopyTo(snapshot);
        // Bounded by the count taken before any handler ran. An action enabled by a handler waits
        // for the next step, and one disabled by a handler still gets this call.
        for (var i = 0; i < count; i++)
        {
            snapshot[i].Process();
            // Clears the slot so the static buffer doesn't keep the action alive.
            snapshot[i] = null!;
        }
    }

    public static void Reset()
    {
        Enabled.Clear();
        // Moves on rather than returning to zero, so a version remembered before the reset doesn't
        // match the current one.
        DeviceVersion++;
    }

    /// <summary>Finds the controls a path names: "&lt;Keyboard&gt;/tab", "&lt;Gamepad&gt;/leftStick/up", "*/escape".</summary>
    public static void ResolvePath(string? path, IReadOnlyList<InputDevice>? only, List<InputControl> found)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return;
        }

        var slash = path.IndexOf('/');
        // Both sides of the first slash must be non-empty; otherwise nothing is added to the list.
        if (slash <= 0 || slash == path.Length - 1)
        {
            return;
        }

        // Only the first slash splits, so "<Gamepad>/leftStick/up" gives device "<Gamepad>" and
        // control "leftStick/up".
        var device = path[..slash];
        var control = path[(slash + 1)..];
        // Stays null for "*", which lets every layout through.
        string? layout = null;
        if (device.StartsWith('<') && device.EndsWith('>'))
        {
            layout = device[1..^1];
        }
        else if (device != "*")
        {
            layout = device.TrimStart('/');
        }

        var devices = InputSystem.devices;
        for (var i = 0; i < devices.Count; i++)
        {
            var d = devices[i];
            // A null filter admits all devices, whereas an empty list admits none.
            if (only is not null && !Contains(only, d))
            {
                continue;
            }

            if (layout is not null && !LayoutMatches(d, layout))
            {
                continue;
            }

            var c = d.TryGetChildControl(control);
            if (c is not null)
            {
                found.Add(c);
            }
        }
    }

    /// <summary>
    /// "Pointer" is a shared name accepted for both mice and touchscreens; other names must equal
    /// the device's layout, ignoring case.
    /// </summary>
    private static bool LayoutMatches(InputDevice d, string layout) =>
        string.Equals(d.layout, layout, StringComparison.OrdinalIgnoreCase) ||
        (string.Equals(layout, "Pointer", StringComparison.OrdinalIgnoreCase) && d is Mouse or Touchscreen);

    private static bool Contains(IReadOnlyList<InputDevice> list, InputDevice d)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == d)
            {
                return true;
            }
        }

        return false;
    }
}
