using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The open map "Freeroam" (about 2.6 km square): a downtown grid, a highway loop with kilometre-long
/// straights, a winding hill road, a stunt park, a dirt field with a rally track, countryside and mountains.
/// </summary>
public static class FreeroamMap
{
    public const string Name = "Freeroam";
    private const float Half = 1300f;
    private static readonly float[] Xs = { -500f, -375f, -250f, -125f, 0f };
    private static readonly float[] Zs = { -400f, -275f, -150f, -25f, 100f };
    // Laid out once, by whichever thread asks first (start-up lays it out ahead on a worker); the others wait for it.
    private static readonly Lazy<MapBlueprint> LaidOut = new(Design, LazyThreadSafetyMode.ExecutionAndPublication);

    // Areas kept flat for the city and the parks.
    private static readonly (float MinX, float MinZ, float MaxX, float MaxZ) City = (-520f, -420f, 20f, 120f);
    // The stunt park's floor runs up to the edge of the east road at the road's own height, so a car
    // turns off the road straight onto it; a dirt drive leads from the field road onto the dirt field.
    private static readonly PadArea StuntPark = new(470f, -20f, 790f, 300f, 0.08f, PadSurface.Concrete);
    private static readonly PadArea DirtField = new(480f, -880f, 880f, -400f, 0.06f, PadSurface.Dirt);
    private static readonly PadArea DirtDrive = new(435f, -505f, 481f, -475f, 0.07f, PadSurface.Dirt);

    /// <summary>The map's data record (built once).</summary>
    public static MapData Data => Blueprint.Data;

    /// <summary>The map before building: data, roads and terrain (built once, from fixed seeds).</summary>
    public static MapBlueprint Blueprint => LaidOut.Value;

    /// <summary>Builds the map's objects into the active scene and returns them with its data.</summary>
    public static MapInstance Build(Transform? parent = null) => MapBuilder.Build(Blueprint, parent);

    internal static float Smooth(float a, float b, float x) => MathUtil.SmoothStep(0f, 1f, (x - a) / (b - a));

    /// <summary>The natural ground before roads and pads are cut in.</summary>
    private static float NaturalHeight(float x, float z)
    {
        var edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        var mountains = Smooth(1010f, 1260f, edge) * (60f + (110f * Noise.Fractal(x / 280f, z / 280f, 4, 5)));
        var north = Smooth(200f, 420f, z) * (1f - Smooth(840f, 910f, z)) * (1f - Smooth(760f, 880f, MathF.Abs(x)));
        var hills = north * (8f + (62f * Noise.Fractal((x + 3000f) / 240f, z / 240f, 4, 9)));
        var rolling = 4f * (Noise.Fractal(x / 160f, z / 160f, 3, 13) - 0.45f);
        return mountains + hills + rolling;
    }

