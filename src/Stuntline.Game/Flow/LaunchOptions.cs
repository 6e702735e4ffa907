namespace Stuntline.Game;

/// <summary>Options of this launch that the game reads when it builds its scenes.</summary>
public static class LaunchOptions
{
    /// <summary>A scripted driver takes the player's car (demonstrations, attract mode, checks).</summary>
    public static bool AutoDrive;
}
