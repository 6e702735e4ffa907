/*
 * Paints each icon pixel by pixel from signed distances, negative inside a shape and positive
 * outside. An icon method gives Draw a function that combines simple shapes: Min joins a shape to
 * the glyph, and Max with a negated distance cuts one out. Draw calls it once per pixel and turns
 * the distance into alpha. Coordinates are in pixels with y pointing down, as the box's lid at 24
 * above its body at 56 shows.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Draws the combo panel's stunt icons (drift, speed, air, trigger points, mystery box) as white
/// anti-aliased glyphs on a clear background, so the panel can tint them.
/// </summary>
public static class StuntIconArt
{
    /// <summary>
    /// The shapes use fixed coordinates made for 96 pixels. Changing this alone would crop the
    /// glyphs or leave empty space, not scale them.
    /// </summary>
    public const int Size = 96;

    /// <summary>The five icons in the combo's icon order.</summary>
    public static Texture2D[] All() => new[] { Drift(), Speed(), Air(), Points(), Box() };

    public static Texture2D Drift() => Draw("StuntIcon_Drift", (p, d) =>
    {
        // A swerving arrow: an open arc ending in an arrow head.
        d = MathF.Min(d, Arc(p, new Vector2(48f, 50f), 27f, 6.5f, -200f, 40f));
        // The head is placed from the arc's own centre, radius and end angle, so these must change
        // together or the arrow comes apart.
        var tip = Polar(new Vector2(48f, 50f), 27f, 40f);
        d = MathF.Min(d, Triangle(p, tip + new Vector2(-14f, -4f), tip + new Vector2(12f, -10f), tip + new Vector2(4f, 16f)));
        d = MathF.Min(d, Capsule(p, new Vector2(14f, 84f), new Vector2(34f, 84f), 3.5f));
        d = MathF.Min(d, Capsule(p, new Vector2(42f, 84f), new Vector2(54f, 84f), 3.5f));
        return d;
    });

    public static Texture2D Speed() => Draw("StuntIcon_Speed", (p, d) =>
    {
        // Two chevrons pointing right, each made of two strokes meeting at the tip. The first runs
        // from x = 34 to 54, the second from 60 to 80.
        for (var i = 0; i < 2; i++)
        {
            var x = 34f + (i * 26f);
            d = MathF.Min(d, Capsule(p, new Vector2(x, 24f), new Vector2(x + 20f, 48f), 7f));
            d = MathF.Min(d, Capsule(p, new Vector2(x + 20f, 48f), new Vector2(x, 72f), 7f));
        }

        d = MathF.Min(d, Capsule(p, new Vector2(8f, 36f), new Vector2(22f, 36f), 3.5f));
        d = MathF.Min(d, Capsule(p, new Vector2(4f, 48f), new Vector2(24f, 48f), 3.5f));
        d = MathF.Min(d, Capsule(p, new Vector2(8f, 60f), new Vector2(22f, 60f), 3.5f));
        return d;
    });

    public static Texture2D Air() => Draw("StuntIcon_Air", (p, d) =>
    {
        // A ramp and the flight arc leaving it.
        d = MathF.Min(d, Triangle(p, new Vector2(8f, 86f), new Vector2(40f, 86f), new Vector2(40f, 66f)));
        // With y down, 270 degrees is the top, so a sweep from 200 to 340 arches upward and peaks
        // on the centre line at y = 70 - 30 = 40.
        d = MathF.Min(d, Arc(p, new Vector2(62f, 70f), 30f, 5f, 200f, 340f));
        var tip = Polar(new Vector2(62f, 70f), 30f, 340f);
        d = MathF.Min(d, Triangle(p, tip + new Vector2(-8f, -8f), tip + new Vector2(10f, -6f), tip + new Vector2(2f, 12f)));
        return d;
    });

    public static Texture2D Points() => Draw("StuntIcon_Points", (p, d) =>
    {
        // Ten corners 36 degrees apart alternate between radius 42 and 18, which makes five
        // points. Starting at -90 degrees puts the first at the top, (48, 8).
        var star = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 42f : 18f;
            star[i] = Polar(new Vector2(48f, 50f), r, -90f + (i * 36f));
        }

        return MathF.Min(d, Polygon(p, star));
    });

    public static Texture2D Box() => Draw("StuntIcon_Box", (p, d) =>
    {
        d = MathF.Min(d, RoundedBox(p, new Vector2(48f, 56f), new Vector2(32f, 28f), 5f));
        // Cuts a ribbon slot 8 wide out of the body. The lid and bow are joined afterwards, so the
        // cut does not touch them; moving this line down would split them too.
        d = MathF.Max(d, -Capsule(p, new Vector2(48f, 26f), new Vector2(48f, 88f), 4f));
        d = MathF.Min(d, RoundedBox(p, new Vector2(48f, 24f), new Vector2(36f, 7f), 3f));
        d = MathF.Min(d, Arc(p, new Vector2(38f, 12f), 8f, 3f, -10f, 200f));
        d = MathF.Min(d, Arc(p, new Vector2(58f, 12f), 8f, 3f, -20f, 190f));
        return d;
    });

    /// <summary>A white glyph on clear, anti-aliased from a signed distance (negative inside) that starts from float.MaxValue.</summary>
    internal static Texture2D Draw(string name, Func<Vector2, float, float> distance)
    {
        var tex = new Texture2D(Size, Size) { name = name, Repeat = false };
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Samples the pixel's centre. Starting from the largest float lets the first Min
                // take its shape's distance unchanged.
                var d = distance(new Vector2(x + 0.5f, y + 0.5f), float.MaxValue);
                // Spreads the edge over one pixel: a distance of -0.5 gives full alpha, 0 gives
                // half and 0.5 gives none.
                var a = Math.Clamp(0.5f - d, 0f, 1f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }

        tex.Apply();
        return tex;
    }

    private static Vector2 Polar(Vector2 c, float r, float degrees)
    {
        var a = degrees * MathUtil.Deg2Rad;
        return c + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
    }

    /// <summary>
    /// Distance to the nearest point of the segment, less the radius, which rounds the ends. Points
    /// a and b must differ, or the division is zero by zero.
    /// </summary>
    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t)) - r;
    }

    /// <summary>
    /// Distance to a stroke along part of a circle. The thickness is measured to each side of the
    /// line, so 5 draws a stroke 10 wide.
    /// </summary>
    private static float Arc(Vector2 p, Vector2 c, float radius, float thickness, float fromDeg, float toDeg)
    {
        var v = p - c;
        var ang = MathF.Atan2(v.Y, v.X) * MathUtil.Rad2Deg;
        var from = fromDeg;
        var to = toDeg;
        // Atan2 answers within -180 to 180, so the angle is raised by full turns to reach the
        // sweep. For 200 to 340, -90 becomes 270 and counts as on the arc.
        while (ang < from)
        {
            ang += 360f;
        }

        if (ang <= to)
        {
            return MathF.Abs(v.Length() - radius) - thickness;
        }

        // Outside the sweep the nearer end point decides, which gives round caps.
        var a = Polar(c, radius, from);
        var b = Polar(c, radius, to);
        return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - thickness;
    }

    /// <summary>
    /// The half size includes the rounded corners. At the centre of a box with half size (32, 28)
    /// and radius 5, q is (-27, -23) and the result is -23 - 5 = -28, the depth to the nearest
    /// side.
    /// </summary>
    internal static float RoundedBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) => Polygon(p, new[] { a, b, c });

    private static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = float.MaxValue;
        var inside = false;
        // Starting j at the last corner includes the closing edge, so callers do not repeat the
        // first point.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var t = Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            d = MathF.Min(d, (w - (e * t)).Length());
            // Counts edges crossed by a ray to the right; an odd count means inside, whichever way
            // the corners run. Because the two height tests must differ, a horizontal edge is
            // skipped before its zero height could be a divisor.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < ((v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y)) + v[i].X)
            {
                inside = !inside;
            }
        }

        return inside ? -d : d;
    }
}
