using System.Numerics;
using System.Text;
using LiteNetLib.Utils;

namespace Stuntline.Network;

/// <summary>The writing half of <see cref="WireReader"/>: the same layouts, onto a reused transport writer.</summary>
public static class WireWriting
{
    public static NetDataWriter Begin(this NetDataWriter w, MessageType type)
    {
        w.Reset();
        w.Put((byte)type);
        return w;
    }

    public static void PutVector3(this NetDataWriter w, Vector3 v)
    {
        w.Put(v.X);
        w.Put(v.Y);
        w.Put(v.Z);
    }

    public static void PutQuaternion(this NetDataWriter w, Quaternion q)
    {
        w.Put(q.X);
        w.Put(q.Y);
        w.Put(q.Z);
        w.Put(q.W);
    }

    /// <summary>Writes a string cut to <paramref name="maxBytes"/> of UTF-8 (never inside a character).</summary>
    public static void PutText(this NetDataWriter w, string s, int maxBytes = Wire.MaxNameBytes)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        var n = Math.Min(bytes.Length, maxBytes);
        while (n > 0 && n < bytes.Length && (bytes[n] & 0xC0) == 0x80)
        {
            n--;
        }

        w.Put((ushort)n);
        w.Put(bytes, 0, n);
    }

    public static void PutBlock(this NetDataWriter w, ReadOnlySpan<byte> block)
    {
        w.Put((ushort)block.Length);
        w.Put(block);
    }
}
