using System.Numerics;

namespace Stuntline.Game;

/// <summary>
/// The road the scripted driver follows: lane waypoints chained through the junctions that run
/// straightest on, resampled and shifted sideways past props that stand on the carriageway.
/// </summary>
public sealed class AutoDriveRoute
{
    private const float WeaveSpacing = 3f;
    private const float WeaveReach = 6f;

    // Sideways shifts to try, in metres to the left of the lane's centre (the other lane is to the left).
    private static readonly float[] WeaveOffsets = { -1f, 0f, 1.5f, 3f, 4.5f };

    /// <summary>The route's points in driving order.</summary>
    public List<Vector3> Points { get; } = new(512);

    /// <summary>Plans from a place along the lane nearest to it that runs the given way.</summary>
    public void Plan(MapData? map, Vector3 from, Vector3 forward)
    {
        Build(map, from, forward);
        Weave(map);
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    private void Build(MapData? map, Vector3 from, Vector3 forward)
    {
        Points.Clear();
        var roads = map?.Roads.Segments;
        if (roads is null || roads.Count == 0)
        {
            return;
        }

        // Start on the lane nearest the car that runs the way the car faces.
        var best = -1;
        var bestPoint = 0;
        var bestScore = float.MaxValue;
        for (var s = 0; s < roads.Count; s++)
        {
            var w = roads[s].Waypoints;
            for (var i = 0; i < w.Count - 1; i++)
            {
                var dir = Vector3.Normalize(Flat(w[i + 1] - w[i]));
                if (Vector3.Dot(dir, Flat(forward)) < 0.5f)
                {
                    continue;
                }

                var d = Flat(w[i] - from).Length();
                if (d < bestScore)
                {
                    bestScore = d;
                    best = s;
                    bestPoint = i + 1;
                }
            }
        }

        if (best < 0)
        {
            return;
        }

        // Chain segments, at each junction taking the link that runs straightest on.
        var seg = roads[best];
        var start = bestPoint;
        var visited = new HashSet<int>();
        while (Points.Count < 2000 && visited.Add(seg.Id))
        {
            for (var i = start; i < seg.Waypoints.Count; i++)
            {
                Points.Add(seg.Waypoints[i]);
            }

            var w = seg.Waypoints;
            var heading = Vector3.Normalize(Flat(w[^1] - w[Math.Max(0, w.Count - 2)]));
            RoadSegmentData? next = null;
            var straightest = -2f;
            foreach (var id in seg.Next)
            {
                var candidate = roads.Find(r => r.Id == id);
                if (candidate is null || candidate.Waypoints.Count < 2)
                {
                    continue;
                }

                var dir = Vector3.Normalize(Flat(candidate.Waypoints[1] - candidate.Waypoints[0]));
                var dot = Vector3.Dot(dir, heading);
                if (dot > straightest)
                {
                    straightest = dot;
                    next = candidate;
                }
            }

            if (next is null)
            {
                break;
            }

            seg = next;
            start = 1;
        }
    }

    /// <summary>
    /// Resamples the route finely and shifts each point sideways, within the road, away from the props
    /// the map stands on it (cones, barriers, hydrants, lamps), so the car threads past them.
    /// </summary>
    private void Weave(MapData? map)
    {
        if (map is null || Points.Count < 2)
        {
            return;
        }

        // Props by square of the reach, so each route point looks only at the few around it: the
        // ramp run is planned mid-drive, and a walk over every prop of the map for every point of a
        // long route took a whole frame and more.
        var obstacles = new Dictionary<(int, int), List<Vector3>>();
        foreach (var b in map.Breakables)
        {
            var at = Flat(b.Position);
            var key = Cell(at);
            if (!obstacles.TryGetValue(key, out var list))
            {
                obstacles[key] = list = new List<Vector3>();
            }

            list.Add(at);
        }

        var near = new List<Vector3>();

        var fine = new List<Vector3>(Points.Count * 4);
        for (var i = 0; i + 1 < Points.Count; i++)
        {
            var a = Points[i];
            var b = Points[i + 1];
            var steps = Math.Max(1, (int)(Flat(b - a).Length() / WeaveSpacing));
            for (var k = 0; k < steps; k++)
            {
                fine.Add(Vector3.Lerp(a, b, k / (float)steps));
            }
        }

        fine.Add(Points[^1]);
        var offsets = new float[fine.Count];
        for (var i = 0; i < fine.Count; i++)
        {
            var dir = Vector3.Normalize(Flat(fine[Math.Min(i + 1, fine.Count - 1)] - fine[Math.Max(i - 1, 0)]));
            var side = new Vector3(-dir.Z, 0f, dir.X);
            var best = 0f;
            var bestClear = -1f;
            var here = Flat(fine[i]);
            var (cx, cz) = Cell(here);
            near.Clear();
            for (var x = cx - 1; x <= cx + 1; x++)
            {
                for (var z = cz - 1; z <= cz + 1; z++)
                {
                    if (!obstacles.TryGetValue((x, z), out var list))
                    {
                        continue;
                    }

                    foreach (var ob in list)
                    {
                        // Only props on the carriageway count; the kerbside furniture is left alone.
                        if (Vector3.Distance(here, ob) <= WeaveReach)
                        {
                            near.Add(ob);
                        }
                    }
                }
            }

            foreach (var o in WeaveOffsets)
            {
                var q = here + (side * o);
                var clear = 99f;
                foreach (var ob in near)
                {
                    var d = Vector3.Distance(q, ob);
                    if (d < clear)
                    {
                        clear = d;
                    }
                }

                // Prefer the lane line itself when nothing is near.
                var score = MathF.Min(clear, 5f) - (MathF.Abs(o) * 0.05f);
                if (score > bestClear)
                {
                    bestClear = score;
                    best = o;
                }
            }

            offsets[i] = best;
        }

        // Smooth the offsets so the car eases across rather than jinking.
        Points.Clear();
        for (var i = 0; i < fine.Count; i++)
        {
            var sum = 0f;
            var n = 0;
            for (var k = Math.Max(0, i - 3); k <= Math.Min(fine.Count - 1, i + 3); k++)
            {
                sum += MathF.Abs(offsets[k]) > MathF.Abs(offsets[i]) ? offsets[k] : offsets[i];
                n++;
            }

            var dir = Vector3.Normalize(Flat(fine[Math.Min(i + 1, fine.Count - 1)] - fine[Math.Max(i - 1, 0)]));
            var side = new Vector3(-dir.Z, 0f, dir.X);
            Points.Add(fine[i] + (side * (sum / n)));
        }
    }

    private static (int, int) Cell(Vector3 flat) => ((int)MathF.Floor(flat.X / WeaveReach), (int)MathF.Floor(flat.Z / WeaveReach));

    public float DistanceToRoad(MapData? map, Vector3 p)
    {
        var best = float.MaxValue;
        var roads = map?.Roads.Segments;
        if (roads is null)
        {
            return best;
        }

        foreach (var seg in roads)
        {
            foreach (var w in seg.Waypoints)
            {
                var d = Flat(w - p).Length();
                if (d < best)
                {
                    best = d;
                }
            }
        }

        return best;
    }
}
