namespace Stuntline.Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Follows the scaled game time (stops when time is frozen).</summary>
    Normal,

    /// <summary>Follows real time (menus that animate while the game is paused).</summary>
    UnscaledTime,
}
