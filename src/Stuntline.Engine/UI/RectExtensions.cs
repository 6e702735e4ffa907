using System.Numerics;

namespace Stuntline.Engine;

/// <summary>Corner, size and overlap helpers on <see cref="Rect"/> that interface layout needs.</summary>
public static class RectExtensions
{
    extension(Rect r)
    {
        public float xMin => r.x;

        public float yMin => r.y;

        public Vector2 min => new(r.x, r.y);

        public Vector2 max => new(r.x + r.width, r.y + r.height);

        public Vector2 position => new(r.x, r.y);

        public Vector2 size => new(r.width, r.height);

        public Vector2 center => new(r.x + (r.width * 0.5f), r.y + (r.height * 0.5f));

        /// <summary>True when the point lies inside or on the edge.</summary>
        public bool ContainsInclusive(Vector2 p) => p.X >= r.x && p.X <= r.x + r.width && p.Y >= r.y && p.Y <= r.y + r.height;

        public bool Overlaps(Rect o) => o.xMax > r.x && o.x < r.xMax && o.yMax > r.y && o.y < r.yMax;

        public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

        public static Rect FromPositionSize(Vector2 position, Vector2 size) => new(position.X, position.Y, size.X, size.Y);

        /// <summary>The overlap of two rectangles (empty size when they do not overlap).</summary>
        public static Rect Intersect(Rect a, Rect b)
        {
            var x0 = Math.Max(a.x, b.x);
            var y0 = Math.Max(a.y, b.y);
            var x1 = Math.Min(a.xMax, b.xMax);
            var y1 = Math.Min(a.yMax, b.yMax);
            return new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
        }
    }
}
