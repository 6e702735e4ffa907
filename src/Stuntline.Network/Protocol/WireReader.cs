using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace Stuntline.Network;

/// <summary>
/// Reads one message without trusting it: a read past the end, a bad string or a non-finite number
/// clears <see cref="Ok"/> and returns a default, so a handler checks once at the end.
/// </summary>
public ref struct WireReader
{
    private readonly ReadOnlySpan<byte> data;
    private int position;

    public WireReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
        Ok = true;
    }

    public bool Ok { get; private set; }

    public readonly int Remaining => data.Length - position;

    /// <summary>True when every byte was read and nothing failed.</summary>
    public readonly bool Done => Ok && position == data.Length;

    public void Fail() => Ok = false;

    /// <summary>Bytes of the message by offset, whatever has been read (to relay a part already checked).</summary>
    public readonly ReadOnlySpan<byte> Raw(int offset, int length) => data.Slice(offset, length);

    private ReadOnlySpan<byte> Take(int n)
    {
        if (!Ok || n < 0 || data.Length - position < n)
        {
            Ok = false;
            return default;
        }

        var s = data.Slice(position, n);
        position += n;
        return s;
    }

    public byte Byte()
    {
        var s = Take(1);
        return Ok ? s[0] : (byte)0;
    }

    public bool Bool()
    {
        var b = Byte();
        if (b > 1)
        {
            Ok = false;
        }

        return b == 1;
    }

    public ushort UShort()
    {
        var s = Take(2);
        return Ok ? BinaryPrimitives.ReadUInt16LittleEndian(s) : (ushort)0;
    }

    public int Int()
    {
        var s = Take(4);
        return Ok ? BinaryPrimitives.ReadInt32LittleEndian(s) : 0;
    }

    public uint UInt()
    {
        var s = Take(4);
        return Ok ? BinaryPrimitives.ReadUInt32LittleEndian(s) : 0;
    }

    /// <summary>A finite float; NaN and infinities fail the message (they would poison a peer's physics).</summary>
    public float Float()
    {
        var s = Take(4);
        if (!Ok)
        {
            return 0f;
        }

        var f = BinaryPrimitives.ReadSingleLittleEndian(s);
        if (!float.IsFinite(f))
        {
            Ok = false;
            return 0f;
        }

        return f;
    }

    public Vector3 Vector3() => new(Float(), Float(), Float());

    public Quaternion Quaternion() => new(Float(), Float(), Float(), Float());

    /// <summary>A rotation; one far from unit length fails the message.</summary>
    public Quaternion Rotation()
    {
        var q = Quaternion();
        var l = q.LengthSquared();
        if (l < 0.5f || l > 1.5f)
        {
            Ok = false;
            return System.Numerics.Quaternion.Identity;
        }

        return System.Numerics.Quaternion.Normalize(q);
    }

    /// <summary>A length-prefixed UTF-8 string of at most <paramref name="maxBytes"/> bytes.</summary>
    public string String(int maxBytes)
    {
        var n = UShort();
        if (n > maxBytes)
        {
            Ok = false;
            return string.Empty;
        }

        var s = Take(n);
        if (!Ok || !Utf8.IsValid(s))
        {
            Ok = false;
            return string.Empty;
        }

        return Encoding.UTF8.GetString(s);
    }

    /// <summary>Skips a string as <see cref="String"/> would read it, without making it.</summary>
    public void SkipString(int maxBytes)
    {
        var n = UShort();
        if (n > maxBytes)
        {
            Ok = false;
            return;
        }

        var s = Take(n);
        if (Ok && !Utf8.IsValid(s))
        {
            Ok = false;
        }
    }

    /// <summary>A length-prefixed block of bytes of at most <paramref name="maxBytes"/>.</summary>
    public ReadOnlySpan<byte> Block(int maxBytes)
    {
        var n = UShort();
        if (n > maxBytes)
        {
            Ok = false;
            return default;
        }

        return Take(n);
    }
}
