/*
 * Names three movement modes; Unrestricted is the default, being zero.
 */
namespace Stuntline.Engine.UI;

public enum MovementType
{
    Unrestricted,
    Elastic,
    Clamped,
}
