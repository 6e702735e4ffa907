/*
 * Builds icons from small distance functions and turns them into white textures whose alpha holds
 * the shape. Get looks in the cache and calls Render on a miss; Render asks Shape for the icon's
 * function and evaluates it once per pixel. Shape composes primitives such as Circle, Box and
 * Polygon with Union, Sub and Inter. They all work in a unit square with y down, so one definition
 * serves every size, and only the sign and the distance near the edge affect the picture.
 */
using System.Numerics;

namespace Stuntline.Engine.UI;

/// <summary>
/// Draws the built-in icons into textures from signed distance shapes (antialiased, any size) and hands
/// out one shared sprite per icon and size.
/// </summary>
public static class UIIcons
{
    /// <summary>
    /// Keyed by icon and size, so the same icon at 64 and 128 is drawn twice. Entries are not
    /// evicted, and callers share the sprite, so a change to it shows wherever it is used.
    /// </summary>
    private static readonly Dictionary<(UIIcon, int), Sprite> Cache = new();

    /// <summary>The icon as a sprite of size x size pixels (cached).</summary>
    public static Sprite Get(UIIcon icon, int size = 128)
    {
        // Held through the rendering too, so two threads asking for the same missing icon cannot
        // both draw it.
        lock (Cache)
        {
            if (Cache.TryGetValue((icon, size), out var s))
            {
                return s;
            }

            var tex = Render(icon, size);
            s = Sprite.Create(tex);
            s.name = "Icon" + icon;
            Cache[(icon, size)] = s;
            return s;
        }
    }

