/*
 * Resolves binding paths to live controls, with Find behind both public methods. One cache keeps
 * the split of each path for good, the other keeps the control found for it until its device goes
 * away. A path that finds no control reads as 0 and not pressed.
 */
using Stuntline.Engine.InputSystem;

namespace Stuntline.Vehicles;

/// <summary>Reads binding paths ("&lt;Keyboard&gt;/w", "&lt;Gamepad&gt;/leftStick/left") from the engine's input devices.</summary>
public sealed class EngineControlReader : IControlReader
{
    private readonly Dictionary<string, (string Layout, string Control)> parsed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, InputControl> resolved = new(StringComparer.Ordinal);

    public float Value(string path) => Find(path)?.ReadValueAsFloat() ?? 0f;

    /// <summary>
    /// Only a ButtonControl can report a press; other control types give false.
    /// </summary>
    public bool PressedThisFrame(string path) => Find(path) is ButtonControl b && b.wasPressedThisFrame;

    private InputControl? Find(string path)
    {
        // A control whose device was removed is searched for again, so a reconnected device takes
        // over.
        if (resolved.TryGetValue(path, out var known) && known.device.added)
        {
            return known;
        }

        if (!parsed.TryGetValue(path, out var p))
        {
            var close = path.IndexOf('>', StringComparison.Ordinal);
            // "<Keyboard>/w" has close = 9, giving "Keyboard" and "w". A malformed path is stored
            // with an empty layout, so it is parsed once and then rejected below.
            p = close > 1 && path.StartsWith('<') && close + 2 <= path.Length
                ? (path[1..close], path[(close + 2)..])
                : (string.Empty, string.Empty);
            parsed[path] = p;
        }

        if (p.Layout.Length == 0)
        {
            return null;
        }

        var devices = InputSystem.devices;
        for (var i = 0; i < devices.Count; i++)
        {
            var d = devices[i];
            if (string.Equals(d.layout, p.Layout, StringComparison.OrdinalIgnoreCase))
            {
                var c = d.TryGetChildControl(p.Control) ?? Part(d, p.Control);
                if (c is not null)
                {
                    resolved[path] = c;
                    return c;
                }
            }
        }

        // Misses are not cached, so a device plugged in later is found.
        return null;
    }

    // "delta/x": one axis of a two-axis control.
    private static InputControl? Part(InputDevice d, string control)
    {
        var slash = control.LastIndexOf('/');
        // "delta/x" splits at the last slash into parent "delta" and axis "x".
        if (slash <= 0 || d.TryGetChildControl(control[..slash]) is not Vector2Control v)
        {
            return null;
        }

        return control[(slash + 1)..] == "x" ? v.x : v.y;
    }
}
