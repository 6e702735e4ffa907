using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// The moving parts under and on a car body: each wheel as a sharp and a motion-blurred model, the
/// suspension (arms and coil springs, a solid rear axle on the pickup) and the two-armed wipers.
/// </summary>
public static class CarChassisParts
{
    /// <summary>How far in from the wheel centre an arm is hinged on the body.</summary>
    public const float ArmLength = 0.42f;

    /// <summary>Cars with a rigid rear axle (the rest have an arm at every wheel).</summary>
    public static bool HasSolidRearAxle(CarDesign d) => d.Style == BodyStyle.Pickup;

    /// <summary>
    /// A wheel holder under a pivot: child 0 the sharp wheel, child 1 the blurred one (hidden until it spins).
    /// </summary>
    public static Transform Wheel(Transform pivot, string name, Mesh sharp, Mesh blurred, CarMaterials mats, CarRig rig)
    {
        var holder = GameObject.CreateChild(pivot, "WheelMesh_" + name);
        CarAssembler.Part(holder.transform, "Sharp", sharp, new[] { mats.Tyre, mats.Rim }, Vector3.Zero, rig);
        var blur = CarAssembler.Part(holder.transform, "Blurred", blurred, new[] { mats.Tyre, mats.Rim }, Vector3.Zero, rig);
        blur.SetActive(false);
        return holder.transform;
    }

    /// <summary>The blurred wheel: the tyre and a solid rim disc with its rings smeared round.</summary>
    public static MeshDraft BlurredWheel(CarDesign d, int side)
    {
        var m = new MeshDraft(2);
        var r = d.WheelRadius;
        var w = d.WheelWidth;
        m.Cylinder(0, 0, Vector3.Zero, Vector3.UnitX, r, w, 18);
        m.Cylinder(0, 0, Vector3.Zero, Vector3.UnitX, r * 0.9f, w + 0.01f, 18);
        var face = side * ((w * 0.5f) + 0.012f);
        m.Cylinder(1, 1, new Vector3(face, 0f, 0f), Vector3.UnitX, r * 0.68f, 0.02f, 18);
        m.Cylinder(0, 0, new Vector3(face + (side * 0.012f), 0f, 0f), Vector3.UnitX, r * 0.5f, 0.006f, 16);
        m.Cylinder(1, 1, new Vector3(face + (side * 0.016f), 0f, 0f), Vector3.UnitX, r * 0.42f, 0.006f, 16);
        m.Cylinder(1, 1, new Vector3(face + (side * 0.022f), 0f, 0f), Vector3.UnitX, r * 0.16f, 0.03f, 8);
        return m;
    }

    /// <summary>Suspension arms, springs and (on the pickup) the rear axle, listed in the rig.</summary>
    public static void Suspension(GameObject root, CarDesign d, CarModel model, CarMaterials mats, CarRig rig)
    {
        var group = GameObject.CreateChild(root.transform, "Suspension");
        rig.Arms = new Transform?[4];
        rig.Springs = new Transform?[4];
        rig.SpringSeats = new Transform?[4];
        var armMesh = Box(d.Name + "_Arm", new Vector3(0f, 0f, ArmLength * 0.5f), new Vector3(0.06f, 0.04f, ArmLength));
        for (var i = 0; i < 4; i++)
        {
            var wheel = model.WheelPositions[i];
            var left = wheel.X < 0f;
            var inward = left ? 1f : -1f;
            if (i >= 2 && HasSolidRearAxle(d))
            {
                continue;
            }

            // The arm hangs at the body, turned by its visualizer towards the wheel; its mesh runs along +Z
            // on the left (looking at the wheel) and along -Z on the right (looking away from it).
            var hinge = wheel + new Vector3(inward * ArmLength, 0.02f, 0f);
            var armGo = CarAssembler.Part(group.transform, "Arm_" + CarModel.WheelNames[i], left ? armMesh : FlippedArm(d), new[] { mats.Chrome }, hinge, rig);
            armGo.transform.localRotation = MathUtil.Euler(0f, -90f, 0f);
            rig.Arms[i] = armGo.transform;
            var seat = GameObject.CreateChild(armGo.transform, "SpringSeat", new Vector3(0f, 0.03f, (left ? 1f : -1f) * ArmLength * 0.45f));
            rig.SpringSeats[i] = seat.transform;
            rig.Springs[i] = Spring(group.transform, d, mats, rig, CarModel.WheelNames[i], seat.transform.position, wheel.Z);
        }

        if (HasSolidRearAxle(d))
        {
            var rl = model.WheelPositions[2];
            var rr = model.WheelPositions[3];
            var span = rr.X - rl.X;
            var axleMesh = new MeshDraft();
            axleMesh.Cylinder(0, 0, Vector3.Zero, Vector3.UnitZ, 0.05f, span, 8);
            axleMesh.Sphere(0, Vector3.Zero, new Vector3(0.16f, 0.14f, 0.14f), 4, 8);
            var axle = CarAssembler.Part(group.transform, "RearAxle", axleMesh.ToMesh(d.Name + "_Axle"), new[] { mats.Chrome }, (rl + rr) * 0.5f, rig);
            axle.transform.localRotation = MathUtil.Euler(0f, 90f, 0f);
            rig.RearAxle = axle.transform;
            for (var k = 0; k < 2; k++)
            {
                var sign = k == 0 ? -1f : 1f;

                // Axle space: +Z runs from the left wheel to the right one.
                var seat = GameObject.CreateChild(axle.transform, "SpringSeat_" + (k == 0 ? "L" : "R"), new Vector3(0f, 0.05f, sign * span * 0.32f));
                rig.SpringSeats[2 + k] = seat.transform;
                rig.Springs[2 + k] = Spring(group.transform, d, mats, rig, CarModel.WheelNames[2 + k], seat.transform.position, rl.Z);
            }

            // The differential's pinion looks back at the axle; its shaft runs forward from there.
            var pinion = CarAssembler.Part(group.transform, "Pinion", Box(d.Name + "_Pinion", new Vector3(0f, 0f, -0.2f), new Vector3(0.08f, 0.08f, 0.4f)), new[] { mats.Chrome }, (rl + rr) * 0.5f, rig);
            var toward = GameObject.CreateChild(axle.transform, "PinionTarget", new Vector3(0f, 0f, 0f));
            rig.PinionMount = pinion.transform;
            rig.PinionTarget = toward.transform;
            pinion.transform.localPosition += new Vector3(0f, 0.02f, 0.12f);
        }
    }

