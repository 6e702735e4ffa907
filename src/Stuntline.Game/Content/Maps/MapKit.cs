using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Drawing helpers that turn map data into faces: roads, junctions, kerbs, buildings, trees, lamps, ramps.</summary>
public static class MapKit
{
    public const int GroundRoad = 0;
    public const int GroundDirt = 1;
    public const int GroundGrass = 2;

    /// <summary>Width of the drivable earth shoulder that slopes from a road's edge down into the ground.</summary>
    public const float ShoulderWidth = 6f;

    /// <summary>How far below the road's centre line the shoulder ends (the ground beside roads lies 0.3 m below it).</summary>
    public const float ShoulderDepth = 0.4f;

    /// <summary>
    /// A road strip along a centre line (uv: u across 0..1, v along in 12 m tiles). Both edges run into a
    /// drivable shoulder that slopes gently down under the ground beside the road, so a car leaves and
    /// rejoins the road over a slope instead of a step; a steep earth skirt below hides embankment gaps.
    /// </summary>
    public static void RoadStrip(MapGeometry geo, Material surface, Material skirt, List<Vector3> line, float width, int ground, float lift = 0.08f)
    {
        var half = width * 0.5f;
        var shoulderGround = ground == GroundDirt ? GroundDirt : GroundGrass;
        var v = 0f;
        for (var i = 0; i + 1 < line.Count; i++)
        {
            var p0 = line[i] + new Vector3(0f, lift, 0f);
            var p1 = line[i + 1] + new Vector3(0f, lift, 0f);
            var r0 = RoadGraph.RightAt(line, i) * half;
            var r1 = RoadGraph.RightAt(line, i + 1) * half;
            var len = Vector3.Distance(p0, p1);
            var v1 = v + (len / 12f);
            var m = geo.At(surface, p0, ground);
            m.Quad(0, p0 - r0, p0 + r0, p1 + r1, p1 - r1, Vector3.UnitY, new Vector2(0f, v), new Vector2(1f, v), new Vector2(1f, v1), new Vector2(0f, v1));
            var down = new Vector3(0f, -(lift + ShoulderDepth), 0f);
            var sh = geo.At(skirt, p0, shoulderGround);
            var o0 = RoadGraph.RightAt(line, i) * (half + ShoulderWidth);
            var o1 = RoadGraph.RightAt(line, i + 1) * (half + ShoulderWidth);
            sh.QuadWorldUv(0, p0 + r0, p1 + r1, p1 + o1 + down, p0 + o0 + down, (r0 * 0.2f) + Vector3.UnitY, 4f);
            sh.QuadWorldUv(0, p0 - r0, p1 - r1, p1 - o1 + down, p0 - o0 + down, (-r0 * 0.2f) + Vector3.UnitY, 4f);
            var deep = new Vector3(0f, -2.5f, 0f);
            var e0 = RoadGraph.RightAt(line, i) * (half + ShoulderWidth + 1.5f);
            var e1 = RoadGraph.RightAt(line, i + 1) * (half + ShoulderWidth + 1.5f);
            var s = geo.At(skirt, p0);
            s.QuadWorldUv(0, p0 + o0 + down, p1 + o1 + down, p1 + e1 + deep, p0 + e0 + deep, (r0 * 0.2f) + Vector3.UnitY, 4f);
            s.QuadWorldUv(0, p0 - o0 + down, p1 - o1 + down, p1 - e1 + deep, p0 - e0 + deep, (-r0 * 0.2f) + Vector3.UnitY, 4f);
            v = v1;
        }
    }

    /// <summary>A junction patch: a round plate of plain asphalt where roads meet.</summary>
    public static void JunctionPatch(MapGeometry geo, Material asphalt, Vector3 center, float radius, int ground)
    {
        var c = center + new Vector3(0f, 0.085f, 0f);
        var m = geo.At(asphalt, c, ground);
        const int n = 16;
        for (var i = 0; i < n; i++)
        {
            var a0 = (i + 0.5f) * MathF.Tau / n;
            var a1 = (i + 1.5f) * MathF.Tau / n;
            var e0 = c + new Vector3(MathF.Cos(a0) * radius, 0f, MathF.Sin(a0) * radius);
            var e1 = c + new Vector3(MathF.Cos(a1) * radius, 0f, MathF.Sin(a1) * radius);

            // Sample the middle of the asphalt texture, away from the lane markings.
            m.Triangle(0, c, e0, e1, Vector3.UnitY, new Vector2(0.3f, 0.8f), new Vector2(0.33f, 0.8f), new Vector2(0.33f, 0.82f));
        }
    }

