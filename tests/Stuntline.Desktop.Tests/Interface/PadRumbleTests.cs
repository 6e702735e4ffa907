/*
 * Checks gamepad rumble through the Linux evdev interface without a real device. One test compares
 * the request numbers and byte records of EvdevCodes with the kernel's layout. The others run
 * EvdevRumble against FakePort, which plays the part of the kernel: it lists devices, answers name
 * and capability queries, hands out effect ids and records what it is sent. The tests then read
 * those records to see which device was chosen, what was uploaded and whether it was closed.
 */
using System.Buffers.Binary;
using Stuntline.Desktop.Input;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Desktop.Tests;

public sealed class PadRumbleTests
{
    [Fact]
    public void RequestNumbersAndRecordsMatchTheKernelsLayout()
    {
        // The 64-bit values of EVIOCSFF, EVIOCRMFF, EVIOCGNAME(256) and EVIOCGBIT(EV_FF, 16).
        Assert.Equal((nuint)0x40304580, EvdevCodes.UploadEffect);
        Assert.Equal((nuint)0x40044581, EvdevCodes.RemoveEffect);
        // The buffer length is part of the request number: 256 is the 0x100 in 0x81004506, and 16
        // is the 0x10 in 0x80104535. FakePort relies on this when it rebuilds a number from the
        // length of the buffer it is given.
        Assert.Equal((nuint)0x81004506, EvdevCodes.GetName(256));
        Assert.Equal((nuint)0x80104535, EvdevCodes.GetBits(EvdevCodes.EvFf, 16));

        var effect = new byte[EvdevCodes.EffectSize];
        EvdevCodes.Rumble(effect, -1, EvdevCodes.Magnitude(1f), EvdevCodes.Magnitude(0.5f), 250);
        Assert.Equal(0x50, BinaryPrimitives.ReadUInt16LittleEndian(effect));
        Assert.Equal(-1, EvdevCodes.EffectId(effect));
        // In the kernel's 64-bit effect record the length in milliseconds is at byte 10, and the
        // strong and weak motor levels are at 16 and 18.
        Assert.Equal(250, BinaryPrimitives.ReadUInt16LittleEndian(effect.AsSpan(10)));
        Assert.Equal(65535, BinaryPrimitives.ReadUInt16LittleEndian(effect.AsSpan(16)));
        // Half of 65535 is 32767.5, so the magnitude has to be rounded; cutting it off would give
        // 32767.
        Assert.Equal(32768, BinaryPrimitives.ReadUInt16LittleEndian(effect.AsSpan(18)));

        var ev = new byte[EvdevCodes.EventSize];
        EvdevCodes.Play(ev, 7, 1);
        // A 64-bit input event starts with a 16-byte time, followed by type, code and value at
        // bytes 16, 18 and 20.
        Assert.Equal(EvdevCodes.EvFf, BinaryPrimitives.ReadUInt16LittleEndian(ev.AsSpan(16)));
        Assert.Equal(7, BinaryPrimitives.ReadUInt16LittleEndian(ev.AsSpan(18)));
        Assert.Equal(1, BinaryPrimitives.ReadInt32LittleEndian(ev.AsSpan(20)));
    }

    [Fact]
    public void PlaysOnTheSecondPadOfItsNameThatCanRumbleAndChangesOneEffectInPlace()
    {
        // Devices 1 to 3 share a name, but device 1 cannot rumble and must not be counted. With
        // one pad of that name to pass over, device 2 is skipped and device 3 is chosen.
        var port = new FakePort(("keyboard", false), ("Pad X", false), ("Pad X", true), ("Pad X", true));
        var rumble = new EvdevRumble(port);

        rumble.Play(0, "Pad X", sameNameBefore: 1, low: 0.8f, high: 0.2f, seconds: 0.3f);
        rumble.Play(0, "Pad X", 1, 0.4f, 0.4f, 0.1f);
        rumble.Play(0, "Pad X", 1, 0f, 0f, 0f);

        // Single also demands that devices opened during the search, but not chosen, were closed
        // again.
        var dev = port.Opened.Single(d => d.Open);
        Assert.Equal(3, dev.Index);
        // An id of -1 asks for a new effect. The fake answers 9, and the second call must send
        // that 9 back to change the effect in place. The third call, with both motors at zero,
        // uploads nothing and just writes a stop event, (9, 0).
        Assert.Equal(new short[] { -1, 9 }, dev.UploadedIds.ToArray());
        Assert.Equal(new[] { (9, 1), (9, 1), (9, 0) }, dev.Events.ToArray());
        Assert.Equal(100, dev.LastLength);

        rumble.Forget(0);
        Assert.False(dev.Open);
        Assert.Contains(9, dev.Removed);
    }

