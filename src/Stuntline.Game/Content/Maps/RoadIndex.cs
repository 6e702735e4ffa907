/*
 * Splits each road path into straight segments and files each one under every square X/Z cell that
 * its bounding box touches. The constructor does all the filling and copies the points, so later
 * changes to the graph are not seen here. Nearest only reads, scanning the cells around the query
 * point with the same cell size. Distance is measured flat in X/Z, and Y serves only for the
 * returned height.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// A coarse bucket grid over the road centre lines for fast nearest-road queries within a range: the
/// same answer as <see cref="RoadGraph.Nearest"/> wherever a road is that close, without walking every road.
/// </summary>
internal sealed class RoadIndex
{
    private readonly Dictionary<(int, int), List<(Vector3 A, Vector3 B, RoadKind Kind)>> cells = new();
    private readonly float size;

    public RoadIndex(RoadGraph roads, float cellSize)
    {
        size = cellSize;
        foreach (var e in roads.Edges)
        {
            for (var i = 1; i < e.Path.Count; i++)
            {
                var a = e.Path[i - 1];
                var b = e.Path[i];
                // Floor, not a bare cast, keeps negative coordinates in their own cell: with size
                // 10, x = -3 gives -1, where a cast would give 0 and merge two cells.
                var cx0 = (int)MathF.Floor(MathF.Min(a.X, b.X) / size);
                var cx1 = (int)MathF.Floor(MathF.Max(a.X, b.X) / size);
                var cz0 = (int)MathF.Floor(MathF.Min(a.Z, b.Z) / size);
                var cz1 = (int)MathF.Floor(MathF.Max(a.Z, b.Z) / size);
                for (var cz = cz0; cz <= cz1; cz++)
                {
                    for (var cx = cx0; cx <= cx1; cx++)
                    {
                        if (!cells.TryGetValue((cx, cz), out var list))
                        {
                            list = new List<(Vector3, Vector3, RoadKind)>();
                            cells[(cx, cz)] = list;
                        }

                        list.Add((a, b, e.Kind));
                    }
                }
            }
        }
    }

    /// <summary>The nearest road within range, or a distance of float.MaxValue when none is that close.</summary>
    public (float Distance, float Height, RoadKind Kind) Nearest(float x, float z, float range)
    {
        var best = float.MaxValue;
        var height = 0f;
        var kind = RoadKind.Street;
        var p = new Vector2(x, z);
        // Rounding up makes the scan cover the whole range wherever the point lies in its cell:
        // range 25 with size 10 scans 3 cells each way.
        var r = (int)MathF.Ceiling(range / size);
        var cx = (int)MathF.Floor(x / size);
        var cz = (int)MathF.Floor(z / size);
        for (var dz = -r; dz <= r; dz++)
        {
            for (var dx = -r; dx <= r; dx++)
            {
                if (!cells.TryGetValue((cx + dx, cz + dz), out var list))
                {
                    continue;
                }

                foreach (var (a3, b3, k) in list)
                {
                    var a = new Vector2(a3.X, a3.Z);
                    var ab = new Vector2(b3.X, b3.Z) - a;
                    var len2 = ab.LengthSquared();
                    // The clamp keeps the closest point on the segment, and a near zero-length
                    // segment uses its start, which avoids dividing by zero.
                    var t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
                    var d2 = Vector2.DistanceSquared(p, a + (ab * t));
                    if (d2 < best)
                    {
                        best = d2;
                        height = MathUtil.LerpUnclamped(a3.Y, b3.Y, t);
                        kind = k;
                    }
                }
            }
        }

        // The scanned square reaches beyond the range, so farther hits are dropped here; best is
        // still squared, hence range * range.
        return best == float.MaxValue || best > range * range ? (float.MaxValue, 0f, kind) : (MathF.Sqrt(best), height, kind);
    }
}
