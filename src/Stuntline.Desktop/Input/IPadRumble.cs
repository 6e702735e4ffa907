namespace Stuntline.Desktop.Input;

/// <summary>
/// Drives a gamepad's motors on the system's own terms, since the window library raylib is built on
/// cannot: the Linux input device of the pad, XInput on Windows. macOS has no way in and says so once.
/// A pad is named by raylib's index, its name and how many pads of the same name come before it.
/// </summary>
internal interface IPadRumble : IDisposable
{
    /// <summary>Runs both motors (0..1) for <paramref name="seconds"/>; zero strengths stop them.</summary>
    void Play(int pad, string name, int sameNameBefore, float low, float high, float seconds);

    /// <summary>Once a frame: stops motors whose time is up where the system does not time them itself.</summary>
    void Update(double now);

    /// <summary>The pad went away: stop and let go of it (a pad that comes back is looked for again).</summary>
    void Forget(int pad);
}