    private static MapBlueprint Design()
    {
        var bp = new MapBlueprint { ChunkSize = 450f };
        var d = bp.Data;
        d.Name = Name;
        d.HalfSize = Half;
        d.RespawnHeight = -30f;
        var g = bp.Roads;
        var rnd = new ContentRandom(20240611);

        // Downtown: a 5 x 5 grid of junctions, streets between them.
        var grid = new int[Xs.Length, Zs.Length];
        for (var i = 0; i < Xs.Length; i++)
        {
            for (var j = 0; j < Zs.Length; j++)
            {
                grid[i, j] = g.AddNode(new Vector3(Xs[i], 0f, Zs[j]), 9f);
            }
        }

        for (var i = 0; i < Xs.Length; i++)
        {
            for (var j = 0; j < Zs.Length; j++)
            {
                if (i + 1 < Xs.Length)
                {
                    g.AddEdge(grid[i, j], grid[i + 1, j], RoadKind.Street, $"Street_E{j}_{i}");
                }

                if (j + 1 < Zs.Length)
                {
                    g.AddEdge(grid[i, j], grid[i, j + 1], RoadKind.Street, $"Street_N{i}_{j}");
                }
            }
        }

        // The highway loop, split at its junctions.
        var loop = MapLayout.RoundedLoop(950f, 950f, 260f, 10f);
        var hwWest = new Vector3(-950f, 0f, -25f);
        var hwSouth = new Vector3(-125f, 0f, -950f);
        var hwSouth2 = new Vector3(430f, 0f, -950f);
        var hwEast = new Vector3(950f, 0f, -25f);
        var hwNorth = new Vector3(200f, 0f, 950f);
        MapLayout.AddLoopRoads(g, loop, new[] { hwWest, hwNorth, hwEast, hwSouth2, hwSouth }, 12f, RoadKind.Highway, "Highway", out var hwNodes);
        int HwNode(Vector3 p)
        {
            foreach (var n in hwNodes)
            {
                if (Vector3.Distance(g.Nodes[n].Position, p) < 30f)
                {
                    return n;
                }
            }

            throw new InvalidOperationException("no highway junction near " + p);
        }

        // Connectors from downtown to the highway, the stunt park and the dirt field.
        g.AddEdge(grid[0, 3], HwNode(hwWest), RoadKind.Country, "WestLink");
        g.AddEdge(grid[3, 0], HwNode(hwSouth), RoadKind.Country, "SouthLink", new[] { new Vector3(-125f, 0f, -600f), new Vector3(-110f, 0f, -800f) });
        var park = g.AddNode(new Vector3(430f, 0f, -25f), 10f);
        var field = g.AddNode(new Vector3(430f, 0f, -380f), 10f);
        g.AddEdge(grid[4, 3], park, RoadKind.Country, "ParkLink", new[] { new Vector3(200f, 0f, -25f) });
        g.AddEdge(park, HwNode(hwEast), RoadKind.Country, "EastLink", new[] { new Vector3(700f, 0f, -25f) });
        g.AddEdge(park, field, RoadKind.Country, "FieldLink", new[] { new Vector3(432f, 0f, -200f) });
        g.AddEdge(field, HwNode(hwSouth2), RoadKind.Country, "FieldSouth", new[] { new Vector3(430f, 0f, -650f) });

        // The hill road: from downtown's north edge up through the hills to the north highway.
        var hillControl = new List<Vector3>
        {
            new(-255f, 0f, 190f), new(-200f, 0f, 300f), new(-300f, 0f, 420f), new(-200f, 0f, 540f), new(-40f, 0f, 510f),
            new(70f, 0f, 620f), new(-20f, 0f, 740f), new(110f, 0f, 840f),
        };
        for (var k = 0; k < hillControl.Count; k++)
        {
            var c = hillControl[k];
            hillControl[k] = c with { Y = NaturalHeight(c.X, c.Z) };
        }

        var hillEdge = g.AddEdge(grid[2, 4], HwNode(hwNorth), RoadKind.Country, "HillRoad", hillControl);
        SmoothHeights(g.Edges[hillEdge].Path, 6);
        g.Edges[hillEdge].Trimmed = RoadGraph.Trim(g.Edges[hillEdge].Path, g.Nodes[grid[2, 4]].Clearance, 12f);

        // Terrain: natural ground, flattened under downtown and the pads, fitted to the roads.
        var terrain = new Heightfield(Half, 128, NaturalHeight);
        terrain.Flatten(City.MinX, City.MinZ, City.MaxX, City.MaxZ, -0.25f, 60f);
        bp.Terrain = terrain;
        terrain.FitToRoads(g, 0.3f, 30f);

        // After the road beds: the ground comes up just under the pads, and the park block's lawn just under
        // the pavement, so a car rolls onto them instead of climbing a step or dropping half a metre.
        FlattenUnder(terrain, StuntPark);
        FlattenUnder(terrain, DirtField);
        FlattenUnder(terrain, DirtDrive);
        terrain.Flatten(Xs[1] + 9f, Zs[1] + 9f, Xs[2] - 9f, Zs[2] - 9f, 0.1f, 4f);
        bp.Terrain = terrain;
        bp.TerrainTint = (slope, h) =>
        {
            var rock = MathUtil.SmoothStep(0f, 1f, (slope - 0.18f) / 0.2f);
            var high = MathUtil.SmoothStep(0f, 1f, (h - 90f) / 60f);
            var k = MathF.Max(rock, high * 0.7f);
            return Color.Lerp(new Color(1f, 1f, 1f), new Color(0.62f, 0.58f, 0.52f), k);
        };
        bp.Pads.Add(StuntPark);
        bp.Pads.Add(DirtField);
        bp.Pads.Add(DirtDrive);
        float Ground(float x, float z) => MapLayout.GroundAt(bp, g, terrain, x, z);

        d.GroundHeight = Ground;

        Downtown(bp, rnd);
        StuntParkLayout(bp, rnd);
        DirtFieldLayout(bp, rnd);
        Countryside(bp, rnd, loop);
        Events(bp, loop);
        d.Roads = g.BuildNetwork();
        return bp;
    }