    /// <summary>
    /// The cases fail at different steps: opening is refused, the one device of that name lacks the
    /// rumble capability, or the device list itself throws.
    /// </summary>
    [Theory]
    [InlineData(true, false, "could not open the input devices")]
    [InlineData(false, false, "no input device named")]
    [InlineData(false, true, "could not list the input devices")]
    public void WithoutRightsOrADeviceItSaysSoOnceAndStaysQuiet(bool refuse, bool unlisted, string said)
    {
        var port = new FakePort(("Pad X", false)) { Refuse = refuse, Unlisted = unlisted };
        var rumble = new EvdevRumble(port);
        var lines = new List<string>();
        void Listen(Log.Level level, string line) => lines.Add(line);
        Log.Message += Listen;
        try
        {
            for (var i = 0; i < 5; i++)
            {
                rumble.Play(0, "Pad X", 0, 1f, 1f, 0.2f);
            }
        }
        finally
        {
            Log.Message -= Listen;
        }

        var rumbleLines = lines.Where(l => l.Contains("gamepad rumble")).ToList();
        Assert.Single(rumbleLines);
        Assert.Contains(said, rumbleLines[0]);
        // This matters for the device without rumble, which is opened to be queried. In the other
        // two cases nothing gets opened and the list is empty.
        Assert.All(port.Opened, d => Assert.False(d.Open));
    }

    /// <summary>
    /// Descriptors are indexes into Opened, and closing a device only clears its flag, so tests can
    /// still inspect it afterwards.
    /// </summary>
    private sealed class FakePort : IEvdevPort
    {
        private readonly (string Name, bool Rumble)[] devices;

        public FakePort(params (string Name, bool Rumble)[] devices) => this.devices = devices;

        public bool Refuse { get; init; }

        public bool Unlisted { get; init; }

        public List<Device> Opened { get; } = new();

        public sealed class Device
        {
            public int Index;
            public bool Open = true;
            public short NextId = 9;
            public int LastLength;
            public List<short> UploadedIds { get; } = new();
            public List<(int Id, int Value)> Events { get; } = new();
            public List<int> Removed { get; } = new();
        }

        public IReadOnlyList<string> Devices() => Unlisted
            ? throw new UnauthorizedAccessException("Access to the path '/dev/input' is denied.")
            : devices.Select((_, i) => "/dev/input/event" + i).ToList();

        public int Open(string path, out string error)
        {
            if (Refuse)
            {
                error = "Permission denied";
                return -1;
            }

            error = string.Empty;
            Opened.Add(new Device { Index = int.Parse(path["/dev/input/event".Length..]) });
            return Opened.Count - 1;
        }

        /// <summary>
        /// Tells requests apart by their number, as the kernel does. Numbers it does not know are
        /// accepted without touching the data.
        /// </summary>
        public bool Control(int fd, nuint request, Span<byte> data)
        {
            var d = Opened[fd];
            var (name, rumble) = devices[d.Index];
            if (request == EvdevCodes.GetName(data.Length))
            {
                System.Text.Encoding.UTF8.GetBytes(name).CopyTo(data);
            }
            else if (request == EvdevCodes.GetBits(EvdevCodes.EvFf, data.Length))
            {
                // Capabilities form a bit map: number n is bit n % 8 of byte n / 8. The kernel's
                // rumble code 0x50 is 80, which gives byte 10, bit 0, and so fits in a 16-byte
                // buffer.
                data[EvdevCodes.FfRumble / 8] = (byte)(rumble ? 1 << (EvdevCodes.FfRumble % 8) : 0);
            }
            else if (request == EvdevCodes.UploadEffect)
            {
                d.UploadedIds.Add(EvdevCodes.EffectId(data));
                d.LastLength = BinaryPrimitives.ReadUInt16LittleEndian(data[10..]);
                // The kernel returns the id in the caller's own record, at byte 2, and that is
                // where the code under test has to read it.
                BinaryPrimitives.WriteInt16LittleEndian(data[2..], d.NextId);
            }
            else if (request == EvdevCodes.RemoveEffect)
            {
                d.Removed.Add(BinaryPrimitives.ReadInt32LittleEndian(data));
            }

            return true;
        }

        public bool Write(int fd, ReadOnlySpan<byte> data)
        {
            Opened[fd].Events.Add((BinaryPrimitives.ReadUInt16LittleEndian(data[18..]), BinaryPrimitives.ReadInt32LittleEndian(data[20..])));
            return true;
        }

        public void Close(int fd) => Opened[fd].Open = false;
    }
}
