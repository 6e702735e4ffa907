/*
 * Gives the canvas render mode a type; screen overlay is its single value.
 */
namespace Stuntline.Engine.UI;

public enum RenderMode
{
    ScreenSpaceOverlay,
}