    // Lays the ground just under a pad and one terrain cell around it, so the pad meets the ground flush
    // instead of standing on a step (roads fitted in afterwards still cut their own bed).
    private static void FlattenUnder(Heightfield terrain, PadArea pad)
    {
        var cell = terrain.CellSize;
        terrain.Flatten(pad.MinX - cell, pad.MinZ - cell, pad.MaxX + cell, pad.MaxZ + cell, pad.Y - 0.1f, 50f);
    }

    /// <summary>Moving average of heights along a path so the road does not copy every bump of the hills.</summary>
    public static void SmoothHeights(List<Vector3> path, int radius)
    {
        var ys = new float[path.Count];
        for (var pass = 0; pass < 3; pass++)
        {
            for (var i = 0; i < path.Count; i++)
            {
                var sum = 0f;
                var n = 0;
                for (var k = -radius; k <= radius; k++)
                {
                    var j = Math.Clamp(i + k, 0, path.Count - 1);
                    sum += path[j].Y;
                    n++;
                }

                ys[i] = sum / n;
            }

            for (var i = 1; i < path.Count - 1; i++)
            {
                path[i] = path[i] with { Y = ys[i] };
            }
        }
    }

    private static void Downtown(MapBlueprint bp, ContentRandom rnd)
    {
        var d = bp.Data;
        var mats = 6;
        for (var i = 0; i + 1 < Xs.Length; i++)
        {
            for (var j = 0; j + 1 < Zs.Length; j++)
            {
                var cx = (Xs[i] + Xs[i + 1]) * 0.5f;
                var cz = (Zs[j] + Zs[j + 1]) * 0.5f;
                var downtown = MathF.Exp(-(((cx + 250f) * (cx + 250f)) + ((cz + 150f) * (cz + 150f))) / (160f * 160f));
                if (i == 1 && j == 1)
                {
                    Park(bp, rnd, cx, cz);
                    continue;
                }

                if (!(i == 1 && j == 3) && !(i == 2 && j == 2))
                {
                    bp.Pads.Add(new PadArea(cx - 55f, cz - 55f, cx + 55f, cz + 55f, 0.2f, PadSurface.Pavement));
                }

                if (i == 2 && j == 2)
                {
                    Plaza(bp, rnd, cx, cz);
                    continue;
                }

                if (i == 1 && j == 3)
                {
                    RepairBlock(bp, cx, cz);
                    continue;
                }

                var split = rnd.Range(0, 3);
                var lots = split switch
                {
                    0 => new[] { (0f, 0f, 96f, 96f) },
                    1 => new[] { (-25f, 0f, 46f, 96f), (25f, 0f, 46f, 96f) },
                    _ => new[] { (-25f, -25f, 46f, 46f), (25f, -25f, 46f, 46f), (-25f, 25f, 46f, 46f), (25f, 25f, 46f, 46f) },
                };
                foreach (var (ox, oz, w, dd) in lots)
                {
                    var inset = rnd.Range(2f, 8f);
                    var h = 12f + (rnd.Value * 22f) + (downtown * rnd.Range(30f, 90f));
                    var size = new Vector3(w - inset, MathF.Round(h / 3.5f) * 3.5f, dd - inset);
                    d.Buildings.Add(new BuildingPlacement(new Vector3(cx + ox, 0f, cz + oz), 0f, size, rnd.Range(0, mats)));
                }
            }
        }

        // Street furniture along every street: lamps on both pavements, props between them.
        foreach (var e in bp.Roads.Edges)
        {
            if (e.Kind != RoadKind.Street)
            {
                continue;
            }

            var line = e.Trimmed;
            var walked = 0f;
            var next = 10f;
            var side = 1;
            for (var k = 1; k < line.Count; k++)
            {
                walked += Vector3.Distance(line[k - 1], line[k]);
                if (walked < next)
                {
                    continue;
                }

                next += 30f;
                var right = RoadGraph.RightAt(line, k);
                var at = line[k];
                d.StreetLights.Add(at + (right * 7.2f) + new Vector3(0f, 0.22f, 0f));
                d.StreetLights.Add(at - (right * 7.2f) + new Vector3(0f, 0.22f, 0f));
                side = -side;
                var kind = rnd.Range(0, 4) switch
                {
                    0 => PropKind.Bin,
                    1 => PropKind.Hydrant,
                    2 => PropKind.Bench,
                    _ => PropKind.Bin,
                };
                var spot = at + (right * side * 7.6f) + (Vector3.Normalize(line[k] - line[k - 1]) * 8f) + new Vector3(0f, 0.22f, 0f);
                PlaceProp(d, spot, MapLayout.Yaw(right * -side), kind);
            }
        }

        // Roadworks at a few street ends: cones along one kerb, a barrier on the pavement opposite. They
        // stand on the pavement, never in a lane, and are light enough to send flying.
        var streets = new List<RoadGraph.Edge>();
        foreach (var e in bp.Roads.Edges)
        {
            if (e.Kind == RoadKind.Street)
            {
                streets.Add(e);
            }
        }

        for (var n = 0; n < 8; n++)
        {
            var line = streets[rnd.Range(0, streets.Count)].Trimmed;
            var dir = Vector3.Normalize((line[1] - line[0]) with { Y = 0f });
            var right = RoadGraph.RightAt(line, 0);
            var kerb = RoadGraph.Width(RoadKind.Street) * 0.5f;
            for (var c = 0; c < 5; c++)
            {
                PlaceProp(d, line[0] + (dir * (3f + (c * 1.4f))) + (right * (kerb + 1.3f)) + new Vector3(0f, 0.22f, 0f), 0f, PropKind.Cone);
            }

            PlaceProp(d, line[0] + (dir * 6f) - (right * (kerb + 1.5f)) + new Vector3(0f, 0.22f, 0f), MapLayout.Yaw(right), PropKind.Barrier);
            PlaceProp(d, line[0] + (dir * 14f) + (right * (kerb + 1.1f)) + new Vector3(0f, 0.22f, 0f), MapLayout.Yaw(right), PropKind.Hydrant);
        }

        // Speed traps on two long streets.
        d.SpeedTraps.Add(new SpeedTrapPlacement(new Vector3(-312f, 0f, -150f), 90f, new Vector3(12f, 5f, 3f)));
        d.SpeedTraps.Add(new SpeedTrapPlacement(new Vector3(200f, 0f, -25f), 90f, new Vector3(12f, 5f, 3f)));
        d.MysteryBoxSpawners.Add(new SpawnerPlacement(new Vector3(-250f, 200f, -150f), 130f));
        d.MysteryBoxSpawners.Add(new SpawnerPlacement(new Vector3(-430f, 200f, 60f), 60f));
    }

