namespace Stuntline.Desktop.Hosting;

/// <summary>The process exit codes of a run.</summary>
internal static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>The run failed: the game stopped on an error, the store could not be read for a dump, no screenshot.</summary>
    public const int Failed = 1;

    /// <summary>An option or its value is wrong (nothing was started).</summary>
    public const int BadOption = 2;

    /// <summary>There is no display or OpenGL the window needs.</summary>
    public const int NoDisplay = 3;
}
