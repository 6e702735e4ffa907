/*
 * Turns call arguments into a compact tagged block and back. TryEncode builds the block in a
 * shared scratch writer through Put and PutElement, and copies it to the caller's writer once
 * everything fits. IsValid and TryDecode share Walk, which either only checks or also collects
 * values, so both accept exactly the same blocks. What the encoder refuses, such as non-finite
 * numbers and nulls inside arrays, the reader refuses too, so the two sides must change together.
 */
using System.Numerics;
using LiteNetLib.Utils;

namespace Stuntline.Network;

/// <summary>
/// The closed set of values a networked call may carry: bool, int, float, string, Vector3,
/// Quaternion and arrays of them (and null). Encoded as a count, then a tag and a payload per value;
/// both ends check the sizes.
/// </summary>
public static class CallArguments
{
    /// <summary>
    /// These are wire values, and Walk's range tests need null to stay lowest and quaternion
    /// highest.
    /// </summary>
    private const byte NullTag = 0, BoolTag = 1, IntTag = 2, FloatTag = 3, StringTag = 4, Vector3Tag = 5, QuaternionTag = 6;
    /// <summary>
    /// A bit above the tags 0 to 6: an int array is 0x12, and clearing the flag gives IntTag back.
    /// </summary>
    private const byte ArrayFlag = 0x10;

    /// <summary>Most values in one call.</summary>
    public const int MaxValues = 32;

    /// <summary>Most elements of one array value.</summary>
    public const int MaxArrayLength = 1024;

    /// <summary>
    /// One buffer for all callers, to be used only under its lock.
    /// </summary>
    private static readonly NetDataWriter Scratch = new(true, 256);

    /// <summary>
    /// Encodes the values; false (and nothing written) when one has a type outside the set or the
    /// encoding would pass <see cref="Wire.MaxCallArgumentBytes"/>. <paramref name="error"/> says which.
    /// </summary>
    public static bool TryEncode(NetDataWriter w, ReadOnlySpan<object?> values, out string error)
    {
        error = string.Empty;
        if (values.Length > MaxValues)
        {
            error = $"{values.Length} values (at most {MaxValues})";
            return false;
        }

        // Encoding here first leaves w untouched on failure. The lock covers the copy into w as
        // well, since another call would overwrite the buffer.
        lock (Scratch)
        {
            Scratch.Reset();
            Scratch.Put((byte)values.Length);
            for (var i = 0; i < values.Length; i++)
            {
                // Content can be the cause as well as type: NaN, an overlong array or an array
                // holding null is refused here too.
                if (!Put(Scratch, values[i]))
                {
                    error = $"value {i} is a {values[i]?.GetType().Name}, which a call cannot carry";
                    return false;
                }

                // Count, tag and length take 4 bytes, so a lone string may have 4092 bytes and a
                // lone int array 1023 elements, despite the higher array limit.
                if (Scratch.Length > Wire.MaxCallArgumentBytes)
                {
                    error = $"the values pass {Wire.MaxCallArgumentBytes} bytes";
                    return false;
                }
            }

            // Adds a two-byte length in front; IsValid and TryDecode expect the block without it.
            w.PutBlock(Scratch.AsReadOnlySpan());
        }

        return true;
    }

    /// <summary>
    /// Returns false before writing anything for that value. Guards that fail, such as a non-finite
    /// float, fall through to default.
    /// </summary>
    private static bool Put(NetDataWriter w, object? v)
    {
        switch (v)
        {
            case null: w.Put(NullTag); return true;
            case bool b: w.Put(BoolTag); w.Put(b ? (byte)1 : (byte)0); return true;
            case int n: w.Put(IntTag); w.Put(n); return true;
            case float f when float.IsFinite(f): w.Put(FloatTag); w.Put(f); return true;
            // PutText may cut an overlong string, but at least 4093 bytes remain, which with 4
            // bytes of overhead exceed the limit. TryEncode therefore refuses it rather than
            // sending it shortened.
            case string s: w.Put(StringTag); w.PutText(s, Wire.MaxCallArgumentBytes); return true;
            case Vector3 v3 when IsFinite(v3): w.Put(Vector3Tag); w.PutVector3(v3); return true;
            case Quaternion q when IsFinite(q): w.Put(QuaternionTag); w.PutQuaternion(q); return true;
            // ElementTag has checked each element by now, so the casts in PutElement hold and no
            // null reaches it.
            case Array a when a.Length <= MaxArrayLength && ElementTag(a) is byte tag:
                w.Put((byte)(tag | ArrayFlag));
                w.Put((ushort)a.Length);
                foreach (var e in a)
                {
                    PutElement(w, tag, e!);
                }

                return true;
            default: return false;
        }
    }