    // Loose props may not start inside each other or a lamp post: they would burst apart on the first step.
    private static void PlaceProp(MapData d, Vector3 spot, float yaw, PropKind kind)
    {
        foreach (var b in d.Breakables)
        {
            if (Vector2.Distance(new Vector2(b.Position.X, b.Position.Z), new Vector2(spot.X, spot.Z)) < 1.6f)
            {
                return;
            }
        }

        foreach (var l in d.StreetLights)
        {
            if (Vector2.Distance(new Vector2(l.X, l.Z), new Vector2(spot.X, spot.Z)) < 1.4f)
            {
                return;
            }
        }

        d.Breakables.Add(new PropPlacement(spot, yaw, kind));
    }

    private static void Park(MapBlueprint bp, ContentRandom rnd, float cx, float cz)
    {
        var d = bp.Data;
        var lawn = bp.Terrain!;
        Vector3 OnLawn(float x, float z) => new(x, lawn.Height(x, z), z);
        for (var t = 0; t < 40; t++)
        {
            d.Trees.Add(OnLawn(cx + rnd.Range(-48f, 48f), cz + rnd.Range(-48f, 48f)));
        }

        for (var b = 0; b < 6; b++)
        {
            d.Breakables.Add(new PropPlacement(OnLawn(cx + rnd.Range(-40f, 40f), cz + rnd.Range(-40f, 40f)), rnd.Range(0f, 360f), PropKind.Bench));
        }

        for (var f = 0; f < 10; f++)
        {
            d.Breakables.Add(new PropPlacement(OnLawn(cx - 45f + (f * 3f), cz - 50f), 0f, PropKind.Fence));
        }
    }