    /// <summary>The drivable shoulder round a junction plate, sloping from its rim down into the ground.</summary>
    public static void JunctionShoulder(MapGeometry geo, Material earth, Vector3 center, float radius)
    {
        var rim = center + new Vector3(0f, 0.085f, 0f);
        var foot = center + new Vector3(0f, -ShoulderDepth, 0f);
        var m = geo.At(earth, rim, GroundGrass);
        const int n = 16;
        for (var i = 0; i < n; i++)
        {
            var a0 = (i + 0.5f) * MathF.Tau / n;
            var a1 = (i + 1.5f) * MathF.Tau / n;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            m.QuadWorldUv(0, rim + (d0 * radius), rim + (d1 * radius), foot + (d1 * (radius + ShoulderWidth)), foot + (d0 * (radius + ShoulderWidth)), (d0 * 0.2f) + Vector3.UnitY, 4f);
        }
    }

    /// <summary>A square street crossing: asphalt across, raised pavement squares in the four corners.</summary>
    public static void CrossingPatch(MapGeometry geo, Material asphalt, Material pavement, Material paint, Vector3 center, float half, float roadHalf)
    {
        // Zebra crossings on the four approaches, just outside the square.
        var z = geo.At(paint, center);
        for (var k = 0; k < 4; k++)
        {
            var along = k switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            var across = new Vector3(along.Z, 0f, -along.X);
            var mid = center + (along * (half + 2f)) + new Vector3(0f, 0.095f, 0f);
            for (var st = -roadHalf + 0.9f; st < roadHalf - 0.5f; st += 1.2f)
            {
                var s0 = mid + (across * st);
                z.Quad(0, s0 - (along * 1.5f) - (across * 0.3f), s0 + (along * 1.5f) - (across * 0.3f), s0 + (along * 1.5f) + (across * 0.3f), s0 - (along * 1.5f) + (across * 0.3f), Vector3.UnitY);
            }
        }

        var c = center + new Vector3(0f, 0.085f, 0f);
        var m = geo.At(asphalt, c, GroundRoad);
        m.Quad(0, c + new Vector3(-half, 0f, -half), c + new Vector3(-half, 0f, half), c + new Vector3(half, 0f, half), c + new Vector3(half, 0f, -half), Vector3.UnitY, new Vector2(0.3f, 0.8f), new Vector2(0.3f, 0.82f), new Vector2(0.33f, 0.82f), new Vector2(0.33f, 0.8f));
        // Corner pavements rise from the asphalt on a bevel on their two road sides, like the kerbs.
        var p = geo.At(pavement, c, GroundRoad);
        var r = roadHalf;
        var t = r + KerbBevel;
        for (var sx = -1; sx <= 1; sx += 2)
        {
            for (var sz = -1; sz <= 1; sz += 2)
            {
                Vector3 P(float u, float v, float y) => c + new Vector3(sx * u, y, sz * v);
                var rise = KerbHeight;
                var outX = new Vector3(-sx * rise, KerbBevel, 0f);
                var outZ = new Vector3(0f, KerbBevel, -sz * rise);
                p.QuadWorldUv(0, P(t, t, rise), P(half, t, rise), P(half, half, rise), P(t, half, rise), Vector3.UnitY, 3f);
                p.QuadWorldUv(0, P(r, t, 0f), P(t, t, rise), P(t, half, rise), P(r, half, 0f), outX, 3f);
                p.QuadWorldUv(0, P(t, r, 0f), P(half, r, 0f), P(half, t, rise), P(t, t, rise), outZ, 3f);
                p.Triangle(0, P(r, r, 0f), P(t, r, 0f), P(t, t, rise), outZ + outX, Uv(P(r, r, 0f)), Uv(P(t, r, 0f)), Uv(P(t, t, rise)));
                p.Triangle(0, P(r, r, 0f), P(t, t, rise), P(r, t, 0f), outZ + outX, Uv(P(r, r, 0f)), Uv(P(t, t, rise)), Uv(P(r, t, 0f)));
            }
        }
    }

