/*
 * Lists the choices for Cursor.lockState, which starts at None.
 */
namespace Stuntline.Engine;

public enum CursorLockMode
{
    None,
    Locked,
    Confined,
}