    private static void Plaza(MapBlueprint bp, ContentRandom rnd, float cx, float cz)
    {
        var d = bp.Data;
        bp.Pads.Add(new PadArea(cx - 54f, cz - 54f, cx + 54f, cz + 54f, 0.2f, PadSurface.Concrete));
        d.Ramps.Add(new RampPlacement(new Vector3(cx - 20f, 0.2f, cz - 20f), 0f, 9f, 6f, 2.2f));
        d.Ramps.Add(new RampPlacement(new Vector3(cx + 20f, 0.2f, cz + 10f), 180f, 12f, 7f, 3f));
        // A ring of signs between the ramps, turned half a step so none stands on a run-up or a landing.
        for (var h = 0; h < 6; h++)
        {
            var a = (h + 0.5f) * MathF.Tau / 6f;
            d.HitPoints.Add(new HitPointPlacement(new Vector3(cx + (MathF.Cos(a) * 35f), 0.2f, cz + (MathF.Sin(a) * 35f)), (h * 60f) + 30f, HitPoint.HitPointType.addInstant, 750, HitPropKind.Sign));
        }
    }

    private static void RepairBlock(MapBlueprint bp, float cx, float cz)
    {
        var d = bp.Data;

        // The repair station opens onto the street south of the block; a car park fills the rest.
        bp.Pads.Add(new PadArea(cx - 54f, cz - 54f, cx + 54f, cz + 54f, 0.2f, PadSurface.Asphalt));
        d.RepairStation = new BoxPlacement(new Vector3(cx - 20f, 0.2f, cz - 38f), 0f, new Vector3(9f, 5f, 12f));
        d.DefaultSpawnPosition = new Vector3(cx - 40f, 0.9f, Zs[3] - 1.8f);
        d.DefaultSpawnRotation = MathUtil.Euler(0f, 90f, 0f);
        d.Buildings.Add(new BuildingPlacement(new Vector3(cx + 25f, 0f, cz + 25f), 0f, new Vector3(40f, 14f, 40f), 3));

        // A car park in front of the offices: two rows, a few gaps.
        for (var row = 0; row < 2; row++)
        {
            for (var k = 0; k < 9; k++)
            {
                if (Noise.Hash(k, row, 5) < 0.25f)
                {
                    continue;
                }

                var x = cx - 48f + (k * 3.2f);
                var z = cz - 5f + (row * 14f);
                d.ParkedCars.Add((new Vector3(x, 0.2f, z), row == 0 ? 180f : 0f, (k + row) % 4));
            }
        }
        d.StreetLights.Add(new Vector3(cx - 30f, 0.1f, cz));
        d.StreetLights.Add(new Vector3(cx, 0.1f, cz - 20f));

        // The car wash beside it, also open to the south street; cars come out into the car park.
        d.CarWash = new BoxPlacement(new Vector3(cx + 10f, 0.2f, cz - 38f), 0f, new Vector3(6f, 4.2f, 14f));
    }

