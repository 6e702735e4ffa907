/*
 * Names gamepad buttons by position, counting both triggers and the d-pad directions as buttons.
 */
namespace Stuntline.Engine.InputSystem;

public enum GamepadButton
{
    South,
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,
    Start,
    Select,
    LeftStick,
    RightStick,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}
