/*
 * Registers the steps that turn car templates into driven cars. Register adds each step to a
 * shared list, and a step later receives the car object with its rig or design. The traffic and
 * police steps both call AddPhysics first, because their driver components take the resulting
 * VehiclePhysics as carController. The remaining step hangs a probe with its own sound source on
 * drivable cars.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>Puts the traffic and police drivers on their car templates, and the near-miss probe on every drivable car.</summary>
public static class TrafficContent
{
    /// <summary>Height of the near-miss probe above the car's pivot: the middle of a traffic car's flanks.</summary>
    public const float NearMissProbeHeight = 0.7f;

    /// <summary>Adds the template steps once, however often content is registered.</summary>
    public static void Register()
    {
        AddOnce(TrafficTemplates.TrafficSteps, AddTrafficDriver);
        AddOnce(TrafficTemplates.PoliceSteps, AddPoliceDriver);
        if (!CarTemplates.DrivableCarSteps.Contains(AddNearMissProbe))
        {
            CarTemplates.DrivableCarSteps.Add(AddNearMissProbe);
        }
    }

    /// <summary>
    /// Delegates made from the same static method compare equal, so Contains recognises a step
    /// added by an earlier call.
    /// </summary>
    private static void AddOnce(List<Action<GameObject, TrafficCarRig>> steps, Action<GameObject, TrafficCarRig> step)
    {
        if (!steps.Contains(step))
        {
            steps.Add(step);
        }
    }

    /// <summary>The traffic physics model wired from the template's parts.</summary>
    public static VehiclePhysics AddPhysics(GameObject car, TrafficCarRig rig)
    {
        var physics = car.AddComponent<VehiclePhysics>();
        // AddRange copies the references, so adding to or removing from the rig's lists afterwards
        // does not change the car.
        physics.wheels.AddRange(rig.Wheels);
        physics.MotorWheels.AddRange(rig.MotorWheels);
        physics.SteeringWheels.AddRange(rig.SteeringWheels);
        physics.WheelMeshes.AddRange(rig.WheelMeshes);
        physics.FullTorqueOverAllWheels = rig.FullTorqueOverAllWheels;
        physics.COM = rig.CenterOfMass;
        physics.engineSound = rig.EngineSound;
        if (physics.engineSound is not null)
        {
            // A clip already set on the source is kept; the engine sound is loaded only when there
            // is none.
            physics.engineSound.clip ??= Resources.Load<AudioClip>(SoundPaths.TrafficEngine);
        }

        // RoadFollowing passes this body to its distance raycast and moves it when it places the
        // car.
        physics.body = rig.Body;
        return physics;
    }

    private static void AddTrafficDriver(GameObject car, TrafficCarRig rig)
    {
        var physics = AddPhysics(car, rig);
        car.AddComponent<CarAI>().carController = physics;
    }

    private static void AddPoliceDriver(GameObject car, TrafficCarRig rig)
    {
        var physics = AddPhysics(car, rig);
        var police = car.AddComponent<PoliceAI>();
        police.carController = physics;
        police.policeSirenSource = rig.SirenSound;
        if (police.policeSirenSource is not null)
        {
            police.policeSirenSource.clip ??= Resources.Load<AudioClip>(SoundPaths.Siren);
        }

        police.sirenePivot = rig.SirenPivot;
        police.engineSmoke = rig.EngineSmoke;
        police.engineSmokeSound = rig.EngineSmokeSound;
        if (police.engineSmokeSound is not null)
        {
            police.engineSmokeSound.clip ??= Resources.Load<AudioClip>(SoundPaths.EngineSmoke);
        }

        // SirenLights searches downwards from its own object, so on the pivot it leaves lights
        // elsewhere on the car alone.
        rig.SirenPivot?.AddComponent<SirenLights>();
    }

    private static void AddNearMissProbe(GameObject car, CarDesign design)
    {
        var probe = GameObject.CreateChild(car.transform, "NearMissProbe", new Vector3(0f, NearMissProbeHeight, 0f));
        var source = probe.AddComponent<AudioSource>();
        // Keeps the source from sounding by itself when the car appears.
        source.playOnAwake = false;
        var nearMiss = probe.AddComponent<NearMissManager>();
        nearMiss.Source = source;
        nearMiss.GetComponents();
    }
}