    private static void StuntParkLayout(MapBlueprint bp, ContentRandom rnd)
    {
        var d = bp.Data;
        var y = StuntPark.Y;

        // Ramps of every size, from a kerb hop to a mega jump with its landing, kickers, a gap jump over
        // containers, a spine and a bank.
        d.Ramps.Add(new RampPlacement(new Vector3(500f, y, 30f), 0f, 6f, 5f, 1.2f));
        d.Ramps.Add(new RampPlacement(new Vector3(530f, y, 30f), 0f, 9f, 6f, 2.2f));
        d.Ramps.Add(new RampPlacement(new Vector3(565f, y, 30f), 0f, 13f, 8f, 3.6f));
        d.Ramps.Add(new RampPlacement(new Vector3(610f, y, 30f), 0f, 20f, 10f, 6f));
        d.Ramps.Add(new RampPlacement(new Vector3(670f, y, 30f), 0f, 32f, 14f, 11f));
        d.Ramps.Add(new RampPlacement(new Vector3(670f, y, 150f), 180f, 30f, 14f, 8f));
        d.Ramps.Add(new RampPlacement(new Vector3(725f, y, 30f), 0f, 8f, 6f, 3f, Kicker: true));
        d.Ramps.Add(new RampPlacement(new Vector3(760f, y, 30f), 0f, 12f, 8f, 5f, Kicker: true));
        d.Ramps.Add(new RampPlacement(new Vector3(515f, y, 180f), 90f, 14f, 8f, 4f));
        d.Ramps.Add(new RampPlacement(new Vector3(585f, y, 180f), 270f, 14f, 8f, 4f));
        d.Ramps.Add(new RampPlacement(new Vector3(640f, y, 245f), 0f, 10f, 10f, 2.8f));
        d.Ramps.Add(new RampPlacement(new Vector3(640f, y, 255f), 180f, 10f, 10f, 2.8f));
        d.Ramps.Add(new RampPlacement(new Vector3(760f, y, 200f), 270f, 18f, 10f, 6.5f, Kicker: true));
        d.Ramps.Add(new RampPlacement(new Vector3(720f, y, 270f), 45f, 9f, 6f, 2.5f));

        for (var c = 0; c < 3; c++)
        {
            d.Buildings.Add(new BuildingPlacement(new Vector3(544f + (c * 3.2f), y, 180f), 0f, new Vector3(2.5f, 2.6f, 12f), 4));
        }

        for (var i = 0; i < 12; i++)
        {
            var x = 500f + ((i % 6) * 45f);
            var z = 95f + ((i / 6) * 22f);
            d.HitPoints.Add(new HitPointPlacement(new Vector3(x, y, z), rnd.Range(0f, 90f), HitPoint.HitPointType.add, 500, HitPropKind.Crate));
        }

        for (var i = 0; i < 8; i++)
        {
            d.HitPoints.Add(new HitPointPlacement(new Vector3(495f + (i * 30f), y, 292f), 0f, HitPoint.HitPointType.add, 300, HitPropKind.Barrel));
        }

        foreach (var r in new[] { 2, 3, 7 })
        {
            var ramp = d.Ramps[r];
            // Targets beside the landing, for a car that lands and swerves into them.
            var land = ramp.Position + Vector3.Transform(new Vector3((ramp.Width * 0.5f) + 4f, 0f, ramp.Length + (ramp.Height * 5f)), ramp.Rotation);
            d.HitPoints.Add(new HitPointPlacement(land with { Y = y }, ramp.Yaw, HitPoint.HitPointType.addInstant, 1500, HitPropKind.Sign));
        }

        for (var i = 0; i < 4; i++)
        {
            d.HitPoints.Add(new HitPointPlacement(new Vector3(786f, y, 60f + (i * 60f)), 90f, HitPoint.HitPointType.reset, 0, HitPropKind.Barrier));
        }

        // Barriers along the west edge; the road side stays open so cars turn straight in to the run-ups.
        for (var i = 0; i < 15; i++)
        {
            d.Breakables.Add(new PropPlacement(new Vector3(StuntPark.MinX + 4f, y, 10f + (i * 20f)), 90f, PropKind.Barrier));
        }

        for (var i = 0; i < 16; i++)
        {
            d.Breakables.Add(new PropPlacement(new Vector3(700f + ((i % 4) * 2.2f), y, 110f + ((i / 4) * 2.2f)), 0f, PropKind.Crate));
        }

        // A fuel depot to blow up, stacks of crates and a fence line to plough through.
        PropClusters.FuelDepot(d, new Vector3(580f, y, 224f), 0f, 6);
        PropClusters.CrateStack(d, new Vector3(640f, y, 110f), 0f, 4, 3);
        PropClusters.CrateStack(d, new Vector3(760f, y, 120f), 90f, 3, 2);
        for (var f = 0; f < 8; f++)
        {
            d.Breakables.Add(new PropPlacement(new Vector3(600f, y, 100f + (f * 3f)), 90f, PropKind.Fence));
        }

        for (var i = 0; i < 7; i++)
        {
            d.StreetLights.Add(new Vector3(475f + (i * 50f), y, 296f));
        }

        // The road-side lamps stand between the ramps' run-ups.
        foreach (var x in new[] { 475f, 515f, 548f, 588f, 640f, 698f, 743f, 785f })
        {
            d.StreetLights.Add(new Vector3(x, y, -8f));
        }

        d.MysteryBoxSpawners.Add(new SpawnerPlacement(new Vector3(630f, 200f, 145f), 150f));
    }

