using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The shared meshes and key points of one car design: body, interior, wheels, calipers, struts and
/// the driver's seat, grips and pedals. Built once per design and shared by every copy of the car.
/// </summary>
public sealed class CarModel
{
    private static readonly Dictionary<string, CarModel> Cache = new(StringComparer.Ordinal);

    /// <summary>Wheel order everywhere: front left, front right, rear left, rear right.</summary>
    public static readonly string[] WheelNames = { "FL", "FR", "RL", "RR" };

    private CarModel(CarDesign d)
    {
        Design = d;
        Body = CarBodyBuilder.Build(d).ToMesh(d.Name + "_Body");
        WheelLeft = WheelMesh(d, -1).ToMesh(d.Name + "_WheelL");
        WheelRight = WheelMesh(d, 1).ToMesh(d.Name + "_WheelR");
        WheelLeftBlurred = CarChassisParts.BlurredWheel(d, -1).ToMesh(d.Name + "_WheelBlurL");
        WheelRightBlurred = CarChassisParts.BlurredWheel(d, 1).ToMesh(d.Name + "_WheelBlurR");
        var cal = new MeshDraft();
        cal.Box(0, new Vector3(0f, 0f, 0f), new Vector3(0.08f, d.WheelRadius * 0.55f, d.WheelRadius * 0.45f));
        Caliper = cal.ToMesh(d.Name + "_Caliper");

        var p = BodyProfile.For(d.Style);
        float Z(float f) => (f - 0.5f) * d.Length;
        var belt = CarBodyBuilder.TopAt(d, Z((p.RoofRear + p.RoofFront) * 0.5f));
        var hip = d.GroundClearance + MathF.Max(0.22f, (belt - d.GroundClearance) * 0.45f);
        var seatZ = Z(MathUtil.Lerp(p.RoofRear, p.RoofFront, 0.35f));
        SeatPoint = new Vector3(-d.Width * 0.2f, hip, seatZ);
        SteeringWheelPoint = new Vector3(SeatPoint.X, MathF.Min(belt + 0.12f, hip + 0.45f), seatZ + 0.46f);
        PedalPoint = new Vector3(SeatPoint.X, d.GroundClearance + 0.14f, seatZ + 0.86f);
        WindshieldPoint = new Vector3(0f, (belt + d.Height) * 0.5f, Z((p.RoofFront + p.WindshieldBase) * 0.5f));
        Interior = InteriorMesh(d, p, SeatPoint, belt).ToMesh(d.Name + "_Interior");
        CabinLining = LiningMesh(d, p).ToMesh(d.Name + "_CabinLining");
        var sw = new MeshDraft();
        // A rim of short segments round a hub on three spokes, so the hands have something to hold.
        const int RimSegments = 14;
        for (var k = 0; k < RimSegments; k++)
        {
            var a = k * MathF.Tau / RimSegments;
            var at = new Vector3(MathF.Cos(a) * 0.17f, MathF.Sin(a) * 0.17f, 0f);
            sw.Box(0, at, new Vector3(0.03f, 0.08f, 0.03f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a));
        }

        sw.Cylinder(0, 0, Vector3.Zero, Vector3.UnitZ, 0.05f, 0.05f, 8);
        for (var k = 0; k < 3; k++)
        {
            var a = (k * MathF.Tau / 3f) - (MathF.PI * 0.5f);
            var at = new Vector3(MathF.Cos(a) * 0.085f, MathF.Sin(a) * 0.085f, 0f);
            sw.Box(0, at, new Vector3(0.12f, 0.025f, 0.015f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a));
        }

        sw.Cylinder(0, 0, new Vector3(0f, 0f, 0.14f), Vector3.UnitZ, 0.03f, 0.24f, 6);
        SteeringWheel = sw.ToMesh(d.Name + "_SteeringWheel");

        WheelPositions = new[]
        {
            new Vector3(-d.HalfTrack, d.WheelCenterHeight, d.FrontAxleZ),
            new Vector3(d.HalfTrack, d.WheelCenterHeight, d.FrontAxleZ),
            new Vector3(-d.HalfTrack, d.WheelCenterHeight, d.RearAxleZ),
            new Vector3(d.HalfTrack, d.WheelCenterHeight, d.RearAxleZ),
        };
    }

