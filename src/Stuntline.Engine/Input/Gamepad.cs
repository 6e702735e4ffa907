/*
 * Models one gamepad as a set of button and stick controls and keeps the static list of registered
 * pads. Input flows in through SetStick, SetButton and SetDpad, which write to the controls; a
 * button shows the new state only after its next Latch. Rumble flows the other way: SetMotorSpeeds
 * holds a single pending request until TakeRumble collects it. Constructing a pad does not list
 * it: Register does that and also moves current, which the static Rumble relies on.
 */
using System.Numerics;

namespace Stuntline.Engine.InputSystem;

/// <summary>A gamepad: face buttons by compass position, shoulders, analog triggers, two sticks and a d-pad.</summary>
public sealed class Gamepad : InputDevice
{
    /// <summary>
    /// Kept in registration order, since Register falls back to the last entry when the current pad
    /// goes away.
    /// </summary>
    private static readonly List<Gamepad> Pads = new();

    public Gamepad()
        : this("Gamepad")
    {
    }

    public Gamepad(string name)
        : base("Gamepad", name)
    {
        buttonSouth = Add(new ButtonControl(this, "buttonSouth", "A"), "a", "cross");
        buttonEast = Add(new ButtonControl(this, "buttonEast", "B"), "b", "circle");
        buttonWest = Add(new ButtonControl(this, "buttonWest", "X"), "x", "square");
        buttonNorth = Add(new ButtonControl(this, "buttonNorth", "Y"), "y", "triangle");
        leftShoulder = Add(new ButtonControl(this, "leftShoulder", "LB"));
        rightShoulder = Add(new ButtonControl(this, "rightShoulder", "RB"));
        leftTrigger = Add(new ButtonControl(this, "leftTrigger", "LT"));
        rightTrigger = Add(new ButtonControl(this, "rightTrigger", "RT"));
        startButton = Add(new ButtonControl(this, "start", "Start"));
        selectButton = Add(new ButtonControl(this, "select", "Select"));
        leftStickButton = Add(new ButtonControl(this, "leftStickPress", "LS"));
        rightStickButton = Add(new ButtonControl(this, "rightStickPress", "RS"));
        leftStick = Add(new StickControl(this, "leftStick", "Left Stick"));
        rightStick = Add(new StickControl(this, "rightStick", "Right Stick"));
        dpad = Add(new StickControl(this, "dpad", "D-Pad"));
    }

    /// <summary>The gamepad most recently added or used.</summary>
    public static Gamepad? current { get; internal set; }

    /// <summary>
    /// A live view of the list, not a snapshot: registering or removing a pad during a foreach over
    /// it makes the enumeration throw.
    /// </summary>
    public static IReadOnlyList<Gamepad> all => Pads;

    public ButtonControl buttonSouth { get; }

    public ButtonControl buttonEast { get; }

    public ButtonControl buttonWest { get; }

    public ButtonControl buttonNorth { get; }

    public ButtonControl leftShoulder { get; }

    public ButtonControl rightShoulder { get; }

    public ButtonControl leftTrigger { get; }

    public ButtonControl rightTrigger { get; }

    public ButtonControl startButton { get; }

    public ButtonControl selectButton { get; }

    public ButtonControl leftStickButton { get; }

    public ButtonControl rightStickButton { get; }

    public StickControl leftStick { get; }

    public StickControl rightStick { get; }

    public StickControl dpad { get; }

    /// <summary>Dead zone applied by the feeder helpers to stick positions.</summary>
    public float stickDeadZone { get; set; } = 0.15f;

    /// <summary>
    /// Any value without its own arm resolves to dpad.right, so a new button needs an arm here to
    /// reach its control.
    /// </summary>
    public ButtonControl this[GamepadButton b] => b switch
    {
        GamepadButton.South => buttonSouth,
        GamepadButton.East => buttonEast,
        GamepadButton.West => buttonWest,
        GamepadButton.North => buttonNorth,
        GamepadButton.LeftShoulder => leftShoulder,
        GamepadButton.RightShoulder => rightShoulder,
        GamepadButton.LeftTrigger => leftTrigger,
        GamepadButton.RightTrigger => rightTrigger,
        GamepadButton.Start => startButton,
        GamepadButton.Select => selectButton,
        GamepadButton.LeftStick => leftStickButton,
        GamepadButton.RightStick => rightStickButton,
        GamepadButton.DpadUp => dpad.up,
        GamepadButton.DpadDown => dpad.down,
        GamepadButton.DpadLeft => dpad.left,
        _ => dpad.right,
    };

