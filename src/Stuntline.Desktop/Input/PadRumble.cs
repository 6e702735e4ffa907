/*
 * Chooses the IPadRumble implementation by operating system, falling back to one that moves no
 * motor and only logs why.
 */
using Stuntline.Engine;

namespace Stuntline.Desktop.Input;

/// <summary>Picks the rumble of the system the game runs on.</summary>
internal static class PadRumble
{
    /// <summary>
    /// Each call makes a new object that the caller owns; RaylibInputFeeder keeps one and disposes
    /// it on shutdown.
    /// </summary>
    public static IPadRumble ForThisSystem()
    {
        if (OperatingSystem.IsLinux())
        {
            return new EvdevRumble(new LinuxEvdevPort());
        }

        if (OperatingSystem.IsWindows())
        {
            return new XInputRumble();
        }

        return new NoRumble(OperatingSystem.IsMacOS() ? "gamepad rumble is not supported on macOS" : "gamepad rumble is not supported on this system");
    }

    private sealed class NoRumble : IPadRumble
    {
        private readonly string reason;
        private bool said;

        public NoRumble(string reason) => this.reason = reason;

        public void Play(int pad, string name, int sameNameBefore, float low, float high, float seconds)
        {
            // The reason is logged at the first rumble request, not at start-up, and later
            // requests stay silent.
            if (!said)
            {
                said = true;
                Log.Info(reason);
            }
        }

        public void Update(double now)
        {
        }

        public void Forget(int pad)
        {
        }

        public void Dispose()
        {
        }
    }
}
