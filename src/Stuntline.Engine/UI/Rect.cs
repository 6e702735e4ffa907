/*
 * Stores a corner and a size and derives the edges, centre and far corner from them on each read,
 * so changing x or y moves the rectangle without resizing it. The tests and Intersect work on
 * those edges, and equality compares the four stored fields.
 */
using System.Numerics;

namespace Stuntline.Engine;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.X, position.Y, size.X, size.Y)
    {
    }

    public static Rect zero => default;

    public readonly float xMin => x;

    public readonly float yMin => y;

    public readonly float xMax => x + width;

    public readonly float yMax => y + height;

    public readonly Vector2 min => new(x, y);

    public readonly Vector2 max => new(x + width, y + height);

    public readonly Vector2 position => new(x, y);

    public readonly Vector2 size => new(width, height);

    public readonly Vector2 center => new(x + (width * 0.5f), y + (height * 0.5f));

    /// <summary>
    /// Bounds are not reordered; a maximum below its minimum gives a negative size.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>
    /// Points on all four edges count as inside.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    /// <summary>
    /// Strict comparisons mean that touching is not overlapping: spans 0 to 10 and 10 to 20 fail.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    /// <summary>The overlap of two rectangles (empty size when they do not overlap).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = Math.Max(a.xMin, b.xMin);
        var y0 = Math.Max(a.yMin, b.yMin);
        var x1 = Math.Min(a.xMax, b.xMax);
        var y1 = Math.Min(a.yMax, b.yMax);
        // For x spans 0 to 10 and 15 to 25, x1 - x0 is -5, so the width becomes 0 while x stays
        // 15.
        return new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
    }

    /// <summary>
    /// Exact float comparison without tolerance; GetHashCode must keep using the same four fields.
    /// </summary>
    public readonly bool Equals(Rect other) => x == other.x && y == other.y && width == other.width && height == other.height;

    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);

    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString() => $"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})";
}
