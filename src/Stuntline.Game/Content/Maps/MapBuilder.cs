/*
 * Turns a blueprint into scene objects in two stages. MakeStatics creates materials, merged meshes
 * and lamp facings without touching the scene, so BuildStaticsAhead can run it on a worker thread.
 * Build takes that result when it belongs to the same blueprint, makes its own otherwise, and then
 * bakes it into the scene and adds colliders, props, triggers and road objects. The two meet in
 * one shared slot, guarded by a lock and emptied when read. Within Build, Placements has to come
 * before the lamp posts, which use the broken versions it returns.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Builds a map blueprint into scene objects: merged static world, props and placement objects.</summary>
public static class MapBuilder
{
    /// <summary>
    /// Guards only the slot below. The work itself and the waiting for it happen outside the lock,
    /// so neither holds up the other side.
    /// </summary>
    private static readonly object AheadLock = new();
    /// <summary>
    /// The work started last that no Build has taken yet, or null. Starting again replaces it, and
    /// the earlier result is then dropped.
    /// </summary>
    private static Task<Statics>? ahead;

    /// <summary>Builds the whole map under a new root object named "Map_" + the map's name.</summary>
    public static MapInstance Build(MapBlueprint bp, Transform? parent = null)
    {
        var data = bp.Data;
        // May block until the worker is done. Anything else, be it no work ahead, a failure or
        // another blueprint, comes back as null and is made here.
        var statics = TakeAhead(bp) ?? MakeStatics(bp);
        var mats = statics.Mats;
        var root = new GameObject("Map_" + data.Name);
        if (parent is not null)
        {
            root.transform.SetParent(parent, false);
        }

        var map = new MapInstance(data, root, mats);
        var staticRoot = GameObject.CreateChild(root.transform, "Static");
        var roadRoot = GameObject.CreateChild(root.transform, "RoadContainer");
        map.RoadContainer = roadRoot;
        // The test given to Bake picks out the road materials. DirtRoad is named beside the set so
        // that dirt roads and dirt tracks count as road too.
        map.StaticObjects = statics.Geo.Bake(staticRoot.transform, roadRoot.transform, m => mats.RoadMaterials.Contains(m) || m == mats.DirtRoad, map.CollectibleSurfaces);
        map.TriangleCount = statics.Geo.TriangleCount;

        SolidColliders(bp, root.transform);
        // Creates the broken versions and the pool of pieces. The lamp posts on the next line need
        // both.
        var broken = Placements(bp, map, mats);
        StreetLampPosts(root.transform, statics.Lamps, mats, broken);
        map.RoadNetwork = RoadNetworkObjects(data.Roads, root.transform);
        MapBirds.Build(data, root.transform, mats.Trunk);
        return map;
    }

    /// <summary>
    /// Makes a map's materials, its merged static meshes and its lamps' facings on the calling thread (a
    /// worker while the window opens), for the next <see cref="Build"/> of that blueprint. They are plain
    /// data made from the blueprint alone; the builder waits for them rather than making them twice, and
    /// makes its own when they are for another blueprint or failed. The content must be registered first.
    /// </summary>
    public static void BuildStaticsAhead(Func<MapBlueprint> layout)
    {
        // Asynchronous continuations keep code that waits on the task from running inside
        // SetResult on the worker.
        var made = new TaskCompletionSource<Statics>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The task is published before the work begins, so a Build that arrives in the meantime
        // finds it and waits instead of making the same meshes twice.
        lock (AheadLock)
        {
            ahead = made.Task;
        }

        try
        {
            // The layout runs inside the try as well: if it throws, the task still completes, and
            // a waiting Build is not left hanging.
            made.SetResult(MakeStatics(layout()));
        }
        catch (Exception e)
        {
            made.SetException(e);
        }
    }

    /// <summary>Waits for the statics being made ahead, if any, and takes them when they are this blueprint's.</summary>
    private static Statics? TakeAhead(MapBlueprint bp)
    {
        Task<Statics>? pending;
        // Reading and clearing in one step means that a result goes to one Build at most, so two
        // maps do not share the same set of materials and geometry.
        lock (AheadLock)
        {
            pending = ahead;
            ahead = null;
        }

        if (pending is null)
        {
            return null;
        }

        try
        {
            // GetResult rethrows the worker's own exception rather than an AggregateException, so
            // the warning below shows the real message.
            var statics = pending.GetAwaiter().GetResult();
            // Compares identity, not content: a second blueprint with the same values is still a
            // different one, and its statics are made afresh.
            return ReferenceEquals(statics.Blueprint, bp) ? statics : null;
        }
        catch (Exception e)
        {
            Log.Warning($"making the map's static world ahead failed ({e.Message}); making it now");
            return null;
        }
    }

    /// <summary>The materials, the merged static meshes and the lamps of a blueprint: touches no scene.</summary>
    private static Statics MakeStatics(MapBlueprint bp)
    {
        var data = bp.Data;
        var mats = new MapMaterials();
        var geo = new MapGeometry(bp.ChunkSize);
        // From here to MakeMeshes the steps only append geometry to geo, grouped by material and
        // place.
        Terrain(bp, geo, mats);
        Roads(bp, geo, mats);
        Pads(bp, geo, mats);
        foreach (var b in data.Buildings)
        {
            // The remainder lets a style number beyond the list wrap round: with four materials,
            // style 5 uses the second.
            MapKit.Building(geo, mats.Buildings[b.Style % mats.Buildings.Count], mats.Roof, b);
        }

        for (var i = 0; i < data.Trees.Count; i++)
        {
            var t = data.Trees[i];
            // The size is hashed from the tree's index, so a tree looks the same on each build.
            // Inserting one earlier in the list changes the sizes of those after it.
            var scale = 0.8f + (Noise.Hash(i, 7, 3) * 0.7f);
            var conifer = bp.IsConifer(i);
            MapKit.Tree(geo, mats.Trunk, conifer ? mats.DarkLeaves : mats.Leaves, t, scale, conifer);
        }

        // Only a lamp within 40 m of a road turns to it: the grid answers that without walking every road per lamp.
        var near = new RoadIndex(bp.Roads, 40f);
        var lamps = new List<(Vector3 Foot, Quaternion Facing)>(data.StreetLights.Count);
        foreach (var l in data.StreetLights)
        {
            // Stays zero for a lamp with no road within 40 m, and LampFacing then gets no
            // direction to turn to.
            var toward = Vector3.Zero;
            var (dist, _, _) = near.Nearest(l.X, l.Z, 40f);
            if (dist < 40f)
            {
                // Walks over the points of all roads, so it is called only for lamps the grid has
                // found to be near one.
                toward = NearestRoadDirection(bp.Roads, l);
            }

            lamps.Add((l, MapKit.LampFacing(toward)));
        }

        RepairStationGeometry(geo, mats, data.RepairStation);
        if (HasCarWash(data))
        {
            CarWashGeometry(geo, mats, data.CarWash);
        }

        foreach (var t in data.SpeedTraps)
        {
            SpeedTrapGantry(geo, mats, t);
        }

        // Has to follow the last piece of geometry, as it makes the meshes from what has been
        // appended. Doing it here keeps that work off the thread that builds the scene.
        geo.MakeMeshes();
        return new Statics(bp, mats, geo, lamps);
    }

    /// <summary>
    /// Carries its blueprint along so that TakeAhead can tell whose statics these are.
    /// </summary>
    private sealed record Statics(MapBlueprint Blueprint, MapMaterials Mats, MapGeometry Geo, List<(Vector3 Foot, Quaternion Facing)> Lamps);

    // Static boxes so cars hit buildings, tree trunks and lamp posts instead of driving through them.
    private static void SolidColliders(MapBlueprint bp, Transform root)
    {
        var data = bp.Data;
        var solids = GameObject.CreateChild(root, "Solids");
        for (var i = 0; i < data.Buildings.Count; i++)
        {
            var b = data.Buildings[i];
            var go = GameObject.CreateChild(solids.transform, "Building_" + i, b.Position);
            go.transform.localRotation = MathUtil.Euler(0f, b.Yaw, 0f);
            // Placements give the foot of the building, so the box is raised by half its height.
            // The same holds for the trunks and posts below.
            PhysicsShapes.Box(go, new Vector3(0f, b.Size.Y * 0.5f, 0f), b.Size);
        }

        var trees = GameObject.CreateChild(solids.transform, "TreeTrunks");
        for (var i = 0; i < data.Trees.Count; i++)
        {
            var t = data.Trees[i];
            // One trunk size for all trees, 0.6 m wide and 4 m tall, whatever scale the drawn tree
            // has.
            PhysicsShapes.Box(GameObject.CreateChild(trees.transform, "Trunk_" + i, t), new Vector3(0f, 2f, 0f), new Vector3(0.6f, 4f, 0.6f));
        }

        // The repair station's four corner posts, where its geometry stands them.
        var r = data.RepairStation;
        // A zero size stands for no station, and no posts are made.
        if (r.Size.X > 0f && r.Size.Z > 0f)
        {
            var posts = GameObject.CreateChild(solids.transform, "RepairStationPosts", r.Position);
            posts.transform.localRotation = r.Rotation;
            var h = r.Size * 0.5f;
            for (var sx = -1; sx <= 1; sx += 2)
            {
                for (var sz = -1; sz <= 1; sz += 2)
                {
                    var post = GameObject.CreateChild(posts.transform, "Post");
                    // Has to match RepairStationGeometry, or cars would hit empty air beside the
                    // drawn posts. A bay of 9 x 12 m has its posts at x = ±5 and z = ±5.5.
                    post.transform.localPosition = new Vector3(sx * (h.X + 0.5f), 0f, sz * (h.Z - 0.5f));
                    PhysicsShapes.Box(post, new Vector3(0f, r.Size.Y * 0.5f, 0f), new Vector3(0.5f, r.Size.Y, 0.5f));
                }
            }
        }
    }

    /// <summary>
    /// Lamps drawn from meshes of their own, each on a fixed post ("LampPosts/Post_i") a car knocks down: the
    /// post breaks into the fallen lamp (from the map's pool, like every broken prop) and the car drives on slower.
    /// </summary>
    public static void StreetLampPosts(Transform root, List<(Vector3 Foot, Quaternion Facing)> lamps, MapMaterials mats, BrokenProps broken)
    {
        // One drawing object serves all the lamps. Each post is linked to it by index, so posts
        // must be made in the order of the lamps list.
        var shown = StreetLamps.Build(root, lamps, mats.Metal, mats.Lamp);
        var posts = GameObject.CreateChild(root, "LampPosts");
        for (var i = 0; i < lamps.Count; i++)
        {
            var post = GameObject.CreateChild(posts.transform, "Post_" + i, lamps[i].Foot);
            post.transform.localRotation = lamps[i].Facing;
            // Reaches from the foot to 8 m up, and is thin enough to be hit only by a car that
            // really runs into the lamp.
            PhysicsShapes.Box(post, new Vector3(0f, 4f, 0f), new Vector3(0.3f, 8f, 0.3f));
            var prop = post.AddComponent<FracturableObject>();
            prop.BreakType = FracturableObject.breakType.InstanceTemplate;
            // All the posts share this one broken version; the copies come from the pool reserved
            // below.
            prop.BrokenVersion = broken.LampPost;
            var fall = post.AddComponent<LampPostFall>();
            fall.Lamps = shown;
            fall.Index = i;
        }

        // Keeps no more copies than there are lamps, and 12 at most. Without a current pool
        // nothing is reserved.
        BrokenPiecePool.Current?.Reserve(broken.LampPost, Math.Min(lamps.Count, FallenLampsKept), float.PositiveInfinity);
    }

    private static Vector3 NearestRoadDirection(RoadGraph roads, Vector3 p)
    {
        var best = float.MaxValue;
        var dir = Vector3.Zero;
        foreach (var e in roads.Edges)
        {
            foreach (var q in e.Path)
            {
                // Compares squared distances on the ground plane, which gives the same nearest
                // point without a square root. Height plays no part in the choice.
                var d = Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z));
                if (d < best)
                {
                    best = d;
                    // Runs from p to the road point, including the height difference and not
                    // scaled to length one. It stays zero when the roads have no points.
                    dir = q - p;
                }
            }
        }

        return dir;
    }

    private static void Terrain(MapBlueprint bp, MapGeometry geo, MapMaterials mats)
    {
        // Without terrain there is no water either, as the water's extent is taken from the
        // terrain.
        if (bp.Terrain is null)
        {
            return;
        }

        // Four chunks per side, so a map 2500 m across has chunks of 625 m. The texture repeats
        // every 8 m.
        var chunks = bp.Terrain.BuildChunks(4, 8f, bp.TerrainTint);
        foreach (var (ground, rock, center) in chunks)
        {
            // The chunk's vertices are already at map coordinates, so no transform is applied; the
            // centre only tells geo where the piece belongs.
            geo.At(mats.Terrain, center, bp.TerrainGround).Append(ground, Matrix4x4.Identity);
            // Chunks without steep faces leave the rock draft empty, and asking for a rock mesh
            // there would serve no purpose.
            if (rock.VertexCount > 0)
            {
                geo.At(mats.Rock, center, bp.TerrainGround).Append(rock, Matrix4x4.Identity);
            }
        }

        // The default level is negative infinity, which means a map without water.
        if (float.IsFinite(bp.WaterLevel))
        {
            var h = bp.Terrain.HalfSize;
            MapKit.Pad(geo, mats.Water, -h, -h, h, h, bp.WaterLevel, -1, 20f);
        }
    }

    private static void Roads(MapBlueprint bp, MapGeometry geo, MapMaterials mats)
    {
        foreach (var e in bp.Roads.Edges)
        {
            // Kinds not named here, such as Country, are drawn with the street material.
            var surface = e.Kind switch
            {
                RoadKind.Highway => mats.Highway,
                RoadKind.Dirt => mats.DirtRoad,
                _ => mats.Street,
            };
            var ground = e.Kind == RoadKind.Dirt ? MapKit.GroundDirt : MapKit.GroundRoad;
            MapKit.RoadStrip(geo, surface, e.Kind == RoadKind.Dirt ? mats.DirtGround : mats.Terrain, e.Trimmed, RoadGraph.Width(e.Kind), ground);
            // Tested on the kind rather than the material, so country roads look like streets but
            // get no pavement.
            if (e.Kind == RoadKind.Street)
            {
                MapKit.Sidewalks(geo, mats.Sidewalk, mats.Terrain, e.Trimmed, RoadGraph.Width(e.Kind), 3f);
            }
        }

        foreach (var n in bp.Roads.Nodes)
        {
            // A node without clearance leaves no gap between its roads, and one without roads has
            // nothing to join, so neither gets a patch.
            if (n.Clearance > 0f && n.Edges.Count > 0)
            {
                var widest = 0f;
                foreach (var ei in n.Edges)
                {
                    widest = MathF.Max(widest, RoadGraph.Width(bp.Roads.Edges[ei].Kind));
                }

                if (IsGridCrossing(bp.Roads, n))
                {
                    MapKit.CrossingPatch(geo, mats.Junction, mats.Sidewalk, mats.RoadPaint, n.Position, n.Clearance, RoadGraph.Width(RoadKind.Street) * 0.5f);
                }
                else
                {
                    // The patch reaches 0.6 m past the clearance, where the trimmed roads end, so
                    // that no crack shows. It is also at least a metre wider than the widest road
                    // on each side: clearance 11 and a 10 m road give 11.6.
                    var radius = MathF.Max(n.Clearance + 0.6f, (widest * 0.5f) + 1f);
                    MapKit.JunctionPatch(geo, mats.Junction, n.Position, radius, MapKit.GroundRoad);
                    MapKit.JunctionShoulder(geo, mats.Terrain, n.Position, radius);
                }
            }
        }

        foreach (var track in bp.DirtTracks)
        {
            // The same 12 m width applies to each track, as tracks are plain lists of points with
            // no road kind. HighlandsMap places its cones 9 m from the middle, 3 m beyond this
            // edge.
            MapKit.RoadStrip(geo, mats.DirtRoad, mats.DirtGround, track, 12f, MapKit.GroundDirt, 0.12f);
        }
    }

    // Street junctions of a square grid get a square crossing with pavement corners.
    private static bool IsGridCrossing(RoadGraph roads, RoadGraph.Node n)
    {
        foreach (var ei in n.Edges)
        {
            var e = roads.Edges[ei];
            // A single road of another kind rules out the square crossing, because the patch is
            // sized for the width of a street.
            if (e.Kind != RoadKind.Street)
            {
                return false;
            }

            // Looks up the far end of the edge, whichever way round it was added, and takes its
            // offset from this node.
            var other = roads.Nodes[e.A == roads.Nodes.IndexOf(n) ? e.B : e.A].Position - n.Position;
            // A street along an axis has one offset near zero: (100, 0.3) passes, (100, 20) does
            // not and gets a round patch instead.
            if (MathF.Abs(other.X) > 0.5f && MathF.Abs(other.Z) > 0.5f)
            {
                return false;
            }
        }

        return true;
    }

    private static void Pads(MapBlueprint bp, MapGeometry geo, MapMaterials mats)
    {
        foreach (var p in bp.Pads)
        {
            // Chooses the material, the ground type for driving and the texture scale together.
            // Concrete is the fallback for a surface not listed.
            var (mat, ground, uv) = p.Surface switch
            {
                PadSurface.Dirt => (mats.DirtGround, MapKit.GroundDirt, 10f),
                PadSurface.Asphalt => (mats.Junction, MapKit.GroundRoad, 12f),
                PadSurface.Pavement => (mats.Sidewalk, MapKit.GroundRoad, 3f),
                _ => (mats.Concrete, MapKit.GroundRoad, 6f),
            };
            MapKit.Pad(geo, mat, p.MinX, p.MinZ, p.MaxX, p.MaxZ, p.Y, ground, uv);
        }
    }

    private static void RepairStationGeometry(MapGeometry geo, MapMaterials mats, BoxPlacement r)
    {
        // Parts are given relative to the middle of the bay's floor, then turned and moved to the
        // station's place. Offsets added without the rotation would come apart at any other yaw.
        var rot = r.Rotation;
        var h = r.Size * 0.5f;
        var roofY = r.Size.Y;
        var m = geo.At(mats.Metal, r.Position);
        for (var sx = -1; sx <= 1; sx += 2)
        {
            for (var sz = -1; sz <= 1; sz += 2)
            {
                // The posts stand just outside the bay's width so they do not narrow it.
                // SolidColliders repeats these numbers for the collision boxes.
                m.Box(0, r.Position + Vector3.Transform(new Vector3(sx * (h.X + 0.5f), roofY * 0.5f, sz * (h.Z - 0.5f)), rot), new Vector3(0.5f, roofY, 0.5f), rot);
            }
        }

        var roof = geo.At(mats.Blue, r.Position);
        // Two metres wider than the bay, so it covers the posts: for a 9 m bay they reach 5.25 m
        // from the middle and the roof 5.5 m.
        roof.Box(0, r.Position + Vector3.Transform(new Vector3(0f, roofY + 0.4f, 0f), rot), new Vector3(r.Size.X + 2f, 0.8f, r.Size.Z + 1f), rot);
        var sign = geo.At(mats.Yellow, r.Position);
        sign.Box(0, r.Position + Vector3.Transform(new Vector3(0f, roofY + 1.4f, h.Z + 0.4f), rot), new Vector3(r.Size.X * 0.6f, 1.2f, 0.2f), rot);
        var lamps = geo.At(mats.Lamp, r.Position);
        lamps.Box(0, r.Position + Vector3.Transform(new Vector3(0f, roofY - 0.05f, 0f), rot), new Vector3(r.Size.X * 0.7f, 0.1f, 0.6f), rot);
        var floor = geo.At(mats.Checker, r.Position, MapKit.GroundRoad);
        // Raises the floor 0.1 m above the placement's height, so it does not flicker against the
        // surface below.
        var c = r.Position + new Vector3(0f, 0.1f, 0f);
        Vector3 P(float x, float z) => c + Vector3.Transform(new Vector3(x, 0f, z), rot);
        // The corners run in the same turning sense as the terrain triangles, which makes the
        // floor face up.
        floor.QuadWorldUv(0, P(-h.X, -h.Z), P(-h.X, h.Z), P(h.X, h.Z), P(h.X, -h.Z), Vector3.UnitY, 4f);
    }

    /// <summary>
    /// A car wash of zero width or length means the map has none. The drawn geometry and the scene
    /// objects both ask here, so neither appears without the other.
    /// </summary>
    private static bool HasCarWash(MapData data) => data.CarWash.Size.X > 0f && data.CarWash.Size.Z > 0f;

    // Side walls a car cannot drive through, and the lane between them as the wash's trigger volume.
    private static GameObject CarWashObjects(Transform root, BoxPlacement w)
    {
        // The trigger leaves out both walls and another 0.2 m on each side: a wash 6 m wide gets a
        // lane of 5 m.
        var lane = new Vector3(w.Size.X - (2f * CarWashWall) - 0.4f, 3f, w.Size.Z);
        // The object sits at the middle of the lane's height, not on the floor, so the trigger
        // needs no offset.
        var wash = GameObject.CreateChild(root, "CarWash", w.Position + new Vector3(0f, lane.Y * 0.5f, 0f));
        wash.transform.localRotation = w.Rotation;
        PhysicsShapes.Trigger(wash, Vector3.Zero, lane);
        for (var s = -1; s <= 1; s += 2)
        {
            var wall = GameObject.CreateChild(wash.transform, s < 0 ? "WallLeft" : "WallRight");
            // Raises the wall from the lane's middle to its own. With walls of 4.2 m and a lane of
            // 3 m that is 0.6 m, which puts the centre at 2.1 m and the foot on the floor.
            // Sideways it matches the drawn wall.
            wall.transform.localPosition = new Vector3(s * ((w.Size.X - CarWashWall) * 0.5f), (w.Size.Y - lane.Y) * 0.5f, 0f);
            PhysicsShapes.Box(wall, Vector3.Zero, new Vector3(CarWashWall, w.Size.Y, w.Size.Z));
        }

        return wash;
    }

    /// <summary>Thickness of the car wash's side walls.</summary>
    public const float CarWashWall = 0.3f;

    /// <summary>Where along the car wash its spray arches stand, as fractions of its length from the middle.</summary>
    public static readonly float[] CarWashArches = { -0.25f, 0.25f };

    // A white tunnel open at both ends under a blue roof: two spray arches, a pair of brushes between them,
    // lamp strips under the roof and guide lines on the floor.
    private static void CarWashGeometry(MapGeometry geo, MapMaterials mats, BoxPlacement w)
    {
        var rot = w.Rotation;
        var h = w.Size * 0.5f;
        var top = w.Size.Y;
        // Turns a point relative to the middle of the wash's floor into map coordinates; rot is
        // passed separately to each box to turn the box itself.
        Vector3 P(float x, float y, float z) => w.Position + Vector3.Transform(new Vector3(x, y, z), rot);

        var walls = geo.At(mats.White, w.Position);
        var band = geo.At(mats.Blue, w.Position);
        for (var s = -1; s <= 1; s += 2)
        {
            var x = s * (h.X - (CarWashWall * 0.5f));
            walls.Box(0, P(x, top * 0.5f, 0f), new Vector3(CarWashWall, top, w.Size.Z), rot);
            // Stands 0.05 m out from the wall's outer face, so the two surfaces do not flicker
            // through each other.
            band.Box(0, P(s * (h.X + 0.02f), top - 0.6f, 0f), new Vector3(0.06f, 0.7f, w.Size.Z), rot);
        }

        band.Box(0, P(0f, top + 0.2f, 0f), new Vector3(w.Size.X + 0.6f, 0.4f, w.Size.Z + 0.6f), rot);
        for (var e = -1; e <= 1; e += 2)
        {
            // A sign over each mouth: a blue board with three white waves.
            var z = e * (h.Z + 0.35f);
            // Multiplying by e mirrors the sign, so each board hangs outside its own mouth.
            band.Box(0, P(0f, top + 1.1f, z), new Vector3(w.Size.X * 0.7f, 1.4f, 0.2f), rot);
            var waves = geo.At(mats.White, w.Position);
            for (var k = 0; k < 3; k++)
            {
                // The waves get shorter towards the top, at 0.5, 0.42 and 0.34 of the width, and
                // stand slightly out from the board on its outer side.
                waves.Box(0, P(0f, top + 0.65f + (k * 0.42f), z + (e * 0.12f)), new Vector3(w.Size.X * (0.5f - (k * 0.08f)), 0.14f, 0.05f), rot);
            }
        }

        var metal = geo.At(mats.Metal, w.Position);
        foreach (var a in CarWashArches)
        {
            // The fraction is measured from the middle: a wash 14 m long has its arches at -3.5
            // and 3.5 m.
            var z = a * w.Size.Z;
            for (var s = -1; s <= 1; s += 2)
            {
                // Set against the inner face of the wall, so the arch takes only a little of the
                // lane's width.
                metal.Box(0, P(s * (h.X - CarWashWall - 0.12f), (top - 0.4f) * 0.5f, z), new Vector3(0.2f, top - 0.4f, 0.2f), rot);
            }

            metal.Box(0, P(0f, top - 0.5f, z), new Vector3(w.Size.X - (2f * CarWashWall), 0.2f, 0.2f), rot);
        }

        var brushes = geo.At(mats.Blue, w.Position);
        for (var s = -1; s <= 1; s += 2)
        {
            // The axis is turned with the wash. In a wash 6 m wide the brushes leave about 3.9 m
            // between them.
            brushes.Cylinder(0, 0, P(s * (h.X - CarWashWall - 0.45f), top * 0.45f, 0f), Vector3.Transform(Vector3.UnitY, rot), 0.32f, top * 0.8f, 10);
        }

        var lamps = geo.At(mats.Lamp, w.Position);
        for (var s = -1; s <= 1; s += 2)
        {
            lamps.Box(0, P(s * 1.2f, top - 0.05f, 0f), new Vector3(0.25f, 0.08f, w.Size.Z * 0.8f), rot);
        }

        var lines = geo.At(mats.Yellow, w.Position);
        for (var s = -1; s <= 1; s += 2)
        {
            // Four metres longer than the wash, so the lines show 2 m out of each mouth and guide
            // the car in.
            lines.Box(0, P(s * 1.1f, 0.02f, 0f), new Vector3(0.15f, 0.03f, w.Size.Z + 4f), rot);
        }
    }

    private static void SpeedTrapGantry(MapGeometry geo, MapMaterials mats, SpeedTrapPlacement t)
    {
        var rot = MathUtil.Euler(0f, t.Yaw, 0f);
        // Puts the posts a metre outside the trigger on each side, clear of the measured lane: a
        // trap 12 m wide has them 7 m from its middle.
        var hw = t.Size.X * 0.5f + 1f;
        var m = geo.At(mats.Metal, t.Position);
        for (var s = -1; s <= 1; s += 2)
        {
            // Centred at half of its 7 m height, so it starts at the ground and ends in the middle
            // of the crossbeam.
            m.Box(0, t.Position + Vector3.Transform(new Vector3(s * hw, 3.5f, 0f), rot), new Vector3(0.35f, 7f, 0.35f), rot);
        }

        m.Box(0, t.Position + Vector3.Transform(new Vector3(0f, 7f, 0f), rot), new Vector3(hw * 2f, 0.5f, 0.5f), rot);
        var cam = geo.At(mats.Yellow, t.Position);
        cam.Box(0, t.Position + Vector3.Transform(new Vector3(hw * 0.4f, 6.4f, -0.3f), rot), new Vector3(0.6f, 0.5f, 0.8f), rot);
        var flash = geo.At(mats.Lamp, t.Position);
        // Sits just in front of the camera box, whose front face is at -0.7.
        flash.Box(0, t.Position + Vector3.Transform(new Vector3(hw * 0.4f, 6.4f, -0.75f), rot), new Vector3(0.3f, 0.2f, 0.05f), rot);
    }

    /// <summary>Fallen lamp posts that stay down at once; knocking down one more lifts the oldest away.</summary>
    public const int FallenLampsKept = 12;

    /// <summary>Parked copies of each broken version, enough for a car ploughing through a row of props.</summary>
    public const int PiecesPerKind = 6;

    private static BrokenProps Placements(MapBlueprint bp, MapInstance map, MapMaterials mats)
    {
        var data = map.Data;
        var root = map.Root.transform;
        var props = new PropMeshes(mats);
        // One set of broken versions is shared by hit points, breakables and lamp posts, which is
        // why it is returned at the end.
        var broken = new BrokenProps(mats, props);
        broken.Prewarm();

        // The traffic drives through the pieces of broken props rather than bumping over them.
        Physics.IgnoreLayerCollision(BrokenProps.DebrisLayer, TrafficTemplates.TrafficLayer);

        var ramps = GameObject.CreateChild(root, "Ramps");
        for (var i = 0; i < data.Ramps.Count; i++)
        {
            var r = data.Ramps[i];
            var mesh = MapKit.RampMesh(r).ToMesh("Ramp_" + i);
            var go = GameObject.CreateChild(ramps.transform, "Ramp_" + i, r.Position);
            go.transform.localRotation = r.Rotation;
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            var mr = go.AddComponent<MeshRenderer>();
            // One material for each part of the ramp's mesh, in that order. The mounds below use
            // the same kind of mesh and so list their single material twice.
            mr.sharedMaterials = new[] { mats.RampTop, mats.Ramp };
            mr.isStatic = true;
            PhysicsShapes.StaticMesh(go, mesh, MapKit.GroundRoad);
            map.Ramps.Add(go);
            map.CollectibleSurfaces.Add(go);
            // A trigger over the last two metres of the ramp, from just below its top edge to
            // about 2.3 m above, so that a car leaving the ramp passes through it.
            var fx = GameObject.CreateChild(go.transform, "RampEffect", new Vector3(0f, r.Height + 1f, r.Length * 0.5f - 1f));
            PhysicsShapes.Trigger(fx, Vector3.Zero, new Vector3(r.Width, 2.5f, 2f));
            map.RampEffects.Add(fx);
        }

        // Mounds can be driven on like ramps but are not added to map.Ramps and get no effect
        // trigger.
        foreach (var mound in bp.DirtMounds)
        {
            var mesh = MapKit.RampMesh(mound).ToMesh("Mound");
            var go = GameObject.CreateChild(ramps.transform, "DirtMound", mound.Position);
            go.transform.localRotation = mound.Rotation;
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            var mr = go.AddComponent<MeshRenderer>();
            mr.sharedMaterials = new[] { mats.DirtGround, mats.DirtGround };
            mr.isStatic = true;
            PhysicsShapes.StaticMesh(go, mesh, MapKit.GroundDirt);
            map.CollectibleSurfaces.Add(go);
        }

        var traps = GameObject.CreateChild(root, "SpeedTraps");
        for (var i = 0; i < data.SpeedTraps.Count; i++)
        {
            var t = data.SpeedTraps[i];
            // The placement marks the ground, so the trigger's object is raised by half its
            // height.
            var go = GameObject.CreateChild(traps.transform, "SpeedTrap_" + i, t.Position + new Vector3(0f, t.Size.Y * 0.5f, 0f));
            go.transform.localRotation = MathUtil.Euler(0f, t.Yaw, 0f);
            PhysicsShapes.Trigger(go, Vector3.Zero, t.Size);
            map.SpeedTraps.Add(go);
        }

        var hits = GameObject.CreateChild(root, "HitPoints");
        for (var i = 0; i < data.HitPoints.Count; i++)
        {
            var h = data.HitPoints[i];
            var (mesh, m, size) = props.Of(h.Kind);
            var go = GameObject.CreateChild(hits.transform, $"HitPoint_{h.Kind}_{i}", h.Position);
            go.transform.localRotation = MathUtil.Euler(0f, h.Yaw, 0f);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterials = m;
            var hp = go.AddComponent<HitPoint>();
            hp.Type = h.Type;
            hp.AddPoints = h.Points;

            // Concrete blocks stay put (they end the combo when hit); crates, barrels and signs break apart.
            if (h.Kind == HitPropKind.Barrier)
            {
                PhysicsShapes.Box(go, new Vector3(0f, size.Y * 0.5f, 0f), size);
            }
            else
            {
                PhysicsShapes.LooseBox(go, new Vector3(0f, size.Y * 0.5f, 0f), size, MassOf(h.Kind));
                BreakableProps.MakeBreakable(go, h.Kind, broken);
            }

            map.HitPoints.Add(go);
        }

        var breakables = GameObject.CreateChild(root, "Breakables");
        for (var i = 0; i < data.Breakables.Count; i++)
        {
            var p = data.Breakables[i];
            map.Breakables.Add(BreakableProps.Build(breakables.transform, $"{p.Kind}_{i}", p, props, broken));
        }

        // Broken versions waiting in the physics world, so a break creates nothing in the frame.
        var pool = GameObject.CreateChild(root, "BrokenPieces").AddComponent<BrokenPiecePool>();
        var kinds = new Dictionary<Template, int>();
        foreach (var p in data.Breakables)
        {
            // Fuel drums are left out of the count, so no parked copies are reserved for them
            // here. The barriers below do not break and need none.
            Count(kinds, p.Kind == PropKind.FuelDrum ? null : broken.Of(p.Kind));
        }

        foreach (var h in data.HitPoints)
        {
            Count(kinds, h.Kind == HitPropKind.Barrier ? null : broken.Of(h.Kind));
        }

        foreach (var (t, n) in kinds)
        {
            // Reserves by kind, not by prop: 40 cones get 6 copies, while a kind used twice gets
            // 2.
            pool.Reserve(t, Math.Min(n, PiecesPerKind));
        }

        var spawners = GameObject.CreateChild(root, "MysteryBoxSpawners");
        for (var i = 0; i < data.MysteryBoxSpawners.Count; i++)
        {
            map.MysteryBoxSpawners.Add(GameObject.CreateChild(spawners.transform, "MysteryBoxSpawner_" + i, data.MysteryBoxSpawners[i].Position));
        }

        var events = GameObject.CreateChild(root, "Events");
        foreach (var ev in data.Events)
        {
            // Hangs beside the event's own object, not under it. That object is switched off
            // below, and a trigger inside it would go off too.
            var trigger = GameObject.CreateChild(events.transform, "StartEventTrigger_" + ev.Name, ev.StartTrigger.Position + new Vector3(0f, ev.StartTrigger.Size.Y * 0.5f, 0f));
            trigger.transform.localRotation = ev.StartTrigger.Rotation;
            PhysicsShapes.Trigger(trigger, Vector3.Zero, ev.StartTrigger.Size);
            var evGo = GameObject.CreateChild(events.transform, "Event_" + ev.Name);
            var grid = new List<GameObject>();
            var gridRoot = GameObject.CreateChild(evGo.transform, "Grid");
            for (var g = 0; g < ev.Grid.Count; g++)
            {
                // Slots are made and listed in grid order, so an index in the list is the same as
                // in the event's data.
                var slot = GameObject.CreateChild(gridRoot.transform, "GridSlot_" + g, ev.Grid[g].Position);
                slot.transform.localRotation = ev.Grid[g].Rotation;
                grid.Add(slot);
            }

            var route = GameObject.CreateChild(evGo.transform, "Waypoints");
            for (var w = 0; w < ev.Route.Count; w++)
            {
                var rp = ev.Route[w];
                // The name tells brake zones from plain waypoints, and both carry the same running
                // number, so the order along the route can be read from either.
                GameObject.CreateChild(route.transform, (rp.BrakeZone ? "AIBrakeZone_" : "RouteWaypoint_") + w, rp.Position);
            }

            GameObject.CreateChild(evGo.transform, "OpponentContainer");
            // Switches off the grid, the waypoints and the opponent container together until the
            // event's object is made active.
            evGo.SetActive(false);
            map.Events.Add((trigger, evGo, grid, route));

            // A start arch so the player can find the race.
            var arch = GameObject.CreateChild(trigger.transform, "StartArch");
            // Two parts: 0 is the beam and 1 the posts, in the order of the checker and red
            // materials given below.
            var a = new MeshDraft(2);
            var hw = ev.StartTrigger.Size.X * 0.5f;
            a.Box(1, new Vector3(-hw, 3f, 0f), new Vector3(0.6f, 6f, 0.6f));
            a.Box(1, new Vector3(hw, 3f, 0f), new Vector3(0.6f, 6f, 0.6f));
            a.Box(0, new Vector3(0f, 6.2f, 0f), new Vector3(hw * 2f + 0.6f, 1.2f, 0.4f));
            // The arch is a child of the trigger, whose origin is raised by half its height.
            // Lowering it by the same amount puts the posts on the ground.
            arch.transform.localPosition = new Vector3(0f, -ev.StartTrigger.Size.Y * 0.5f, 0f);
            arch.AddComponent<MeshFilter>().sharedMesh = a.ToMesh("StartArch");
            arch.AddComponent<MeshRenderer>().sharedMaterials = new[] { mats.Checker, mats.Red };
        }

        var parked = GameObject.CreateChild(root, "ParkedCars");
        foreach (var (pos, yaw, design) in data.ParkedCars)
        {
            // The remainder keeps the index within the list of traffic designs, however many there
            // are.
            var d = CarDesigns.Traffic[design % CarDesigns.Traffic.Count];
            var car = CarAssembler.Build(d, CatalogueContent.StockLivery(d));
            car.transform.SetParent(parked.transform, false);
            car.transform.localPosition = pos;
            car.transform.localRotation = MathUtil.Euler(0f, yaw, 0f);
            // Parked cars get a plain box of the design's measurements, raised by half its height
            // to rest on the ground.
            PhysicsShapes.Box(car, new Vector3(0f, d.Height * 0.5f, 0f), new Vector3(d.Width, d.Height, d.Length));
        }

        var repair = GameObject.CreateChild(root, "RepairStation", data.RepairStation.Position + new Vector3(0f, data.RepairStation.Size.Y * 0.5f, 0f));
        repair.transform.localRotation = data.RepairStation.Rotation;
        PhysicsShapes.Trigger(repair, Vector3.Zero, data.RepairStation.Size);
        map.RepairStation = repair;
        if (HasCarWash(data))
        {
            map.CarWash = CarWashObjects(root, data.CarWash);
        }

        var spawn = GameObject.CreateChild(root, "DefaultSpawnPoint", data.DefaultSpawnPosition);
        spawn.transform.localRotation = data.DefaultSpawnRotation;
        map.SpawnPoint = spawn;
        return broken;
    }

    /// <summary>
    /// Props without a broken version arrive as null and are not counted; a template seen for the
    /// first time starts from zero.
    /// </summary>
    private static void Count(Dictionary<Template, int> kinds, Template? t)
    {
        if (t is not null)
        {
            kinds[t] = kinds.GetValueOrDefault(t) + 1;
        }
    }

    /// <summary>Weight of a loose prop in kilograms: light enough that a car barely notices knocking it over.</summary>
    public static float MassOf(PropKind kind) => kind switch
    {
        PropKind.Cone => 3f,
        PropKind.Barrier => 8f,
        PropKind.Bin => 6f,
        PropKind.Crate => 12f,
        PropKind.Fence => 10f,
        PropKind.Bench => 20f,
        PropKind.FuelDrum => 15f,
        PropKind.RoadSign => 12f,
        _ => 25f,
    };

    /// <summary>Weight of a loose hit-point prop in kilograms.</summary>
    public static float MassOf(HitPropKind kind) => kind switch
    {
        HitPropKind.Sign => 10f,
        HitPropKind.Barrel => 12f,
        _ => 15f,
    };

    /// <summary>One object per segment, placed at its first waypoint, with one child per waypoint.</summary>
    public static GameObject RoadNetworkObjects(RoadNetworkData net, Transform parent)
    {
        var root = GameObject.CreateChild(parent, "RoadNetwork");
        foreach (var s in net.Segments)
        {
            var seg = GameObject.CreateChild(root.transform, "Segment-" + s.Id, s.Start);
            for (var w = 0; w < s.Waypoints.Count; w++)
            {
                var wp = new GameObject("Waypoint-" + w) { tag = "Waypoint" };
                wp.transform.SetParent(seg.transform, false);
                // Set as a map position after parenting, because the segment itself is already
                // moved to its start. Given as a local position, the waypoint would be shifted by
                // that start a second time.
                wp.transform.position = s.Waypoints[w];
            }
        }

        return root;
    }
}
