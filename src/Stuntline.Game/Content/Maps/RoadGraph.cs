using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>What a road is made of and how many lanes it has.</summary>
public enum RoadKind
{
    Street,
    Highway,
    Country,
    Dirt,
}

/// <summary>
/// Roads as a graph of junctions and the roads between them. From it come the traffic network (one
/// segment per lane and direction, linked at every junction) and the road surfaces.
/// </summary>
public sealed class RoadGraph
{
    public sealed class Node
    {
        public Vector3 Position;

        /// <summary>Roads stop this far from the junction centre; the junction patch fills the rest (0: roads run through).</summary>
        public float Clearance;
        public readonly List<int> Edges = new();
    }

    public sealed class Edge
    {
        public int A;
        public int B;
        public RoadKind Kind;
        public string Name = string.Empty;

        /// <summary>The smoothed centre line from node A to node B (junction centres included).</summary>
        public List<Vector3> Path = new();

        /// <summary>The centre line with the junction clearances cut off, as the surface is drawn.</summary>
        public List<Vector3> Trimmed = new();
    }

    public readonly List<Node> Nodes = new();
    public readonly List<Edge> Edges = new();

    public static int LanesPerDirection(RoadKind k) => k == RoadKind.Highway ? 2 : 1;

    public static float LaneWidth(RoadKind k) => k == RoadKind.Highway ? 3.7f : 3.6f;

    /// <summary>Full width of the paved surface.</summary>
    public static float Width(RoadKind k) => k switch
    {
        RoadKind.Highway => 17f,
        RoadKind.Street => 11f,
        RoadKind.Country => 10f,
        _ => 10f,
    };

    public int AddNode(Vector3 position, float clearance)
    {
        Nodes.Add(new Node { Position = position, Clearance = clearance });
        return Nodes.Count - 1;
    }

    /// <summary>Adds a road from node a to node b through optional control points (their Y is the road height).</summary>
    public int AddEdge(int a, int b, RoadKind kind, string name, IReadOnlyList<Vector3>? via = null, float spacing = 8f)
    {
        var control = new List<Vector3> { Nodes[a].Position };
        if (via is not null)
        {
            control.AddRange(via);
        }

        control.Add(Nodes[b].Position);
        var e = new Edge { A = a, B = b, Kind = kind, Name = name, Path = Smooth(control, spacing) };
        e.Trimmed = Trim(e.Path, Nodes[a].Clearance, Nodes[b].Clearance);
        Edges.Add(e);
        Nodes[a].Edges.Add(Edges.Count - 1);
        Nodes[b].Edges.Add(Edges.Count - 1);
        return Edges.Count - 1;
    }

    /// <summary>Adds a road along an already dense polyline (no smoothing).</summary>
    public int AddEdgeAlong(int a, int b, RoadKind kind, string name, List<Vector3> path)
    {
        var e = new Edge { A = a, B = b, Kind = kind, Name = name, Path = path };
        e.Trimmed = Trim(path, Nodes[a].Clearance, Nodes[b].Clearance);
        Edges.Add(e);
        Nodes[a].Edges.Add(Edges.Count - 1);
        Nodes[b].Edges.Add(Edges.Count - 1);
        return Edges.Count - 1;
    }

    /// <summary>
    /// The traffic network: for every road, every lane in both directions becomes a segment with
    /// waypoints about <paramref name="waypointSpacing"/> apart, on the right-hand side of the road.
    /// At each junction every arriving lane links to every lane leaving by another road; a dead end
    /// links back to the same road's other direction, so every segment can be entered and left.
    /// </summary>
    public RoadNetworkData BuildNetwork(float waypointSpacing = 18f)
    {
        var net = new RoadNetworkData();
        var arriving = new List<int>[Nodes.Count];
        var leaving = new List<(int Segment, int Edge)>[Nodes.Count];
        for (var i = 0; i < Nodes.Count; i++)
        {
            arriving[i] = new List<int>();
            leaving[i] = new List<(int, int)>();
        }

        var arrivingEdge = new Dictionary<int, int>();
        for (var ei = 0; ei < Edges.Count; ei++)
        {
            var e = Edges[ei];
            var lanes = LanesPerDirection(e.Kind);
            for (var dir = 0; dir < 2; dir++)
            {
                var line = new List<Vector3>(e.Trimmed);
                if (dir == 1)
                {
                    line.Reverse();
                }

                var from = dir == 0 ? e.A : e.B;
                var to = dir == 0 ? e.B : e.A;
                for (var lane = 0; lane < lanes; lane++)
                {
                    var offset = (e.Kind == RoadKind.Highway ? 0.4f : 0f) + (LaneWidth(e.Kind) * (lane + 0.5f));
                    var seg = new RoadSegmentData
                    {
                        Id = net.Segments.Count,
                        Road = e.Name + (dir == 0 ? "+" : "-"),
                        Lane = lane,
                        Waypoints = Waypoints(line, offset, waypointSpacing),
                    };
                    net.Segments.Add(seg);
                    arriving[to].Add(seg.Id);
                    arrivingEdge[seg.Id] = ei;
                    leaving[from].Add((seg.Id, ei));
                }
            }
        }

        for (var n = 0; n < Nodes.Count; n++)
        {
            var deadEnd = Nodes[n].Edges.Count <= 1;
            foreach (var s in arriving[n])
            {
                var fromEdge = arrivingEdge[s];
                foreach (var (next, edge) in leaving[n])
                {
                    if (edge != fromEdge || deadEnd)
                    {
                        net.Segments[s].Next.Add(next);
                    }
                }
            }
        }

        return net;
    }

    /// <summary>Horizontal right-hand direction of a heading (Y up, Z forward, X right).</summary>
    public static Vector3 RightOf(Vector3 direction)
    {
        var d = MathUtil.NormalizeSafe(direction with { Y = 0f });
        return new Vector3(d.Z, 0f, -d.X);
    }

