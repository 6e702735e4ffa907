/*
 * Lays out one map as a blueprint, without creating scene objects; Build hands the result to
 * MapBuilder. Design works in a fixed order: roads and pads are placed on the natural height
 * function, the terrain is sampled and fitted to them, and only then do the layout helpers place
 * objects, since several of them ask for the finished ground height. The helpers share one random
 * sequence, so adding, removing or reordering a draw moves what is drawn later. Events comes last
 * because it reads the finished roads and the dirt track.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The second map, "Highlands": a valley with a village, mountain roads climbing to a pass and along a
/// ridge, a canyon with jump ramps on its rims, and a large dirt zone on the valley floor.
/// </summary>
public static class HighlandsMap
{
    public const string Name = "Highlands";
    private const float Half = 1250f;
    private const float Valley = 4f;
    /// <summary>
    /// Lies 0.06 m above the valley floor height, while Design lowers the terrain under it to 0.3 m
    /// below the pad, so the ground does not show through.
    /// </summary>
    private static readonly PadArea DirtZone = new(-760f, -1010f, 360f, -560f, Valley + 0.06f, PadSurface.Dirt);
    private static readonly PadArea Village = new(-90f, -470f, 90f, -330f, Valley + 0.1f, PadSurface.Asphalt);
    // Laid out once, by whichever thread asks first (start-up lays it out ahead on a worker); the others wait for it.
    private static readonly Lazy<MapBlueprint> LaidOut = new(Design, LazyThreadSafetyMode.ExecutionAndPublication);

    public static MapData Data => Blueprint.Data;

    /// <summary>
    /// The first read runs Design and later reads return the same object, which MapBuilder relies
    /// on when it compares blueprints by reference. If Design throws, the Lazy keeps the exception
    /// and throws it again on later reads.
    /// </summary>
    public static MapBlueprint Blueprint => LaidOut.Value;

    public static MapInstance Build(Transform? parent = null) => MapBuilder.Build(Blueprint, parent);

    /// <summary>
    /// The bounds may be given in falling order: S(-1050f, -1200f, z) rises as z goes south.
    /// </summary>
    private static float S(float a, float b, float x) => FreeroamMap.Smooth(a, b, x);

    // A valley floor between southern hills and northern mountains, cut by a canyon.
    private static float NaturalHeight(float x, float z)
    {
        // Starts north of z = -250, so the village and the dirt zone lie where this term is still
        // zero. With the south and side terms also zero there, the valley floor has only the
        // gentle rolling.
        var north = S(-250f, 500f, z) * (70f + (150f * Noise.Fractal((x + 500f) / 300f, z / 300f, 5, 31)));
        var south = S(-1050f, -1200f, z) * (40f + (60f * Noise.Fractal(x / 200f, z / 200f, 3, 33)));
        var sides = S(950f, 1200f, MathF.Abs(x)) * (80f + (60f * Noise.Fractal(x / 250f, (z + 900f) / 250f, 3, 35)));
        var rolling = 3f * (Noise.Fractal(x / 120f, z / 120f, 3, 37) - 0.5f);
        var h = Valley + north + south + sides + rolling;

        // The canyon: a trench about 55 m wide and 45 m deep running east to west.
        var canyonZ = -120f + (25f * MathF.Sin(x / 160f));
        var across = MathF.Abs(z - canyonZ);
        // Full 45 m depth within 20 m of the centre line, none from 30 m on. The trench also fades
        // out at its ends, between 820 and 950 m from the middle of the map.
        var cut = (1f - S(20f, 30f, across)) * 45f * (1f - S(820f, 950f, MathF.Abs(x)));
        return h - cut;
    }

    private static MapBlueprint Design()
    {
        var bp = new MapBlueprint { ChunkSize = 420f };
        // The same object as bp.Data, so what is set here is what the helpers see and extend.
        var d = bp.Data;
        d.Name = Name;
        d.HalfSize = Half;
        d.RespawnHeight = -60f;
        var g = bp.Roads;
        // The seed is fixed, so the layout comes out the same on each run as long as the draws
        // keep their order.
        var rnd = new ContentRandom(19870402);
        // Uses the height function directly because the terrain grid does not exist yet; the
        // terrain is bent to the roads afterwards.
        Vector3 P(float x, float z) => new(x, NaturalHeight(x, z), z);

        var west = g.AddNode(new Vector3(-900f, Valley, -420f), 11f);
        var village = g.AddNode(new Vector3(0f, Valley, -400f), 11f);
        var east = g.AddNode(new Vector3(900f, Valley, -420f), 11f);
        var ne = g.AddNode(P(820f, 760f), 11f);
        var pass = g.AddNode(P(0f, 640f), 11f);
        var nw = g.AddNode(P(-820f, 760f), 11f);
        var field = g.AddNode(new Vector3(-200f, Valley, -540f), 10f);

        g.AddEdge(west, village, RoadKind.Country, "ValleyWest", new[] { new Vector3(-600f, Valley, -380f), new Vector3(-300f, Valley, -430f) });
        g.AddEdge(village, east, RoadKind.Country, "ValleyEast", new[] { new Vector3(300f, Valley, -380f), new Vector3(600f, Valley, -430f) });
        g.AddEdge(village, field, RoadKind.Country, "FieldRoad", new[] { new Vector3(-100f, Valley, -500f) });
        // The mountain roads go through Climb, which evens out heights taken from noisy ground.
        // The valley roads above are given at one constant height and need no smoothing.
        Climb(g, east, ne, "EastClimb", new[] { P(960f, -150f), P(900f, 150f), P(980f, 420f), P(880f, 600f) });
        Climb(g, ne, pass, "RidgeEast", new[] { P(600f, 880f), P(380f, 760f), P(180f, 860f) });
        Climb(g, pass, nw, "RidgeWest", new[] { P(-200f, 860f), P(-420f, 740f), P(-620f, 880f) });
        Climb(g, nw, west, "WestDescent", new[] { P(-970f, 520f), P(-880f, 250f), P(-980f, -40f), P(-930f, -250f) });
        Climb(g, village, pass, "PassRoad", new[] { P(20f, -250f), P(-10f, -60f), P(60f, 80f), P(-120f, 200f), P(140f, 320f), P(-90f, 440f), P(60f, 540f) });

        bp.Pads.Add(DirtZone);
        bp.Pads.Add(Village);
        // The pads have to be in the list before the flattening loop below, or the terrain would
        // keep its natural shape under them.
        CanyonPads(bp);
        // 160 cells over 2500 m make cells of 15.625 m, so narrower shapes in the height function
        // are only roughly kept.
        var terrain = new Heightfield(Half, 160, NaturalHeight);
        foreach (var pad in bp.Pads)
        {
            // Sinks the ground 0.3 m below the pad, and lets it return to its natural height over
            // 40 m.
            terrain.Flatten(pad.MinX, pad.MinZ, pad.MaxX, pad.MaxZ, pad.Y - 0.3f, 40f);
        }

        // Runs after the pads so that, where a road meets a pad's soft border, the ground ends up
        // below the road surface.
        terrain.FitToRoads(g, 0.3f, 30f);
        bp.Terrain = terrain;
        bp.TerrainTint = (slope, h) =>
        {
            // Slope turns to rock between 0.15 and 0.33, and snow comes in between 190 and 215 m
            // but is thinned by rock. At height 215, a slope of 0.24 gives rock 0.5 and so half
            // the snow.
            var rock = MathUtil.SmoothStep(0f, 1f, (slope - 0.15f) / 0.18f);
            var high = MathUtil.SmoothStep(0f, 1f, (h - 120f) / 60f);
            var snow = MathUtil.SmoothStep(0f, 1f, (h - 190f) / 25f);
            var c = Color.Lerp(new Color(0.92f, 0.95f, 0.82f), new Color(0.6f, 0.55f, 0.5f), MathF.Max(rock, high * 0.8f));
            return Color.Lerp(c, new Color(2.2f, 2.2f, 2.4f), snow * (1f - rock));
        };
        // Needs to be set before CanyonLayout and Events, which call it. It captures the finished
        // terrain, so ask it only after the flattening and fitting above.
        d.GroundHeight = (x, z) => MapLayout.GroundAt(bp, g, terrain, x, z);

        // The order of these calls carries both the random sequence and the data: Wilderness keeps
        // trees off pads and ramps placed earlier, and Events reads the track DirtZoneLayout adds.
        VillageLayout(bp, rnd);
        CanyonLayout(bp, rnd, terrain);
        DirtZoneLayout(bp, rnd);
        Wilderness(bp, rnd, terrain);
        Events(bp);
        d.Roads = g.BuildNetwork();
        return bp;
    }

    private static void Climb(RoadGraph g, int a, int b, string name, Vector3[] via)
    {
        var e = g.AddEdge(a, b, RoadKind.Country, name, via);
        // Changes the path's heights in place. Trimmed is cut from the path, so it has to be made
        // again afterwards or it would still hold the unsmoothed heights.
        FreeroamMap.SmoothHeights(g.Edges[e].Path, 8);
        g.Edges[e].Trimmed = RoadGraph.Trim(g.Edges[e].Path, g.Nodes[a].Clearance, g.Nodes[b].Clearance);
    }

    private static void VillageLayout(MapBlueprint bp, ContentRandom rnd)
    {
        var d = bp.Data;
        var y = Village.Y;
        d.RepairStation = new BoxPlacement(new Vector3(45f, y, -360f), 180f, new Vector3(9f, 5f, 12f));
        d.DefaultSpawnPosition = new Vector3(-60f, y + 0.8f, -405f);
        d.DefaultSpawnRotation = MathUtil.Euler(0f, 90f, 0f);

        // The car wash mirrors the repair station across the pass road, open to the valley road between two lamps.
        d.CarWash = new BoxPlacement(new Vector3(-47.5f, y, -362f), 180f, new Vector3(6f, 4.2f, 14f));
        for (var i = 0; i < 10; i++)
        {
            // Two rows of five, at x = -80, -45, -10, 25 and 60: the first five stand to the
            // south, the rest to the north.
            var x = -80f + ((i % 5) * 35f);
            var z = i < 5 ? -455f : -345f;
            // Leaves out the northern house at x = 60, which would crowd the repair station at x =
            // 45. It is skipped before drawing, so it uses no random numbers, unlike the one
            // skipped further down.
            if (MathF.Abs(x - 45f) < 20f && z > -400f)
            {
                continue;
            }

            var size = new Vector3(rnd.Range(12f, 18f), rnd.Range(6f, 11f), rnd.Range(10f, 14f));
            var style = rnd.Range(0, 6);

            // The house behind the car wash gives way to its exit (its draws are kept so the rest of the valley stays put).
            if (MathF.Abs(x + 45f) < 20f && z > -400f)
            {
                continue;
            }

            d.Buildings.Add(new BuildingPlacement(new Vector3(x, y, z), 0f, size, style));
        }

        // Lamps and street furniture line the village square, never on the roads that cross it.
        bool OffTheRoads(Vector3 p)
        {
            // Measured from the road's centre line, so half the road's width is added to the 1.5 m
            // of free space.
            var (dist, _, kind) = bp.Roads.Nearest(p.X, p.Z);
            return dist > (RoadGraph.Width(kind) * 0.5f) + 1.5f;
        }

        for (var i = 0; i < 12; i++)
        {
            var lamp = new Vector3(-85f + (i * 15f), y, -392f);
            if (OffTheRoads(lamp))
            {
                d.StreetLights.Add(lamp);
            }

            var prop = new Vector3(-80f + (i * 15f), y, -412f);
            if (OffTheRoads(prop))
            {
                // The hydrant test comes first: 1, 5 and 9 are hydrants, then 0, 3 and 6 benches
                // although 9 also divides by three, and the rest are bins.
                d.Breakables.Add(new PropPlacement(prop, 0f, i % 4 == 1 ? PropKind.Hydrant : i % 3 == 0 ? PropKind.Bench : PropKind.Bin));
            }
        }

        for (var k = 0; k < 6; k++)
        {
            d.ParkedCars.Add((new Vector3(-20f + (k * 3.3f), y, -372f), 0f, k % 4));
        }

        d.Ramps.Add(new RampPlacement(new Vector3(-60f, y, -440f), 90f, 8f, 6f, 2f));
        d.Ramps.Add(new RampPlacement(new Vector3(60f, y, -440f), 270f, 8f, 6f, 2f));
        // The four traps stand on the bend points that Design gives the two valley roads. Move a
        // bend and its trap has to move with it.
        d.SpeedTraps.Add(new SpeedTrapPlacement(new Vector3(-600f, Valley, -380f), 90f, new Vector3(12f, 5f, 3f)));
        d.SpeedTraps.Add(new SpeedTrapPlacement(new Vector3(-300f, Valley, -430f), 90f, new Vector3(12f, 5f, 3f)));
        d.SpeedTraps.Add(new SpeedTrapPlacement(new Vector3(300f, Valley, -380f), 90f, new Vector3(12f, 5f, 3f)));
        d.SpeedTraps.Add(new SpeedTrapPlacement(new Vector3(600f, Valley, -430f), 90f, new Vector3(12f, 5f, 3f)));
        d.MysteryBoxSpawners.Add(new SpawnerPlacement(new Vector3(0f, 300f, -400f), 80f));
    }

    /// <summary>
    /// Positions along x that CanyonPads and CanyonLayout both walk, so each ramp gets its pads.
    /// All lie where the canyon has its full depth. Although declared below LaidOut, the array is
    /// set before Design can run, because Design waits for the first read.
    /// </summary>
    private static readonly float[] CanyonJumps = { -560f, -320f, 320f, 560f };

    /// <summary>
    /// The same curve that NaturalHeight uses to cut the canyon. Change both together, or the pads
    /// and ramps will no longer line up with the rims.
    /// </summary>
    private static float CanyonZ(float x) => -120f + (25f * MathF.Sin(x / 160f));

    // Flat run-ups on the canyon's south rim and landing aprons on the north rim, at the natural rim height.
    private static void CanyonPads(MapBlueprint bp)
    {
        foreach (var x in CanyonJumps)
        {
            // The trench ends 30 m from its centre line, so 40 m to the south and 45 m to the
            // north are both beyond its edge, even where the pads reach 6 m back towards it.
            var rimZ = CanyonZ(x) - 40f;
            var land = CanyonZ(x) + 45f;
            // The height is read from the natural ground near the pad's middle, as no terrain
            // exists yet. The landing pad below is set 1.5 m under the natural height.
            bp.Pads.Add(new PadArea(x - 14f, rimZ - 70f, x + 14f, rimZ + 6f, NaturalHeight(x, rimZ - 30f) + 0.05f, PadSurface.Concrete));
            bp.Pads.Add(new PadArea(x - 16f, land - 6f, x + 16f, land + 60f, NaturalHeight(x, land + 30f) - 1.5f, PadSurface.Concrete));
        }
    }

    // Jump ramps on the canyon's south rim facing north, each with a landing apron across the gap.
    private static void CanyonLayout(MapBlueprint bp, ContentRandom rnd, Heightfield terrain)
    {
        var d = bp.Data;
        foreach (var x in CanyonJumps)
        {
            var rimZ = CanyonZ(x) - 40f;
            // Asks the finished ground, and so finds the run-up pad. The ramp and its fence share
            // this height.
            var y = d.GroundHeight(x, rimZ - 20f);
            // True for the outer pair at 560 m, which get the larger ramp; the pair at 320 m get
            // the smaller one.
            var big = MathF.Abs(x) > 400f;
            d.Ramps.Add(new RampPlacement(new Vector3(x, y, rimZ), 0f, big ? 16f : 12f, 10f, big ? 4.5f : 3.2f));
            var land = CanyonZ(x) + 45f;
            var ly = d.GroundHeight(x, land + 20f);
            // The sign stands 20 m beyond the point where its height was read, but both lie on the
            // same flat landing pad.
            d.HitPoints.Add(new HitPointPlacement(new Vector3(x, ly, land + 40f), 0f, HitPoint.HitPointType.addInstant, 2000, HitPropKind.Sign));
            for (var k = 0; k < 4; k++)
            {
                // A rim fence either side of the ramp, clear of its lip.
                var side = k < 2 ? -1f : 1f;
                // Places barriers 9 and 15 m from the ramp's middle, two on each side.
                d.Breakables.Add(new PropPlacement(new Vector3(x + (side * (9f + ((k % 2) * 6f))), y, rimZ + 5f), 0f, PropKind.Barrier));
            }
        }

        d.MysteryBoxSpawners.Add(new SpawnerPlacement(new Vector3(-440f, 300f, -120f), 150f));
        d.MysteryBoxSpawners.Add(new SpawnerPlacement(new Vector3(440f, 300f, -120f), 150f));
    }

    private static void DirtZoneLayout(MapBlueprint bp, ContentRandom rnd)
    {
        var d = bp.Data;
        // The middle of the zone, x = -200 and z = -785. The second component holds a z value,
        // hence c.Y where a z is needed below.
        var c = new Vector2((DirtZone.MinX + DirtZone.MaxX) * 0.5f, (DirtZone.MinZ + DirtZone.MaxZ) * 0.5f);
        var track = MapLayout.DirtLoop(rnd, c, DirtZone.Y, 18, 470f, 170f, 4f, 0.25f, 0.05f);
        bp.DirtTracks.Add(track);
        for (var m = 0; m < 10; m++)
        {
            // Spreads ten mounds evenly round the loop, shifted by six points. The shift keeps the
            // first one off track[0], where Events puts the starting grid; the remainder on the
            // next line wraps past the end.
            var k = (m * track.Count / 10) + 6;
            var p = track[k % track.Count];
            // Turned towards the next track point, so cars meet the mound along the direction of
            // the lap. The heights cycle through 1.4, 2.0 and 2.6 m.
            bp.DirtMounds.Add(new RampPlacement(p with { Y = DirtZone.Y + 0.05f }, MapLayout.Yaw(track[(k + 1) % track.Count] - p), 12f, 11f, 1.4f + ((m % 3) * 0.6f), Kicker: true));
        }

        // Free-standing jumps in the middle of the zone.
        for (var j = 0; j < 5; j++)
        {
            d.Ramps.Add(new RampPlacement(new Vector3(c.X - 200f + (j * 100f), DirtZone.Y, c.Y + ((j % 2 == 0) ? -30f : 30f)), j * 72f, 9f + (j * 2f), 7f, 2f + (j * 0.8f)));
        }

        for (var i = 0; i < 24; i++)
        {
            // Each pass draws x, z and then the yaw, 72 draws in all. Changing the number of
            // targets shifts the cones' neighbours in no way, but it does shift the trees
            // scattered later.
            var p = new Vector3(c.X + rnd.Range(-350f, 350f), DirtZone.Y, c.Y + rnd.Range(-120f, 120f));
            d.HitPoints.Add(new HitPointPlacement(p, rnd.Range(0f, 180f), i % 3 == 0 ? HitPoint.HitPointType.addInstant : HitPoint.HitPointType.add, i % 3 == 0 ? 800 : 400, i % 2 == 0 ? HitPropKind.Barrel : HitPropKind.Crate));
        }

        for (var i = 0; i < 40; i++)
        {
            // Multiplying before dividing spreads the 40 cones over the whole loop even when its
            // point count is not a multiple of 40. They alternate between the two sides.
            var k = i * track.Count / 40;
            var right = RoadGraph.RightAt(track, k);
            // Three metres off the track's edge, wide of the mounds' landings.
            d.Breakables.Add(new PropPlacement(track[k] + (right * 9f * (i % 2 == 0 ? 1f : -1f)), MapLayout.Yaw(right), PropKind.Cone));
        }

        PropClusters.FuelDepot(d, new Vector3(c.X + 150f, DirtZone.Y, c.Y + 70f), 0f, 5);
        PropClusters.CrateStack(d, new Vector3(c.X - 150f, DirtZone.Y, c.Y - 70f), 0f, 4, 3);
        PropClusters.CrateStack(d, new Vector3(c.X + 60f, DirtZone.Y, c.Y - 75f), 30f, 3, 2);
        d.MysteryBoxSpawners.Add(new SpawnerPlacement(new Vector3(c.X - 250f, 300f, c.Y), 200f));
        d.MysteryBoxSpawners.Add(new SpawnerPlacement(new Vector3(c.X + 250f, 300f, c.Y), 200f));
    }

    private static void Wilderness(MapBlueprint bp, ContentRandom rnd, Heightfield terrain)
    {
        var d = bp.Data;
        var g = bp.Roads;
        foreach (var e in g.Edges)
        {
            // Roads are picked by the names Design gives them. A renamed road would lose its
            // fences and signs without any error.
            var steep = e.Name is "PassRoad" or "RidgeEast" or "RidgeWest" or "EastClimb" or "WestDescent";
            if (!steep)
            {
                continue;
            }

            // Starts and stops eight points from the road's ends, so k + 1 stays in range. The
            // step is odd on purpose of the side test below: k = 8, 15, 22 alternates between even
            // and odd, and so between the two sides.
            for (var k = 8; k < e.Trimmed.Count - 8; k += 7)
            {
                var right = RoadGraph.RightAt(e.Trimmed, k);
                var side = k % 2 == 0 ? 1f : -1f;
                var p = e.Trimmed[k] + (right * 6.5f * side);
                // Takes the higher of ground and road, so the fence is neither buried in a slope
                // nor hanging below the road where the ground falls away.
                d.Breakables.Add(new PropPlacement(p with { Y = MathF.Max(terrain.Height(p.X, p.Z), e.Trimmed[k].Y) + 0.05f }, MapLayout.Yaw(e.Trimmed[k + 1] - e.Trimmed[k]), PropKind.Fence));
            }

            var signs = e.Name == "PassRoad" ? 6 : 2;
            for (var s = 1; s <= signs; s++)
            {
                // Divides the road into one more part than there are signs, which keeps signs off
                // both ends. With 140 points and 6 signs they stand at 20, 40 and so on to 120.
                var k = s * e.Trimmed.Count / (signs + 1);
                var right = RoadGraph.RightAt(e.Trimmed, k);
                var spot = e.Trimmed[k] + (right * 8.5f);
                d.HitPoints.Add(new HitPointPlacement(spot with { Y = terrain.Height(spot.X, spot.Z) }, MapLayout.Yaw(right), HitPoint.HitPointType.addInstant, 1000, HitPropKind.Sign));
            }
        }

        // Only a road this close can turn a tree away: look in the grid around it, not along every road.
        var clearOfRoads = (RoadGraph.Width(RoadKind.Highway) * 0.5f) + 8f;
        var near = new RoadIndex(g, 40f);
        var trees = MapLayout.Scatter(rnd, 3600, 1150f, (x, z) =>
        {
            if (MapLayout.OnPadOrRamp(bp, x, z))
            {
                return false;
            }

            // With no road within the radius the distance comes back as float.MaxValue and the
            // tree passes. The radius must therefore cover the limit tested below for each kind of
            // road.
            var (dist, _, kind) = near.Nearest(x, z, clearOfRoads);
            if (dist < (RoadGraph.Width(kind) * 0.5f) + 8f)
            {
                return false;
            }

            var h = terrain.Height(x, z);
            // The lower bound of -1 keeps trees out of the canyon, the upper one stops them short
            // of the snow. The noise test leaves clearings between groups of trees.
            return h > Valley - 5f && h < 170f && Noise.Fractal(x / 90f, z / 90f, 2, 91) > 0.47f;
        }, terrain.Height);
        d.Trees.AddRange(trees);
        // Goes by position in the tree list: 0, 5, 10 and so on are broadleaf, the others
        // conifers.
        bp.IsConifer = i => i % 5 != 0;
        d.MysteryBoxSpawners.Add(new SpawnerPlacement(new Vector3(0f, 400f, 500f), 200f));
        d.MysteryBoxSpawners.Add(new SpawnerPlacement(new Vector3(-700f, 400f, 600f), 200f));
        d.MysteryBoxSpawners.Add(new SpawnerPlacement(new Vector3(700f, 400f, 600f), 200f));
        d.MysteryBoxSpawners.Add(new SpawnerPlacement(new Vector3(-900f, 300f, -100f), 120f));
    }

    private static void Events(MapBlueprint bp)
    {
        var d = bp.Data;
        var g = bp.Roads;
        List<Vector3> Lane(string edge, bool reverse)
        {
            // Throws when no road has that name. The points are copied on the next line, so
            // reversing them leaves the road itself as it was.
            var e = g.Edges.First(x => x.Name == edge);
            var line = new List<Vector3>(e.Trimmed);
            if (reverse)
            {
                line.Reverse();
            }

            return MapLayout.LaneLine(line, 1.8f);
        }

        // Pass Climb: from the village up the hairpins to the pass.
        var climb = Lane("PassRoad", false);
        // Built from the lane line rather than the road's middle, so the route keeps to one side.
        var pc = new RaceEventData { Name = "PassClimb", Route = MapLayout.Route(climb, 25f, 150f, 60f, 20f) };
        var dir = climb[3] - climb[0];
        pc.Grid = MapLayout.Grid(climb[2], dir, 6, 1.6f, 8f, d.GroundHeight);
        // The grid is set at point 2 and the trigger at point 6, further along the lane, so the
        // line needs at least seven points.
        pc.StartTrigger = new BoxPlacement(climb[6], MapLayout.Yaw(dir), new Vector3(11f, 4f, 4f));
        d.Events.Add(pc);

        // Valley Sprint: west to east along the valley road.
        var sprint = Lane("ValleyWest", false);
        // Both halves run west to east, so the second can simply be appended. The first ends at
        // the village, where the other begins.
        sprint.AddRange(Lane("ValleyEast", false));
        var vs = new RaceEventData { Name = "ValleySprint", Route = MapLayout.Route(sprint, 30f, 220f, 110f, 60f) };
        var sdir = sprint[3] - sprint[0];
        vs.Grid = MapLayout.Grid(sprint[2], sdir, 6, 1.6f, 8f, d.GroundHeight);
        vs.StartTrigger = new BoxPlacement(sprint[6], MapLayout.Yaw(sdir), new Vector3(11f, 4f, 4f));
        d.Events.Add(vs);

        // Dust Bowl: laps of the dirt zone track.
        var track = bp.DirtTracks[0];
        var db = new RaceEventData { Name = "DustBowl", Loop = true, Route = MapLayout.Route(track, 20f, 130f, 75f, 0f) };
        // The loop has no lane to keep to, so it is used as it is, starting at its first point.
        // The trigger is set 12 m ahead along this direction.
        var tdir = track[4] - track[0];
        db.Grid = MapLayout.Grid(track[0], tdir, 6, 2.4f, 8f, d.GroundHeight);
        db.StartTrigger = new BoxPlacement(track[0] + (Vector3.Normalize(tdir) * 12f), MapLayout.Yaw(tdir), new Vector3(13f, 4f, 4f));
        d.Events.Add(db);
    }
}