    /// <summary>Two wiper arms on the scuttle below the windscreen, each on a pivot that sweeps up the glass.</summary>
    public static Transform Wipers(GameObject root, CarDesign d, CarMaterials mats, CarRig rig)
    {
        var p = BodyProfile.For(d.Style);
        float Z(float f) => (f - 0.5f) * d.Length;
        var baseZ = Z(p.WindshieldBase);
        var topZ = Z(p.RoofFront);
        var baseY = p.Hood * d.Height;
        var upGlass = Vector3.Normalize(new Vector3(0f, d.Height - baseY, topZ - baseZ));
        var normal = Vector3.Normalize(Vector3.Cross(upGlass, Vector3.UnitX));
        if (normal.Y < 0f)
        {
            normal = -normal;
        }

        var assembly = GameObject.CreateChild(root.transform, "Wipers", new Vector3(0f, baseY, baseZ) + (upGlass * 0.06f) + (normal * 0.03f));

        // The mount's axes: X across the car, Y up the glass, Z out of it, so each arm swings about Z.
        assembly.transform.localRotation = MathUtil.LookRotation(normal, upGlass);
        var length = MathF.Min(0.55f, d.Width * 0.3f);
        var blade = new MeshDraft();
        blade.Box(0, new Vector3(length * 0.5f, 0f, 0f), new Vector3(length, 0.018f, 0.018f));
        blade.Box(0, new Vector3(length * 0.55f, 0.012f, 0.006f), new Vector3(length * 0.8f, 0.012f, 0.01f));
        var bladeMesh = blade.ToMesh(d.Name + "_WiperArm");
        rig.WiperArms = new Transform[2];
        for (var k = 0; k < 2; k++)
        {
            // At rest the blades lie along the scuttle towards the car's right and sweep up the glass.
            var x = (k == 0 ? -0.6f : 0.04f) * (d.Width * 0.5f);
            var pivot = GameObject.CreateChild(assembly.transform, "WiperPivot" + k, new Vector3(x, 0f, 0f));
            CarAssembler.Part(pivot.transform, "WiperArm", bladeMesh, new[] { mats.Trim }, Vector3.Zero, rig);
            rig.WiperArms[k] = pivot.transform;
        }

        return assembly.transform;
    }

    private static Transform Spring(Transform parent, CarDesign d, CarMaterials mats, CarRig rig, string name, Vector3 seat, float axleZ)
    {
        // The coil stands on its seat and stays under the bodywork over the wheel, however low the car.
        var length = Math.Clamp(CarBodyBuilder.TopAt(d, axleZ) - 0.1f - seat.Y, 0.1f, 0.3f);
        var top = seat + new Vector3(0f, length, 0f);

        // The coil runs from the top mount down its local -Z to the seat; the visualizer points +Z away from the seat.
        var coil = new MeshDraft();
        coil.Cylinder(0, 0, new Vector3(0f, 0f, -length * 0.5f), Vector3.UnitZ, 0.025f, length, 6);
        for (var k = 0; k < 5; k++)
        {
            coil.Cylinder(0, 0, new Vector3(0f, 0f, -length * (0.1f + (k * 0.2f))), Vector3.UnitZ, 0.065f, 0.022f, 8);
        }

        var go = CarAssembler.Part(parent, "Spring_" + name, coil.ToMesh(d.Name + "_Spring" + name), new[] { mats.Caliper }, top, rig);
        go.transform.localRotation = MathUtil.Euler(-90f, 0f, 0f);
        return go.transform;
    }

    private static Mesh FlippedArm(CarDesign d) => Box(d.Name + "_ArmR", new Vector3(0f, 0f, -ArmLength * 0.5f), new Vector3(0.06f, 0.04f, ArmLength));

    private static Mesh Box(string name, Vector3 center, Vector3 size)
    {
        var m = new MeshDraft();
        m.Box(0, center, size);
        return m.ToMesh(name);
    }
}
