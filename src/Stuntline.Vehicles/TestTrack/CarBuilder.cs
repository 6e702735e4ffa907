using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>
/// Puts a drivable car together from a tuning: body, collider, four wheels, controller, sounds,
/// exhaust and camera values. Content replaces the body mesh and the wheel models with its own.
/// </summary>
public static class CarBuilder
{
    /// <summary>Body collider box of the reference car, in the car's own axes.</summary>
    public static readonly Vector3 BodyCenter = new(0f, 0.17f, 0f);
    public static readonly Vector3 BodySize = new(1.8f, 1.1f, 4.3f);

    /// <summary>Builds the car object (active), with its body at the origin of its own axes.</summary>
    public static GameObject Build(CarTuning tuning, string name, Mesh? bodyMesh = null, Material? paint = null)
    {
        var root = new GameObject(name);
        var rb = root.AddComponent<Rigidbody>();
        rb.mass = tuning.mass;
        var box = root.AddComponent<BoxCollider>();
        box.center = BodyCenter;
        box.size = BodySize;
        box.sharedMaterial = new PhysicMaterial("Car Body") { dynamicFriction = 0.3f, staticFriction = 0.3f };

        var body = GameObject.CreateChild(root.transform, "Body");
        body.AddComponent<MeshFilter>().sharedMesh = bodyMesh ?? MeshShapes.Merge(
            "Car Body",
            MeshShapes.Box("Lower Body", new Vector3(0f, -0.05f, 0f), new Vector3(1.66f, 0.62f, 4.3f)),
            MeshShapes.Box("Cabin", new Vector3(0f, 0.5f, -0.25f), new Vector3(1.45f, 0.5f, 2.1f)));
        body.AddComponent<MeshRenderer>().sharedMaterial = paint ?? new Material("Standard") { name = "Car Paint", color = new Color(0.8f, 0.1f, 0.1f, 1f) };

        var car = root.AddComponent<VehicleController>();
        car.tuning = tuning;
        car.rigid = rb;

        string[] names = { "FL", "FR", "RL", "RR" };
        var tyreMaterial = new Material("Standard") { name = "Tyre", color = new Color(0.08f, 0.08f, 0.08f, 1f) };
        var wheelMesh = MeshShapes.Box("Wheel", Vector3.Zero, new Vector3(0.25f, tuning.wheelRadius * 2f, tuning.wheelRadius * 2f));
        for (var i = 0; i < 4; i++)
        {
            var go = GameObject.CreateChild(root.transform, "Wheel " + names[i], tuning.wheelPositions[i]);
            var w = AddWheel(go, tuning, i);
            var model = GameObject.CreateChild(go.transform, "Model");
            model.AddComponent<MeshFilter>().sharedMesh = wheelMesh;
            model.AddComponent<MeshRenderer>().sharedMaterial = tyreMaterial;
            w.wheelModel = model.transform;
            var fx = go.AddComponent<WheelGroundEffects>();
            fx.wheel = w;
            fx.effects.Add(Puffs(go.transform, "Tyre Smoke", new Color(0.85f, 0.85f, 0.85f, 0.6f), 1.2f));
            fx.effects.Add(Puffs(go.transform, "Dirt Dust", new Color(0.55f, 0.42f, 0.28f, 0.6f), 1.6f));
            fx.effects.Add(Puffs(go.transform, "Grass Bits", new Color(0.3f, 0.45f, 0.2f, 0.8f), 0.5f));
            go.AddComponent<WheelSkidmarks>().wheel = w;
            car.wheels.Add(w);
        }

        var exhaust = GameObject.CreateChild(root.transform, "Exhaust", new Vector3(0.5f, -0.2f, -2.15f));
        var flame = exhaust.AddComponent<ParticleSystem>();
        flame.playOnAwake = false;
        flame.emissionEnabled = false;
        flame.startLifetime = 0.12f;
        flame.startSize = 0.35f;
        flame.startSpeed = 3f;
        flame.emissionRate = 60f;
        flame.additive = true;
        exhaust.AddComponent<VehicleExhaust>().boostFlameColor = tuning.nosFlameColor;
        root.AddComponent<VehicleSounds>();
        root.AddComponent<CameraValue>();
        return root;
    }

    private static GameObject Puffs(Transform wheel, string name, Color color, float size)
    {
        var go = GameObject.CreateChild(wheel, name, new Vector3(0f, -0.3f, 0f));
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.emissionEnabled = false;
        ps.startColor = color;
        ps.startSize = size;
        ps.startLifetime = 1.5f;
        ps.startSpeed = 1f;
        ps.emissionRate = 30f;
        ps.sizeOverLifetime = 2.5f;
        return go;
    }

    /// <summary>
    /// Adds wheel <paramref name="i"/> of four (front left, front right, rear left, rear right) to
    /// <paramref name="go"/>: steering at the front, handbrake at the rear, power as the tuning drives.
    /// </summary>
    public static VehicleWheel AddWheel(GameObject go, CarTuning tuning, int i)
    {
        var front = i < 2;
        var w = go.AddComponent<VehicleWheel>();
        w.isFront = front;
        w.isLeft = i % 2 == 0;
        w.canSteer = front;
        w.canPower = tuning.driveWheels == DriveWheels.All || (front ? tuning.driveWheels == DriveWheels.Front : tuning.driveWheels == DriveWheels.Rear);
        w.canHandbrake = !front;
        w.radius = tuning.wheelRadius;
        w.mass = tuning.wheelMass;
        return w;
    }
}
