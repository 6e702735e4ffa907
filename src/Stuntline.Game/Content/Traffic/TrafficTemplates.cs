/*
 * Builds complete traffic and police cars from the car designs and registers each under an indexed
 * path. Register clears the two step lists and stores one factory per design; other subsystems
 * then add their steps, which must happen before a template is built, because Build reads the list
 * as it runs. Build assembles the visible car, adds body, collision boxes, wheel colliders and
 * sounds, and records them in a TrafficCarRig. Police cars also get siren and smoke, and the steps
 * run last, so they find the rig filled.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Registers "Traffic/TrafficCar0".. and "Police/PoliceCar0"..: simple cars ready for the traffic physics.</summary>
public static class TrafficTemplates
{
    /// <summary>Physics layer of traffic and police cars.</summary>
    public const int TrafficLayer = 9;

    /// <summary>Steps other subsystems add to every traffic car template (its physics model and driver).</summary>
    public static readonly List<Action<GameObject, TrafficCarRig>> TrafficSteps = new();

    /// <summary>Steps added to every police car template (its physics model and pursuit driver).</summary>
    public static readonly List<Action<GameObject, TrafficCarRig>> PoliceSteps = new();

    /// <summary>
    /// Valid path indices run from 0 to one below this count, as Register numbers the designs in
    /// list order.
    /// </summary>
    public static int TrafficCount => CarDesigns.Traffic.Count;

    public static int PoliceCount => CarDesigns.Police.Count;

    /// <summary>Registers the paths and forgets steps added by an earlier registration (add steps after this).</summary>
    public static void Register()
    {
        // Without clearing, a second registration followed by the same additions would run each
        // step twice on every car.
        TrafficSteps.Clear();
        PoliceSteps.Clear();
        for (var i = 0; i < CarDesigns.Traffic.Count; i++)
        {
            // A local copy per pass gives each factory its own design. Capturing i instead would
            // leave all of them reading its value after the loop.
            var d = CarDesigns.Traffic[i];
            Resources.RegisterTemplate("Traffic/TrafficCar" + i, () => Build(d, false));
        }

        for (var i = 0; i < CarDesigns.Police.Count; i++)
        {
            var d = CarDesigns.Police[i];
            Resources.RegisterTemplate("Police/PoliceCar" + i, () => Build(d, true));
        }
    }

    /// <summary>A traffic or police car: model, body, four wheel colliders with the traffic wheel settings, sounds.</summary>
    public static GameObject Build(CarDesign design, bool police)
    {
        var livery = CatalogueContent.StockLivery(design);
        var car = CarAssembler.Build(design, livery);
        car.tag = police ? "Police" : "AutonomousVehicle";
        car.layer = TrafficLayer;
        // Build depends on the assembler having attached a CarRig with a centre of mass and at
        // least four wheels.
        var parts = car.GetComponent<CarRig>()!;
        var rig = car.AddComponent<TrafficCarRig>();
        rig.IsPolice = police;
        rig.CenterOfMass = parts.CenterOfMass;
        // The drivers use half of this; that half must still pull a laden car up the hill road from walking pace.
        rig.FullTorqueOverAllWheels = design.Tuning.PowerKw * 36f;

        var body = car.AddComponent<Rigidbody>();
        body.mass = design.Tuning.MassKg;
        body.centerOfMass = parts.CenterOfMass!.localPosition;
        rig.Body = body;
        var top = CarBodyBuilder.TopAt(design, 0f);
        // The lower box covers the hull at full width, the next one the cabin, narrower and
        // shorter. With clearance 0.2, top 1.0 and height 1.5 the hull spans 0.25 to 1.05 and the
        // cabin 1.0 to 1.5; the 0.05 lift keeps the hull off the ground a little more and makes
        // the boxes overlap.
        PhysicsShapes.Box(car, new Vector3(0f, (design.GroundClearance + top) * 0.5f + 0.05f, 0f), new Vector3(design.Width, top - design.GroundClearance, design.Length));
        PhysicsShapes.Box(car, new Vector3(0f, (top + design.Height) * 0.5f, -0.1f), new Vector3(design.Width * 0.8f, design.Height - top, design.Length * 0.45f));

        var colliders = GameObject.CreateChild(car.transform, "WheelColliders");
        // The order is FL, FR, RL, RR, so i < 2 means a front wheel. Wheels and WheelMeshes are
        // filled in the same pass, which keeps their indices matched.
        for (var i = 0; i < 4; i++)
        {
            var pos = parts.Wheels[i].localPosition;
            // The collider sits 0.25 above the visible wheel, within the 0.3 of suspension travel
            // set below, so adjust the two together.
            var go = GameObject.CreateChild(colliders.transform, "WheelCollider_" + CarModel.WheelNames[i], pos + new Vector3(0f, 0.25f, 0f));
            go.layer = TrafficLayer;
            var w = go.AddComponent<WheelCollider>();
            ApplyTrafficWheelSettings(w);
            w.radius = design.WheelRadius;
            w.suspensionDistance = 0.3f;
            rig.Wheels.Add(w);
            rig.WheelMeshes.Add(parts.Wheels[i]);
            if (i < 2)
            {
                rig.SteeringWheels.Add(w);
            }

            // All-wheel drive takes every wheel. Otherwise the two sides must agree: front drive
            // gives true for wheels 0 and 1, and any other layout gives false, which matches
            // wheels 2 and 3.
            if (design.Tuning.Drive == DriveLayout.All || (design.Tuning.Drive == DriveLayout.Front) == (i < 2))
            {
                rig.MotorWheels.Add(w);
            }
        }

        rig.EngineSound = Sound(car.transform, "EngineSound", 1f, true, 60f);
        if (police)
        {
            PoliceParts(car, design, rig);
        }

        foreach (var step in police ? PoliceSteps : TrafficSteps)
        {
            step(car, rig);
        }

        return car;
    }

    /// <summary>The wheel settings every traffic and police wheel gets.</summary>
    public static void ApplyTrafficWheelSettings(WheelCollider w)
    {
        // Radius and suspension travel are left out because Build sets them itself; calling this
        // again on a finished wheel does not touch them.
        w.mass = 200f;
        w.wheelDampingRate = 0.8f;
        w.suspensionSpring = new JointSpring(65000f, 2500f, 0.5f);
        w.forwardFriction = new WheelFrictionCurve(0.3f, 1f, 0.8f, 0.75f, 2.5f);
        w.sidewaysFriction = new WheelFrictionCurve(0.2f, 1f, 0.65f, 1f, 1.5f);
    }

    private static void PoliceParts(GameObject car, CarDesign design, TrafficCarRig rig)
    {
        var model = CarModel.For(design);
        // The bar is placed from the seat position: a seat at z = 0.5 puts it at 0.4.
        var roofZ = (model.SeatPoint.Z * 0.6f) + 0.1f;
        var siren = GameObject.CreateChild(car.transform, "SirenLights", new Vector3(0f, design.Height + 0.06f, roofZ));
        // The three part numbers pick the materials, so they must keep the order of the array
        // below: 0 trim, 1 red, 2 blue. The lamps start 0.01 below the top of the base, which
        // leaves no gap.
        var bar = new MeshDraft(3);
        bar.Box(0, new Vector3(0f, 0f, 0f), new Vector3(1.2f, 0.08f, 0.28f));
        bar.Box(1, new Vector3(-0.32f, 0.09f, 0f), new Vector3(0.5f, 0.12f, 0.24f));
        bar.Box(2, new Vector3(0.32f, 0.09f, 0f), new Vector3(0.5f, 0.12f, 0.24f));
        siren.AddComponent<MeshFilter>().sharedMesh = bar.ToMesh(design.Name + "_SirenBar");
        var red = new Material("Car/Light") { name = "SirenRed" };
        red.SetColor("_Color", new Color(1f, 0.1f, 0.1f));
        red.SetColor("_EmissionColor", new Color(1f, 0.05f, 0.05f) * 3f);
        // The glow texture is a uniform warm white, so the whole lamp shines in its emission
        // colour. Get throws if the textures were not registered before a police car is built.
        red.SetTexture("_EmissionMap", ProceduralTextures.Get(ProceduralTextures.HeadlightGlow));
        var blue = new Material("Car/Light") { name = "SirenBlue" };
        blue.SetColor("_Color", new Color(0.1f, 0.2f, 1f));
        blue.SetColor("_EmissionColor", new Color(0.05f, 0.2f, 1f) * 3f);
        blue.SetTexture("_EmissionMap", ProceduralTextures.Get(ProceduralTextures.HeadlightGlow));
        var trim = new Material("Standard") { name = "SirenBase" };
        trim.SetColor("_Color", new Color(0.1f, 0.1f, 0.1f));
        siren.AddComponent<MeshRenderer>().sharedMaterials = new[] { trim, red, blue };
        var redLight = GameObject.CreateChild(siren.transform, "SirenLight_Red", new Vector3(-0.32f, 0.2f, 0f)).AddComponent<Light>();
        redLight.color = new Color(1f, 0.1f, 0.1f);
        redLight.intensity = 2f;
        redLight.range = 12f;
        var blueLight = GameObject.CreateChild(siren.transform, "SirenLight_Blue", new Vector3(0.32f, 0.2f, 0f)).AddComponent<Light>();
        blueLight.color = new Color(0.1f, 0.2f, 1f);
        blueLight.intensity = 2f;
        blueLight.range = 12f;
        // The bar mesh and both lights hang on this object, so they are hidden and shown together
        // through rig.SirenPivot. The siren sound is a child of the car and has to be started
        // separately.
        siren.SetActive(false);
        rig.SirenPivot = siren;
        rig.SirenSound = Sound(car.transform, "SirenSound", 1f, true, 150f);

        (rig.EngineSmoke, rig.EngineSmokeSound) = EngineSmoke.Build(car, design, "EngineSmoke", 1.2f, 25f, 0.8f);
    }

    /// <summary>
    /// Each source gets its own child object, so it can be controlled alone. It is fully positional
    /// and silent until something plays it; callers choose the reach, 60 for the engine and 150 for
    /// the siren.
    /// </summary>
    private static AudioSource Sound(Transform parent, string name, float volume, bool loop, float maxDistance)
    {
        var s = GameObject.CreateChild(parent, name).AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.loop = loop;
        s.volume = volume;
        s.spatialBlend = 1f;
        s.maxDistance = maxDistance;
        return s;
    }
}
