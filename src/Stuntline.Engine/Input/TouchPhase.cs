/*
 * Names the stages of a touch; a default value reads None.
 */
namespace Stuntline.Engine.InputSystem;

public enum TouchPhase
{
    None,
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
