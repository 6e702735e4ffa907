using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Layout helpers shared by the maps: loops, grids, scattering, race routes and grids.</summary>
public static class MapLayout
{
    /// <summary>A closed rounded rectangle centre line, evenly spaced, starting at the top of its west side and running clockwise seen from above.</summary>
    public static List<Vector3> RoundedLoop(float halfX, float halfZ, float radius, float spacing, float y = 0f)
    {
        var pts = new List<Vector3>();

        // Clockwise from above in Y-up, X-right, Z-forward: west side northwards, north side eastwards...
        var corners = new[]
        {
            (new Vector2(-halfX + radius, halfZ - radius), MathF.PI),
            (new Vector2(halfX - radius, halfZ - radius), MathF.PI * 0.5f),
            (new Vector2(halfX - radius, -halfZ + radius), 0f),
            (new Vector2(-halfX + radius, -halfZ + radius), -MathF.PI * 0.5f),
        };
        foreach (var (c, start) in corners)
        {
            for (var k = 0; k <= 8; k++)
            {
                var a = start - (k * MathF.PI * 0.5f / 8f);
                pts.Add(new Vector3(c.X + (MathF.Cos(a) * radius), y, c.Y + (MathF.Sin(a) * radius)));
            }
        }

        pts.Add(pts[0]);
        return RoadGraph.Resample(pts, spacing);
    }

    /// <summary>
    /// A closed, wobbly dirt loop around a centre: n control points on an ellipse of radii rx/rz, bulged by
    /// a sine of the given lobe count and jittered, smoothed and cut back to exactly one lap.
    /// </summary>
    public static List<Vector3> DirtLoop(ContentRandom rnd, Vector2 centre, float y, int n, float radiusX, float radiusZ, float lobes, float bulge, float jitter)
    {
        var control = new List<Vector3>();
        for (var i = 0; i < n; i++)
        {
            var a = -i * MathF.Tau / n;
            var r = 1f + (bulge * MathF.Sin(a * lobes)) + rnd.Range(-jitter, jitter);
            control.Add(new Vector3(centre.X + (MathF.Cos(a) * radiusX * r), y, centre.Y + (MathF.Sin(a) * radiusZ * r)));
        }

        control.Add(control[0]);
        control.Add(control[1]);
        var track = RoadGraph.Smooth(control, 6f);
        var start = NearestIndex(track, control[0]);
        var end = NearestIndex(track.GetRange(start + 5, track.Count - start - 5), control[0]) + start + 5;
        return track.GetRange(start, end - start + 1);
    }

    /// <summary>Ground height on a map: a pad's top, else a road's surface where a road runs, else the terrain.</summary>
    public static float GroundAt(MapBlueprint bp, RoadGraph g, Heightfield terrain, float x, float z)
    {
        if (PadAt(bp, x, z) is { } padY)
        {
            return padY;
        }

        var (dist, roadY, kind) = g.Nearest(x, z);
        return dist < RoadGraph.Width(kind) * 0.5f ? MathF.Max(roadY + 0.08f, terrain.Height(x, z)) : terrain.Height(x, z);
    }

    /// <summary>Index of the loop point nearest to a position.</summary>
    public static int NearestIndex(List<Vector3> line, Vector3 p)
    {
        var best = 0;
        var bd = float.MaxValue;
        for (var i = 0; i < line.Count; i++)
        {
            var d = Vector3.DistanceSquared(line[i] with { Y = 0f }, p with { Y = 0f });
            if (d < bd)
            {
                bd = d;
                best = i;
            }
        }

        return best;
    }

    /// <summary>Splits a closed loop at junction positions into road edges between new junction nodes.</summary>
    public static void AddLoopRoads(RoadGraph g, List<Vector3> loop, IReadOnlyList<Vector3> junctions, float clearance, RoadKind kind, string name, out int[] nodes)
    {
        // The loop's last point repeats its first; work on the open ring.
        var ring = loop.GetRange(0, loop.Count - 1);
        var idx = new List<(int Index, int Node)>();
        foreach (var j in junctions)
        {
            var i = NearestIndex(ring, j);
            idx.Add((i, g.AddNode(ring[i], clearance)));
        }

        idx.Sort((a, b) => a.Index.CompareTo(b.Index));
        nodes = new int[idx.Count];
        for (var k = 0; k < idx.Count; k++)
        {
            nodes[k] = idx[k].Node;
            var from = idx[k];
            var to = idx[(k + 1) % idx.Count];
            var path = new List<Vector3>();
            var i = from.Index;
            while (true)
            {
                path.Add(ring[i]);
                if (i == to.Index && path.Count > 1)
                {
                    break;
                }

                i = (i + 1) % ring.Count;
            }

            g.AddEdgeAlong(from.Node, to.Node, kind, $"{name}{k}", path);
        }
    }

