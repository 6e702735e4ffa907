using System.Buffers.Binary;

namespace Stuntline.Desktop.Input;

/// <summary>
/// The Linux input layer's force-feedback requests as bytes (64-bit layout): the rumble effect a pad keeps,
/// the event that plays or stops it, and the request numbers that go with them.
/// </summary>
internal static class EvdevCodes
{
    /// <summary>Size of the kernel's effect record (type, id, direction, trigger, replay, then the effect's own fields).</summary>
    public const int EffectSize = 48;

    /// <summary>Size of one input event: a time stamp (two longs), type, code and value.</summary>
    public const int EventSize = 24;

    public const ushort EvFf = 0x15;
    public const ushort FfRumble = 0x50;

    private const uint Write = 1;
    private const uint Read = 2;
    private const uint Evdev = 'E';

    /// <summary>Uploads an effect (id -1 for a new one; the kernel writes the id it gave back into the record).</summary>
    public static readonly nuint UploadEffect = Request(Write, 0x80, EffectSize);

    /// <summary>Removes an uploaded effect by id.</summary>
    public static readonly nuint RemoveEffect = Request(Write, 0x81, sizeof(int));

    /// <summary>The device's name into a buffer of <paramref name="length"/> bytes.</summary>
    public static nuint GetName(int length) => Request(Read, 0x06, length);

    /// <summary>The bit set of the codes a device has for one event type.</summary>
    public static nuint GetBits(ushort eventType, int length) => Request(Read, 0x20u + eventType, length);

    /// <summary>Writes a rumble effect record: both motors 0..65535 for <paramref name="lengthMs"/> milliseconds.</summary>
    public static void Rumble(Span<byte> effect, short id, ushort strong, ushort weak, ushort lengthMs)
    {
        effect[..EffectSize].Clear();
        BinaryPrimitives.WriteUInt16LittleEndian(effect, FfRumble);
        BinaryPrimitives.WriteInt16LittleEndian(effect[2..], id);
        BinaryPrimitives.WriteUInt16LittleEndian(effect[10..], lengthMs);
        BinaryPrimitives.WriteUInt16LittleEndian(effect[16..], strong);
        BinaryPrimitives.WriteUInt16LittleEndian(effect[18..], weak);
    }

    /// <summary>The id in an effect record (after an upload, the one the kernel gave).</summary>
    public static short EffectId(ReadOnlySpan<byte> effect) => BinaryPrimitives.ReadInt16LittleEndian(effect[2..]);

    /// <summary>Writes the event that starts (value 1) or stops (value 0) effect <paramref name="id"/>.</summary>
    public static void Play(Span<byte> ev, short id, int value)
    {
        ev[..EventSize].Clear();
        BinaryPrimitives.WriteUInt16LittleEndian(ev[16..], EvFf);
        BinaryPrimitives.WriteUInt16LittleEndian(ev[18..], (ushort)id);
        BinaryPrimitives.WriteInt32LittleEndian(ev[20..], value);
    }

    /// <summary>True when bit <paramref name="code"/> is set in a device's bit set.</summary>
    public static bool Has(ReadOnlySpan<byte> bits, int code) => code / 8 < bits.Length && (bits[code / 8] & (1 << (code % 8))) != 0;

    /// <summary>A motor strength 0..1 as the kernel's 0..65535.</summary>
    public static ushort Magnitude(float strength) => (ushort)MathF.Round(Math.Clamp(strength, 0f, 1f) * ushort.MaxValue);

    // The kernel's request number: direction, size of the record, the device class letter and the request.
    private static nuint Request(uint direction, uint number, int size) => (nuint)((direction << 30) | ((uint)size << 16) | (Evdev << 8) | number);
}
