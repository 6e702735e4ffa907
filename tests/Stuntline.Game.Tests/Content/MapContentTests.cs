/*
 * Checks the data of each map in the catalogue, mostly by geometry on plain numbers and without a
 * runtime. The theories take their map names from Maps and fetch either the data alone or the
 * whole blueprint, whose road graph answers nearest-road queries. The road tests cover links,
 * driving side and the spatial index; the placement tests move obstacles into the local space of a
 * ramp or the car wash and look for overlaps. Placement faults are gathered in a list and reported
 * together, so one run shows every offending object. The last test is the one that builds game
 * objects and therefore needs a runtime.
 */
using System.Numerics;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>Checks every map's data: a drivable road network, enough placements, races with grids.</summary>
public sealed class MapContentTests
{
    /// <summary>
    /// Gives one test case for each map in the catalogue, so a new map is covered as soon as it is
    /// listed. MemberData needs this member to be public and static.
    /// </summary>
    public static TheoryData<string> Maps()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _, _) in MapCatalog.All)
        {
            data.Add(name);
        }

        return data;
    }

    private static MapData Data(string name) => MapCatalog.DataOf(name)!;

    [Theory]
    [MemberData(nameof(Maps))]
    public void SegmentsAreIndexedLinkedAndEveryOneCanBeEnteredAndLeft(string name)
    {
        var segs = Data(name).Roads.Segments;
        Assert.NotEmpty(segs);
        var entered = new bool[segs.Count];
        for (var i = 0; i < segs.Count; i++)
        {
            // The id must equal the list index, because Next holds indices and Reach uses the id
            // to file its reversed links.
            Assert.Equal(i, segs[i].Id);
            Assert.True(segs[i].Waypoints.Count >= 2, $"segment {i} has fewer than two waypoints");
            Assert.NotEmpty(segs[i].Next);
            foreach (var n in segs[i].Next)
            {
                // This comes before the index is used below, so a bad link fails with a clear
                // message and not with an exception.
                Assert.InRange(n, 0, segs.Count - 1);
                Assert.NotEqual(i, n);
                entered[n] = true;

                // A link joins the end of one lane to the start of the next across a junction.
                Assert.True(Vector3.Distance(segs[i].End, segs[n].Start) < 45f, $"link {i}->{n} spans {Vector3.Distance(segs[i].End, segs[n].Start)} m");
            }
        }

        Assert.All(entered, Assert.True);

        // Traffic can reach every road from anywhere: the links form one strongly connected graph.
        Assert.Equal(segs.Count, Reach(segs, 0, forward: true));
        // Forwards shows that segment 0 leads to every segment, backwards that every segment leads
        // to 0; together any segment reaches any other by way of 0. A one-way chain 0->1->2 would
        // give 3 forwards but just 1 backwards.
        Assert.Equal(segs.Count, Reach(segs, 0, forward: false));
    }

    /// <summary>
    /// Counts the segments reachable from start, itself included, along the links or against them.
    /// It needs a non-empty list whose ids equal their indices and whose links are in range, which
    /// the caller checks first.
    /// </summary>
    private static int Reach(List<RoadSegmentData> segs, int start, bool forward)
    {
        var back = new List<int>[segs.Count];
        for (var i = 0; i < segs.Count; i++)
        {
            back[i] = new List<int>();
        }

        foreach (var s in segs)
        {
            foreach (var n in s.Next)
            {
                back[n].Add(s.Id);
            }
        }

        var seen = new bool[segs.Count];
        var stack = new Stack<int>();
        stack.Push(start);
        seen[start] = true;
        var count = 1;
        while (stack.Count > 0)
        {
            var s = stack.Pop();
            foreach (var n in forward ? segs[s].Next : back[s])
            {
                if (!seen[n])
                {
                    // Marked when pushed, not when popped, so a segment with several incoming
                    // links is stacked and counted once.
                    seen[n] = true;
                    count++;
                    stack.Push(n);
                }
            }
        }

        return count;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void LanesRunOnTheRightHandSideOfTheirRoad(string name)
    {
        var bp = MapCatalog.BlueprintOf(name)!;
        foreach (var s in bp.Data.Roads.Segments)
        {
            var a = s.Waypoints[0];
            var b = s.Waypoints[1];
            var right = RoadGraph.RightOf(b - a);
            var mid = (a + b) * 0.5f;
            // On a right-hand lane the middle of the road lies to the left of travel. A point 1.5
            // m to the left must therefore be closer to the road's centre line than one 1.5 m to
            // the right.
            var towardsCentre = mid - (right * 1.5f);
            var awayFromCentre = mid + (right * 1.5f);
            Assert.True(bp.Roads.Nearest(towardsCentre.X, towardsCentre.Z).Distance < bp.Roads.Nearest(awayFromCentre.X, awayFromCentre.Z).Distance, $"segment {s.Id} ({s.Road}) drives on the left");
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void EveryMapCarriesItsPlacements(string name)
    {
        var d = Data(name);
        Assert.True(d.SpeedTraps.Count >= 4);
        Assert.True(d.HitPoints.Count >= 40);
        Assert.True(d.MysteryBoxSpawners.Count >= 8);
        Assert.True(d.Ramps.Count >= 8);
        // Length and height are compared as a pair, so two ramps of equal length count as
        // different when their heights differ.
        Assert.True(d.Ramps.Select(r => (r.Length, r.Height)).Distinct().Count() >= 8, "ramps come in different sizes");
        Assert.True(d.Events.Count >= 2);
        foreach (var ev in d.Events)
        {
            Assert.True(ev.Grid.Count >= 2, $"{ev.Name} has fewer than two grid slots");
            Assert.True(ev.Route.Count >= 4, $"{ev.Name} has a too short route");
            Assert.Contains(ev.Route, p => p.BrakeZone);
        }

        Assert.True(d.RepairStation.Size.X > 0f);
        // Spawning at or below the terrain would start the car inside the ground, so the point
        // must lie strictly above it.
        Assert.True(d.DefaultSpawnPosition.Y > d.GroundHeight(d.DefaultSpawnPosition.X, d.DefaultSpawnPosition.Z));
        Assert.True(d.RespawnHeight < -5f);
        Assert.True(d.HalfSize * 2f >= 2000f);
        foreach (var s in d.MysteryBoxSpawners)
        {
            Assert.True(s.Position.Y > d.GroundHeight(s.Position.X, s.Position.Z) + 20f, "a spawner's probes start above the ground");
        }
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void NoPropHitPointOrLampStandsInALane(string name)
    {
        var bp = MapCatalog.BlueprintOf(name)!;
        var d = bp.Data;
        var faults = new List<string>();
        var things = d.Breakables.Select(b => ($"{b.Kind} prop", b.Position))
            .Concat(d.HitPoints.Select(h => ($"{h.Kind} hit point", h.Position)))
            .Concat(d.StreetLights.Select(l => ("street light", l)));
        foreach (var (what, at) in things)
        {
            // They stand at least half a metre clear of the paved width of every road and junction.
            var (dist, _, kind) = bp.Roads.Nearest(at.X, at.Z);
            // Distance is measured to the centre line, so half the width is added: beside a 10 m
            // road an object must stand at least 5.5 m from the centre.
            if (dist < (RoadGraph.Width(kind) * 0.5f) + 0.5f)
            {
                faults.Add($"{what} at {at} is {dist:F1} m from the centre of a {kind} road");
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void TheRoadGridFindsTheSameNearestRoadAsWalkingEveryRoad(string name)
    {
        // Trees are turned away from roads through the grid; a different answer would move the forest.
        var roads = MapCatalog.BlueprintOf(name)!.Roads;
        var grid = new RoadIndex(roads, 40f);
        // The fixed seed gives the same 4000 points on each run, so a failure can be repeated.
        var rnd = new Random(7);
        const float range = 17.5f;
        var near = 0;
        for (var i = 0; i < 4000; i++)
        {
            var x = (rnd.NextSingle() * 2400f) - 1200f;
            var z = (rnd.NextSingle() * 2400f) - 1200f;
            var walked = roads.Nearest(x, z);
            var found = grid.Nearest(x, z, range);
            if (walked.Distance <= range)
            {
                near++;
                // Within range the whole result must match, not just the distance, so a grid that
                // picks another road or kind fails too.
                Assert.Equal(walked, found);
            }
            else
            {
                // Past the range the grid must answer with float.MaxValue rather than some road
                // that happens to be in a visited cell.
                Assert.Equal(float.MaxValue, found.Distance);
            }
        }

        // Guards against an empty test: if hardly any point fell near a road, the comparison above
        // would have proved almost nothing.
        Assert.True(near > 50, $"only {near} of the points lay near a road");
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void EveryRampHasAClearRunUpAndLanding(string name)
    {
        var bp = MapCatalog.BlueprintOf(name)!;
        var d = bp.Data;

        // Things a car strikes: loose props, hit points, posts, trunks, parked cars and (on the run-up) buildings.
        // Containers in a gap are jumped over, so buildings only count on the run-up.
        var things = new List<(string What, Vector3 At, float Radius, bool RunUpOnly)>();
        things.AddRange(d.Breakables.Select(b => ($"{b.Kind} prop", b.Position, 1f, false)));
        things.AddRange(d.HitPoints.Select(h => ($"{h.Kind} hit point", h.Position, 1.2f, false)));
        things.AddRange(d.StreetLights.Select(l => ("street light", l, 0.3f, false)));
        things.AddRange(d.Trees.Select(t => ("tree", t, 0.5f, false)));
        things.AddRange(d.ParkedCars.Select(c => ("parked car", c.Position, 2.4f, false)));
        foreach (var b in d.Buildings)
        {
            var rot = MathUtil.Euler(0f, b.Yaw, 0f);
            // A building is turned into a grid of points 1 m apart, each with a radius of 0.5 m,
            // so that the point test below also works for large boxes. A side of 10 m gives 11
            // points, from -5 to 5.
            for (var x = -b.Size.X * 0.5f; x <= b.Size.X * 0.5f; x += 1f)
            {
                for (var z = -b.Size.Z * 0.5f; z <= b.Size.Z * 0.5f; z += 1f)
                {
                    things.Add(("building", b.Position + Vector3.Transform(new Vector3(x, 0f, z), rot), 0.5f, true));
                }
            }
        }

        var faults = new List<string>();
        foreach (var ramp in d.Ramps.Concat(bp.DirtMounds))
        {
            // Room to build up speed behind the ramp, and room to come down ahead of it, both growing with height.
            var runUp = 20f + (2f * ramp.Height);
            // A ramp 2 m high asks for 24 m of run-up and 26 m of landing. The landing stops
            // growing at 100 m, reached at a height of 11.25 m.
            var landing = MathF.Min(10f + (8f * ramp.Height), 100f);
            var toLocal = Quaternion.Inverse(ramp.Rotation);
            foreach (var (what, at, radius, runUpOnly) in things)
            {
                // Height is dropped first, so the test works on the ground plan. In the ramp's own
                // space X runs across it and Z along the direction of the jump.
                var local = Vector3.Transform((at - ramp.Position) with { Y = 0f }, toLocal);
                if (MathF.Abs(local.X) > (ramp.Width * 0.5f) + 1f + radius)
                {
                    continue;
                }

                var back = -ramp.Length * 0.5f;
                var front = ramp.Length * 0.5f;
                // For a ramp 10 m long and 2 m high and an object of radius 1 m, the run-up covers
                // local Z from -30 to -4 and the landing from 4 to 32. What stands between the
                // two, beside the ramp's middle, is not counted.
                var onRunUp = local.Z > back - runUp - radius && local.Z < back + radius;
                var onLanding = !runUpOnly && local.Z > front - radius && local.Z < front + landing + radius;
                if (onRunUp || onLanding)
                {
                    faults.Add($"{what} at {at} on the {(onRunUp ? "run-up" : "landing")} of the ramp at {ramp.Position}");
                }
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void TheCarWashStandsByARoadWithAClearLaneThroughIt(string name)
    {
        var bp = MapCatalog.BlueprintOf(name)!;
        var d = bp.Data;
        var w = d.CarWash;
        Assert.True(w.Size.X > 0f && w.Size.Z > 0f, "the map has no car wash");

        // Nothing a car strikes in the lane through the wash or in the 12 m before and after its mouths.
        var things = new List<(string What, Vector3 At, float Radius)>();
        things.AddRange(d.Breakables.Select(b => ($"{b.Kind} prop", b.Position, 1f)));
        things.AddRange(d.HitPoints.Select(h => ($"{h.Kind} hit point", h.Position, 1.2f)));
        things.AddRange(d.StreetLights.Select(l => ("street light", l, 0.3f)));
        things.AddRange(d.Trees.Select(t => ("tree", t, 0.5f)));
        things.AddRange(d.ParkedCars.Select(c => ("parked car", c.Position, 2.4f)));
        // A ramp is treated as a circle over its longer side, whatever its heading: one of 20 by 6
        // m blocks a radius of 10 m.
        things.AddRange(d.Ramps.Select(r => ("ramp", r.Position, MathF.Max(r.Length, r.Width) * 0.5f)));
        foreach (var b in d.Buildings)
        {
            var rot = MathUtil.Euler(0f, b.Yaw, 0f);
            for (var x = -b.Size.X * 0.5f; x <= b.Size.X * 0.5f; x += 1f)
            {
                for (var z = -b.Size.Z * 0.5f; z <= b.Size.Z * 0.5f; z += 1f)
                {
                    things.Add(("building", b.Position + Vector3.Transform(new Vector3(x, 0f, z), rot), 0.5f));
                }
            }
        }

        var toLocal = Quaternion.Inverse(w.Rotation);
        var faults = new List<string>();
        foreach (var (what, at, radius) in things)
        {
            var local = Vector3.Transform((at - w.Position) with { Y = 0f }, toLocal);
            // The wash's box is widened by the object's radius on both axes and lengthened by 12 m
            // at each end, which covers the approach and the way out in one test.
            if (MathF.Abs(local.X) < (w.Size.X * 0.5f) + radius && MathF.Abs(local.Z) < (w.Size.Z * 0.5f) + 12f + radius)
            {
                faults.Add($"{what} at {at} in the car wash's lane");
            }
        }

        // Off the paved width of every road, and one mouth a short drive from a road a player travels.
        var mouths = new[] { -1f, 0f, 1f }.Select(k => w.Position + Vector3.Transform(new Vector3(0f, 0f, k * w.Size.Z * 0.5f), w.Rotation)).ToList();
        // The points are the two mouths and the centre, so a wash lying across a road is found
        // even when both its ends are clear.
        foreach (var p in mouths)
        {
            var (dist, _, kind) = bp.Roads.Nearest(p.X, p.Z);
            // Half the wash's width is added to half the road's: a 6 m wide wash beside a 10 m
            // road needs 8 m from the centre line.
            if (dist < (RoadGraph.Width(kind) * 0.5f) + (w.Size.X * 0.5f))
            {
                faults.Add($"the car wash at {p} stands on a {kind} road");
            }
        }

        var nearest = mouths.Min(p => bp.Roads.Nearest(p.X, p.Z).Item1);
        Assert.True(nearest < 45f, $"the car wash is {nearest:F0} m from the nearest road");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // The floor has to be level with the terrain to within 0.3 m, or cars would meet a step at
        // the mouth.
        Assert.InRange(w.Position.Y - d.GroundHeight(w.Position.X, w.Position.Z), -0.3f, 0.3f);
    }

    [Fact]
    public void FreeroamHasAStraightLongEnoughToPass250()
    {
        // From 200 km/h a fast car needs well over half a kilometre to reach 250; ask for a kilometre.
        var bp = MapCatalog.BlueprintOf(FreeroamMap.Name)!;

        // Walk the highway loop edge by edge across its junctions into one line.
        var highway = bp.Roads.Edges.Where(e => e.Kind == RoadKind.Highway).ToList();
        // Copied into a new list, because the loop below appends to it and must not lengthen the
        // road's own path.
        var line = new List<Vector3>(highway[0].Path);
        var node = highway[0].B;
        var current = highway[0];
        for (var k = 1; k < highway.Count; k++)
        {
            // Takes another highway edge that touches the current node. This relies on the highway
            // being a single loop with two highway edges at each node; with a dead end, First
            // would throw.
            current = highway.First(e => e != current && (e.A == node || e.B == node));
            var path = new List<Vector3>(current.Path);
            if (current.B == node)
            {
                // Paths run from A to B, so an edge entered at B is turned round. Reverse works in
                // place, which is why the path was copied.
                path.Reverse();
            }

            // The first point repeats the junction already at the end of the line. Kept, it would
            // give a step of zero length, whose Normalize yields NaN, and the straight would be
            // cut at each junction.
            line.AddRange(path.Skip(1));
            node = current.A == node ? current.B : current.A;
        }

        var longest = 0f;
        var run = 0f;
        for (var i = 2; i < line.Count; i++)
        {
            var d1 = Vector3.Normalize(line[i - 1] - line[i - 2]);
            var d2 = Vector3.Normalize(line[i] - line[i - 1]);
            // A dot product above 0.9995 means a turn of less than about 1.8 degrees. The run
            // grows by the newer step alone: four points in line, 100 m apart, count as 200 m, and
            // a sharper turn sets it back to 0.
            run = Vector3.Dot(d1, d2) > 0.9995f ? run + Vector3.Distance(line[i - 1], line[i]) : 0f;
            longest = MathF.Max(longest, run);
        }

        Assert.True(longest >= 1000f, $"longest highway straight is {longest} m");
    }

    [Fact]
    public void RoadNetworkObjectsPutEveryWaypointUnderItsSegment()
    {
        // Game objects need a live runtime, and this class holds no fixture, so the test makes its
        // own and disposes it at the end.
        using var runtime = new Runtime();
        var net = Data(FreeroamMap.Name).Roads;
        var root = MapBuilder.RoadNetworkObjects(net, new GameObject("Map").transform);
        Assert.Equal(net.Segments.Count, root.transform.childCount);
        for (var i = 0; i < net.Segments.Count; i += 7)
        {
            // The child order must follow the segment order, so that child i stands for segment i;
            // every seventh segment is compared in detail.
            var seg = root.transform.GetChild(i);
            Assert.Equal(net.Segments[i].Start, seg.position);
            Assert.Equal(net.Segments[i].Waypoints.Count, seg.childCount);
            var last = seg.GetChild(seg.childCount - 1);
            Assert.Equal("Waypoint", last.gameObject.tag);
            Assert.True(Vector3.Distance(net.Segments[i].End, last.position) < 1e-3f);
        }
    }
}
