using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>Puts the physics and the vehicle package's controller on a car object, tuned from its design.</summary>
public static class CarPhysicsRig
{
    /// <summary>Physics layer of every player car body.</summary>
    public const int VehicleLayer = 8;

    /// <summary>The player's drivable car: body, colliders, controller, wheels, sounds, exhaust and camera values.</summary>
    public static void AddDrivable(GameObject car, CarDesign design)
    {
        car.layer = VehicleLayer;
        var rig = car.GetComponent<CarRig>()!;
        var tuning = Tuning(design);
        var body = car.AddComponent<Rigidbody>();
        body.mass = tuning.mass;
        var shell = new PhysicMaterial("Car Body") { dynamicFriction = 0.3f, staticFriction = 0.3f };
        var top = CarBodyBuilder.TopAt(design, 0f);
        PhysicsShapes.Box(car, new Vector3(0f, ((design.GroundClearance + top) * 0.5f) + 0.05f, 0f), new Vector3(design.Width - 0.05f, top - design.GroundClearance - 0.05f, design.Length - 0.05f)).sharedMaterial = shell;
        PhysicsShapes.Box(car, new Vector3(0f, (top + design.Height) * 0.5f, -0.05f), new Vector3(design.Width * 0.78f, design.Height - top, design.Length * 0.42f)).sharedMaterial = shell;

        var controller = car.AddComponent<VehicleController>();
        controller.tuning = tuning;
        controller.rigid = body;
        var wheels = GameObject.CreateChild(car.transform, "VehicleWheels");
        for (var i = 0; i < 4; i++)
        {
            var go = GameObject.CreateChild(wheels.transform, "VehicleWheel_" + CarModel.WheelNames[i], tuning.wheelPositions[i]);
            go.layer = VehicleLayer;
            var w = CarBuilder.AddWheel(go, tuning, i);
            w.wheelModel = rig.WheelMeshes[i];
            go.AddComponent<WheelGroundEffects>().wheel = w;
            go.AddComponent<WheelSkidmarks>().wheel = w;
            controller.wheels.Add(w);
        }

        AddExhaustFlame(rig.Exhaust!.gameObject);
        var exhaust = rig.Exhaust.gameObject.AddComponent<VehicleExhaust>();
        exhaust.boostFlameColor = tuning.nosFlameColor;
        exhaust.flameGlow = AddFlameGlow(rig.Exhaust);
        car.AddComponent<VehicleSounds>();
        var cam = car.AddComponent<CameraValue>();
        cam.Distance = 4.2f + (design.Length * 0.55f);
        cam.Height = 1.1f + (design.Height * 0.6f);
    }

    // The flame the exhaust lights while the nitro burns and on each pop: a tight, short-lived jet
    // out of the tip, glowing over whatever is behind it.
    private static void AddExhaustFlame(GameObject exhaust)
    {
        var flame = exhaust.AddComponent<ParticleSystem>();
        flame.playOnAwake = false;
        flame.emissionEnabled = false;
        flame.loop = true;
        flame.emissionRate = 110f;
        flame.maxParticles = 48;
        flame.startLifetime = new MinMaxCurve(0.07f, 0.15f);
        flame.startSpeed = new MinMaxCurve(4f, 8f);
        flame.startSize = new MinMaxCurve(0.14f, 0.26f);
        flame.sizeOverLifetime = 0.35f;
        flame.shapeAngle = 7f;
        flame.shapeRadius = 0.03f;
        flame.additive = true;
    }

    // Each car has its own plume material, since the plume takes the car's nitro colour.
    private static MeshRenderer AddFlameGlow(Transform exhaust)
    {
        var glow = GameObject.CreateChild(exhaust, "FlameGlow");
        glow.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Sphere(0.5f, 10, 6);
        var r = glow.AddComponent<MeshRenderer>();
        var m = new Material("Standard") { name = "ExhaustFlame", color = new Color(1f, 0.5f, 0.1f, 0.75f), renderQueue = 3000 };
        m.SetColor("_EmissionColor", new Color(1f, 0.5f, 0.1f, 1f) * 2.5f);
        r.sharedMaterial = m;
        r.castShadows = false;
        r.receiveShadows = false;
        glow.SetActive(false);
        return r;
    }

    /// <summary>The vehicle package's tuning of a design: engine, gears, drag, wheels, suspension and tyres.</summary>
    public static CarTuning Tuning(CarDesign design)
    {
        var h = design.Tuning;
        var t = new CarTuning { name = design.Name };
        t.mass = h.MassKg;
        t.centerOfMass = new Vector3(0f, design.GroundClearance + h.CenterOfMassHeight, 0.05f);
        t.maxEngineTorque = h.PowerKw * 1.85f;
        t.maxspeed = h.TopSpeedKmh;

        // Drag is set so the power alone would carry the car a little past its governed top speed.
        var vTop = h.TopSpeedKmh * 1.06f / 3.6f;
        t.dragCoefficient = h.PowerKw * 1000f * t.drivetrainEfficiency / (vTop * vTop * vTop);
        t.downforce = h.Grip > 1.1f ? 0.5f : 0.3f;

        // Gears: first to top spread geometrically; the final drive puts the top speed near the red line in top gear.
        var gears = new float[h.Gears];
        for (var g = 0; g < h.Gears; g++)
        {
            gears[g] = 3.2f * MathF.Pow(0.82f / 3.2f, g / (float)(h.Gears - 1));
        }

        t.gearRatios = gears;
        var wheelRps = h.TopSpeedKmh / 3.6f / (MathF.Tau * design.WheelRadius);
        t.finalDrive = t.maxEngineRPM * 0.96f / 60f / wheelRps / gears[^1];

        var travel = h.SuspensionTravel;
        t.wheelRadius = design.WheelRadius;
        t.wheelPositions = new[]
        {
            new Vector3(-design.HalfTrack, design.WheelCenterHeight + (travel * 0.6f), design.FrontAxleZ),
            new Vector3(design.HalfTrack, design.WheelCenterHeight + (travel * 0.6f), design.FrontAxleZ),
            new Vector3(-design.HalfTrack, design.WheelCenterHeight + (travel * 0.6f), design.RearAxleZ),
            new Vector3(design.HalfTrack, design.WheelCenterHeight + (travel * 0.6f), design.RearAxleZ),
        };
        t.driveWheels = h.Drive switch
        {
            DriveLayout.Front => DriveWheels.Front,
            DriveLayout.All => DriveWheels.All,
            _ => DriveWheels.Rear,
        };
        t.suspensionDistance = travel;
        t.springStrength = h.SpringRate;
        t.damperStrength = h.DamperRate;
        t.tyreGrip = 1.25f * h.Grip;
        t.driftTendency = h.Drift;
        t.rearGrip = 1f - ((h.Drift - 0.5f) * 0.12f);
        t.steerAngle = h.SteerAngle;
        t.brakeTorque = h.BrakeTorque;
        t.handbrakeTorque = h.BrakeTorque * 2f;
        return t;
    }
}