    /// <summary>How far the pavement stands above the road surface.</summary>
    public const float KerbHeight = 0.14f;

    /// <summary>Width of the slope from the road up to the pavement: wide enough that a wheel rolls up it.</summary>
    public const float KerbBevel = 0.9f;

    /// <summary>How far below a walk's outer edge the earth behind it begins.</summary>
    public const float BackLip = 0.05f;

    private static Vector2 Uv(Vector3 p) => new(p.X / 3f, p.Z / 3f);

    /// <summary>
    /// Raised pavements on both sides of a street. The kerb is a low bevel from the road's edge up to the
    /// pavement, so a wheel rolls up it instead of striking a step; behind the pavement an earth slope runs
    /// down into the ground (hidden under the blocks, the way off the pavement at the edge of town).
    /// </summary>
    public static void Sidewalks(MapGeometry geo, Material pavement, Material earth, List<Vector3> line, float roadWidth, float walkWidth)
    {
        var road = new Vector3(0f, 0.08f, 0f);
        var top = road + new Vector3(0f, KerbHeight, 0f);
        for (var side = -1; side <= 1; side += 2)
        {
            for (var i = 0; i + 1 < line.Count; i++)
            {
                var r0 = RoadGraph.RightAt(line, i) * side;
                var r1 = RoadGraph.RightAt(line, i + 1) * side;
                var edge0 = line[i] + (r0 * roadWidth * 0.5f);
                var edge1 = line[i + 1] + (r1 * roadWidth * 0.5f);
                var inner0 = edge0 + (r0 * KerbBevel) + top;
                var inner1 = edge1 + (r1 * KerbBevel) + top;
                var outer0 = edge0 + (r0 * walkWidth) + top;
                var outer1 = edge1 + (r1 * walkWidth) + top;
                var m = geo.At(pavement, inner0, GroundRoad);
                m.QuadWorldUv(0, inner0, inner1, outer1, outer0, Vector3.UnitY, 3f);
                var kerb = m.VertexCount;
                m.QuadWorldUv(0, edge0 + road, edge1 + road, inner1, inner0, (-r0 * KerbHeight) + (Vector3.UnitY * KerbBevel), 3f);

                // The foot of the kerb, where it meets the asphalt, sits in its own shade.
                m.Occlude(kerb, MathF.Min(edge0.Y, edge1.Y) + road.Y, KerbHeight, 0.6f);
                // The earth behind starts a little below the walk, so a plaza laid just under the
                // walk's top hides it entirely instead of showing a sliver of grass along its edge.
                var foot = new Vector3(0f, -ShoulderDepth, 0f) - top;
                var lip = new Vector3(0f, -BackLip, 0f);
                var back = geo.At(earth, outer0, GroundGrass);
                back.QuadWorldUv(0, outer0 + lip, outer1 + lip, outer1 + (r1 * ShoulderWidth) + foot, outer0 + (r0 * ShoulderWidth) + foot, (r0 * 0.2f) + Vector3.UnitY, 4f);
            }
        }
    }

    /// <summary>A flat pad (parking, plaza, stunt park floor) with a low kerb around it.</summary>
    public static void Pad(MapGeometry geo, Material surface, float minX, float minZ, float maxX, float maxZ, float y, int ground, float uvMetres)
    {
        var m = geo.At(surface, new Vector3((minX + maxX) * 0.5f, y, (minZ + maxZ) * 0.5f), ground);
        const float tile = 50f;
        for (var z = minZ; z < maxZ - 0.01f; z += tile)
        {
            for (var x = minX; x < maxX - 0.01f; x += tile)
            {
                var x1 = MathF.Min(x + tile, maxX);
                var z1 = MathF.Min(z + tile, maxZ);
                m.QuadWorldUv(0, new Vector3(x, y, z), new Vector3(x, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z), Vector3.UnitY, uvMetres);
            }
        }
    }