    public CarDesign Design { get; }

    public Mesh Body { get; }

    public Mesh Interior { get; }

    /// <summary>Roof lining and pillars: double-sided cabin parts drawn from inside in first-person view.</summary>
    public Mesh CabinLining { get; }

    public Mesh WheelLeft { get; }

    public Mesh WheelRight { get; }

    /// <summary>The wheels as they look spinning fast (the spokes smeared into rings).</summary>
    public Mesh WheelLeftBlurred { get; }

    public Mesh WheelRightBlurred { get; }

    public Mesh Caliper { get; }

    public Mesh SteeringWheel { get; }

    /// <summary>Wheel centres in car space, in <see cref="WheelNames"/> order.</summary>
    public Vector3[] WheelPositions { get; }

    public Vector3 SeatPoint { get; }

    public Vector3 SteeringWheelPoint { get; }

    public Vector3 PedalPoint { get; }

    public Vector3 WindshieldPoint { get; }

    /// <summary>The shared model of a design (built on first use).</summary>
    public static CarModel For(CarDesign design)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(design.Name, out var m))
            {
                m = new CarModel(design);
                Cache[design.Name] = m;
            }

            return m;
        }
    }

    /// <summary>Sub-mesh 0 tyre, 1 rim. The rim faces the car's outside: -X for <paramref name="side"/> -1.</summary>
    private static MeshDraft WheelMesh(CarDesign d, int side)
    {
        var m = new MeshDraft(2);
        var r = d.WheelRadius;
        var w = d.WheelWidth;
        m.Cylinder(0, 0, Vector3.Zero, Vector3.UnitX, r, w, 18);
        m.Cylinder(0, 0, Vector3.Zero, Vector3.UnitX, r * 0.9f, w + 0.01f, 18); // sidewall bulge
        var face = side * ((w * 0.5f) + 0.012f);
        m.Cylinder(1, 1, new Vector3(face - (side * 0.006f), 0f, 0f), Vector3.UnitX, r * 0.68f, 0.012f, 18);
        var spokes = d.Style is BodyStyle.Pickup or BodyStyle.Rally ? 6 : d.Style is BodyStyle.Hypercar or BodyStyle.Supercar ? 10 : 5;
        for (var i = 0; i < spokes; i++)
        {
            var a = i * MathF.Tau / spokes;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
            var c = Vector3.Transform(new Vector3(face + (side * 0.01f), r * 0.33f, 0f), rot);
            m.Box(1, c, new Vector3(0.025f, r * 0.62f, spokes > 6 ? 0.03f : 0.06f), rot);
        }

        m.Cylinder(1, 1, new Vector3(face + (side * 0.02f), 0f, 0f), Vector3.UnitX, r * 0.16f, 0.03f, 8);
        return m;
    }

    // What the driver sees from the seat: the roof lining, the pillars, the door cards, the gauges and the lever.
    // The cabin's lining (roof and pillars), seen from inside in first-person view.
    private static MeshDraft LiningMesh(CarDesign d, BodyProfile p)
    {
        var m = new MeshDraft();
        float Z(float f) => (f - 0.5f) * d.Length;
        var roofY = d.Height - 0.05f;
        var roofFront = Z(p.RoofFront);
        var roofRear = Z(p.RoofRear);
        var roofHalf = d.Width * p.RoofWidth * 0.45f;
        m.Box(0, new Vector3(0f, roofY, (roofFront + roofRear) * 0.5f), new Vector3(roofHalf * 2f, 0.03f, MathF.Abs(roofFront - roofRear)));
        var baseZ = Z(p.WindshieldBase);
        var baseY = p.Hood * d.Height;
        var baseHalf = (d.Width * 0.5f) - 0.12f;
        for (var side = -1; side <= 1; side += 2)
        {
            Bar(m, new Vector3(side * baseHalf, baseY, baseZ), new Vector3(side * roofHalf, roofY, roofFront), 0.06f);
            Bar(m, new Vector3(side * roofHalf, roofY, roofFront), new Vector3(side * roofHalf, roofY, roofRear), 0.05f);
        }

        return m;
    }

    private static void Cabin(MeshDraft m, CarDesign d, Vector3 seat, float belt, float dashZ)
    {
        for (var side = -1; side <= 1; side += 2)
        {
            var doorX = side * ((d.Width * 0.5f) - 0.1f);
            m.Box(0, new Vector3(doorX, (belt + d.GroundClearance + 0.2f) * 0.5f, seat.Z + 0.1f), new Vector3(0.05f, belt - d.GroundClearance - 0.2f, MathF.Abs(dashZ - seat.Z) + 0.5f));
        }

        // Gauges under a hood over the column, and the lever beside the driver's right knee.
        m.Box(0, new Vector3(seat.X, belt - 0.01f, dashZ + 0.05f), new Vector3(0.42f, 0.1f, 0.22f));
        var lever = seat + new Vector3(0.32f, 0.12f, 0.36f);
        m.Cylinder(0, 0, lever - new Vector3(0f, 0.1f, 0f), Vector3.UnitY, 0.015f, 0.2f, 6);
        m.Sphere(0, lever, new Vector3(0.035f), 3, 6);
    }

    // A square bar between two points.
    private static void Bar(MeshDraft m, Vector3 a, Vector3 b, float thickness)
    {
        var dir = b - a;
        var rot = MathUtil.LookRotation(dir, Vector3.UnitY);
        m.Box(0, (a + b) * 0.5f, new Vector3(thickness, thickness, dir.Length()), rot);
    }

    private static MeshDraft InteriorMesh(CarDesign d, BodyProfile p, Vector3 seat, float belt)
    {
        var m = new MeshDraft();
        float Z(float f) => (f - 0.5f) * d.Length;
        for (var side = -1; side <= 1; side += 2)
        {
            var s = seat with { X = side * MathF.Abs(seat.X) };
            m.Box(0, s + new Vector3(0f, -0.05f, 0f), new Vector3(0.5f, 0.12f, 0.5f));
            m.Box(0, s + new Vector3(0f, 0.32f, -0.26f), new Vector3(0.5f, 0.62f, 0.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.2f));
        }

        var dashZ = Z(p.WindshieldBase) - 0.12f;
        m.Box(0, new Vector3(0f, belt - 0.12f, dashZ), new Vector3(d.Width * 0.82f, 0.2f, 0.35f));

        // The dash top runs up to the foot of the windscreen, so from the seat the bonnet shows only past it.
        var scuttle = (p.Hood * d.Height) + 0.03f;
        m.Box(0, new Vector3(0f, (scuttle + belt - 0.12f) * 0.5f, dashZ + 0.02f), new Vector3(d.Width * 0.8f, MathF.Max(0.04f, scuttle - belt + 0.12f), 0.32f));
        m.Box(0, new Vector3(0f, d.GroundClearance + 0.2f, (seat.Z + dashZ) * 0.5f), new Vector3(0.22f, 0.18f, MathF.Abs(dashZ - seat.Z)));
        m.Box(0, new Vector3(0f, d.GroundClearance + 0.09f, seat.Z), new Vector3(d.Width * 0.85f, 0.04f, d.Length * 0.35f));
        Cabin(m, d, seat, belt, dashZ);

        // The tub: a dark floor at the waist line (the body below is solid), seen through the glass and from the seat.
        var tubFront = dashZ - 0.1f;
        var tubRear = Z(p.RoofRear) - 0.1f;
        m.Box(0, new Vector3(0f, belt + 0.01f, (tubFront + tubRear) * 0.5f), new Vector3(d.Width - 0.16f, 0.02f, MathF.Abs(tubFront - tubRear)));
        return m;
    }
}