    private static void DirtFieldLayout(MapBlueprint bp, ContentRandom rnd)
    {
        var d = bp.Data;
        var c = new Vector2((DirtField.MinX + DirtField.MaxX) * 0.5f, (DirtField.MinZ + DirtField.MaxZ) * 0.5f);
        var track = MapLayout.DirtLoop(rnd, c, DirtField.Y, 14, 160f, 200f, 3f, 0.22f, 0.06f);
        bp.DirtTracks.Add(track);

        for (var m = 0; m < 6; m++)
        {
            var k = (m * track.Count / 6) + 8;
            var p = track[k % track.Count];
            var dir = track[(k + 1) % track.Count] - p;
            bp.DirtMounds.Add(new RampPlacement(p with { Y = DirtField.Y + 0.05f }, MapLayout.Yaw(dir), 10f, 10f, 1.6f, Kicker: true));
        }

        for (var i = 0; i < 8; i++)
        {
            var p = new Vector3(c.X + rnd.Range(-60f, 60f), DirtField.Y, c.Y + rnd.Range(-90f, 90f));
            d.HitPoints.Add(new HitPointPlacement(p, 0f, HitPoint.HitPointType.add, 400, HitPropKind.Barrel));
        }

        for (var i = 0; i < 30; i++)
        {
            var p = track[i * track.Count / 30];
            var right = RoadGraph.RightAt(track, i * track.Count / 30);
            d.Breakables.Add(new PropPlacement(p + (right * 7.5f * (i % 2 == 0 ? 1f : -1f)), MapLayout.Yaw(right), PropKind.Cone));
        }

        PropClusters.FuelDepot(d, new Vector3(c.X + 40f, DirtField.Y, c.Y), 90f, 3);
        PropClusters.CrateStack(d, new Vector3(c.X - 40f, DirtField.Y, c.Y + 20f), 0f, 3, 2);
        d.MysteryBoxSpawners.Add(new SpawnerPlacement(new Vector3(c.X, 200f, c.Y), 170f));
    }

    private static void Countryside(MapBlueprint bp, ContentRandom rnd, List<Vector3> loop)
    {
        var d = bp.Data;
        var g = bp.Roads;
        var terrain = bp.Terrain!;

        // Highway lamps and speed traps on each straight.
        for (var i = 0; i < loop.Count; i += 9)
        {
            var right = RoadGraph.RightAt(loop, i);
            var p = loop[i];
            d.StreetLights.Add(p + (right * 10.5f));
            d.StreetLights.Add(p - (right * 10.5f));
        }

        d.SpeedTraps.Add(new SpeedTrapPlacement(new Vector3(-950f, 0f, 400f), 0f, new Vector3(19f, 5f, 3f)));
        d.SpeedTraps.Add(new SpeedTrapPlacement(new Vector3(950f, 0f, -450f), 0f, new Vector3(19f, 5f, 3f)));
        d.SpeedTraps.Add(new SpeedTrapPlacement(new Vector3(-450f, 0f, 950f), 90f, new Vector3(19f, 5f, 3f)));
        d.SpeedTraps.Add(new SpeedTrapPlacement(new Vector3(-500f, 0f, -950f), 90f, new Vector3(19f, 5f, 3f)));

        // Hairpin signs and fences along the hill road.
        foreach (var e in g.Edges)
        {
            if (e.Name != "HillRoad")
            {
                continue;
            }

            for (var k = 10; k < e.Trimmed.Count - 10; k += 9)
            {
                var right = RoadGraph.RightAt(e.Trimmed, k);
                var p = e.Trimmed[k];
                var side = k % 2 == 0 ? 1f : -1f;
                var spot = p + (right * 6.5f * side);
                d.Breakables.Add(new PropPlacement(spot with { Y = terrain.Height(spot.X, spot.Z) }, MapLayout.Yaw(e.Trimmed[k + 1] - p), PropKind.Fence));
            }

            for (var s = 1; s <= 4; s++)
            {
                var k = s * e.Trimmed.Count / 5;
                var p = e.Trimmed[k];
                var right = RoadGraph.RightAt(e.Trimmed, k);
                var spot = p + (right * 8f);
                d.HitPoints.Add(new HitPointPlacement(spot with { Y = terrain.Height(spot.X, spot.Z) }, MapLayout.Yaw(right), HitPoint.HitPointType.addInstant, 1000, HitPropKind.Sign));
            }
        }

        // Trees on open ground, clear of roads, downtown, pads and the bare mountain tops.
        // Only a road this close can turn a tree away: look in the grid around it, not along every road.
        var clearOfRoads = (RoadGraph.Width(RoadKind.Highway) * 0.5f) + 9f;
        var near = new RoadIndex(g, 40f);
        var trees = MapLayout.Scatter(rnd, 3000, 1180f, (x, z) =>
        {
            if (MapLayout.InRect(x, z, City.MinX, City.MinZ, City.MaxX, City.MaxZ, 10f) || MapLayout.OnPadOrRamp(bp, x, z))
            {
                return false;
            }

            var (dist, _, kind) = near.Nearest(x, z, clearOfRoads);
            if (dist < (RoadGraph.Width(kind) * 0.5f) + 9f)
            {
                return false;
            }

            var h = terrain.Height(x, z);
            var clump = Noise.Fractal(x / 120f, z / 120f, 2, 77);
            return h < 140f && clump > 0.45f;
        }, terrain.Height);
        d.Trees.AddRange(trees);

        d.MysteryBoxSpawners.Add(new SpawnerPlacement(new Vector3(-150f, 250f, 600f), 160f));
        d.MysteryBoxSpawners.Add(new SpawnerPlacement(new Vector3(300f, 250f, 700f), 160f));
        d.MysteryBoxSpawners.Add(new SpawnerPlacement(new Vector3(-700f, 200f, -700f), 180f));
        d.MysteryBoxSpawners.Add(new SpawnerPlacement(new Vector3(-700f, 200f, 600f), 180f));
        d.MysteryBoxSpawners.Add(new SpawnerPlacement(new Vector3(-950f, 200f, 300f), 40f));
        d.MysteryBoxSpawners.Add(new SpawnerPlacement(new Vector3(950f, 200f, -300f), 40f));
    }