    /// <summary>The right-hand direction along a polyline at point i.</summary>
    public static Vector3 RightAt(List<Vector3> line, int i)
    {
        var a = line[Math.Max(0, i - 1)];
        var b = line[Math.Min(line.Count - 1, i + 1)];
        return RightOf(b - a);
    }

    private static List<Vector3> Waypoints(List<Vector3> line, float offset, float spacing)
    {
        var result = new List<Vector3>();
        var since = spacing;
        for (var i = 0; i < line.Count; i++)
        {
            if (i > 0)
            {
                since += Vector3.Distance(line[i], line[i - 1]);
            }

            var last = i == line.Count - 1;
            if (since >= spacing || last || i == 0)
            {
                // Keep the last point; drop a point just before it so the spacing stays even.
                if (last && result.Count > 1 && since < spacing * 0.4f)
                {
                    result.RemoveAt(result.Count - 1);
                }

                result.Add(line[i] + (RightAt(line, i) * offset) + new Vector3(0f, 0.05f, 0f));
                since = 0f;
            }
        }

        return result;
    }

    /// <summary>Catmull-Rom through the control points, resampled about <paramref name="spacing"/> apart.</summary>
    public static List<Vector3> Smooth(List<Vector3> control, float spacing)
    {
        if (control.Count < 3)
        {
            return Resample(control, spacing);
        }

        var dense = new List<Vector3>();
        for (var i = 0; i + 1 < control.Count; i++)
        {
            var p0 = control[Math.Max(0, i - 1)];
            var p1 = control[i];
            var p2 = control[i + 1];
            var p3 = control[Math.Min(control.Count - 1, i + 2)];
            var steps = Math.Max(2, (int)(Vector3.Distance(p1, p2) / (spacing * 0.5f)));
            for (var s = 0; s < steps; s++)
            {
                var t = s / (float)steps;
                var t2 = t * t;
                var t3 = t2 * t;
                dense.Add(0.5f * ((2f * p1) + ((-p0 + p2) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + ((-p0 + (3f * p1) - (3f * p2) + p3) * t3)));
            }
        }

        dense.Add(control[^1]);
        return Resample(dense, spacing);
    }

    /// <summary>Points evenly spaced along a polyline, both ends kept.</summary>
    public static List<Vector3> Resample(List<Vector3> line, float spacing)
    {
        var total = 0f;
        for (var i = 1; i < line.Count; i++)
        {
            total += Vector3.Distance(line[i - 1], line[i]);
        }

        var count = Math.Max(1, (int)MathF.Round(total / spacing));
        var step = total / count;
        var result = new List<Vector3>(count + 1) { line[0] };
        var seg = 1;
        var segStart = 0f;
        for (var k = 1; k < count; k++)
        {
            var d = k * step;
            while (seg < line.Count - 1 && segStart + Vector3.Distance(line[seg - 1], line[seg]) < d)
            {
                segStart += Vector3.Distance(line[seg - 1], line[seg]);
                seg++;
            }

            var len = Vector3.Distance(line[seg - 1], line[seg]);
            var t = len > 1e-5f ? (d - segStart) / len : 0f;
            result.Add(Vector3.Lerp(line[seg - 1], line[seg], Math.Clamp(t, 0f, 1f)));
        }

        result.Add(line[^1]);
        return result;
    }

    /// <summary>The polyline with <paramref name="fromStart"/> and <paramref name="fromEnd"/> metres cut off.</summary>
    public static List<Vector3> Trim(List<Vector3> line, float fromStart, float fromEnd)
    {
        var cut = CutStart(line, fromStart);
        cut.Reverse();
        cut = CutStart(cut, fromEnd);
        cut.Reverse();
        return cut;
    }

    private static List<Vector3> CutStart(List<Vector3> line, float distance)
    {
        if (distance <= 0f)
        {
            return new List<Vector3>(line);
        }

        var walked = 0f;
        for (var i = 1; i < line.Count; i++)
        {
            var len = Vector3.Distance(line[i - 1], line[i]);
            if (walked + len >= distance)
            {
                var t = len > 1e-5f ? (distance - walked) / len : 0f;
                var result = new List<Vector3> { Vector3.Lerp(line[i - 1], line[i], t) };
                for (var k = i; k < line.Count; k++)
                {
                    result.Add(line[k]);
                }

                if (result.Count >= 2 && Vector3.Distance(result[0], result[1]) < 0.5f)
                {
                    result.RemoveAt(1);
                }

                return result.Count >= 2 ? result : new List<Vector3> { line[^2], line[^1] };
            }

            walked += len;
        }

        return new List<Vector3> { line[^2], line[^1] };
    }

    /// <summary>Shortest horizontal distance from a point to any road centre line, and that road's height there.</summary>
    public (float Distance, float Height, RoadKind Kind) Nearest(float x, float z)
    {
        var best = float.MaxValue;
        var height = 0f;
        var kind = RoadKind.Street;
        var p = new Vector2(x, z);
        foreach (var e in Edges)
        {
            var path = e.Path;
            for (var i = 1; i < path.Count; i++)
            {
                var a = new Vector2(path[i - 1].X, path[i - 1].Z);
                var b = new Vector2(path[i].X, path[i].Z);
                var ab = b - a;
                var len2 = ab.LengthSquared();
                var t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
                var d2 = Vector2.DistanceSquared(p, a + (ab * t));
                if (d2 < best)
                {
                    best = d2;
                    height = MathUtil.LerpUnclamped(path[i - 1].Y, path[i].Y, t);
                    kind = e.Kind;
                }
            }
        }

        return (MathF.Sqrt(best), height, kind);
    }
}
