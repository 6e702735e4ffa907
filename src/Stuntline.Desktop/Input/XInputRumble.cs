using System.Runtime.InteropServices;
using Stuntline.Engine;

namespace Stuntline.Desktop.Input;

/// <summary>
/// Rumble on Windows through XInput (xinput1_4.dll): raylib's pad n is taken as XInput's user n, which
/// holds while the pads are XInput ones. XInput has no timed rumble, so each rumble is stopped when its
/// time is up. Without the library, or for a pad XInput does not know, it says so once and stays quiet.
/// </summary>
internal sealed class XInputRumble : IPadRumble
{
    private const int MaxUsers = 4;
    private const uint Success = 0;

    private readonly double[] until = new double[MaxUsers];
    private readonly bool[] running = new bool[MaxUsers];
    private bool broken;
    private bool told;
    private double now;

    public void Play(int pad, string name, int sameNameBefore, float low, float high, float seconds)
    {
        if (broken || (uint)pad >= MaxUsers)
        {
            return;
        }

        var strong = EvdevCodes.Magnitude(low);
        var weak = EvdevCodes.Magnitude(high);
        if (!Set(pad, strong, weak))
        {
            return;
        }

        running[pad] = strong != 0 || weak != 0;
        until[pad] = now + Math.Max(0f, seconds);
    }

    public void Update(double time)
    {
        now = time;
        for (var i = 0; i < MaxUsers; i++)
        {
            if (running[i] && now >= until[i])
            {
                running[i] = false;
                Set(i, 0, 0);
            }
        }
    }

    public void Forget(int pad)
    {
        if ((uint)pad < MaxUsers && running[pad])
        {
            running[pad] = false;
            Set(pad, 0, 0);
        }
    }

    public void Dispose()
    {
        for (var i = 0; i < MaxUsers; i++)
        {
            Forget(i);
        }
    }

    private bool Set(int pad, ushort left, ushort right)
    {
        try
        {
            var v = new Vibration { Left = left, Right = right };
            var result = XInputSetState((uint)pad, ref v);
            if (result != Success)
            {
                Tell($"gamepad rumble: XInput does not know pad {pad} (error {result})");
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            broken = true;
            Tell("gamepad rumble: xinput1_4.dll is not available; the pad stays still");
            return false;
        }
    }

    private void Tell(string line)
    {
        if (!told)
        {
            told = true;
            Log.Info(line);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Vibration
    {
        public ushort Left;
        public ushort Right;
    }

    [DllImport("xinput1_4.dll")]
    private static extern uint XInputSetState(uint userIndex, ref Vibration vibration);
}
