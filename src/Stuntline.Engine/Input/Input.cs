/*
 * Answers each input query by reading the current keyboard, mouse or touch screen at the moment of
 * the call, and keeps no state of its own. A missing keyboard or mouse reads as false or zero, so
 * callers need no device check, while GetTouch without a matching touch and an unknown axis name
 * throw. Mouse button queries go through MouseButtonControl. Both axis methods share Axis, which
 * hands "Horizontal" and "Vertical" to LegacyAxes and reads the mouse axes itself.
 */
using System.Numerics;
using Stuntline.Engine.InputSystem;

namespace Stuntline.Engine;

/// <summary>
/// A simple polling facade over the devices: keys, mouse buttons, the pointer and the named axes
/// "Horizontal", "Vertical" (keyboard WASD/arrows, gamepad left stick and d-pad), "Mouse X", "Mouse Y"
/// and "Mouse ScrollWheel".
/// </summary>
public static class Input
{
    public static bool GetKey(Key key) => Keyboard.current?[key].isPressed ?? false;

    public static bool GetKeyDown(Key key) => Keyboard.current?[key].wasPressedThisFrame ?? false;

    public static bool GetKeyUp(Key key) => Keyboard.current?[key].wasReleasedThisFrame ?? false;

    /// <summary>
    /// Of the mouse, just the left, right and middle buttons count here; the back and forward
    /// buttons do not.
    /// </summary>
    public static bool anyKey => (Keyboard.current?.anyKey.isPressed ?? false) || AnyMouse(b => b.isPressed);

    public static bool anyKeyDown => (Keyboard.current?.anyKey.wasPressedThisFrame ?? false) || AnyMouse(b => b.wasPressedThisFrame);

    /// <summary>Mouse button 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => MouseButtonControl(button)?.isPressed ?? false;

    public static bool GetMouseButtonDown(int button) => MouseButtonControl(button)?.wasPressedThisFrame ?? false;

    public static bool GetMouseButtonUp(int button) => MouseButtonControl(button)?.wasReleasedThisFrame ?? false;

    /// <summary>The pointer in window pixels, origin at the bottom left.</summary>
    public static Vector3 mousePosition
    {
        get
        {
            // With no mouse the result is (0, 0, 0), the same as a pointer in the bottom left
            // corner; mousePresent tells the two apart.
            var p = Mouse.current?.position.ReadValue() ?? Vector2.Zero;
            return new Vector3(p.X, p.Y, 0f);
        }
    }

    /// <summary>Wheel notches this frame.</summary>
    public static Vector2 mouseScrollDelta => Mouse.current?.scroll.ReadValue() ?? Vector2.Zero;

    public static bool mousePresent => Mouse.current is not null;

    public static int touchCount
    {
        get
        {
            var t = Touchscreen.current;
            if (t is null)
            {
                return 0;
            }

            var n = 0;
            for (var i = 0; i < t.touches.Count; i++)
            {
                // A slot in phase None is not counted, so the result can be lower than
                // touches.Count.
                if (t.touches[i].phase != TouchPhase.None)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>The i-th finger on the screen that is in contact or just lifted.</summary>
    public static TouchControl GetTouch(int index)
    {
        var t = Touchscreen.current ?? throw new ArgumentOutOfRangeException(nameof(index), "there is no touch screen");
        var n = 0;
        for (var i = 0; i < t.touches.Count; i++)
        {
            if (t.touches[i].phase != TouchPhase.None)
            {
                // The index counts occupied slots, not positions in touches: with slots None,
                // active, active, index 0 gives touches[1] and index 1 gives touches[2]. A
                // negative index, or one not below touchCount, matches nothing and reaches the
                // throw at the end.
                if (n == index)
                {
                    return t.touches[i];
                }

                n++;
            }
        }

        throw new ArgumentOutOfRangeException(nameof(index), index, "no such touch");
    }

    /// <summary>A named axis, smoothed for keys.</summary>
    public static float GetAxis(string axisName) => Axis(axisName, false);

    /// <summary>A named axis without smoothing (-1, 0 or 1 for keys).</summary>
    public static float GetAxisRaw(string axisName) => Axis(axisName, true);

    /// <summary>
    /// Names are matched exactly, so "horizontal" throws. The raw flag matters just to the two
    /// LegacyAxes cases; the mouse axes give the same number either way, scaled by 0.1, so a delta
    /// of 12 reads as 1.2.
    /// </summary>
    private static float Axis(string axisName, bool raw)
    {
        switch (axisName)
        {
            case "Horizontal":
                return LegacyAxes.Read(true, raw);
            case "Vertical":
                return LegacyAxes.Read(false, raw);
            case "Mouse X":
                return (Mouse.current?.delta.ReadValue().X ?? 0f) * 0.1f;
            case "Mouse Y":
                return (Mouse.current?.delta.ReadValue().Y ?? 0f) * 0.1f;
            case "Mouse ScrollWheel":
                return (Mouse.current?.scroll.ReadValue().Y ?? 0f) * 0.1f;
            default:
                throw new ArgumentException($"input axis '{axisName}' is not set up", nameof(axisName));
        }
    }

    /// <summary>
    /// Returns null both without a mouse and for a number outside 0 to 4; the callers turn that
    /// null into false.
    /// </summary>
    private static ButtonControl? MouseButtonControl(int button)
    {
        var m = Mouse.current;
        if (m is null)
        {
            return null;
        }

        return button switch
        {
            0 => m.leftButton,
            1 => m.rightButton,
            2 => m.middleButton,
            3 => m.backButton,
            4 => m.forwardButton,
            _ => null,
        };
    }

    private static bool AnyMouse(Func<ButtonControl, bool> test)
    {
        var m = Mouse.current;
        return m is not null && (test(m.leftButton) || test(m.rightButton) || test(m.middleButton));
    }
}