    /// <summary>
    /// Goes by the array's declared element type, so an object[] full of ints is refused. Null
    /// means the array cannot be sent.
    /// </summary>
    private static byte? ElementTag(Array a)
    {
        var t = a.GetType().GetElementType();
        byte? tag = t == typeof(bool) ? BoolTag : t == typeof(int) ? IntTag : t == typeof(float) ? FloatTag
            : t == typeof(string) ? StringTag : t == typeof(Vector3) ? Vector3Tag : t == typeof(Quaternion) ? QuaternionTag : null;
        if (tag is null)
        {
            return null;
        }

        foreach (var e in a)
        {
            // An array carries one tag for all its elements, which leaves no way to mark a single
            // one as null.
            var ok = e switch
            {
                null => false,
                float f => float.IsFinite(f),
                Vector3 v => IsFinite(v),
                Quaternion q => IsFinite(q),
                _ => true,
            };
            if (!ok)
            {
                return null;
            }
        }

        return tag;
    }

    private static void PutElement(NetDataWriter w, byte tag, object e)
    {
        switch (tag)
        {
            case BoolTag: w.Put((bool)e ? (byte)1 : (byte)0); break;
            case IntTag: w.Put((int)e); break;
            case FloatTag: w.Put((float)e); break;
            case StringTag: w.PutText((string)e, Wire.MaxCallArgumentBytes); break;
            case Vector3Tag: w.PutVector3((Vector3)e); break;
            default: w.PutQuaternion((Quaternion)e); break;
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>True when the block is a well-formed argument list (the server checks without building values).</summary>
    public static bool IsValid(ReadOnlySpan<byte> block) => Walk(block, null);

    /// <summary>Decodes an argument list; false when it is malformed in any way.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> block, out object?[] values)
    {
        var list = new List<object?>();
        // A failed walk may have collected some values already; they are dropped, so callers get
        // everything or an empty array.
        if (!Walk(block, list))
        {
            values = [];
            return false;
        }

        values = list.ToArray();
        return true;
    }

    /// <summary>
    /// With a null output it makes no arrays or strings and only checks.
    /// </summary>
    private static bool Walk(ReadOnlySpan<byte> block, List<object?>? output)
    {
        if (block.Length > Wire.MaxCallArgumentBytes)
        {
            return false;
        }

        var r = new WireReader(block);
        // An empty block reads as count 0 but leaves the reader failed, so it is rejected; a
        // single 0 byte is a valid empty list.
        var count = r.Byte();
        if (count > MaxValues)
        {
            return false;
        }

        for (var i = 0; i < count && r.Ok; i++)
        {
            var tag = r.Byte();
            if ((tag & ArrayFlag) != 0)
            {
                var element = (byte)(tag & ~ArrayFlag);
                var n = r.UShort();
                // Refuses arrays of null and stray bits: 0x32 without the flag is 0x22, above the
                // highest tag. The length cap also bounds the allocation below, which happens
                // before the elements are read.
                if (n > MaxArrayLength || element is NullTag or > QuaternionTag)
                {
                    return false;
                }

                Array? array = output is null ? null : element switch
                {
                    BoolTag => new bool[n],
                    IntTag => new int[n],
                    FloatTag => new float[n],
                    StringTag => new string[n],
                    Vector3Tag => new Vector3[n],
                    _ => new Quaternion[n],
                };
                for (var k = 0; k < n && r.Ok; k++)
                {
                    var e = ReadScalar(ref r, element, output is not null);
                    array?.SetValue(e, k);
                }

                output?.Add(array);
            }
            else if (tag == NullTag)
            {
                output?.Add(null);
            }
            else if (tag <= QuaternionTag)
            {
                var e = ReadScalar(ref r, tag, output is not null);
                output?.Add(e);
            }
            else
            {
                return false;
            }
        }

        // Bytes left over after the last value make the block malformed too.
        return r.Done;
    }

    /// <summary>
    /// Failures stay recorded in r, so the result counts only once Walk has checked it. The make
    /// flag matters for strings alone.
    /// </summary>
    private static object? ReadScalar(ref WireReader r, byte tag, bool make)
    {
        switch (tag)
        {
            case BoolTag: return r.Bool();
            case IntTag: return r.Int();
            case FloatTag: return r.Float();
            case StringTag:
                if (!make)
                {
                    r.SkipString(Wire.MaxCallArgumentBytes);
                    return null;
                }

                return r.String(Wire.MaxCallArgumentBytes);
            case Vector3Tag: return r.Vector3();
            // Walk lets only quaternions reach this case. Any finite one passes, as unit length is
            // not required.
            default: return r.Quaternion();
        }
    }
}