    private static void Events(MapBlueprint bp, List<Vector3> loop)
    {
        var d = bp.Data;

        // Highway Run: one lap of the loop, clockwise, in the outer lane.
        var lap = MapLayout.LaneLine(loop, -5.9f);
        lap.Reverse();
        var south = MapLayout.NearestIndex(lap, new Vector3(-700f, 0f, -955f));
        var ordered = new List<Vector3>();
        for (var k = 0; k < lap.Count; k++)
        {
            ordered.Add(lap[(south + k) % lap.Count]);
        }

        var hw = new RaceEventData { Name = "HighwayRun", Loop = true, Route = MapLayout.Route(ordered, 40f, 280f, 170f, 50f) };
        var dir = ordered[3] - ordered[0];
        // The route follows the outer lane; the grid sits a little inside it so both columns are on the asphalt.
        var gridFront = ordered[0] - (RoadGraph.RightOf(MathUtil.NormalizeSafe(dir with { Y = 0f })) * 1.6f);
        hw.Grid = MapLayout.Grid(gridFront, dir, 6, 1.9f, 9f, d.GroundHeight);
        hw.StartTrigger = new BoxPlacement(ordered[0] + (Vector3.Normalize(dir) * 15f), MapLayout.Yaw(dir), new Vector3(18f, 4f, 4f));
        d.Events.Add(hw);

        // City Circuit: around the outside of downtown.
        var city = new List<Vector3>
        {
            new(-480f, 0f, -401.8f), new(-20f, 0f, -401.8f), new(1.8f, 0f, -380f), new(1.8f, 0f, 80f), new(-20f, 0f, 101.8f),
            new(-480f, 0f, 101.8f), new(-501.8f, 0f, 80f), new(-501.8f, 0f, -380f), new(-480f, 0f, -401.8f),
        };
        var cityLine = RoadGraph.Resample(city, 5f);
        var cc = new RaceEventData { Name = "CityCircuit", Loop = true, Route = MapLayout.Route(cityLine, 20f, 140f, 55f, 0f) };
        cc.Grid = MapLayout.Grid(new Vector3(-400f, 0f, -400f), Vector3.UnitX, 6, 2.4f, 8f, d.GroundHeight);
        cc.StartTrigger = new BoxPlacement(new Vector3(-385f, 0f, -400f), 90f, new Vector3(11f, 4f, 4f));
        d.Events.Add(cc);

        // Dirt Rally: laps of the dirt field's track.
        var track = bp.DirtTracks[0];
        var dr = new RaceEventData { Name = "DirtRally", Loop = true, Route = MapLayout.Route(track, 18f, 120f, 70f, 0f) };
        var tdir = track[4] - track[0];
        dr.Grid = MapLayout.Grid(track[0], tdir, 6, 2.4f, 8f, d.GroundHeight);
        dr.StartTrigger = new BoxPlacement(track[0] + (Vector3.Normalize(tdir) * 12f), MapLayout.Yaw(tdir), new Vector3(13f, 4f, 4f));
        d.Events.Add(dr);
    }
}