    /// <summary>Feeder: a stick position with the radial dead zone removed (y up).</summary>
    public void SetStick(bool left, Vector2 v)
    {
        var len = v.Length();
        // Rescales the length so output starts at 0 on the dead zone's edge instead of jumping,
        // and keeps the direction. With a dead zone of 0.15, (0.575, 0) becomes 0.425 / 0.85,
        // giving (0.5, 0). The cap brings a corner such as (1, 1) back to length 1, and the zero
        // branch also keeps a centred stick from dividing by zero.
        var shaped = len <= stickDeadZone ? Vector2.Zero : v / len * Math.Min(1f, (len - stickDeadZone) / (1f - stickDeadZone));
        (left ? leftStick : rightStick).SetValue(shaped);
    }

    /// <summary>
    /// Writes a full 1 or 0, so a trigger set this way has no analog travel.
    /// </summary>
    public void SetButton(GamepadButton b, bool down) => this[b].SetState(down);

    /// <summary>
    /// Asks the pad to rumble: the heavy low-frequency motor and the light high-frequency one, each 0..1,
    /// for a time. A request waits for the platform layer's next frame; a weaker one made meanwhile is dropped.
    /// </summary>
    public void SetMotorSpeeds(float low, float high, float seconds)
    {
        low = Math.Clamp(low, 0f, 1f);
        high = Math.Clamp(high, 0f, 1f);
        // Strength is the sum of both motors, and a tie keeps the waiting request: against 0.5 +
        // 0.2, a new 0.3 + 0.3 is dropped, while 0.8 + 0 replaces both speeds and the duration.
        // Duration plays no part in the comparison.
        if (seconds <= 0f || (low <= 0f && high <= 0f) || (rumblePending && low + high <= rumbleLow + rumbleHigh))
        {
            return;
        }

        rumbleLow = low;
        rumbleHigh = high;
        rumbleSeconds = seconds;
        rumblePending = true;
    }

    /// <summary>For the platform layer: the rumble asked for since the last call, if any.</summary>
    public bool TakeRumble(out float low, out float high, out float seconds)
    {
        // These are filled in even when nothing is pending, then repeating the last accepted
        // request, so callers must check the result before using them.
        low = rumbleLow;
        high = rumbleHigh;
        seconds = rumbleSeconds;
        var had = rumblePending;
        // Lets the next request in however weak it is, as there is nothing left to compare it
        // with.
        rumblePending = false;
        return had;
    }

    /// <summary>Rumbles the pad in use; nothing happens without a gamepad.</summary>
    public static void Rumble(float low, float high, float seconds) => current?.SetMotorSpeeds(low, high, seconds);

    private float rumbleLow;
    private float rumbleHigh;
    private float rumbleSeconds;
    private bool rumblePending;

    /// <summary>
    /// Opposite directions cancel to 0 on their axis; up with right gives (1, 1), passed on without
    /// the shaping SetStick does.
    /// </summary>
    public void SetDpad(bool up, bool down, bool left, bool right) =>
        dpad.SetValue(new Vector2((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f)));

    internal static void Register(Gamepad pad, bool add)
    {
        if (add)
        {
            Pads.Add(pad);
            current = pad;
        }
        else
        {
            Pads.Remove(pad);
            if (current == pad)
            {
                // Only losing the current pad moves the choice, to the latest registered of those
                // left, or to null when none remain.
                current = Pads.Count > 0 ? Pads[^1] : null;
            }
        }
    }

    internal static void ClearAll()
    {
        Pads.Clear();
        // Cleared together with the list, so Rumble cannot reach a pad that is no longer
        // registered.
        current = null;
    }
}