    /// <summary>Height over which a building's walls darken towards the ground, in metres.</summary>
    public const float FootOcclusionHeight = 3.5f;

    /// <summary>A block of a building: facade walls tiled by floors and bays, a roof and a parapet.</summary>
    public static void Building(MapGeometry geo, Material facade, Material roof, BuildingPlacement b)
    {
        var rot = MathUtil.Euler(0f, b.Yaw, 0f);
        var h = b.Size * 0.5f;
        Vector3 P(float x, float y, float z) => b.Position + Vector3.Transform(new Vector3(x, y, z), rot);
        var walls = geo.At(facade, b.Position);

        // One facade tile is 8 bays of 4 m by 8 floors of 3.5 m.
        const float tileW = 32f;
        const float tileH = 28f;
        var corners = new[] { P(-h.X, 0f, -h.Z), P(h.X, 0f, -h.Z), P(h.X, 0f, h.Z), P(-h.X, 0f, h.Z) };
        var widths = new[] { b.Size.X, b.Size.Z, b.Size.X, b.Size.Z };
        var top = new Vector3(0f, b.Size.Y, 0f);
        var center = b.Position + (top * 0.5f);
        for (var k = 0; k < 4; k++)
        {
            var a = corners[k];
            var c = corners[(k + 1) % 4];
            var u1 = widths[k] / tileW;
            var v1 = b.Size.Y / tileH;
            var mid = ((a + c) * 0.5f) + (top * 0.5f);

            // The ground floor is its own strip, so the wall can darken towards the pavement over its
            // first metres without the whole facade turning grey.
            var foot = MathF.Min(FootOcclusionHeight, b.Size.Y * 0.5f);
            var split = new Vector3(0f, foot, 0f);
            var vSplit = v1 * (1f - (foot / b.Size.Y));
            var first = walls.VertexCount;
            walls.Quad(0, a, c, c + split, a + split, mid - center, new Vector2(0f, v1), new Vector2(u1, v1), new Vector2(u1, vSplit), new Vector2(0f, vSplit));
            walls.Occlude(first, b.Position.Y, foot, 0.55f);
            walls.Quad(0, a + split, c + split, c + top, a + top, mid - center, new Vector2(0f, vSplit), new Vector2(u1, vSplit), new Vector2(u1, 0f), new Vector2(0f, 0f));
        }

        var r = geo.At(roof, b.Position);
        r.QuadWorldUv(0, corners[0] + top, corners[1] + top, corners[2] + top, corners[3] + top, Vector3.UnitY, 6f);
        var parapet = new Vector3(0f, 1.1f, 0f);
        for (var k = 0; k < 4; k++)
        {
            var a = corners[k] + top;
            var c = corners[(k + 1) % 4] + top;
            var mid = (a + c) * 0.5f;
            var outward = mid - (b.Position + top);
            r.Quad(0, a, c, c + parapet, a + parapet, outward);
        }

        // A roof box (lift housing or plant) on bigger blocks.
        if (b.Size.Y > 25f)
        {
            r.Box(0, b.Position + top + new Vector3(0f, 2f, 0f), new Vector3(b.Size.X * 0.3f, 4f, b.Size.Z * 0.3f), rot);
        }
    }

    /// <summary>A low-poly tree: trunk and two stacked crowns.</summary>
    public static void Tree(MapGeometry geo, Material trunk, Material leaves, Vector3 foot, float scale, bool conifer)
    {
        var t = geo.At(trunk, foot);
        t.Cylinder(0, 0, foot + new Vector3(0f, 1.5f * scale, 0f), Vector3.UnitY, 0.25f * scale, 3f * scale, 4, caps: false);
        var l = geo.At(leaves, foot);
        if (conifer)
        {
            l.Frustum(0, foot + new Vector3(0f, 2f * scale, 0f), Vector3.UnitY, 2.6f * scale, 0f, 5f * scale, 7, bottom: false);
            l.Frustum(0, foot + new Vector3(0f, 4.5f * scale, 0f), Vector3.UnitY, 1.9f * scale, 0f, 4f * scale, 7);
        }
        else
        {
            l.Sphere(0, foot + new Vector3(0f, 4.5f * scale, 0f), new Vector3(2.6f, 2.2f, 2.6f) * scale, 3, 7);
        }
    }

