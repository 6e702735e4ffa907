/*
 * Generates the geometry of a car body from a design, writing quads, boxes and cylinders into one
 * MeshDraft with a sub-mesh per kind of surface. BodyStations turns the style's fractions into a
 * list of cross-sections ordered from tail to nose, and Build hands that list to the later steps.
 * LoftBody skins the sections, Cabin sets glass and roof on top, and the remaining steps place
 * details by asking Sample for the body's width and height at a given Z. Because the details are
 * positioned from the same list, a change to a profile moves them along with the body. TopAt
 * offers the same surface height to other code.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Lofts a low-poly car body from its style's profile: the lower body, the cabin (glass and roof),
/// bumpers, lights, arches and the style's extras. The car's origin is on the ground under its centre,
/// nose towards +Z.
/// </summary>
public static class CarBodyBuilder
{
    /// <summary>
    /// These indices run from 0 to 5 without a gap, because Build creates its draft with six
    /// sub-meshes. A new surface kind needs that count raised too, and the materials given to the
    /// mesh must follow the same order.
    /// </summary>
    public const int PaintSub = 0;
    public const int TrimSub = 1;
    public const int GlassSub = 2;
    public const int HeadLightSub = 3;
    public const int TailLightSub = 4;
    public const int ChromeSub = 5;

    /// <summary>
    /// One cross-section of the lower body, in car units and no longer in fractions. Half is half
    /// the width, so the section reaches from -Half to +Half, and Top and Bottom are heights above
    /// the ground.
    /// </summary>
    private readonly record struct Station(float Z, float Top, float Half, float Bottom);

    /// <summary>The body draft of a design (six sub-meshes, see the constants).</summary>
    public static MeshDraft Build(CarDesign d)
    {
        // The steps only add geometry and share the station list without changing it. The list
        // must exist first, since each step except Arches reads it.
        var draft = new MeshDraft(6);
        var p = BodyProfile.For(d.Style);
        var stations = BodyStations(d, p);
        LoftBody(draft, stations);
        Cabin(draft, d, p, stations);
        Bumpers(draft, d, p, stations);
        Lights(draft, d, p, stations);
        Arches(draft, d);
        Extras(draft, d, p, stations);
        return draft;
    }

    /// <summary>The height of the body's top surface at a position along the car.</summary>
    public static float TopAt(CarDesign d, float z)
    {
        // The stations are rebuilt on each call, so code that needs many heights should keep a
        // list and use Sample. The result is the lower body's top, without the cabin, and a
        // position beyond either end gives the height at that end.
        var s = BodyStations(d, BodyProfile.For(d.Style));
        return Sample(s, z).Top;
    }

    /// <summary>
    /// Produces the sections that shape the lower body, sorted by rising Z, which Sample and
    /// LoftBody rely on. The first lies at -Length/2 and the last at +Length/2. Both end sections
    /// are narrower, lower and raised at the bottom, which rounds off tail and nose.
    /// </summary>
    private static List<Station> BodyStations(CarDesign d, BodyProfile p)
    {
        var h = d.Height;
        var half = d.Width * 0.5f - 0.03f;
        var bottom = d.GroundClearance + 0.06f;
        float Z(float f) => (f - 0.5f) * d.Length;
        var list = new List<Station>
        {
            new(Z(0f), p.Tail * h * 0.93f, half * 0.9f, bottom + 0.05f),
            new(Z(0.035f), p.Tail * h, half * 0.985f, bottom),
        };
        if (p.BedFloor > 0f)
        {
            // An open bed needs two sections close together: the top comes down to the bed floor,
            // then climbs to the belt line within 1.2% of the length. For a pickup that is 0.50 of
            // the height at 0.408 and 0.66 at 0.42, which forms the wall behind the cab.
            list.Add(new(Z(p.RearWindowBase - 0.012f), p.BedFloor * h, half, bottom));
            list.Add(new(Z(p.RearWindowBase), p.Belt * h, half, bottom));
        }
        else
        {
            list.Add(new(Z(p.RearWindowBase), p.Deck * h, half, bottom));
        }

        list.Add(new(Z((p.RoofRear + p.RoofFront) * 0.5f), p.Belt * h, half, bottom));
        list.Add(new(Z(p.WindshieldBase), p.Hood * h, half, bottom));
        // An extra section halfway along the hood gives it a bend, as 55% of the fall to the nose
        // is already done there. A hatchback falls from 0.62 at 0.78 through 0.554 at 0.8725 to
        // 0.50 at 0.965.
        list.Add(new(Z(p.WindshieldBase + ((0.965f - p.WindshieldBase) * 0.5f)), (p.Hood + ((p.Nose - p.Hood) * 0.55f)) * h, half * 0.995f, bottom));
        list.Add(new(Z(0.965f), p.Nose * h, half * 0.96f, bottom + 0.01f));
        list.Add(new(Z(1f), p.Nose * h * 0.86f, half * 0.86f, bottom + 0.07f));
        // Sorting is needed because the order of adding does not suit every style: a van's rear
        // window base at 0.015 lies behind the section at 0.035 that was added before it.
        list.Sort((a, b) => a.Z.CompareTo(b.Z));
        for (var i = list.Count - 1; i > 0; i--)
        {
            // Sections closer than 0.005 are merged by dropping the rearward one. This avoids
            // sliver faces and keeps the divisor in Sample away from zero. Walking from the nose
            // backwards keeps the remaining indices valid after a removal.
            if (list[i].Z - list[i - 1].Z < 0.005f)
            {
                list.RemoveAt(i - 1);
            }
        }

        return list;
    }

    /// <summary>
    /// Interpolates width, top and bottom linearly between the two sections around z. Outside the
    /// list it returns the end section itself, whose Z is then the end's and not the requested one.
    /// The list must be sorted and not empty.
    /// </summary>
    private static Station Sample(List<Station> s, float z)
    {
        if (z <= s[0].Z)
        {
            return s[0];
        }

        for (var i = 1; i < s.Count; i++)
        {
            if (z <= s[i].Z)
            {
                var t = (z - s[i - 1].Z) / (s[i].Z - s[i - 1].Z);
                return new Station(z, MathUtil.LerpUnclamped(s[i - 1].Top, s[i].Top, t), MathUtil.LerpUnclamped(s[i - 1].Half, s[i].Half, t), MathUtil.LerpUnclamped(s[i - 1].Bottom, s[i].Bottom, t));
            }
        }

        return s[^1];
    }

    // Eight points around a chamfered cross-section, clockwise seen from the front.
    private static Vector3[] Section(Station s)
    {
        // The chamfers shrink with the section so that a small one does not fold over itself. A
        // Half of 0.80 gives a top cut 0.112 wide, while 0.90 is held at 0.12; the cut's height
        // stops growing once the section is 0.32 tall.
        var ct = MathF.Min(0.12f, s.Half * 0.14f);
        var cy = MathF.Min(0.08f, (s.Top - s.Bottom) * 0.25f);
        var cb = 0.05f;
        return new[]
        {
            new Vector3(-s.Half, s.Bottom + cb, s.Z),
            new Vector3(-s.Half, s.Top - cy, s.Z),
            new Vector3(-s.Half + ct, s.Top, s.Z),
            new Vector3(s.Half - ct, s.Top, s.Z),
            new Vector3(s.Half, s.Top - cy, s.Z),
            new Vector3(s.Half, s.Bottom + cb, s.Z),
            new Vector3(s.Half - cb, s.Bottom, s.Z),
            new Vector3(-s.Half + cb, s.Bottom, s.Z),
        };
    }

    /// <summary>
    /// Joins each pair of neighbouring sections with eight quads, one per edge of the outline, and
    /// closes both ends with caps. Point k must mean the same corner in both rings, which holds
    /// because Section lists its points in a fixed order.
    /// </summary>
    private static void LoftBody(MeshDraft m, List<Station> s)
    {
        for (var i = 0; i + 1 < s.Count; i++)
        {
            var axisY = (s[i].Top + s[i].Bottom + s[i + 1].Top + s[i + 1].Bottom) * 0.25f;
            var a = Section(s[i]);
            var b = Section(s[i + 1]);
            var midZ = (s[i].Z + s[i + 1].Z) * 0.5f;
            for (var k = 0; k < 8; k++)
            {
                var n = (k + 1) % 8;
                var center = (a[k] + a[n] + b[k] + b[n]) * 0.25f;
                // The vector from the segment's centre line to the middle of the face points away
                // from the body, and tells Quad which side is the outside.
                var outside = center - new Vector3(0f, axisY, midZ);
                outside.Z *= 0.2f;
                // Edge 6 joins points 6 and 7, the two bottom corners of the section. Reordering
                // the points in Section would paint the wrong face black.
                var sub = k == 6 ? TrimSub : PaintSub; // the underside is black
                m.Quad(sub, a[k], a[n], b[n], b[k], outside);
            }
        }

        Cap(m, Section(s[0]), -Vector3.UnitZ);
        Cap(m, Section(s[^1]), Vector3.UnitZ);
    }

    /// <summary>
    /// Closes a ring with a fan of triangles around its average point. The modulo joins the last
    /// corner back to the first, and the fan suits these outlines because they are convex.
    /// </summary>
    private static void Cap(MeshDraft m, Vector3[] ring, Vector3 outside)
    {
        var c = Vector3.Zero;
        foreach (var v in ring)
        {
            c += v;
        }

        c /= ring.Length;
        for (var k = 0; k < ring.Length; k++)
        {
            m.Triangle(PaintSub, c, ring[k], ring[(k + 1) % ring.Length], outside);
        }
    }

    /// <summary>
    /// Builds the cabin from four rings of four points: rear window base, rear of the roof, front
    /// of the roof and windshield base. The two middle rings stand at roof height and are narrowed
    /// by RoofWidth; the outer two lie on the body.
    /// </summary>
    private static void Cabin(MeshDraft m, CarDesign d, BodyProfile p, List<Station> s)
    {
        float Z(float f) => (f - 0.5f) * d.Length;
        var roof = d.Height;
        var zs = new[] { Z(p.RearWindowBase), Z(p.RoofRear), Z(p.RoofFront), Z(p.WindshieldBase) };
        var rings = new Vector3[4][];
        for (var i = 0; i < 4; i++)
        {
            var st = Sample(s, zs[i]);
            // The base is sunk 0.005 into the body so that no gap shows along the joint.
            var baseY = st.Top - 0.005f;
            // In the outer rings the upper points coincide with the lower ones, so the ring is a
            // flat line across the body. The side faces next to them therefore shrink to
            // triangles, the small corner windows.
            var topY = i is 1 or 2 ? roof : baseY;
            var wb = st.Half * 0.93f;
            var wr = i is 1 or 2 ? st.Half * p.RoofWidth : wb;
            rings[i] = new[]
            {
                new Vector3(-wb, baseY, zs[i]),
                new Vector3(-wr, topY, zs[i]),
                new Vector3(wr, topY, zs[i]),
                new Vector3(wb, baseY, zs[i]),
            };
        }

        // Pickups and vans have an upright back: the rear ring rises to the roof.
        if (p.RoofRear - p.RearWindowBase < 0.02f)
        {
            // Just the upper two points are replaced, 0.02 below the roof; the base points stay.
            // The test measures a fraction of the length: a pickup has 0.01 and a van 0.005, while
            // the next smallest, the hatchback, has 0.09.
            var st = Sample(s, zs[0]);
            var wr = st.Half * p.RoofWidth;
            rings[0] = new[] { rings[0][0], new Vector3(-wr, roof - 0.02f, zs[0]), new Vector3(wr, roof - 0.02f, zs[0]), rings[0][3] };
        }

        // A point inside the cabin, halfway between base and roof, from which the outward
        // direction of each face is measured.
        var center = new Vector3(0f, (rings[1][0].Y + roof) * 0.5f, (zs[1] + zs[2]) * 0.5f);
        for (var i = 0; i < 3; i++)
        {
            var a = rings[i];
            var b = rings[i + 1];
            for (var k = 0; k < 3; k++)
            {
                var fc = (a[k] + a[k + 1] + b[k] + b[k + 1]) * 0.25f;
                var outside = fc - center;
                var isTop = k == 1;
                int sub;
                if (isTop)
                {
                    // Along the top strip, segment 0 is the rear window, 1 the roof and 2 the
                    // windshield, so the middle one alone is painted.
                    sub = i == 1 ? PaintSub : GlassSub;
                }
                else
                {
                    // Without side glass the panels are painted, except beside the windshield,
                    // where the front corner windows remain.
                    sub = p.GlassSides || i == 2 ? GlassSub : PaintSub;
                }

                m.Quad(sub, a[k], a[k + 1], b[k + 1], b[k], outside);
            }
        }

        // Upright backs and van sides get a painted rear panel.
        if (p.RoofRear - p.RearWindowBase < 0.02f)
        {
            var r = rings[0];
            // With an upright rear ring the back of the cabin is an open rectangle that the loop
            // above does not cover. It becomes a window if there is a load bed and a painted panel
            // otherwise.
            m.Quad(p.BedFloor > 0f ? GlassSub : PaintSub, r[0], r[1], r[2], r[3], -Vector3.UnitZ);
        }

        // Door pillars: thin painted strips down the side glass so the cabin reads as a car, not a bubble.
        if (p.GlassSides)
        {
            var zb = MathUtil.Lerp(zs[1], zs[2], 0.45f);
            var st = Sample(s, zb);
            var h = roof - st.Top;
            var wMid = (st.Half * 0.93f + (st.Half * p.RoofWidth)) * 0.5f;
            // The strip leans by the angle between the wider base and the narrower roof, and the
            // sign of side mirrors it, so both strips lean inwards along the glass. The extra
            // 0.012 in the position lets them stand out from it.
            var tilt = MathF.Atan2((st.Half * 0.93f) - (st.Half * p.RoofWidth), h);
            for (var side = -1; side <= 1; side += 2)
            {
                var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * tilt);
                m.Box(PaintSub, new Vector3(side * (wMid + 0.012f), st.Top + (h * 0.5f), zb), new Vector3(0.03f, h, 0.09f), rot);
            }
        }
    }

    /// <summary>
    /// Adds the trim around the lower edge, the mirrors and the exhaust tips. The bumpers are 2.1
    /// times Half wide, so they overhang the end section by 5% of Half on each side.
    /// </summary>
    private static void Bumpers(MeshDraft m, CarDesign d, BodyProfile p, List<Station> s)
    {
        var front = s[^1];
        var rear = s[0];
        var bh = 0.16f;
        var fy = d.GroundClearance + 0.12f;
        m.Box(TrimSub, new Vector3(0f, fy, front.Z - 0.02f), new Vector3(front.Half * 2.1f, bh, 0.16f));
        m.Box(TrimSub, new Vector3(0f, fy, rear.Z + 0.02f), new Vector3(rear.Half * 2.1f, bh, 0.16f));

        // Grille between the headlights.
        var nose = Sample(s, front.Z - 0.05f);
        var gy = (nose.Top + fy) * 0.5f;
        // The grille fills 45% of the space between the bumper's centre line and the top of the
        // nose, but is at least 0.06 high so that a low nose still shows one.
        m.Box(TrimSub, new Vector3(0f, gy, front.Z - 0.02f), new Vector3(nose.Half * 0.8f, MathF.Max(0.06f, (nose.Top - fy) * 0.45f), 0.06f));

        // Side skirts and mirrors.
        var mid = Sample(s, 0f);
        for (var side = -1; side <= 1; side += 2)
        {
            // The skirt is shorter than the wheelbase by 2.4 wheel radii, which leaves room for
            // the wheels at its ends.
            m.Box(TrimSub, new Vector3(side * (mid.Half + 0.01f), mid.Bottom + 0.04f, 0f), new Vector3(0.05f, 0.08f, d.Wheelbase - (d.WheelRadius * 2.4f)));
            // The mirrors stand 2% of the length behind the windshield base, where the body is
            // sampled again for its width and height.
            var zm = (p.WindshieldBase - 0.5f - 0.02f) * d.Length;
            var wm = Sample(s, zm);
            m.Box(PaintSub, new Vector3(side * (wm.Half + 0.09f), wm.Top + 0.1f, zm), new Vector3(0.16f, 0.09f, 0.12f));
        }

        // Exhaust tips.
        var exhausts = d.Style is BodyStyle.Muscle or BodyStyle.GrandTourer or BodyStyle.Supercar or BodyStyle.Hypercar ? 2 : 1;
        for (var e = 0; e < exhausts; e++)
        {
            // A single tip goes to the right side and a pair is mirrored about the centre.
            // CarAssembler's Exhaust marker uses the same height above the ground clearance, so
            // move them together.
            var x = exhausts == 1 ? rear.Half * 0.55f : (e == 0 ? -1 : 1) * rear.Half * 0.45f;
            m.Cylinder(ChromeSub, TrimSub, new Vector3(x, d.GroundClearance + 0.1f, rear.Z - 0.06f), Vector3.UnitZ, 0.05f, 0.16f, 8);
        }
    }

    /// <summary>
    /// Places the lamps just inside the ends of the body, with heights taken 0.06 in from each end,
    /// where the surface is higher than at the rounded edge. CarAssembler repeats the drops of 0.08
    /// and 0.1 for its light markers.
    /// </summary>
    private static void Lights(MeshDraft m, CarDesign d, BodyProfile p, List<Station> s)
    {
        var front = Sample(s, s[^1].Z - 0.06f);
        var rear = Sample(s, s[0].Z + 0.06f);
        var hy = front.Top - 0.08f;
        var ty = rear.Top - 0.1f;
        var slim = d.Style is BodyStyle.Supercar or BodyStyle.Hypercar or BodyStyle.GrandTourer;
        var lightSize = slim ? new Vector3(0.42f, 0.06f, 0.14f) : new Vector3(0.32f, 0.13f, 0.12f);
        for (var side = -1; side <= 1; side += 2)
        {
            m.Box(HeadLightSub, new Vector3(side * (front.Half - 0.26f), hy, s[^1].Z - 0.05f), lightSize);
            m.Box(TailLightSub, new Vector3(side * (rear.Half - 0.22f), ty, s[0].Z + 0.03f), new Vector3(slim ? 0.5f : 0.3f, slim ? 0.06f : 0.12f, 0.08f));
        }

        if (d.Style is BodyStyle.Hypercar or BodyStyle.Supercar)
        {
            // A light bar across the tail.
            m.Box(TailLightSub, new Vector3(0f, ty, s[0].Z + 0.025f), new Vector3(rear.Half * 1.2f, 0.025f, 0.06f));
        }
    }

    /// <summary>
    /// Surrounds each wheel with a half ring of seven straight boxes, 0.07 outside the tyre radius
    /// and centred on the wheel's height.
    /// </summary>
    private static void Arches(MeshDraft m, CarDesign d)
    {
        foreach (var z in new[] { d.FrontAxleZ, d.RearAxleZ })
        {
            for (var side = -1; side <= 1; side += 2)
            {
                const int segs = 7;
                var r = d.WheelRadius + 0.07f;
                for (var i = 0; i < segs; i++)
                {
                    // The half step centres each box in its share of the half circle: the first
                    // lies at about 13 degrees, the fourth at 90, straight above the axle, and the
                    // last at about 167.
                    var a = MathF.PI * (i + 0.5f) / segs;
                    var y = d.WheelCenterHeight + (MathF.Sin(a) * r);
                    var zz = z + (MathF.Cos(a) * r);
                    // Each box is 15% longer than its arc, so neighbours overlap and the bends
                    // show no gaps.
                    var seg = MathF.PI * r / segs * 1.15f;
                    // Turns the box's long side along the tangent; at the top, where a is a
                    // quarter turn, the rotation is zero.
                    var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (MathF.PI / 2f) - a);
                    m.Box(PaintSub, new Vector3(side * (d.HalfTrack + 0.01f), y, zz), new Vector3(d.WheelWidth + 0.1f, 0.05f, seg), rot);
                }
            }
        }
    }

    /// <summary>
    /// Adds the parts that set one style apart from another. A style without a case, such as Sedan,
    /// gets none, and that is what separates it from Police, whose profile has the same numbers.
    /// </summary>
    private static void Extras(MeshDraft m, CarDesign d, BodyProfile p, List<Station> s)
    {
        float Z(float f) => (f - 0.5f) * d.Length;
        var rear = s[0];
        switch (d.Style)
        {
            case BodyStyle.Muscle:
            {
                // Hood scoop and a ducktail lip.
                var z = Z((p.WindshieldBase + 0.965f) * 0.5f);
                var top = Sample(s, z).Top;
                m.Box(TrimSub, new Vector3(0f, top + 0.05f, z), new Vector3(0.5f, 0.1f, 0.55f));
                m.Box(PaintSub, new Vector3(0f, rear.Top + 0.03f, rear.Z + 0.12f), new Vector3(rear.Half * 1.7f, 0.05f, 0.18f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f));
                break;
            }

            case BodyStyle.Rally:
            {
                // The wing is 0.22 above the deck while its uprights reach 0.27 down, so their
                // feet end 0.05 inside the body.
                Wing(m, d, rear.Z + 0.22f, p.Deck * d.Height + 0.22f, rear.Half * 1.7f, PaintSub);
                var zr = Z((p.RoofRear + p.RoofFront) * 0.5f);
                m.Box(TrimSub, new Vector3(0f, d.Height + 0.05f, zr + 0.3f), new Vector3(0.3f, 0.1f, 0.4f)); // roof scoop
                for (var side = -1; side <= 1; side += 2)
                {
                    m.Box(TrimSub, new Vector3(side * (d.HalfTrack - 0.02f), d.GroundClearance + 0.1f, d.RearAxleZ - d.WheelRadius - 0.12f), new Vector3(d.WheelWidth, 0.3f, 0.02f)); // mud flaps
                    m.Cylinder(HeadLightSub, ChromeSub, new Vector3(side * 0.25f, (p.Nose * d.Height) - 0.02f, s[^1].Z + 0.05f), Vector3.UnitZ, 0.1f, 0.06f, 10); // spot lights
                }

                break;
            }

            case BodyStyle.Pickup:
            {
                // Load bed walls, tailgate, roll bar, bull bar and roof lights.
                var bedStart = rear.Z + 0.02f;
                var bedEnd = Z(p.RearWindowBase) - 0.02f;
                var len = bedEnd - bedStart;
                var wallTop = p.Belt * d.Height;
                var floor = p.BedFloor * d.Height;
                // The side walls and tailgate fill the height from bed floor to belt line, 0.16 of
                // the car's height for a pickup.
                var wh = wallTop - floor;
                for (var side = -1; side <= 1; side += 2)
                {
                    m.Box(PaintSub, new Vector3(side * (rear.Half - 0.04f), floor + (wh * 0.5f), bedStart + (len * 0.5f)), new Vector3(0.08f, wh, len));
                }

                m.Box(PaintSub, new Vector3(0f, floor + (wh * 0.5f), bedStart + 0.04f), new Vector3(rear.Half * 2f - 0.1f, wh, 0.08f));
                var rb = bedEnd - 0.15f;
                m.Box(TrimSub, new Vector3(0f, d.Height - 0.05f, rb), new Vector3(rear.Half * 1.8f, 0.08f, 0.08f));
                for (var side = -1; side <= 1; side += 2)
                {
                    m.Box(TrimSub, new Vector3(side * rear.Half * 0.88f, (wallTop + d.Height) * 0.5f, rb), new Vector3(0.08f, d.Height - wallTop, 0.08f));
                }

                var front = s[^1];
                m.Box(TrimSub, new Vector3(0f, d.GroundClearance + 0.35f, front.Z + 0.12f), new Vector3(front.Half * 1.6f, 0.08f, 0.08f));
                m.Box(TrimSub, new Vector3(0f, d.GroundClearance + 0.55f, front.Z + 0.12f), new Vector3(front.Half * 1.2f, 0.08f, 0.08f));
                for (var side = -1; side <= 1; side += 2)
                {
                    // The posts run from 0.30 to 0.60 above the ground clearance and so cross both
                    // bars, at 0.35 and 0.55.
                    m.Box(TrimSub, new Vector3(side * front.Half * 0.5f, d.GroundClearance + 0.45f, front.Z + 0.12f), new Vector3(0.07f, 0.3f, 0.07f));
                }

                var zr = Z(p.RoofFront) - 0.1f;
                m.Box(TrimSub, new Vector3(0f, d.Height + 0.05f, zr), new Vector3(1.1f, 0.08f, 0.1f));
                for (var i = -2; i <= 2; i++)
                {
                    // Five lamps at steps of 0.2 reach 0.47 to each side, within the bar's 0.55,
                    // and stand slightly ahead of its front face.
                    m.Box(HeadLightSub, new Vector3(i * 0.2f, d.Height + 0.06f, zr + 0.06f), new Vector3(0.14f, 0.07f, 0.03f));
                }

                break;
            }

            case BodyStyle.Supercar:
            {
                Wing(m, d, rear.Z + 0.2f, rear.Top + 0.28f, rear.Half * 1.85f, TrimSub);
                var zi = Z(p.RoofRear) - 0.1f;
                for (var side = -1; side <= 1; side += 2)
                {
                    var st = Sample(s, zi);
                    m.Box(TrimSub, new Vector3(side * (st.Half + 0.005f), st.Top - 0.18f, zi), new Vector3(0.04f, 0.2f, 0.55f)); // side intakes
                }

                m.Box(TrimSub, new Vector3(0f, d.GroundClearance + 0.04f, s[^1].Z + 0.02f), new Vector3(s[^1].Half * 2.1f, 0.03f, 0.3f)); // splitter
                break;
            }

            case BodyStyle.Hypercar:
            {
                Wing(m, d, rear.Z + 0.25f, rear.Top + 0.18f, rear.Half * 1.9f, PaintSub);
                var zf = Z(p.RoofRear);
                // The fin bridges the space between the rear end of the roof and the tail, taking
                // 90% of that length and 80% of the height difference.
                m.Box(PaintSub, new Vector3(0f, ((d.Height + rear.Top) * 0.5f) - 0.05f, (zf + rear.Z) * 0.5f), new Vector3(0.04f, (d.Height - rear.Top) * 0.8f, (zf - rear.Z) * 0.9f)); // shark fin
                m.Box(TrimSub, new Vector3(0f, d.GroundClearance + 0.04f, s[^1].Z + 0.02f), new Vector3(s[^1].Half * 2.1f, 0.03f, 0.35f));
                m.Box(TrimSub, new Vector3(0f, d.GroundClearance + 0.1f, rear.Z + 0.1f), new Vector3(rear.Half * 1.8f, 0.14f, 0.2f)); // diffuser
                break;
            }

            case BodyStyle.GrandTourer:
            {
                m.Box(PaintSub, new Vector3(0f, rear.Top + 0.02f, rear.Z + 0.1f), new Vector3(rear.Half * 1.8f, 0.03f, 0.14f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f));
                var zv = Z(0.82f);
                for (var side = -1; side <= 1; side += 2)
                {
                    var st = Sample(s, zv);
                    m.Box(ChromeSub, new Vector3(side * (st.Half + 0.005f), st.Top - 0.2f, zv), new Vector3(0.02f, 0.06f, 0.3f)); // fender vents
                }

                break;
            }

            case BodyStyle.Coupe:
                m.Box(PaintSub, new Vector3(0f, rear.Top + 0.04f, rear.Z + 0.15f), new Vector3(rear.Half * 1.6f, 0.04f, 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.15f));
                break;

            case BodyStyle.Hatchback:
                m.Box(PaintSub, new Vector3(0f, d.Height - 0.02f, Z(p.RoofRear) - 0.05f), new Vector3(d.Width * p.RoofWidth * 0.9f, 0.04f, 0.22f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f)); // roof spoiler
                break;

            case BodyStyle.Van:
            {
                var zr = Z(0.4f);
                for (var side = -1; side <= 1; side += 2)
                {
                    var st = Sample(s, zr);
                    // The strip is centred at 0.4 and covers 0.6 of the length, so it runs from
                    // 0.1 to 0.7. It is straight, with its width taken from one sample.
                    m.Box(TrimSub, new Vector3(side * (st.Half + 0.005f), st.Top * 0.55f, zr), new Vector3(0.02f, 0.04f, d.Length * 0.6f));
                }

                break;
            }

            case BodyStyle.Police:
            {
                for (var side = -1; side <= 1; side += 2)
                {
                    var mid = Sample(s, 0f);
                    m.Box(TrimSub, new Vector3(side * (mid.Half + 0.005f), mid.Top * 0.62f, 0f), new Vector3(0.02f, 0.22f, d.Length * 0.45f)); // door band
                }

                var front = s[^1];
                m.Box(TrimSub, new Vector3(0f, d.GroundClearance + 0.3f, front.Z + 0.08f), new Vector3(front.Half * 1.3f, 0.3f, 0.06f)); // push bar
                break;
            }
        }
    }

    /// <summary>
    /// Builds a blade with end plates and two uprights, with y as the height of the blade's centre.
    /// The uprights reach from 0.01 to 0.27 below y, so a caller has to keep y within 0.27 of the
    /// body or they hang in the air. They use the trim surface whatever sub is.
    /// </summary>
    private static void Wing(MeshDraft m, CarDesign d, float z, float y, float span, int sub)
    {
        m.Box(sub, new Vector3(0f, y, z), new Vector3(span, 0.04f, 0.3f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f));
        for (var side = -1; side <= 1; side += 2)
        {
            m.Box(sub, new Vector3(side * span * 0.5f, y - 0.02f, z), new Vector3(0.03f, 0.14f, 0.34f)); // end plates
            m.Box(TrimSub, new Vector3(side * span * 0.28f, y - 0.14f, z + 0.05f), new Vector3(0.04f, 0.26f, 0.1f)); // uprights
        }
    }
}
