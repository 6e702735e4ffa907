/*
 * Builds the world for the physics benchmark and plays the drivers in it. Terrain lays out the
 * ground from Height, and Car uses the same function to place a car above it, so the two agree.
 * Car returns a BenchCar holding the body and its four wheels, which Drive then steers from the
 * step number alone. Wheel order ties the last two together: 0 and 1 are the front pair, 2 and 3
 * the rear.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Bench;

/// <summary>The benchmark world: rolling terrain of 20,000 triangles and box cars on four wheel colliders.</summary>
internal static class PhysicsBenchScene
{
    public const float TerrainSize = 2000f;
    public const int TerrainCells = 100;

    /// <summary>
    /// Stays within 4.5 of zero, the sum of the two amplitudes.
    /// </summary>
    public static float Height(float x, float z) => (3f * MathF.Sin(x / 90f) * MathF.Cos(z / 110f)) + (1.5f * MathF.Sin((x + z) / 47f));

    public static void Terrain()
    {
        // 100 x 100 cells of two triangles make the 20,000, over 101 x 101 vertices spaced 20
        // apart.
        var n = TerrainCells;
        var step = TerrainSize / n;
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (var z = 0; z <= n; z++)
        {
            for (var x = 0; x <= n; x++)
            {
                var wx = (x * step) - (TerrainSize / 2);
                var wz = (z * step) - (TerrainSize / 2);
                // Row by row along x, the layout the triangle indices refer to. Vertex x = 3, z =
                // 2 is index 2 * 101 + 3 = 205 and lies at (-940, -960).
                verts[(z * (n + 1)) + x] = new Vector3(wx, Height(wx, wz), wz);
            }
        }

        var tris = Stuntline.Vehicles.MeshShapes.GridTriangles(n, n);
        var mesh = new Mesh { name = "BenchTerrain", vertices = verts, triangles = tris };
        mesh.RecalculateBounds();
        var go = new GameObject("Terrain");
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
    }

    /// <summary>A car: the player's (stiffer, rear drive) or a traffic car with the traffic wheel settings.</summary>
    public static BenchCar Car(Vector3 at, float heading, bool player)
    {
        var go = new GameObject(player ? "Player" : "Traffic");
        // The box's underside is 0.1 above the root, so it starts 1.0 above the ground under the
        // car's centre and drops onto its wheels in the first steps.
        go.transform.position = at + new Vector3(0f, Height(at.X, at.Z) + 0.9f, 0f);
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = player ? 1400f : 1200f;
        rb.angularDrag = 0f;
        rb.drag = 0f;
        rb.enableCcd = player;
        var box = go.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.45f, 0f);
        box.size = new Vector3(1.8f, 0.7f, 4.2f);
        // 0.3 below the centre of the box, which makes the car harder to roll over.
        rb.centerOfMass = new Vector3(0f, 0.15f, 0.05f);

        var wheels = new WheelCollider[4];
        // Front left, front right, rear left, rear right; Drive picks steered and driven wheels by
        // this order.
        var corners = new[] { new Vector3(-0.8f, 0.1f, 1.35f), new Vector3(0.8f, 0.1f, 1.35f), new Vector3(-0.8f, 0.1f, -1.3f), new Vector3(0.8f, 0.1f, -1.3f) };
        for (var i = 0; i < 4; i++)
        {
            var child = GameObject.CreateChild(go.transform, "Wheel" + i, corners[i]);
            var w = child.AddComponent<WheelCollider>();
            w.radius = 0.34f;
            if (player)
            {
                w.mass = 20f;
                w.suspensionDistance = 0.25f;
                w.wheelDampingRate = 0.25f;
                w.suspensionSpring = new JointSpring(45000f, 4500f, 0.5f);
                w.forwardFriction = new WheelFrictionCurve(0.3f, 1.1f, 0.8f, 0.8f, 1.6f);
                w.sidewaysFriction = new WheelFrictionCurve(0.2f, 1.1f, 0.6f, 0.85f, 1.6f);
            }
            else
            {
                w.mass = 200f;
                w.suspensionDistance = 0.25f;
                w.wheelDampingRate = 0.8f;
                w.suspensionSpring = new JointSpring(65000f, 2500f, 0.5f);
                w.forwardFriction = new WheelFrictionCurve(0.3f, 1f, 0.8f, 0.75f, 2.5f);
                w.sidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.65f, 1f, 1.5f);
            }

            wheels[i] = w;
        }

        return new BenchCar(rb, wheels, player);
    }

    /// <summary>The same scripted inputs for a run: traffic circles at 20-30 km/h in its lane, the player weaves at speed.</summary>
    public static void Drive(BenchCar car, int index, int step)
    {
        // The factor must equal the benchmark's step length. Using neither clock nor random
        // numbers keeps two runs comparable bit for bit.
        var t = step * 0.02f;
        var speedKmh = car.Body.velocity.Length() * 3.6f;
        // Scaled by 25 degrees below: traffic holds 11.25 degrees, to one side for even indices
        // and the other for odd, while the player swings within 7.5 degrees about every 15.7 s.
        var steer = car.Player ? MathF.Sin(t * 0.4f) * 0.3f : (index % 2 == 0 ? 0.45f : -0.45f);
        var top = car.Player ? 110f : 20f + (index % 11);
        // Full torque below the target speed and none above it; no brake is used. Traffic targets
        // run from 20 to 30 km/h, for example 22 for index 13.
        var torque = speedKmh < top ? (car.Player ? 1200f : 900f) : 0f;
        for (var i = 0; i < 4; i++)
        {
            var w = car.Wheels[i];
            if (i < 2)
            {
                w.steerAngle = steer * 25f;
            }

            // The player drives its rear wheels, traffic its front ones. Writing 0 to the others
            // keeps each wheel's torque defined on every step.
            w.motorTorque = (car.Player ? i >= 2 : i < 2) ? torque : 0f;
        }
    }
}

internal sealed record BenchCar(Rigidbody Body, WheelCollider[] Wheels, bool Player);
