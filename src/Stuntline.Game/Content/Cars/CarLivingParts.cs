/*
 * Adds the moving and visible extras to a car that already has its CarRig: ApplyDrivable for cars
 * that are driven, ApplyMenu for garage copies. The drivable path also needs the VehicleController
 * with its wheels and their WheelGroundEffects in place, so it must come after
 * CarPhysicsRig.AddDrivable. Both paths read part transforms from the rig and attach components to
 * them, then leave the motion to those components. Wheels are matched by index between controller
 * and rig, in FL, FR, RL, RR order.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>
/// Car steps that make a car look and feel alive: the driver at the wheel, dirt, first-person cabin,
/// tyre smoke and dust, blurred wheels, moving suspension and the wipers.
/// </summary>
public static class CarLivingParts
{
    /// <summary>Size factor of the tyre smoke by drift factor × speed (km/h).</summary>
    public static AnimationCurve SmokeBySpeed() => new(new Keyframe(0f, 0.7f), new Keyframe(40f, 1.1f), new Keyframe(120f, 1.9f), new Keyframe(220f, 2.6f));

    /// <summary>The step for every drivable car.</summary>
    public static void ApplyDrivable(GameObject car, CarDesign design)
    {
        var rig = car.GetComponent<CarRig>()!;
        var controller = car.GetComponent<VehicleController>()!;
        var dirt = car.AddComponent<VehicleDirtManager>();
        dirt.Setup();

        // The paint loader starts the dirt set-up once the livery is on.
        if (car.GetComponent<CarLiveryLoader>() is { } livery)
        {
            // The loader is looked up just once, here, so it must be on the car before this step;
            // a car without one simply skips the hand-over.
            livery.dirtManager = dirt;
        }

        car.AddComponent<ImproveCarInteriorModule>().Setup();

        var animation = car.AddComponent<DriverAnimation>();
        animation.car = controller;
        animation.steeringWheel = rig.SteeringWheel;
        // Starts switched off; the DriverInstancer below receives the reference along with the
        // grips and pedals.
        animation.enabled = false;
        var seat = car.AddComponent<DriverInstancer>();
        seat.InstancePosition = rig.DriverSeat;
        seat.rightWheel = rig.RightHandGrip;
        seat.leftWheel = rig.LeftHandGrip;
        seat.rightFoot = rig.RightFootPedal;
        seat.leftFoot = rig.LeftFootPedal;
        seat.driverAnimation = animation;

        // Index i picks the physics wheel, the rig pivot and the wheel mesh together, so a
        // different order in one of them would put smoke or blur on the wrong corner.
        for (var i = 0; i < controller.wheels.Count && i < 4; i++)
        {
            var wheel = controller.wheels[i];
            // The effects hang on the pivot, which steers but does not spin; under the wheel mesh
            // they would whirl round with the tyre.
            GroundEffects(wheel.GetComponent<WheelGroundEffects>()!, rig.Wheels[i], design);
            rig.WheelMeshes[i].gameObject.AddComponent<WheelSpeedBlur>().wheelCollider = wheel;
        }

        Suspension(rig, controller);
        AddWipers(rig, animate: true);
    }

    /// <summary>The step for every garage copy: dirt and the (still) wipers.</summary>
    public static void ApplyMenu(GameObject car, CarDesign design)
    {
        var rig = car.GetComponent<CarRig>()!;
        car.AddComponent<VehicleDirtManager>().Setup();
        AddWipers(rig, animate: false);
    }

    // Smoke on the road, dust on dirt, bits of grass: one effect per ground type, at the tyre's foot.
    private static void GroundEffects(WheelGroundEffects fx, Transform pivot, CarDesign d)
    {
        // Measured from the wheel centre: a radius of 0.35 gives y = -0.30, which is 5 cm above
        // the bottom of the tyre, and 10 cm behind the centre.
        var foot = new Vector3(0f, -d.WheelRadius + 0.05f, -0.1f);
        // The last argument is gravity: slightly negative lets smoke drift up, while dust (0.1)
        // sinks slowly and grass (1) drops at full weight.
        var smoke = Effect(pivot, "TyreSmoke", foot, new Color(0.86f, 0.86f, 0.88f, 0.3f), 0.45f, 0.8f, 1.3f, 24f, 2.2f, -0.05f);
        // Only smoke is scaled by speed. SmokeBySpeed builds a new curve on each call, so wheels
        // do not share one.
        smoke.AddComponent<TireSmokeImprover>().FactorBySpeed = SmokeBySpeed();
        var dust = Effect(pivot, "TyreDust", foot, new Color(0.55f, 0.44f, 0.3f, 0.6f), 0.5f, 0.9f, 1.3f, 45f, 2.2f, 0.1f);
        var grass = Effect(pivot, "TyreGrass", foot, new Color(0.3f, 0.45f, 0.18f, 0.9f), 0.06f, 0.1f, 0.6f, 30f, 1f, 1f);
        // Clearing first fixes smoke, dust and grass at indices 0, 1 and 2, whatever the list held
        // before.
        fx.effects.Clear();
        fx.effects.Add(smoke);
        fx.effects.Add(dust);
        fx.effects.Add(grass);
    }

    /// <summary>
    /// Builds one looping emitter that starts silent: it neither plays on awake nor emits until
    /// emission is enabled from elsewhere.
    /// </summary>
    private static GameObject Effect(Transform parent, string name, Vector3 at, Color color, float minSize, float maxSize, float lifetime, float rate, float growth, float gravity)
    {
        var go = GameObject.CreateChild(parent, name, at);
        go.transform.localRotation = MathUtil.Euler(-60f, 180f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = true;
        ps.emissionEnabled = false;
        ps.startColor = color;
        ps.startSize = new MinMaxCurve(minSize, maxSize);
        ps.startSpeed = new MinMaxCurve(0.8f, 2.2f);
        // Lifetimes spread over the top 30 percent, so a lifetime of 1.3 gives 0.91 to 1.3 seconds
        // and puffs do not vanish in step.
        ps.startLifetime = new MinMaxCurve(lifetime * 0.7f, lifetime);
        ps.emissionRate = rate;
        // Leaves headroom at the rates passed in: dust, the densest, has at most about 45 × 1.3 =
        // 59 particles alive.
        ps.maxParticles = 160;
        ps.shapeAngle = 35f;
        ps.shapeRadius = 0.15f;
        ps.gravityModifier = gravity;
        ps.sizeOverLifetime = growth;
        return go;
    }

    private static void Suspension(CarRig rig, VehicleController controller)
    {
        for (var i = 0; i < 4 && i < controller.wheels.Count; i++)
        {
            // Arms may be missing or null, as on wheels carried by a solid axle; those corners get
            // no arm visualizer.
            if (i < rig.Arms.Length && rig.Arms[i] is { } arm)
            {
                var v = arm.gameObject.AddComponent<IndependentVisualizer>();
                v.wheelcollider = controller.wheels[i];
                // Odd indices are the right-hand wheels: 1 is FR and 3 is RR.
                v.RightSide = i % 2 == 1;
            }
        }

        if (rig.RearAxle is { } axle)
        {
            var v = axle.gameObject.AddComponent<SolidAxleVisualizer>();
            // Indices 2 and 3 are the rear pair, so a rig with a rear axle needs all four wheels
            // in the controller.
            v.wheelcolliderLeft = controller.wheels[2];
            v.wheelcolliderRight = controller.wheels[3];
            if (rig.PinionMount is { } pinion)
            {
                var lockv = pinion.gameObject.AddComponent<RotationLockVisualizer>();
                lockv.Target = rig.PinionTarget;
                // Only Z is given a fixed angle, 0; X and Y carry the Free marker.
                lockv.LockedRotation = new Vector3(RotationLockVisualizer.Free, RotationLockVisualizer.Free, 0f);
            }
        }

        for (var i = 0; i < rig.Springs.Length; i++)
        {
            // Springs and SpringSeats run in parallel, so a spring's seat must sit at the same
            // index; null springs are passed over.
            if (rig.Springs[i] is { } spring)
            {
                spring.gameObject.AddComponent<SpringVisualizer>().SpringTarget = rig.SpringSeats[i];
            }
        }
    }

    /// <summary>
    /// Without animate, the Wipers component is added but gets no sound source and no animators,
    /// which keeps garage copies still.
    /// </summary>
    private static void AddWipers(CarRig rig, bool animate)
    {
        if (rig.Wiper is not { } assembly)
        {
            return;
        }

        var wipers = assembly.gameObject.AddComponent<Wipers>();
        if (!animate)
        {
            return;
        }

        var source = assembly.gameObject.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.loop = true;
        source.spatialBlend = 1f;
        source.maxDistance = 15f;
        source.volume = 0.5f;
        source.clip = Resources.Load<AudioClip>(SoundPaths.Wiper);
        wipers.Source = source;
        // One controller serves all the arms, so they share the same sweep and timing.
        var controller = WiperSweep();
        foreach (var pivot in rig.WiperArms)
        {
            var a = pivot.gameObject.AddComponent<Animator>();
            a.runtimeAnimatorController = controller;
            a.ikPass = false;
            // Animators start disabled and are handed to Wipers through its list, so the arms rest
            // until they are enabled.
            a.enabled = false;
            wipers.Animators.Add(a);
        }
    }

    // Up the glass and back about once a second, resting a moment at the bottom.
    private static AnimatorController WiperSweep()
    {
        // Rises to 95 degrees in 0.45 s and is back at 0.9 s; the last key, also 0, holds the arm
        // down for 0.2 s before the 1.1 s loop restarts.
        var sweep = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.45f, 95f), new Keyframe(0.9f, 0f), new Keyframe(1.1f, 0f));
        var clip = new AnimationClip("WiperSweep", loop: true).SetCurve(string.Empty, AnimatedProperty.RotationZ, sweep);
        // The default state must match the name passed to AddState below.
        var c = new AnimatorController("Wipers") { defaultState = "Sweep" };
        c.AddState("Sweep", clip);
        return c;
    }
}
