using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;
using Stuntline.Engine.InputSystem;
using GamepadButton = Stuntline.Engine.InputSystem.GamepadButton;
using MouseButton = Stuntline.Engine.InputSystem.MouseButton;

namespace Stuntline.Desktop.Input;

/// <summary>
/// Writes raylib's keyboard, text, mouse and gamepad state into the runtime's devices at the start of
/// every frame, and applies the cursor flags. Window pixels are turned to a bottom-left origin.
/// </summary>
internal sealed class RaylibInputFeeder
{
    private const int MaxPads = 4;

    // Keys whose system repeat matters while editing text.
    private static readonly (Key Key, KeyboardKey Raylib)[] Repeating =
    {
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete),
        (Key.LeftArrow, KeyboardKey.Left),
        (Key.RightArrow, KeyboardKey.Right),
        (Key.UpArrow, KeyboardKey.Up),
        (Key.DownArrow, KeyboardKey.Down),
    };

    private readonly Gamepad?[] pads = new Gamepad?[MaxPads];

    // Raylib's own vibration call does nothing on the desktop; the system's way in drives the motors.
    private readonly IPadRumble rumble = PadRumble.ForThisSystem();

    // Keys pressed since the last frame by raylib key code, released again or not.
    private readonly bool[] tapped = new bool[512];
    private readonly IReadOnlyList<(Key Key, KeyboardKey Raylib)> keys = KeyMap.All;
    private Keyboard? keyboard;
    private Mouse? mouse;
    private bool cursorHidden;
    private bool cursorLocked;
    private bool wasFocused = true;

    /// <summary>Adds the keyboard and mouse (again after a new runtime reset the device list).</summary>
    public void EnsureDevices()
    {
        if (keyboard is not { added: true })
        {
            keyboard = InputSystem.AddDevice(new Keyboard());
        }

        if (mouse is not { added: true })
        {
            mouse = InputSystem.AddDevice(new Mouse());
        }

        MouseClickLatch.Install();
    }

    /// <summary>Stops every motor and lets go of the pads' devices (the window is closing).</summary>
    public void Shutdown() => rumble.Dispose();

    public void Feed()
    {
        EnsureDevices();
        var kb = keyboard!;
        var m = mouse!;
        var focused = Raylib.IsWindowFocused();
        if (!focused)
        {
            // Keys released while the window is in the background never arrive; let go of everything.
            if (wasFocused)
            {
                kb.ResetState();
                m.SetButton(MouseButton.Left, false);
                m.SetButton(MouseButton.Right, false);
                m.SetButton(MouseButton.Middle, false);
                MouseClickLatch.Clear();
            }

            wasFocused = false;
            ApplyCursor();
            return;
        }

        wasFocused = true;

        // A tap shorter than a frame (easy at a low frame rate) is pressed and released within one poll,
        // and neither the down state nor the pressed edge shows it; raylib's queue of presses still does.
        for (var c = Raylib.GetKeyPressed(); c != 0; c = Raylib.GetKeyPressed())
        {
            if (c > 0 && c < tapped.Length)
            {
                tapped[c] = true;
            }
        }

        for (var i = 0; i < keys.Count; i++)
        {
            var (k, r) = keys[i];
            var code = (int)r;
            var wasTapped = code > 0 && code < tapped.Length && tapped[code];
            kb.SetKey(k, Raylib.IsKeyDown(r) || Raylib.IsKeyPressed(r) || wasTapped);
        }

        Array.Clear(tapped);

        foreach (var (k, r) in Repeating)
        {
            if (Raylib.IsKeyPressedRepeat(r))
            {
                kb.QueueKeyRepeat(k);
            }
        }

        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c <= 0xFFFF)
            {
                kb.QueueText((char)c);
            }
            else
            {
                foreach (var ch in char.ConvertFromUtf32(c))
                {
                    kb.QueueText(ch);
                }
            }
        }

        var h = Raylib.GetScreenHeight();
        var p = Raylib.GetMousePosition();
        m.SetPosition(new Vector2(p.X, h - p.Y));
        // A click pressed and released between two polls leaves no state behind; the latch saw its press.
        m.SetButton(MouseButton.Left, ButtonDown(Raylib_cs.MouseButton.Left));
        m.SetButton(MouseButton.Right, ButtonDown(Raylib_cs.MouseButton.Right));
        m.SetButton(MouseButton.Middle, ButtonDown(Raylib_cs.MouseButton.Middle));
        m.SetButton(MouseButton.Forward, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Forward));
        m.SetButton(MouseButton.Back, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Back));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            m.AddScroll(new Vector2(wheel.X, wheel.Y));
        }

        FeedGamepads();
        ApplyCursor();
    }

    private void FeedGamepads()
    {
        for (var i = 0; i < MaxPads; i++)
        {
            var available = Raylib.IsGamepadAvailable(i);
            var pad = pads[i];
            if (!available)
            {
                if (pad is { added: true })
                {
                    InputSystem.RemoveDevice(pad);
                    rumble.Forget(i);
                    Log.Info($"gamepad {i} disconnected");
                }

                pads[i] = null;
                continue;
            }

            if (pad is not { added: true })
            {
                pad = InputSystem.AddDevice(new Gamepad(Raylib.GetGamepadName_(i) ?? "Gamepad"));
                pads[i] = pad;
                Log.Info($"gamepad {i} connected: {pad.name}");
            }

            pad.SetButton(GamepadButton.South, Raylib.IsGamepadButtonDown(i, Raylib_cs.GamepadButton.RightFaceDown));
            pad.SetButton(GamepadButton.East, Raylib.IsGamepadButtonDown(i, Raylib_cs.GamepadButton.RightFaceRight));
            pad.SetButton(GamepadButton.West, Raylib.IsGamepadButtonDown(i, Raylib_cs.GamepadButton.RightFaceLeft));
            pad.SetButton(GamepadButton.North, Raylib.IsGamepadButtonDown(i, Raylib_cs.GamepadButton.RightFaceUp));
            pad.SetButton(GamepadButton.LeftShoulder, Raylib.IsGamepadButtonDown(i, Raylib_cs.GamepadButton.LeftTrigger1));
            pad.SetButton(GamepadButton.RightShoulder, Raylib.IsGamepadButtonDown(i, Raylib_cs.GamepadButton.RightTrigger1));
            pad.SetButton(GamepadButton.Select, Raylib.IsGamepadButtonDown(i, Raylib_cs.GamepadButton.MiddleLeft));
            pad.SetButton(GamepadButton.Start, Raylib.IsGamepadButtonDown(i, Raylib_cs.GamepadButton.MiddleRight));
            pad.SetButton(GamepadButton.LeftStick, Raylib.IsGamepadButtonDown(i, Raylib_cs.GamepadButton.LeftThumb));
            pad.SetButton(GamepadButton.RightStick, Raylib.IsGamepadButtonDown(i, Raylib_cs.GamepadButton.RightThumb));
            pad.SetDpad(
                Raylib.IsGamepadButtonDown(i, Raylib_cs.GamepadButton.LeftFaceUp),
                Raylib.IsGamepadButtonDown(i, Raylib_cs.GamepadButton.LeftFaceDown),
                Raylib.IsGamepadButtonDown(i, Raylib_cs.GamepadButton.LeftFaceLeft),
                Raylib.IsGamepadButtonDown(i, Raylib_cs.GamepadButton.LeftFaceRight));

            // Raylib's stick y grows downward; the runtime's grows upward. Triggers rest at -1.
            pad.SetStick(true, new Vector2(Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftY)));
            pad.SetStick(false, new Vector2(Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightY)));
            pad.leftTrigger.SetValue(Trigger(Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftTrigger), Raylib.IsGamepadButtonDown(i, Raylib_cs.GamepadButton.LeftTrigger2)));
            pad.rightTrigger.SetValue(Trigger(Raylib.GetGamepadAxisMovement(i, GamepadAxis.RightTrigger), Raylib.IsGamepadButtonDown(i, Raylib_cs.GamepadButton.RightTrigger2)));
            if (pad.TakeRumble(out var low, out var high, out var seconds))
            {
                rumble.Play(i, pad.name, SameNameBefore(i, pad.name), low, high, seconds);
            }
        }

        rumble.Update(Raylib.GetTime());
    }

    // Pads sharing a name are told apart by their order: the n-th of that name is the n-th such device.
    private int SameNameBefore(int index, string name)
    {
        var n = 0;
        for (var j = 0; j < index; j++)
        {
            n += pads[j] is { } other && other.name == name ? 1 : 0;
        }

        return n;
    }

    private static bool ButtonDown(Raylib_cs.MouseButton b) =>
        MouseClickLatch.TakePress((int)b) | Raylib.IsMouseButtonDown(b) | Raylib.IsMouseButtonPressed(b);

    // Some drivers report an untouched trigger as exactly 0 rather than -1; treat that as rest.
    private static float Trigger(float axis, bool digital) => Math.Max(axis == 0f ? 0f : Math.Clamp((axis + 1f) * 0.5f, 0f, 1f), digital ? 1f : 0f);

    private void ApplyCursor()
    {
        var lockIt = Cursor.lockState == CursorLockMode.Locked;
        if (lockIt != cursorLocked)
        {
            if (lockIt)
            {
                Raylib.DisableCursor();
            }
            else
            {
                Raylib.EnableCursor();
            }

            cursorLocked = lockIt;
            cursorHidden = lockIt;
        }

        var hide = !Cursor.visible || lockIt;
        if (hide != cursorHidden)
        {
            if (hide)
            {
                Raylib.HideCursor();
            }
            else
            {
                Raylib.ShowCursor();
            }

            cursorHidden = hide;
        }
    }
}
