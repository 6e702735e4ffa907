using Stuntline.Engine;

namespace Stuntline.Desktop.Input;

/// <summary>
/// Rumble through the pad's own input device (/dev/input/eventN): the pad raylib reads is the one with the
/// same name (the n-th such when several share it) that can rumble; one effect is uploaded per pad and
/// changed in place, and played or stopped by writing an event. The kernel times each rumble itself.
/// Without the rights to open the devices, or with no such device, it says so once and stays quiet.
/// </summary>
internal sealed class EvdevRumble : IPadRumble
{
    private const int NameLength = 256;
    private const int FfBitsLength = 16;

    private readonly IEvdevPort port;
    private readonly Dictionary<int, Pad> pads = new();
    private readonly byte[] effect = new byte[EvdevCodes.EffectSize];
    private readonly byte[] ev = new byte[EvdevCodes.EventSize];
    private readonly byte[] name = new byte[NameLength];
    private readonly byte[] bits = new byte[FfBitsLength];
    private readonly byte[] id = new byte[sizeof(int)];
    private bool told;

    public EvdevRumble(IEvdevPort port) => this.port = port;

    private sealed class Pad
    {
        public int Fd = -1;
        public short Effect = -1;
        public bool Playing;
    }

    public void Play(int pad, string padName, int sameNameBefore, float low, float high, float seconds)
    {
        if (!pads.TryGetValue(pad, out var p))
        {
            p = new Pad { Fd = Find(padName, sameNameBefore) };
            pads[pad] = p;
        }

        if (p.Fd < 0)
        {
            return;
        }

        var strong = EvdevCodes.Magnitude(low);
        var weak = EvdevCodes.Magnitude(high);
        if (strong == 0 && weak == 0)
        {
            Stop(p);
            return;
        }

        var ms = (ushort)Math.Clamp(MathF.Round(seconds * 1000f), 1f, ushort.MaxValue);
        EvdevCodes.Rumble(effect, p.Effect, strong, weak, ms);
        if (!port.Control(p.Fd, EvdevCodes.UploadEffect, effect))
        {
            Fail(p, "the pad refused the rumble effect");
            return;
        }

        p.Effect = EvdevCodes.EffectId(effect);
        EvdevCodes.Play(ev, p.Effect, 1);
        if (!port.Write(p.Fd, ev))
        {
            Fail(p, "the pad refused to play the rumble");
            return;
        }

        p.Playing = true;
    }

    public void Update(double now)
    {
    }

    public void Forget(int pad)
    {
        if (pads.Remove(pad, out var p))
        {
            Release(p);
        }
    }

    public void Dispose()
    {
        foreach (var p in pads.Values)
        {
            Release(p);
        }

        pads.Clear();
    }

    // The n-th device of that name that can rumble; -1 (said once) when there is none or it cannot be opened.
    private int Find(string padName, int sameNameBefore)
    {
        IReadOnlyList<string> devices;
        try
        {
            devices = port.Devices();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A sandbox can show the device folder yet refuse its listing.
            Tell($"gamepad rumble: could not list the input devices ({e.Message}); the pad stays still");
            return -1;
        }

        var seen = 0;
        string? refused = null;
        foreach (var path in devices)
        {
            var fd = port.Open(path, out var error);
            if (fd < 0)
            {
                refused ??= $"{path}: {error}";
                continue;
            }

            if (IsPad(fd, padName) && seen++ == sameNameBefore)
            {
                return fd;
            }

            port.Close(fd);
        }

        Tell(refused is null
            ? $"gamepad rumble: no input device named \"{padName}\" that can rumble"
            : $"gamepad rumble: could not open the input devices ({refused}); the pad stays still (on most systems the user needs to be in the 'input' group)");
        return -1;
    }

    private bool IsPad(int fd, string padName)
    {
        Array.Clear(name);
        Array.Clear(bits);
        if (!port.Control(fd, EvdevCodes.GetName(NameLength), name) || !port.Control(fd, EvdevCodes.GetBits(EvdevCodes.EvFf, FfBitsLength), bits))
        {
            return false;
        }

        var end = Array.IndexOf(name, (byte)0);
        var found = System.Text.Encoding.UTF8.GetString(name, 0, end < 0 ? name.Length : end);
        return found == padName && EvdevCodes.Has(bits, EvdevCodes.FfRumble);
    }

    private void Stop(Pad p)
    {
        if (!p.Playing || p.Effect < 0)
        {
            return;
        }

        EvdevCodes.Play(ev, p.Effect, 0);
        port.Write(p.Fd, ev);
        p.Playing = false;
    }

    private void Fail(Pad p, string why)
    {
        Tell($"gamepad rumble: {why}; the pad stays still");
        port.Close(p.Fd);
        p.Fd = -1;
    }

    private void Release(Pad p)
    {
        if (p.Fd < 0)
        {
            return;
        }

        Stop(p);
        if (p.Effect >= 0)
        {
            BitConverter.TryWriteBytes(id, (int)p.Effect);
            port.Control(p.Fd, EvdevCodes.RemoveEffect, id);
        }

        port.Close(p.Fd);
        p.Fd = -1;
    }

    private void Tell(string line)
    {
        if (!told)
        {
            told = true;
            Log.Info(line);
        }
    }
}