    /// <summary>Rasterises an icon: alpha is the shape's coverage.</summary>
    public static Texture2D Render(UIIcon icon, int size)
    {
        // Exit has no arm of its own and gets the last shape, as does any value outside the enum.
        var shape = Shape(icon);
        var tex = new Texture2D(size, size) { name = "Icon" + icon, Repeat = false };
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Samples the pixel's centre, which keeps symmetric shapes symmetric: at size 128,
                // x runs from 0.5/128 to 127.5/128.
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                // Multiplying by size turns the distance into pixels, giving an edge one pixel
                // wide at any size. On the outline coverage is 0.5; half a pixel inside it reaches
                // 1, half a pixel outside 0. At size 128 a distance of -0.002 is -0.256 pixels, so
                // coverage is 0.756.
                var coverage = Math.Clamp(0.5f - (shape(p) * size), 0f, 1f);
                tex.Pixels[(y * size) + x] = new Color(1f, 1f, 1f, coverage);
            }
        }

        tex.Apply();
        return tex;
    }

    // Shapes live in a unit square with y down; a negative distance is inside.
    private static Func<Vector2, float> Shape(UIIcon icon) => icon switch
    {
        UIIcon.Coin => p => Sub(Sub(Circle(p, C, 0.46f), Ring(p, C, 0.35f, 0.03f)), Star(p, C, 0.22f, 0.09f)),
        UIIcon.Box => p => Sub(
            Sub(Union(Box(p, new Vector2(0.5f, 0.64f), new Vector2(0.36f, 0.25f), 0.05f), Box(p, new Vector2(0.5f, 0.3f), new Vector2(0.42f, 0.09f), 0.04f)), Box(p, new Vector2(0.5f, 0.6f), new Vector2(0.045f, 0.5f), 0f)),
            Box(p, new Vector2(0.5f, 0.415f), new Vector2(0.5f, 0.025f), 0f)),
        UIIcon.Car => p => Union(
            Sub(Union(Box(p, new Vector2(0.5f, 0.6f), new Vector2(0.44f, 0.13f), 0.08f), Polygon(p, new Vector2(0.22f, 0.5f), new Vector2(0.34f, 0.28f), new Vector2(0.64f, 0.28f), new Vector2(0.8f, 0.5f))), Union(Polygon(p, new Vector2(0.31f, 0.47f), new Vector2(0.38f, 0.34f), new Vector2(0.48f, 0.34f), new Vector2(0.48f, 0.47f)), Polygon(p, new Vector2(0.53f, 0.47f), new Vector2(0.53f, 0.34f), new Vector2(0.62f, 0.34f), new Vector2(0.72f, 0.47f)), Circle(p, new Vector2(0.28f, 0.74f), 0.15f), Circle(p, new Vector2(0.72f, 0.74f), 0.15f))),
            Circle(p, new Vector2(0.28f, 0.74f), 0.11f),
            Circle(p, new Vector2(0.72f, 0.74f), 0.11f)),
        UIIcon.Gear => p => Sub(Union(Circle(p, C, 0.3f), Teeth(p)), Circle(p, C, 0.13f)),
        UIIcon.ArrowLeft => p => Arrow(p, new Vector2(-1f, 0f)),
        UIIcon.ArrowRight => p => Arrow(p, new Vector2(1f, 0f)),
        UIIcon.ArrowUp => p => Arrow(p, new Vector2(0f, -1f)),
        UIIcon.ArrowDown => p => Arrow(p, new Vector2(0f, 1f)),
        UIIcon.Lock => p => Union(
            Sub(Box(p, new Vector2(0.5f, 0.66f), new Vector2(0.3f, 0.24f), 0.06f), Union(Circle(p, new Vector2(0.5f, 0.62f), 0.065f), Box(p, new Vector2(0.5f, 0.72f), new Vector2(0.03f, 0.08f), 0.02f))),
            Inter(Ring(p, new Vector2(0.5f, 0.38f), 0.18f, 0.055f), p.Y - 0.42f)),
        UIIcon.Star => p => Star(p, new Vector2(0.5f, 0.53f), 0.48f, 0.2f),
        UIIcon.Check => p => Union(Segment(p, new Vector2(0.2f, 0.52f), new Vector2(0.42f, 0.74f), 0.075f), Segment(p, new Vector2(0.42f, 0.74f), new Vector2(0.82f, 0.28f), 0.075f)),
        UIIcon.Close => p => Union(Segment(p, new Vector2(0.24f, 0.24f), new Vector2(0.76f, 0.76f), 0.075f), Segment(p, new Vector2(0.76f, 0.24f), new Vector2(0.24f, 0.76f), 0.075f)),
        UIIcon.Play => p => Polygon(p, new Vector2(0.3f, 0.18f), new Vector2(0.82f, 0.5f), new Vector2(0.3f, 0.82f)) - 0.02f,
        UIIcon.Pause => p => Union(Box(p, new Vector2(0.34f, 0.5f), new Vector2(0.09f, 0.3f), 0.03f), Box(p, new Vector2(0.66f, 0.5f), new Vector2(0.09f, 0.3f), 0.03f)),
        UIIcon.Trophy => p => Union(
            Box(p, new Vector2(0.5f, 0.3f), new Vector2(0.22f, 0.2f), 0.16f),
            Ring(p, new Vector2(0.26f, 0.3f), 0.11f, 0.035f),
            Ring(p, new Vector2(0.74f, 0.3f), 0.11f, 0.035f),
            Box(p, new Vector2(0.5f, 0.6f), new Vector2(0.05f, 0.12f), 0f),
            Box(p, new Vector2(0.5f, 0.8f), new Vector2(0.22f, 0.07f), 0.03f)),
        UIIcon.Person => p => Union(Circle(p, new Vector2(0.5f, 0.3f), 0.17f), Inter(Circle(p, new Vector2(0.5f, 0.98f), 0.4f), 0.9f - p.Y < 0f ? 1f : -1f)),
        UIIcon.Music => p => Union(
            Circle(p, new Vector2(0.32f, 0.74f), 0.12f),
            Circle(p, new Vector2(0.72f, 0.66f), 0.12f),
            Segment(p, new Vector2(0.42f, 0.74f), new Vector2(0.42f, 0.24f), 0.04f),
            Segment(p, new Vector2(0.82f, 0.66f), new Vector2(0.82f, 0.16f), 0.04f),
            Segment(p, new Vector2(0.42f, 0.24f), new Vector2(0.82f, 0.16f), 0.06f)),
        UIIcon.Home => p => Sub(Union(Polygon(p, new Vector2(0.5f, 0.12f), new Vector2(0.9f, 0.48f), new Vector2(0.1f, 0.48f)), Box(p, new Vector2(0.5f, 0.66f), new Vector2(0.28f, 0.22f), 0.03f)), Box(p, new Vector2(0.5f, 0.76f), new Vector2(0.08f, 0.13f), 0.02f)),
        UIIcon.Flag => p => Union(Segment(p, new Vector2(0.24f, 0.14f), new Vector2(0.24f, 0.88f), 0.045f), Sub(Box(p, new Vector2(0.53f, 0.33f), new Vector2(0.27f, 0.18f), 0.02f), Checker(p))),
        UIIcon.Globe => p => Union(Ring(p, C, 0.38f, 0.045f), Ellipse(p), Segment(p, new Vector2(0.14f, 0.5f), new Vector2(0.86f, 0.5f), 0.035f), Segment(p, new Vector2(0.5f, 0.12f), new Vector2(0.5f, 0.88f), 0.035f)),
        UIIcon.Chat => p => Union(Box(p, new Vector2(0.5f, 0.44f), new Vector2(0.38f, 0.28f), 0.12f), Polygon(p, new Vector2(0.28f, 0.66f), new Vector2(0.44f, 0.66f), new Vector2(0.24f, 0.86f))),
        UIIcon.Camera => p => Sub(Union(Box(p, new Vector2(0.5f, 0.58f), new Vector2(0.4f, 0.26f), 0.07f), Box(p, new Vector2(0.5f, 0.3f), new Vector2(0.13f, 0.07f), 0.03f)), Ring(p, new Vector2(0.5f, 0.58f), 0.14f, 0.04f)),
        UIIcon.Refresh => p => Union(Inter(Ring(p, C, 0.3f, 0.06f), -Math.Min(p.X - 0.5f, 0.5f - p.Y)), Polygon(p, new Vector2(0.62f, 0.06f), new Vector2(0.86f, 0.2f), new Vector2(0.62f, 0.34f))),
        UIIcon.Dice => p => Sub(Box(p, C, new Vector2(0.4f, 0.4f), 0.11f), Union(Circle(p, new Vector2(0.29f, 0.29f), 0.075f), Circle(p, new Vector2(0.71f, 0.29f), 0.075f), Circle(p, C, 0.075f), Circle(p, new Vector2(0.29f, 0.71f), 0.075f), Circle(p, new Vector2(0.71f, 0.71f), 0.075f))),
        UIIcon.Drift => p => Union(
            Sub(Turned(p, new Vector2(0.56f, 0.32f), 0.6f, Vector2.Zero, new Vector2(0.14f, 0.22f), 0.06f), Turned(p, new Vector2(0.56f, 0.32f), 0.6f, new Vector2(0f, -0.05f), new Vector2(0.09f, 0.055f), 0.02f)),
            Segment(p, new Vector2(0.56f, 0.66f), new Vector2(0.53f, 0.75f), 0.035f),
            Segment(p, new Vector2(0.52f, 0.84f), new Vector2(0.49f, 0.93f), 0.035f),
            Segment(p, new Vector2(0.78f, 0.56f), new Vector2(0.77f, 0.67f), 0.035f),
            Segment(p, new Vector2(0.765f, 0.77f), new Vector2(0.755f, 0.88f), 0.035f)),
        _ => p => Union(Sub(Box(p, new Vector2(0.38f, 0.5f), new Vector2(0.24f, 0.36f), 0.04f), Box(p, new Vector2(0.38f, 0.5f), new Vector2(0.16f, 0.28f), 0.01f)), Arrow(p, new Vector2(1f, 0f)) + 0.01f),
    };

    private static readonly Vector2 C = new(0.5f, 0.5f);

    /// <summary>
    /// The nearest shape wins, so a point inside any of them is negative. At least one distance is
    /// required, since d[0] is read first.
    /// </summary>
    private static float Union(params float[] d)
    {
        var m = d[0];
        for (var i = 1; i < d.Length; i++)
        {
            m = Math.Min(m, d[i]);
        }

        return m;
    }

    /// <summary>
    /// Negating b swaps its inside and outside, so the result is negative only inside a and outside
    /// b. The order of the arguments matters.
    /// </summary>
    private static float Sub(float a, float b) => Math.Max(a, -b);

    /// <summary>
    /// Both distances must be negative. One may be a plain half-plane: the lock passes p.Y - 0.42
    /// to keep only the part of its ring above that height.
    /// </summary>
    private static float Inter(float a, float b) => Math.Max(a, b);

    private static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    /// <summary>
    /// The band reaches t to each side of radius r, so it is 2t wide.
    /// </summary>
    private static float Ring(Vector2 p, Vector2 c, float r, float t) => Math.Abs((p - c).Length() - r) - t;

    /// <summary>
    /// The half extents include the rounding, so raising r trims the corners without growing the
    /// box. With centre 0.5, half 0.4 and r 0.11, the point (1, 0.5) gives q = (0.21, -0.29) and a
    /// result of 0.21 - 0.11 = 0.1, the gap to the edge at 0.9.
    /// </summary>
    private static float Box(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        // The first term measures points beyond the inner box, the second is negative within it;
        // one of them is zero at any point.
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0f) - r;
    }

    // A rounded box turned by an angle (radians) about a centre, placed at an offset in its own turned frame:
    // the body and windscreen of the drift icon's sliding car.
    private static float Turned(Vector2 p, Vector2 c, float angle, Vector2 offset, Vector2 half, float r)
    {
        var d = p - c;
        var (sin, cos) = MathF.SinCos(angle);
        // Turning the point by the angle turns the box the opposite way: with y down, a positive
        // angle leans its top to the left. The result is relative to c, so a zero offset centres
        // the box there.
        var q = new Vector2((d.X * cos) - (d.Y * sin), (d.X * sin) + (d.Y * cos));
        return Box(q, offset, half, r);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float t)
    {
        var pa = p - a;
        var ba = b - a;
        // The fraction along a to b of the closest point; clamping it to the ends gives round
        // caps. The two ends must differ, or this divides zero by zero.
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - (ba * h)).Length() - t;
    }

    /// <summary>
    /// Takes the smallest squared distance to an edge and finds the sign by counting crossings, so
    /// the vertices may run in either direction. Neighbouring vertices must differ, because the
    /// edge length is a divisor.
    /// </summary>
    private static float Polygon(Vector2 p, params Vector2[] v)
    {
        var d = Vector2.Dot(p - v[0], p - v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f));
            d = Math.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = (e.X * w.Y) > (e.Y * w.X);
            // Flips the sign when a horizontal ray from the point crosses this edge; an odd number
            // of crossings ends negative, meaning inside. Pairing >= with < counts a vertex at the
            // point's own height once rather than twice.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }

        return s * MathF.Sqrt(d);
    }

    private static float Star(Vector2 p, Vector2 c, float outer, float inner)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which is up with y down, and steps 36 degrees between outer
            // tips and inner notches. For the star icon the first tip is (0.5, 0.53 - 0.48) =
            // (0.5, 0.05).
            var a = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }

        return Polygon(p, pts.ToArray());
    }

    private static float Teeth(Vector2 p)
    {
        var d = float.MaxValue;
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f;
            // Turns the point back by the tooth's angle, so one upright box stands for all eight
            // teeth. That box reaches down to y 0.25 while the gear's disc starts at 0.2, and this
            // overlap joins them.
            var rot = Matrix3x2.CreateRotation(-a, C);
            var q = Vector2.Transform(p, rot);
            d = Math.Min(d, Box(q, new Vector2(0.5f, 0.15f), new Vector2(0.07f, 0.1f), 0.02f));
        }

        return d;
    }

    private static float Arrow(Vector2 p, Vector2 dir)
    {
        // Drawn pointing right, then turned.
        var angle = MathF.Atan2(dir.Y, dir.X);
        // The point is turned the opposite way to the arrow. For up, (0, -1), the angle is -90
        // degrees, so a point at (0.5, 0.2) lands at (0.8, 0.5), by the tip. Only the direction of
        // dir counts, not its length.
        var q = Vector2.Transform(p, Matrix3x2.CreateRotation(-angle, C));
        return Union(
            Segment(q, new Vector2(0.2f, 0.5f), new Vector2(0.76f, 0.5f), 0.07f),
            Segment(q, new Vector2(0.78f, 0.5f), new Vector2(0.52f, 0.24f), 0.07f),
            Segment(q, new Vector2(0.78f, 0.5f), new Vector2(0.52f, 0.76f), 0.07f));
    }

    /// <summary>
    /// The two larger squares lie inside the flag's cloth, x 0.26 to 0.8 and y 0.15 to 0.51,
    /// leaving a border around each; move them along with the cloth.
    /// </summary>
    private static float Checker(Vector2 p)
    {
        // Two dark squares of the chequered flag, cut out of the cloth.
        return Union(Box(p, new Vector2(0.395f, 0.245f), new Vector2(0.065f, 0.065f), 0f), Box(p, new Vector2(0.66f, 0.415f), new Vector2(0.065f, 0.065f), 0f), Box(p, new Vector2(0.66f, 0.245f), new Vector2(0.001f, 0.001f), 0f));
    }

    private static float Ellipse(Vector2 p)
    {
        // A meridian: a narrow ring squeezed horizontally.
        var q = new Vector2(((p.X - 0.5f) * 2.2f) + 0.5f, p.Y);
        // Stretching x by 2.2 inflates horizontal distances by as much, so dividing restores them
        // and keeps the side edges about one pixel soft. The ring ends up 0.38 / 2.2, about 0.17,
        // from the centre at its sides.
        return (Math.Abs((q - C).Length() - 0.38f) - 0.045f) / 2.2f;
    }
}