    /// <summary>
    /// A street lamp standing at the origin with its arm reaching along +Z: pole and arm in sub-mesh 0,
    /// the glowing head in sub-mesh 1.
    /// </summary>
    public static MeshDraft StreetLamp()
    {
        var d = new MeshDraft(2);
        d.Cylinder(0, 0, new Vector3(0f, 4f, 0f), Vector3.UnitY, 0.12f, 8f, 5, caps: false);
        var arm = new Vector3(0f, 7.9f, 1.2f);
        d.Box(0, arm, new Vector3(0.12f, 0.12f, 2.4f));
        d.Box(1, arm + new Vector3(0f, -0.12f, 1.1f), new Vector3(0.5f, 0.14f, 0.8f));
        return d;
    }

    /// <summary>Which way a lamp faces: its arm towards the road, or along +Z with no road near.</summary>
    public static Quaternion LampFacing(Vector3 towardRoad)
    {
        var dir = MathUtil.NormalizeSafe(towardRoad with { Y = 0f });
        return dir == Vector3.Zero ? Quaternion.Identity : MathUtil.LookRotation(dir);
    }

    /// <summary>A ramp wedge: rises from 0 at the back to its height at the lip (towards its +Z).</summary>
    public static MeshDraft RampMesh(RampPlacement ramp)
    {
        // Sub-mesh 0 the driving surface, 1 the striped sides.
        var m = new MeshDraft(2);
        var hl = ramp.Length * 0.5f;
        var hw = ramp.Width * 0.5f;
        var h = ramp.Height;
        Vector3 P(float x, float y, float z) => new(x, y, z);
        if (ramp.Kicker)
        {
            // A curved kicker: the surface bends up more steeply towards the lip.
            const int steps = 6;
            for (var i = 0; i < steps; i++)
            {
                float Y(float t) => h * t * t;
                var t0 = i / (float)steps;
                var t1 = (i + 1) / (float)steps;
                var z0 = -hl + (t0 * ramp.Length);
                var z1 = -hl + (t1 * ramp.Length);
                var n = new Vector3(0f, ramp.Length / steps, -(Y(t1) - Y(t0)));
                m.Quad(0, P(-hw, Y(t0), z0), P(hw, Y(t0), z0), P(hw, Y(t1), z1), P(-hw, Y(t1), z1), n, new(0, t0 * 4f), new(1, t0 * 4f), new(1, t1 * 4f), new(0, t1 * 4f));
                for (var s = -1; s <= 1; s += 2)
                {
                    m.QuadWorldUv(1, P(s * hw, 0f, z0), P(s * hw, Y(t0), z0), P(s * hw, Y(t1), z1), P(s * hw, 0f, z1), new Vector3(s, 0f, 0f), 2f);
                }
            }
        }
        else
        {
            m.Quad(0, P(-hw, 0f, -hl), P(hw, 0f, -hl), P(hw, h, hl), P(-hw, h, hl), new Vector3(0f, ramp.Length, -h), new(0, 0), new(1, 0), new(1, ramp.Length / 4f), new(0, ramp.Length / 4f));
            for (var s = -1; s <= 1; s += 2)
            {
                m.Triangle(1, P(s * hw, 0f, -hl), P(s * hw, h, hl), P(s * hw, 0f, hl), new Vector3(s, 0f, 0f), new(0, 0), new(ramp.Length / 2f, h / 2f), new(ramp.Length / 2f, 0));
            }
        }

        m.QuadWorldUv(1, P(-hw, 0f, hl), P(hw, 0f, hl), P(hw, h, hl), P(-hw, h, hl), Vector3.UnitZ, 2f);
        return m;
    }
}
