using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game.Tests;

/// <summary>
/// A small traffic world: a hand-made road network, the gameplay manager's sound sources (its own
/// routine held still), the stunt combo, and a player car whose controller reports what the test sets.
/// </summary>
public class TrafficFixture : GameplayFixture
{
    public TrafficFixture()
    {
        var go = new GameObject("GameplayManager");
        Manager = go.AddComponent<GameplayManager>();
        Manager.enabled = false;
        Chatter = GameObject.CreateChild(go.transform, "Chatter").AddComponent<AudioSource>();
        Chatter.playOnAwake = false;
        Chatter.clip = Clip();
        Chatter.loop = true;
        Manager.policeChatterSource = Chatter;
        Stunts = new GameObject("Stunts").AddComponent<StuntManager>();
    }

    public GameplayManager Manager { get; }

    public AudioSource Chatter { get; }

    public StuntManager Stunts { get; }

    public VehicleController? Player { get; private set; }

    public static AudioClip Clip() => AudioClip.Create("Test", 4800, 1, 48000);

    /// <summary>Height of the top of <see cref="Ground"/>.</summary>
    public const float GroundTop = 0.5f;

    /// <summary>A flat ground box on the world layer, its top at <see cref="GroundTop"/>.</summary>
    public static GameObject Ground(float size = 2000f)
    {
        var g = new GameObject("Ground") { layer = PhysicsShapes.WorldLayer };
        g.transform.position = new Vector3(0f, GroundTop - 0.5f, 0f);
        g.AddComponent<BoxCollider>().size = new Vector3(size, 1f, size);
        return g;
    }

    /// <summary>A network of segments through the given points, linked by <see cref="TrafficSystem.SetupConnection"/>.</summary>
    public static TrafficSystem Network(params Vector3[][] segments)
    {
        var root = new GameObject("RoadNetwork");
        foreach (var points in segments)
        {
            var seg = GameObject.CreateChild(root.transform, "Segment", points[0]);
            foreach (var p in points)
            {
                new GameObject("Waypoint").transform.SetParent(seg.transform, false);
                seg.transform.GetChild(seg.transform.childCount - 1).position = p;
            }
        }

        return TrafficScene.BuildNetwork(root, new RoadNetworkData());
    }

    /// <summary>The player's car: a body and a box, its controller switched off so the test sets its speed.</summary>
    public VehicleController SpawnPlayer(Vector3 at)
    {
        var car = new GameObject("PlayerCar") { layer = CarPhysicsRig.VehicleLayer };
        car.transform.position = at;
        var body = car.AddComponent<Rigidbody>();
        body.isKinematic = true;
        car.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4f);
        var c = car.AddComponent<VehicleController>();
        c.rigid = body;
        VehicleSceneManager.RegisterPlayerVehicle(c);
        Frame();
        c.enabled = false;
        Player = c;
        return c;
    }

    /// <summary>A bare police car: physics model without wheels, siren, lights and smoke.</summary>
    public static PoliceAI PoliceCar(string name = "Police")
    {
        var car = new GameObject(name) { layer = TrafficTemplates.TrafficLayer };
        var physics = car.AddComponent<VehiclePhysics>();
        var police = car.AddComponent<PoliceAI>();
        police.carController = physics;
        police.policeSirenSource = Source(car, "Siren");
        police.engineSmokeSound = Source(car, "SmokeSound");
        physics.engineSound = Source(car, "Engine");
        police.engineSmoke = GameObject.CreateChild(car.transform, "Smoke").AddComponent<ParticleSystem>();
        police.engineSmoke.playOnAwake = false;
        police.sirenePivot = GameObject.CreateChild(car.transform, "Siren");
        police.sirenePivot.SetActive(false);
        police.minimapPointer = new GameObject("Marker");
        police.minimapPointer.SetActive(false);
        return police;
    }

    /// <summary>A bare traffic car: physics model without wheels and an engine sound.</summary>
    public static CarAI TrafficCar(string name = "Traffic")
    {
        var car = new GameObject(name) { layer = TrafficTemplates.TrafficLayer };
        var physics = car.AddComponent<VehiclePhysics>();
        physics.engineSound = Source(car, "Engine");
        var ai = car.AddComponent<CarAI>();
        ai.carController = physics;
        return ai;
    }

    private static AudioSource Source(GameObject car, string name)
    {
        var s = GameObject.CreateChild(car.transform, name).AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.loop = true;
        s.clip = Clip();
        return s;
    }
}
