/*
 * Lists the kinds of action; Value is zero, though AddAction defaults to Button.
 */
namespace Stuntline.Engine.InputSystem;

public enum InputActionType
{
    Value,
    Button,
    PassThrough,
}
