/*
 * Names the buttons that Mouse.Button maps to its controls.
 */
namespace Stuntline.Engine.InputSystem;

public enum MouseButton
{
    Left,
    Right,
    Middle,
    Forward,
    Back,
}
