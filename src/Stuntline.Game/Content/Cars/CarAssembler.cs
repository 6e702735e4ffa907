/*
 * Turns a design and a livery into a tree of game objects under one root, and records the pieces
 * in the CarRig on that root. Build takes meshes and mounting points from CarModel and materials
 * from CarMaterials, then adds the shell, the wheels, the driver's controls and the lights in
 * turn. Part makes a child that draws a mesh, while Marker and Pair make empty children that carry
 * just a position and a rotation. Lamp heights are asked of CarBodyBuilder, so those markers
 * follow the shape of the body.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Builds the object tree of a car from its shared model: body, interior, wheels, parts and markers.</summary>
public static class CarAssembler
{
    /// <summary>A car object named after the design, with a <see cref="CarRig"/> listing its parts.</summary>
    public static GameObject Build(CarDesign design, CarBodyColor livery)
    {
        var model = CarModel.For(design);
        var mats = new CarMaterials(design, livery);
        var root = new GameObject(design.Name);
        var rig = root.AddComponent<CarRig>();
        rig.DesignName = design.Name;

        rig.Body = Part(root.transform, "Body", model.Body, mats.BodySlots, Vector3.Zero, rig).GetComponent<MeshRenderer>();
        Part(root.transform, "Interior", model.Interior, new[] { mats.Interior }, Vector3.Zero, rig);
        Part(root.transform, "CabinLining", model.CabinLining, new[] { mats.CabinLining }, Vector3.Zero, rig);

        var wheels = GameObject.CreateChild(root.transform, "Wheels");
        // Index i stands for the same wheel in these three arrays as in CarModel.WheelNames and
        // CarModel.WheelPositions, so the order has to change in both model arrays together.
        rig.Wheels = new Transform[4];
        rig.WheelMeshes = new Transform[4];
        rig.Calipers = new Transform[4];
        for (var i = 0; i < 4; i++)
        {
            var name = CarModel.WheelNames[i];
            var pos = model.WheelPositions[i];
            // The sign of X decides the side: below zero is left, and zero or more takes the
            // right-hand meshes.
            var left = pos.X < 0f;
            var pivot = GameObject.CreateChild(wheels.transform, "Wheel_" + name, pos);
            rig.Wheels[i] = pivot.transform;
            rig.WheelMeshes[i] = CarChassisParts.Wheel(pivot.transform, name, left ? model.WheelLeft : model.WheelRight, left ? model.WheelLeftBlurred : model.WheelRightBlurred, mats, rig);

            // The caliper sits inside the rim, behind the axle, and turns with the pivot only.
            var inward = left ? 1f : -1f;
            // The sideways offset points to the car's centre line on both sides, because inward
            // flips its sign. With a wheel radius of 0.30 the caliper sits 0.114 above the axle
            // and 0.09 behind it.
            var cal = Part(pivot.transform, "Caliper_" + name, model.Caliper, new[] { mats.Caliper }, new Vector3(inward * 0.02f, design.WheelRadius * 0.38f, -design.WheelRadius * 0.3f), rig);
            rig.Calipers[i] = cal.transform;
        }

        CarChassisParts.Suspension(root, design, model, mats, rig);

        var sw = Part(root.transform, "SteeringWheel", model.SteeringWheel, new[] { mats.Trim }, model.SteeringWheelPoint, rig);
        sw.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.45f);
        rig.SteeringWheel = sw.transform;
        // The grips are children of the steering wheel, so their offsets are in its tilted space
        // and they follow when it turns. The seat and pedal markers hang from the root instead.
        rig.RightHandGrip = Marker(sw.transform, "RightHandGrip", new Vector3(0.17f, 0.03f, 0f), MathUtil.Euler(0f, 0f, -80f));
        rig.LeftHandGrip = Marker(sw.transform, "LeftHandGrip", new Vector3(-0.17f, 0.03f, 0f), MathUtil.Euler(0f, 0f, 80f));
        rig.DriverSeat = Marker(root.transform, "DriverSeat", model.SeatPoint, Quaternion.Identity);
        var pedals = GameObject.CreateChild(root.transform, "Pedals", model.PedalPoint);
        rig.RightFootPedal = Marker(pedals.transform, "RightFootPedal", new Vector3(0.1f, 0f, 0f), MathUtil.Euler(-50f, 0f, 0f));
        rig.LeftFootPedal = Marker(pedals.transform, "LeftFootPedal", new Vector3(-0.12f, 0f, 0f), MathUtil.Euler(-50f, 0f, 0f));
        // The eye point is derived from the seat, 0.68 above and 0.08 ahead, so moving SeatPoint
        // moves the camera as well.
        rig.CameraPoint = Marker(root.transform, "FirstPersonCamera", model.SeatPoint + new Vector3(0f, 0.68f, 0.08f), Quaternion.Identity);

        rig.Wiper = CarChassisParts.Wipers(root, design, mats, rig);

        var front = (design.Length * 0.5f) - 0.02f;
        var rear = (-design.Length * 0.5f) + 0.02f;
        // The drops of 0.08 in front and 0.1 at the tail repeat those in CarBodyBuilder.Lights,
        // which keeps the markers level with the modelled lamps to within the slope of the body.
        // Change them in both places.
        var lightY = CarBodyBuilder.TopAt(design, front - 0.06f) - 0.08f;
        var tailY = CarBodyBuilder.TopAt(design, rear + 0.06f) - 0.1f;
        rig.HeadLights = Pair(root.transform, "HeadLights", new Vector3(design.Width * 0.3f, lightY, front), Quaternion.Identity);
        // The half turn about Y makes these markers face backwards, while the headlights keep the
        // root's forward direction.
        rig.BrakeLights = Pair(root.transform, "BrakeLights", new Vector3(design.Width * 0.32f, tailY, rear), MathUtil.Euler(0f, 180f, 0f));
        rig.ReverseLights = Pair(root.transform, "ReverseLights", new Vector3(design.Width * 0.18f, tailY - 0.05f, rear), MathUtil.Euler(0f, 180f, 0f));
        rig.Exhaust = Marker(root.transform, "Exhaust", new Vector3(design.Width * 0.27f, design.GroundClearance + 0.1f, rear - 0.12f), MathUtil.Euler(0f, 180f, 0f));
        rig.CenterOfMass = Marker(root.transform, "COM", new Vector3(0f, design.Tuning.CenterOfMassHeight, 0.05f), Quaternion.Identity);
        // The shadow's height is the bottom of the first wheel, its centre minus the radius, and
        // is used for the whole car.
        CarContactShadow.Attach(root, design.Width, design.Length, model.WheelPositions[0].Y - design.WheelRadius);
        return root;
    }

    /// <summary>A child with a mesh and its materials, registered in the rig's renderer list.</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Material[] materials, Vector3 localPosition, CarRig? rig)
    {
        var go = GameObject.CreateChild(parent, name, localPosition);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterials = materials;
        // Without a rig the part is still built and drawn, but no list knows of it.
        rig?.MeshRenders.Add(r);
        return go;
    }

    public static Transform Marker(Transform parent, string name, Vector3 localPosition, Quaternion localRotation)
    {
        var go = GameObject.CreateChild(parent, name, localPosition);
        go.transform.localRotation = localRotation;
        return go.transform;
    }

    // A left/right pair of markers under one group object (lights).
    private static Transform Pair(Transform parent, string name, Vector3 rightSide, Quaternion rotation)
    {
        var group = GameObject.CreateChild(parent, name);
        // The given position is for the right side; the left one negates X and keeps the same
        // rotation, so 0.54 gives -0.54 and 0.54.
        Marker(group.transform, name + "_L", rightSide with { X = -rightSide.X }, rotation);
        Marker(group.transform, name + "_R", rightSide, rotation);
        return group.transform;
    }
}
