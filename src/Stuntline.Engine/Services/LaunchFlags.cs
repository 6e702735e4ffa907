namespace Stuntline.Engine;

/// <summary>How this run was started: set by the host from its command line, read by game code.</summary>
public static class LaunchFlags
{
    /// <summary>A scripted driver takes the player's car (--autodrive): demos and end-to-end runs.</summary>
    public static bool AutoDrive { get; set; }

    /// <summary>No window and no sound device; frames advance at a fixed 1/60 s as fast as possible.</summary>
    public static bool Headless { get; set; }

    /// <summary>Quit after this many frames (0: run until the player quits).</summary>
    public static int FrameLimit { get; set; }

    public static void Reset()
    {
        AutoDrive = false;
        Headless = false;
        FrameLimit = 0;
    }
}
