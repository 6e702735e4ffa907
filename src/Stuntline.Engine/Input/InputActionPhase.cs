/*
 * Lists the phases of an action; Disabled is the zero default.
 */
namespace Stuntline.Engine.InputSystem;

public enum InputActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}