    /// <summary>Points of a centre line shifted to the right-hand lane of its driving direction.</summary>
    public static List<Vector3> LaneLine(List<Vector3> line, float offset)
    {
        var result = new List<Vector3>(line.Count);
        for (var i = 0; i < line.Count; i++)
        {
            result.Add(line[i] + (RoadGraph.RightAt(line, i) * offset));
        }

        return result;
    }

    /// <summary>
    /// A race route along a line: points every <paramref name="spacing"/> metres with a target speed
    /// from the bend ahead; a brake zone goes before every sharp bend.
    /// </summary>
    public static List<RoutePoint> Route(List<Vector3> line, float spacing, float fastSpeed, float bendSpeed, float nos)
    {
        var pts = RoadGraph.Resample(line, spacing);
        var route = new List<RoutePoint>();
        for (var i = 0; i < pts.Count; i++)
        {
            var ahead = pts[Math.Min(pts.Count - 1, i + 2)];
            var next = pts[Math.Min(pts.Count - 1, i + 1)];
            var here = pts[i];
            var d1 = MathUtil.NormalizeSafe((next - here) with { Y = 0f });
            var d2 = MathUtil.NormalizeSafe((ahead - next) with { Y = 0f });
            var bend = MathF.Acos(Math.Clamp(Vector3.Dot(d1, d2), -1f, 1f)) * MathUtil.Rad2Deg;
            var sharp = bend > 25f;
            var speed = sharp ? bendSpeed : MathUtil.Lerp(fastSpeed, bendSpeed, bend / 25f);
            route.Add(new RoutePoint(here + new Vector3(0f, 0.5f, 0f), speed, sharp ? 0f : nos, sharp));
        }

        return route;
    }

    /// <summary>A starting grid of <paramref name="slots"/> places in pairs behind a point, facing along a direction; the last is the player's.</summary>
    public static List<GridSlot> Grid(Vector3 front, Vector3 direction, int slots, float lateral, float rowGap, Func<float, float, float> ground)
    {
        var d = MathUtil.NormalizeSafe(direction with { Y = 0f });
        var right = RoadGraph.RightOf(d);
        var rot = MathUtil.LookRotation(d);
        var grid = new List<GridSlot>();
        for (var i = 0; i < slots; i++)
        {
            var row = i / 2;
            var side = i % 2 == 0 ? -1f : 1f;
            var p = front - (d * (row * rowGap)) + (right * (side * lateral)) - (d * (side > 0 ? rowGap * 0.5f : 0f));
            grid.Add(new GridSlot(p with { Y = ground(p.X, p.Z) + 0.3f }, rot));
        }

        return grid;
    }

    /// <summary>Scatters points in a square, keeping those <paramref name="accept"/> allows.</summary>
    public static List<Vector3> Scatter(ContentRandom rnd, int attempts, float half, Func<float, float, bool> accept, Func<float, float, float> ground)
    {
        var list = new List<Vector3>();
        for (var i = 0; i < attempts; i++)
        {
            var x = rnd.Range(-half, half);
            var z = rnd.Range(-half, half);
            if (accept(x, z))
            {
                list.Add(new Vector3(x, ground(x, z), z));
            }
        }

        return list;
    }

    /// <summary>Heading in degrees of a horizontal direction (0 = +Z, 90 = +X).</summary>
    public static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * MathUtil.Rad2Deg;

    /// <summary>The surface height of the last pad containing a point, or null off the pads.</summary>
    public static float? PadAt(MapBlueprint bp, float x, float z)
    {
        float? y = null;
        foreach (var p in bp.Pads)
        {
            if (InRect(x, z, p.MinX, p.MinZ, p.MaxX, p.MaxZ))
            {
                y = p.Y;
            }
        }

        return y;
    }

    /// <summary>True on (or within a few metres of) a pad, a ramp or a dirt mound of the blueprint.</summary>
    public static bool OnPadOrRamp(MapBlueprint bp, float x, float z)
    {
        foreach (var p in bp.Pads)
        {
            if (InRect(x, z, p.MinX, p.MinZ, p.MaxX, p.MaxZ, 8f))
            {
                return true;
            }
        }

        foreach (var r in bp.Data.Ramps)
        {
            if (Vector2.Distance(new Vector2(x, z), new Vector2(r.Position.X, r.Position.Z)) < r.Length + 8f)
            {
                return true;
            }
        }

        return false;
    }

    public static bool InRect(float x, float z, float minX, float minZ, float maxX, float maxZ, float margin = 0f) =>
        x >= minX - margin && x <= maxX + margin && z >= minZ - margin && z <= maxZ + margin;
}
