/*
 * Immutable colour value with blending, scaling and conversion to and from bytes, hex text and
 * vectors. The arithmetic leaves channels unclamped so values above 1 survive; only ToBytes limits
 * them to 0..1.
 */
using System.Numerics;

namespace Stuntline.Engine;

/// <summary>A linear RGBA colour with float channels in 0..1 (values above 1 are HDR).</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color white = new(1f, 1f, 1f);
    public static readonly Color black = new(0f, 0f, 0f);
    public static readonly Color clear = new(0f, 0f, 0f, 0f);
    public static readonly Color red = new(1f, 0f, 0f);
    public static readonly Color green = new(0f, 1f, 0f);
    public static readonly Color blue = new(0f, 0f, 1f);
    public static readonly Color yellow = new(1f, 0.92f, 0.016f);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { a = alpha };

    public static Color Lerp(Color x, Color y, float t)
    {
        // Clamping keeps the result between the two colours: t = 1.5 gives y.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + ((y.r - x.r) * t), x.g + ((y.g - x.g) * t), x.b + ((y.b - x.b) * t), x.a + ((y.a - x.a) * t));
    }

    /// <summary>
    /// Alpha is scaled too, so halving an opaque colour also leaves it with alpha 0.5.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);

    /// <summary>From 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From a hex string such as "#FF8800" or "FF8800CC".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        // The length is tested after leading # signs are removed. "#FF8800" leaves six digits and
        // gets full alpha; "FF8800CC" reads CC as alpha 204 / 255 = 0.8. A three-digit form
        // throws.
        return h.Length switch
        {
            6 => FromBytes(P(0), P(2), P(4)),
            8 => FromBytes(P(0), P(2), P(4), P(6)),
            _ => throw new FormatException($"'{hex}' is not a colour"),
        };
    }

    public Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>
    /// The cast truncates, so adding 0.5 rounds to nearest: 0.5 becomes 127.5 + 0.5 = 128. Clamping
    /// first keeps an HDR value of 2 at 255.
    /// </summary>
    public (byte R, byte G, byte B, byte A) ToBytes() =>
        ((byte)(Math.Clamp(r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(g, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(b, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(a, 0f, 1f) * 255f + 0.5f));
}
