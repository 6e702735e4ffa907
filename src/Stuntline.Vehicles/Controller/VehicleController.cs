using System.Collections;
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>
/// The car: raycast wheels on the body, an engine with a torque curve and gears, nitro, turbo, heat
/// and fuel, the driving aids, lights and horn, and what the game reads back (speed, drift, road,
/// grounded). Each physics step it reads the inputs, runs the drivetrain and pushes the body through
/// its wheels with impulses, so the forces act in the same step.
/// </summary>
public sealed class VehicleController : Behaviour
{
    private const float TwoPi = 2f * MathF.PI;
    private const float Gravity = 9.81f;

    /// <summary>Below this the speed readout is 0.</summary>
    private const float StandstillKmh = 0.5f;

    /// <summary>The tuning of this car; shared, never changed at run time.</summary>
    public CarTuning tuning = new();

    /// <summary>Wheels in the order front-left, front-right, rear-left, rear-right (filled from children when empty).</summary>
    public List<VehicleWheel> wheels = new();

    public Rigidbody? rigid;

    // Flags the game and the dashboard read and set.
    public bool canControl = true;
    public bool externalController;
    public bool engineRunning = true;

    // Inputs (the external controller, the event grid and replays write them directly).
    public float throttleInput;
    public float brakeInput;
    public float steerInput;
    public float clutchInput;
    public float handbrakeInput;
    public float boostInput;

    // Readouts.
    public float speed;
    public int direction = 1;
    public float engineRPM;
    public bool isGrounded;
    public bool isOnRoad = true;
    public bool driftingNow;

    /// <summary>Body slip angle in radians, signed (positive when the nose points right of the travel direction).</summary>
    public float driftAngle;

    /// <summary>Top speed in km/h; damage may lower it and a repair restore it.</summary>
    public float maxspeed;

    /// <summary>Nitro left, 0..100.</summary>
    public float NoS = 100f;
    public bool usingNOS;
    public float turboBoost;
    public bool turboBlowOut;
    public float engineHeat = 15f;
    public float fuelTank;

    // Driving aids: switched on, and acting this step.
    public bool ABS = true;
    public bool ESP = true;
    public bool TCS = true;
    public bool ABSAct;
    public bool ESPAct;
    public bool TCSAct;
    public bool steeringHelper = true;
    public bool tractionHelper = true;
    public float steerHelperLinearVelStrength = 0.3f;
    public float steerHelperAngularVelStrength = 0.25f;
    public float tractionHelperStrength = 0.1f;

    /// <summary>The handling preset this car drives with (0 as tuned, 1 grip, 2 drift).</summary>
    public int behaviorIndex = -1;

    /// <summary>When true the car ignores the shared preset selection and keeps <see cref="behaviorIndex"/>.</summary>
    public bool overrideBehavior;

    // Lights and horn.
    public bool lowBeamHeadLightsOn;
    public bool highBeamHeadLightsOn;
    public IndicatorsOn indicatorsOn;

    /// <summary>True during the lit half of the indicators' blink.</summary>
    public bool indicatorLightsLit;

    /// <summary>How much the body was hurt by impacts, 0..1; a body repair clears it.</summary>
    public float bodyDamage;

    /// <summary>Tyre forces act this far from the contact towards the centre of mass height (less body roll).</summary>
    public float forceApplicationHeight = 0.45f;

    /// <summary>Raised after every body repair.</summary>
    public event Action? OnRepaired;

    /// <summary>Raised on a contact with the relative speed (m/s).</summary>
    public event Action<float>? OnImpact;

    private readonly Gearbox gearbox = new();
    private HandlingPreset preset = HandlingPresets.Get(HandlingPresets.Grip);
    private float steerSmoothed;
    private float espPause;
    private float indicatorTimer;
    private Coroutine? hornRoutine;
    private IVehicleHorn? horn;
    private IVehicleDirtReceiver? dirt;
    private float yawRate;
    private float lastThrottle;
    private int groundedCount;

    /// <summary>The gearbox (automatic by default).</summary>
    public Gearbox Gears => gearbox;

    public int currentGear => gearbox.currentGear;

    public bool changingGear => gearbox.changingGear;

    public bool NGear
    {
        get => gearbox.NGear;
        set => gearbox.NGear = value;
    }

    public bool automaticGear
    {
        get => gearbox.automatic;
        set => gearbox.automatic = value;
    }

    public float maxEngineRPM => tuning.maxEngineRPM;

    public float minEngineRPM => tuning.minEngineRPM;

    public bool useNOS => tuning.useNOS;

    public bool useTurbo => tuning.useTurbo;

    public bool useEngineHeat => tuning.useEngineHeat;

    public bool useFuelConsumption => tuning.useFuelConsumption;

    public float fuelTankCapacity => tuning.fuelTankCapacity;

    /// <summary>Drift angle in degrees, signed.</summary>
    public float driftAngleDegrees => driftAngle * MathUtil.Rad2Deg;

    /// <summary>The handling preset in use.</summary>
    public HandlingPreset Preset => preset;

    /// <summary>Yaw rate of the body, radians per second (positive turning right).</summary>
    public float YawRate => yawRate;

    private bool setUp;

    protected override void Start() => SetUp();

    /// <summary>Takes the tuning onto the body and the wheels (runs once, before the first step).</summary>
    public void SetUp()
    {
        if (setUp)
        {
            return;
        }

        setUp = true;
        rigid ??= GetComponent<Rigidbody>();
        maxspeed = tuning.maxspeed;
        fuelTank = tuning.fuelTankCapacity;
        if (wheels.Count == 0)
        {
            wheels.AddRange(GetComponentsInChildren<VehicleWheel>(true));
        }

        for (var i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            w.localMount = transform.InverseTransformPoint(w.transform.position);
            w.suspensionLength = tuning.suspensionDistance;
        }

        if (rigid is not null)
        {
            rigid.mass = tuning.mass;
            rigid.centerOfMass = tuning.centerOfMass;
            rigid.drag = 0f;
            rigid.angularDrag = 0.05f;
            rigid.enableCcd = true;
        }

        horn = GetComponent<IVehicleHorn>();
        dirt = GetComponent<IVehicleDirtReceiver>();
        engineRPM = engineRunning ? tuning.minEngineRPM : 0f;
        ApplyBehavior(overrideBehavior && behaviorIndex >= 0 ? behaviorIndex : VehicleSettings.behaviorSelectedIndex);
    }

    protected override void OnEnable() => VehicleSettings.OnBehaviorChanged += OnSharedBehaviorChanged;

    protected override void OnDisable() => VehicleSettings.OnBehaviorChanged -= OnSharedBehaviorChanged;

    private void OnSharedBehaviorChanged()
    {
        if (!overrideBehavior)
        {
            ApplyBehavior(VehicleSettings.behaviorSelectedIndex);
        }
    }

    /// <summary>Drives with a handling preset: the aids and helper strengths take the preset's values.</summary>
    public void ApplyBehavior(int index)
    {
        behaviorIndex = index;
        preset = HandlingPresets.Get(index);
        ABS = preset.ABS;
        ESP = preset.ESP;
        TCS = preset.TCS;
        steeringHelper = preset.steeringHelper;
        tractionHelper = preset.tractionHelper;
        steerHelperLinearVelStrength = preset.steerHelperLinearVelStrength;
        steerHelperAngularVelStrength = preset.steerHelperAngularVelStrength;
        tractionHelperStrength = preset.tractionHelperStrength;
    }

    /// <summary>This car drives with the local player's inputs now.</summary>
    public bool readsPlayerInput => canControl && !externalController && VehicleSceneManager.TakesPlayerInput(this);

    protected override void Update()
    {
        if (readsPlayerInput)
        {
            ReadPresses(VehicleInput.Get());
        }

        UpdateLights(Time.deltaTime);
    }

    protected override void FixedUpdate()
    {
        if (readsPlayerInput)
        {
            var i = VehicleInput.Get();
            throttleInput = i.throttleInput;
            brakeInput = i.brakeInput;
            steerInput = i.steerInput;
            clutchInput = i.clutchInput;
            handbrakeInput = i.handbrakeInput;
            boostInput = i.boostInput;
            if (i.gearInput != 0 && !gearbox.automatic)
            {
                gearbox.ShiftTo(i.gearInput < 0 ? -1 : i.gearInput - 1, tuning);
            }
        }
        else if (!canControl)
        {
            // A car without control keeps its handbrake and neutral as set from outside, but gets no pedals.
            throttleInput = 0f;
            brakeInput = 0f;
            boostInput = 0f;
        }

        SetUp();
        Simulate(Time.fixedDeltaTime);
    }

    private void ReadPresses(VehicleInputs i)
    {
        if (i.startStopEngine)
        {
            KillOrStartEngine();
        }

        if (i.lowBeamHeadlights)
        {
            lowBeamHeadLightsOn = !lowBeamHeadLightsOn;
        }

        if (i.highBeamHeadlights)
        {
            SoundHorn();
        }

        if (i.leftIndicator)
        {
            indicatorsOn = indicatorsOn == IndicatorsOn.Left ? IndicatorsOn.Off : IndicatorsOn.Left;
        }

        if (i.rightIndicator)
        {
            indicatorsOn = indicatorsOn == IndicatorsOn.Right ? IndicatorsOn.Off : IndicatorsOn.Right;
        }

        if (i.hazardLights)
        {
            indicatorsOn = indicatorsOn == IndicatorsOn.All ? IndicatorsOn.Off : IndicatorsOn.All;
        }

        if (i.gearShiftUp)
        {
            gearbox.ShiftUp(tuning);
        }

        if (i.gearShiftDown)
        {
            gearbox.ShiftDown(tuning);
        }
    }

    private void UpdateLights(float dt)
    {
        if (indicatorsOn == IndicatorsOn.Off)
        {
            indicatorTimer = 0f;
            indicatorLightsLit = false;
        }
        else
        {
            indicatorTimer += dt;
            indicatorLightsLit = indicatorTimer % 1f < 0.5f;
        }

        if (horn is null)
        {
            return;
        }

        // The horn follows the high beams: the flash routine holds them on for one sounding.
        if (highBeamHeadLightsOn && !horn.isSounding)
        {
            horn.PlayHorn();
        }
        else if (!highBeamHeadLightsOn && horn.isSounding)
        {
            horn.StopHorn();
        }
    }

    /// <summary>The high-beam control: sounds the horn with a headlight flash (a car without a horn does nothing).</summary>
    public void SoundHorn()
    {
        if (horn is null || horn.isSounding || (hornRoutine is not null && !hornRoutine.IsDone))
        {
            return;
        }

        hornRoutine = StartCoroutine(HornFlash(horn.clipLength));
    }

    private IEnumerator HornFlash(float seconds)
    {
        highBeamHeadLightsOn = true;
        yield return new WaitForSeconds(seconds);
        highBeamHeadLightsOn = false;
    }

    /// <summary>Starts a stopped engine or stops a running one.</summary>
    public void KillOrStartEngine()
    {
        if (engineRunning)
        {
            KillEngine();
        }
        else
        {
            StartEngine();
        }
    }

    public void StartEngine()
    {
        if (tuning.useFuelConsumption && fuelTank <= 0f)
        {
            return;
        }

        engineRunning = true;
        engineRPM = MathF.Max(engineRPM, tuning.minEngineRPM);
    }

    public void KillEngine()
    {
        engineRunning = false;
    }

    /// <summary>Repairs the body: clears impact damage and straightens the car's state.</summary>
    public void Repair()
    {
        bodyDamage = 0f;
        OnRepaired?.Invoke();
    }

    /// <summary>Puts the car at a pose with no motion, in first gear (respawns, grids, replays).</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        transform.SetPositionAndRotation(position, rotation);
        if (rigid is not null)
        {
            rigid.position = position;
            rigid.rotation = rotation;
            rigid.velocity = Vector3.Zero;
            rigid.angularVelocity = Vector3.Zero;
        }

        for (var i = 0; i < wheels.Count; i++)
        {
            wheels[i].angularVelocity = 0f;
            wheels[i].lastCompression = 0f;
        }

        steerSmoothed = 0f;
    }

    private void Simulate(float dt)
    {
        var rb = rigid;
        if (rb is null || rb.isKinematic || dt <= 0f)
        {
            return;
        }

        var t = tuning;
        var up = transform.up;
        var fwd = transform.forward;
        var right = transform.right;
        var velocity = rb.velocity;
        var angular = rb.angularVelocity;
        var forwardSpeed = Vector3.Dot(velocity, fwd);
        var speedMs = velocity.Length();

        // The readout is road speed: the body bobbing on its springs is not motion, and a parked car reads 0.
        var roadSpeed = (velocity - (up * Vector3.Dot(velocity, up))).Length() * 3.6f;
        speed = roadSpeed < StandstillKmh ? 0f : roadSpeed;
        yawRate = Vector3.Dot(angular, up);

        var throttle = engineRunning ? Math.Clamp(throttleInput, 0f, 1f) : 0f;
        var brake = Math.Clamp(brakeInput, 0f, 1f);

        // In reverse the pedals swap: the brake pedal backs the car up, the throttle stops it.
        if (gearbox.direction == -1)
        {
            (throttle, brake) = (engineRunning ? brake : 0f, Math.Clamp(throttleInput, 0f, 1f));
        }

        StepExtras(dt, throttle);
        var (drivenSpin, drivenCount) = DrivenSpin();
        var ratio = gearbox.SelectedRatio(t);
        var wheelRpm = MathF.Abs(drivenSpin * ratio) * 60f / TwoPi;

        // Gears are picked by road speed too, so a sliding car with slow wheels does not drop into first.
        var roadRpm = MathF.Abs(forwardSpeed / t.wheelRadius * ratio) * 60f / TwoPi;
        gearbox.Step(dt, t, wheelRpm, roadRpm, forwardSpeed, Math.Clamp(throttleInput, 0f, 1f), brakeInput);
        var engineTorque = StepEngine(dt, throttle, wheelRpm);
        var connected = gearbox.Ratio(t) != 0f && clutchInput < 0.5f;
        var wheelTorqueTotal = connected ? engineTorque * gearbox.Ratio(t) * t.drivetrainEfficiency : 0f;
        if (speed >= maxspeed && wheelTorqueTotal * gearbox.direction > 0f)
        {
            wheelTorqueTotal = 0f;
        }

        // Reverse fades its drive out over the last few km/h below its own top speed.
        if (gearbox.direction == -1 && wheelTorqueTotal < 0f)
        {
            var backing = -forwardSpeed * 3.6f;
            wheelTorqueTotal *= Math.Clamp((t.reverseMaxSpeed - backing) / 5f, 0f, 1f);
        }

        // Drivetrain inertia the driven wheels carry while the clutch is closed.
        var reflected = connected && drivenCount > 0 ? t.engineInertia * ratio * ratio / drivenCount : 0f;

        var steerTarget = SteerTarget(forwardSpeed);
        steerSmoothed = MathUtil.MoveTowards(steerSmoothed, steerTarget, t.steeringSpeed * MathF.Max(t.steerAngle, 1f) * dt);

        groundedCount = 0;
        for (var i = 0; i < wheels.Count; i++)
        {
            CastWheel(wheels[i], up);
            if (wheels[i].isGrounded)
            {
                groundedCount++;
            }
        }

        var massShare = t.mass / MathF.Max(1, groundedCount);
        ABSAct = false;
        TCSAct = false;
        ESPAct = false;
        var espFrontLeft = 0f;
        var espFrontRight = 0f;
        var espRearLeft = 0f;
        var espRearRight = 0f;
        EspBrakes(forwardSpeed, dt, ref espFrontLeft, ref espFrontRight, ref espRearLeft, ref espRearRight);

        var roadWheels = 0;
        var worldCom = transform.TransformPoint(t.centerOfMass);
        for (var i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            var mountWorld = transform.TransformPoint(w.localMount);

            // Spring, damper and bump stop, with the anti-roll bar of the axle.
            var springForce = 0f;
            if (w.isGrounded)
            {
                var x = w.compression;

                // The damper works on how fast the body closes on the ground, not on how fast the measured
                // compression changed: a kerb or a landing makes the ray jump by centimetres within one step,
                // and that jump divided by the step would fire the car into the air.
                var closing = rb.GetPointVelocity(mountWorld);
                if (w.hitCollider?.attachedRigidbody is { } groundBody)
                {
                    closing -= groundBody.GetPointVelocity(mountWorld);
                }

                var xdot = -Vector3.Dot(closing, up);
                springForce = (t.springStrength * x) + (t.damperStrength * xdot);
                // The last fifth of the travel is a progressive bump stop that soaks up landings.
                var bumpStart = t.suspensionDistance * 0.8f;
                var bump = x - bumpStart;
                if (bump > 0f)
                {
                    var depth = bump / MathF.Max(0.01f, t.suspensionDistance - bumpStart);
                    springForce += (t.springStrength * 10f * bump) + (t.damperStrength * 6f * depth * MathF.Max(xdot, 0f));
                }

                var mate = Mate(i);
                if (mate is not null)
                {
                    var bar = w.isFront ? t.antiRollFront : t.antiRollRear;
                    var mateX = mate.isGrounded ? mate.compression : 0f;
                    springForce += bar * (x - mateX);
                }

                springForce = MathF.Max(0f, springForce);
            }

            w.lastCompression = w.compression;
            w.load = springForce;

            // Wheel torques.
            w.steerAngle = w.canSteer ? steerSmoothed : 0f;
            var drive = w.canPower && drivenCount > 0 ? wheelTorqueTotal / drivenCount : 0f;
            if (t.driveWheels == DriveWheels.All && drivenCount == 4)
            {
                // All-wheel drive splits its torque by the preset's rear share (a drift preset sends most of it back).
                drive = wheelTorqueTotal * 0.5f * (w.isFront ? 1f - preset.rearTorqueShare : preset.rearTorqueShare);
            }
            var brakeT = w.canBrake ? brake * t.brakeTorque * (w.isFront ? 0.6f : 0.4f) * 2f : 0f;
            brakeT += w.isFront ? (w.isLeft ? espFrontLeft : espFrontRight) : (w.isLeft ? espRearLeft : espRearRight);
            if (w.canHandbrake && handbrakeInput > 0.1f)
            {
                brakeT += handbrakeInput * t.handbrakeTorque;
            }

            // A car left alone at walking pace comes to rest and stays there, on a slope too: the hold
            // firms up as it slows, so gravity cannot start it creeping again.
            if (throttle < 0.05f && MathF.Abs(forwardSpeed) < 1f && w.canBrake)
            {
                brakeT += t.brakeTorque * MathUtil.Lerp(0.6f, 0.15f, MathF.Abs(forwardSpeed));
            }

            var inertia = (0.5f * w.mass * w.radius * w.radius) + (w.canPower ? reflected : 0f);

            if (!w.isGrounded)
            {
                // Free wheel: drive and brakes spin it up or stop it. Engine braking is left out in the
                // air, so the wheels meet the ground at road speed and a landing does not scrub speed.
                var airDrive = drive * MathF.Sign(w.angularVelocity) < 0f ? 0f : drive;
                var spin = w.angularVelocity + (airDrive / inertia * dt);
                spin = ApplyBrake(spin, brakeT + (0.2f * w.radius), inertia, dt);
                w.angularVelocity = spin;
                w.forwardSlip = 0f;
                w.sidewaysSlip = 0f;
                w.totalSlip = 0f;
                w.motorTorque = drive;
                w.brakeTorque = brakeT;
                w.isSkidding = false;
                w.rotation = (w.rotation + (w.angularVelocity * MathUtil.Rad2Deg * dt)) % 360f;
                continue;
            }

            var ground = VehicleGroundMaterials.Get(w.groundIndex);
            if (ground.isRoad)
            {
                roadWheels++;
            }

            var n = w.hitNormal;
            var steerRot = Quaternion.CreateFromAxisAngle(up, w.steerAngle * MathUtil.Deg2Rad);
            var wf = Vector3.Transform(fwd, steerRot);
            wf = MathUtil.NormalizeSafe(wf - (n * Vector3.Dot(wf, n)));
            var ws = Vector3.Cross(n, wf);

            var contact = w.hitPoint;
            var pv = rb.GetPointVelocity(contact);
            var vLong = Vector3.Dot(pv, wf);
            var vLat = Vector3.Dot(pv, ws);

            var load = MathF.Min(springForce, t.mass * Gravity * 1.6f);
            var gripBase = t.tyreGrip * (w.isFront ? t.frontGrip : t.rearGrip) * (1f - (bodyDamage * 0.1f));
            var muLong = gripBase * GroundFactor(ground.forwardStiffness / 3f);
            var sideScale = w.isFront ? preset.frontSideGrip : preset.rearSideGrip;
            if (!w.isFront)
            {
                sideScale *= 1f - (t.driftTendency * 0.12f * throttle);
            }

            var handbraking = w.canHandbrake && handbrakeInput > 0.1f;
            if (handbraking)
            {
                sideScale *= MathUtil.Lerp(1f, preset.handbrakeSideGrip, handbrakeInput);
            }

            var muSide = gripBase * GroundFactor(ground.sidewaysStiffness / 2f) * sideScale;
            var peakLong = load * muLong;
            var peakSide = load * muSide;

            // Traction control and anti-lock trim the torques to what the tyre can pass on.
            var tyreTorque = peakLong * w.radius;
            if (TCS && w.canPower && MathF.Abs(drive) > tyreTorque * 1.15f)
            {
                drive = MathF.Sign(drive) * tyreTorque * 1.15f;
                TCSAct = true;
            }

            if (ABS && brakeT > tyreTorque * 1.1f && MathF.Abs(vLong) > 2f && !handbraking)
            {
                brakeT = tyreTorque * 1.1f;
                ABSAct = true;
            }

            // Longitudinal: slip velocity between tread and ground, solved implicitly with the wheel and body.
            var vden = MathF.Max(MathF.Abs(vLong), 4f);
            const float peakRatio = 0.12f;
            var kLong = peakLong / (peakRatio * vden);
            var invMass = (w.radius * w.radius / inertia) + (1f / massShare);
            var rollTorque = load * 0.012f * ground.damp * w.radius;
            var omega0 = w.angularVelocity;
            var omegaFree = ApplyBrake(omega0 + (drive / inertia * dt), rollTorque, inertia, dt);
            var slipFree = (omegaFree * w.radius) - vLong;
            var slipNew = slipFree / (1f + (dt * kLong * invMass));
            var fLong = kLong * slipNew;
            var omega = omega0 + (dt / inertia * (drive - (fLong * w.radius)));
            if (brakeT > 0f)
            {
                var braked = ApplyBrake(omega, brakeT, inertia, dt);
                if (braked == 0f)
                {
                    // Locked: the tyre drags with the ground's full resistance.
                    var slipLocked = -vLong / (1f + (dt * kLong / massShare));
                    fLong = kLong * slipLocked;
                    omega = 0f;
                }
                else
                {
                    omega = braked;
                    var slipB = ((omega * w.radius) - vLong) / (1f + (dt * kLong / massShare));
                    fLong = kLong * slipB;
                }
            }

            var ratioSlip = ((omega * w.radius) - vLong) / vden;
            var absRatio = MathF.Abs(ratioSlip);
            if (MathF.Abs(fLong) > peakLong)
            {
                var past = Math.Clamp((absRatio - peakRatio) / 0.8f, 0f, 1f);
                fLong = MathF.Sign(fLong) * peakLong * MathUtil.Lerp(1f, 0.78f, past);
                omega = omega0 + (dt / inertia * (drive - (fLong * w.radius)));
                if (brakeT > 0f)
                {
                    omega = ApplyBrake(omega, brakeT, inertia, dt);
                }
            }

            // Sideways: slip angle with a peak and a falling tail, solved implicitly at low speed.
            var vdenLat = MathF.Max(MathF.Abs(vLong), 3f);
            var peakAngle = t.peakSlipAngle * MathUtil.Deg2Rad * MathUtil.Lerp(1.2f, 0.9f, Math.Clamp(ground.sidewaysStiffness / 2f, 0f, 1f));
            var kLat = peakSide / (peakAngle * vdenLat);
            var vLatNew = vLat / (1f + (dt * kLat / massShare));
            var fLat = -kLat * vLatNew;
            var slipAngle = MathF.Atan2(MathF.Abs(vLat), MathF.Max(MathF.Abs(vLong), 0.5f));
            var latCap = peakSide;
            if (slipAngle > peakAngle)
            {
                var past = Math.Clamp((slipAngle - peakAngle) / (0.5f - peakAngle), 0f, 1f);
                latCap = peakSide * MathUtil.Lerp(1f, t.gripPastPeak, past);
            }

            // The friction circle: drive and braking take their share of the sideways grip.
            var longUse = peakLong > 0f ? Math.Clamp(MathF.Abs(fLong) / peakLong, 0f, 1f) : 0f;
            var circle = 1f - (preset.powerOversteer * longUse * longUse);
            latCap *= MathF.Sqrt(MathF.Max(0.05f, circle));
            fLat = Math.Clamp(fLat, -latCap, latCap);

            w.angularVelocity = omega;
            w.motorTorque = drive;
            w.brakeTorque = brakeT;
            w.forwardSlip = ratioSlip;
            w.sidewaysSlip = MathF.Sign(vLat) * slipAngle;
            w.totalSlip = MathF.Sqrt((ratioSlip * ratioSlip) + (MathF.Sin(slipAngle) * MathF.Sin(slipAngle)));
            w.rotation = (w.rotation + (w.angularVelocity * MathUtil.Rad2Deg * dt)) % 360f;
            w.isSkidding = w.totalSlip > ground.slip && (MathF.Abs(vLong) + MathF.Abs(vLat) > 1f || MathF.Abs(omega * w.radius) > 1f);
            if (w.isSkidding && w.groundIndex == VehicleGroundMaterials.Dirt && dirt is not null)
            {
                dirt.IncreaseDirtIntensity(dt);
                dirt.UpdateDirtIntensity();
            }

            // Push the body: the spring at the mount, the tyre a little above the contact.
            // The spring pushes along the ground's normal, so a car leaning on its springs does not creep.
            w.springImpulse = n * (springForce * MathF.Max(Vector3.Dot(n, up), 0f) * dt);
            w.springPoint = mountWorld;
            var comHeight = Vector3.Dot(worldCom - contact, up);
            w.tyrePoint = contact + (up * (comHeight * forceApplicationHeight));
            w.tyreForce = (wf * fLong) + (ws * fLat);
            w.pushes = true;
        }

        // Every wheel saw the body as it was at the start of the step; now they all push at once.
        for (var i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (!w.pushes)
            {
                continue;
            }

            w.pushes = false;
            rb.AddForceAtPosition(w.springImpulse, w.springPoint, ForceMode.Impulse);
            rb.AddForceAtPosition(w.tyreForce * dt, w.tyrePoint, ForceMode.Impulse);
        }

        isGrounded = groundedCount > 0;
        if (groundedCount > 0)
        {
            isOnRoad = roadWheels * 2 >= groundedCount;
        }

        BodyForces(dt, rb, velocity, speedMs, up, fwd, throttle, forwardSpeed);
        UpdateDrift(velocity, fwd, right, up, speedMs);
        direction = gearbox.direction;
        lastThrottle = throttle;
    }

    private static float GroundFactor(float x) => Math.Clamp(0.55f + (0.45f * x), 0.4f, 1.08f);

    private static float ApplyBrake(float omega, float torque, float inertia, float dt)
    {
        var dw = torque / inertia * dt;
        if (MathF.Abs(omega) <= dw)
        {
            return 0f;
        }

        return omega - (MathF.Sign(omega) * dw);
    }

    private VehicleWheel? Mate(int index)
    {
        var w = wheels[index];
        for (var j = 0; j < wheels.Count; j++)
        {
            if (j != index && wheels[j].isFront == w.isFront && wheels[j].isLeft != w.isLeft)
            {
                return wheels[j];
            }
        }

        return null;
    }

    private (float Spin, int Count) DrivenSpin()
    {
        var sum = 0f;
        var count = 0;
        for (var i = 0; i < wheels.Count; i++)
        {
            if (wheels[i].canPower)
            {
                sum += wheels[i].angularVelocity;
                count++;
            }
        }

        return (count > 0 ? sum / count : 0f, count);
    }

    private void CastWheel(VehicleWheel w, Vector3 up)
    {
        var t = tuning;
        var origin = transform.TransformPoint(w.localMount);
        var reach = t.suspensionDistance + w.radius;
        if (Physics.Raycast(origin, -up, out var hit, reach, VehicleSettings.wheelLayerMask, rigid))
        {
            w.isGrounded = true;
            w.hitPoint = hit.point;
            w.hitNormal = hit.normal;
            w.hitCollider = hit.collider;
            w.groundIndex = VehicleGroundMaterials.IndexOf(hit.collider);
            var length = Math.Clamp(hit.distance - w.radius, 0f, t.suspensionDistance);
            w.compression = t.suspensionDistance - length;
            w.suspensionLength = length;
        }
        else
        {
            w.isGrounded = false;
            w.hitCollider = null;
            w.compression = 0f;
            w.suspensionLength = MathUtil.MoveTowards(w.suspensionLength, t.suspensionDistance, Time.fixedDeltaTime * 2f);
        }
    }

    private float SteerTarget(float forwardSpeed)
    {
        var t = tuning;
        var kmh = MathF.Abs(forwardSpeed) * 3.6f;
        var at = MathF.Max(1f, t.highspeedsteerAngleAtspeed);
        var lockAngle = MathUtil.Lerp(t.steerAngle, t.highspeedsteerAngle, kmh / at);

        // Past the high-speed point the lock keeps shrinking, down to half of it at twice that speed.
        lockAngle *= MathUtil.Lerp(1f, 0.5f, (kmh - at) / at);
        lockAngle *= preset.steerAngleScale;
        var target = Math.Clamp(steerInput, -1f, 1f) * lockAngle;

        // The traction helper eases the lock when the front tyres are already past their peak.
        if (tractionHelper && isGrounded)
        {
            var frontSlip = 0f;
            for (var i = 0; i < wheels.Count; i++)
            {
                if (wheels[i].isFront)
                {
                    frontSlip = MathF.Max(frontSlip, MathF.Abs(wheels[i].sidewaysSlip));
                }
            }

            var over = Math.Clamp((frontSlip / (t.peakSlipAngle * MathUtil.Deg2Rad)) - 1f, 0f, 2f);
            target *= 1f - Math.Clamp(tractionHelperStrength * over, 0f, 0.6f);
        }

        // Counter-steer help (drift preset): the wheels lean into the slide on their own.
        if (preset.counterSteering && isGrounded && kmh > 15f)
        {
            var counter = -driftAngle * MathUtil.Rad2Deg * 0.55f;
            target = Math.Clamp(target + counter, -lockAngle, lockAngle);
        }

        return target;
    }

    /// <summary>The lateral acceleration, in m/s², that the stability control expects the tyres to give.</summary>
    private const float EspGripAcceleration = 9f;

    /// <summary>Seconds the stability control stays out of a handbrake slide after the lever is released.</summary>
    private const float EspHandbrakePause = 1.2f;

    private void EspBrakes(float forwardSpeed, float dt, ref float fl, ref float fr, ref float rl, ref float rr)
    {
        // A pulled handbrake is the driver asking for a slide: let it happen, and let it be caught.
        espPause = handbrakeInput > 0.1f ? EspHandbrakePause : MathF.Max(0f, espPause - dt);
        if (!ESP || !isGrounded || forwardSpeed < 6f || espPause > 0f)
        {
            return;
        }

        var wheelbase = MathF.Max(1f, tuning.wheelPositions[0].Z - tuning.wheelPositions[2].Z);
        var expected = forwardSpeed * MathF.Tan(steerSmoothed * MathUtil.Deg2Rad) / wheelbase;

        // The tyres cannot turn the car faster than their grip allows (lateral acceleration about 1 g):
        // without this cap full lock at speed reads as understeer and braking the inner rear spins the car.
        var reachable = EspGripAcceleration / MathF.Max(MathF.Abs(forwardSpeed), 1f);
        expected = Math.Clamp(expected, -reachable, reachable);
        var error = yawRate - expected;
        const float threshold = 0.18f;
        if (MathF.Abs(error) < threshold)
        {
            return;
        }

        var amount = Math.Clamp((MathF.Abs(error) - threshold) * 2500f, 0f, tuning.brakeTorque * 0.5f);
        ESPAct = true;
        var oversteer = MathF.Sign(error) == MathF.Sign(yawRate) && MathF.Abs(yawRate) > MathF.Abs(expected);
        if (oversteer)
        {
            // Turning too much: brake the outer front wheel.
            if (yawRate > 0f)
            {
                fl += amount;
            }
            else
            {
                fr += amount;
            }
        }
        else if (yawRate > 0f || expected > 0f)
        {
            rr += amount;
        }
        else
        {
            rl += amount;
        }
    }

    private float StepEngine(float dt, float throttle, float wheelRpm)
    {
        var t = tuning;
        if (!engineRunning)
        {
            engineRPM = MathUtil.MoveTowards(engineRPM, 0f, 3000f * dt);
            return 0f;
        }

        var connected = gearbox.Ratio(t) != 0f && clutchInput < 0.5f;
        var freeRpm = t.minEngineRPM + ((t.maxEngineRPM - t.minEngineRPM) * throttle);
        float target;
        if (connected)
        {
            // A slipping clutch lets the engine sit at launch revs until the wheels catch up.
            var launch = t.minEngineRPM + (throttle * (t.maxEngineTorqueAtRPM * 0.7f - t.minEngineRPM));
            target = MathF.Max(wheelRpm, MathF.Max(launch, t.minEngineRPM));
            engineRPM = MathUtil.MoveTowards(engineRPM, target, 20000f * dt);
        }
        else
        {
            target = freeRpm;
            engineRPM = MathUtil.MoveTowards(engineRPM, target, (throttle > 0f ? 9000f : 5000f) * dt / MathF.Max(0.05f, t.engineInertia * 4f));
        }

        engineRPM = Math.Clamp(engineRPM, 0f, t.maxEngineRPM + 200f);
        if (engineRPM >= t.maxEngineRPM)
        {
            // Rev limiter.
            return 0f;
        }

        var torque = EngineCurve.TorqueAt(t, engineRPM) * throttle;
        if (t.useTurbo)
        {
            torque *= 1f + (t.turboTorqueGain * turboBoost / MathF.Max(1f, t.maxTurboBoost));
        }

        if (usingNOS)
        {
            torque *= t.nosTorqueMultiplier;
        }

        if (t.useEngineHeat && engineHeat > 110f)
        {
            torque *= 0.8f;
        }

        if (throttle < 0.05f && connected && engineRPM > t.minEngineRPM * 1.2f)
        {
            // Engine braking.
            torque = -t.maxEngineTorque * 0.12f * (engineRPM / t.maxEngineRPM);
        }

        return torque;
    }

    private void StepExtras(float dt, float throttle)
    {
        var t = tuning;
        var wantsNos = t.useNOS && boostInput > 0.5f && NoS > 0f && engineRunning && throttle > 0.1f && gearbox.direction == 1;
        usingNOS = wantsNos;
        if (usingNOS)
        {
            NoS = MathF.Max(0f, NoS - (t.nosConsumption * dt));
        }
        else if (t.useNOS)
        {
            NoS = MathF.Min(100f, NoS + (t.nosRegeneration * dt));
        }

        turboBlowOut = false;
        if (t.useTurbo)
        {
            var target = engineRunning ? t.maxTurboBoost * throttle * Math.Clamp(engineRPM / t.maxEngineRPM, 0f, 1f) : 0f;
            var before = turboBoost;
            turboBoost = MathUtil.MoveTowards(turboBoost, target, (target > turboBoost ? 25f : 60f) * dt);
            turboBlowOut = lastThrottle > 0.5f && throttle < 0.1f && before > t.maxTurboBoost * 0.3f;
        }

        if (t.useEngineHeat)
        {
            var rpmFraction = engineRunning ? engineRPM / t.maxEngineRPM : 0f;
            var heating = rpmFraction * (0.3f + throttle) * 6f;
            var cooling = (engineHeat - 15f) * (0.02f + (speed * 0.0002f));
            engineHeat = Math.Clamp(engineHeat + ((heating - cooling) * dt), 15f, 130f);
        }

        if (t.useFuelConsumption && engineRunning)
        {
            fuelTank -= t.fuelConsumptionRate * (0.1f + throttle) * (engineRPM / t.maxEngineRPM) * dt;
            if (fuelTank <= 0f)
            {
                fuelTank = 0f;
                KillEngine();
            }
        }
    }

    private void BodyForces(float dt, Rigidbody rb, Vector3 velocity, float speedMs, Vector3 up, Vector3 fwd, float throttle, float forwardSpeed)
    {
        var t = tuning;
        var impulse = Vector3.Zero;

        // Air resistance and downforce.
        if (speedMs > 0.01f)
        {
            impulse -= velocity * (t.dragCoefficient * speedMs * dt);
        }

        if (isGrounded)
        {
            impulse -= up * (t.downforce * speedMs * speedMs * dt);
        }

        if (usingNOS)
        {
            impulse += fwd * (t.nosThrust * dt);
        }

        var angular = rb.angularVelocity;
        var horizontal = velocity - (up * Vector3.Dot(velocity, up));
        var hSpeed = horizontal.Length();
        var angularImpulse = Vector3.Zero;
        var inertiaGuess = t.mass * 1.2f * t.inertiaScale;

        if (isGrounded && hSpeed > 1f)
        {
            var heading = fwd * MathF.Sign(forwardSpeed == 0f ? 1f : forwardSpeed);
            var beta = MathUtil.SignedAngle(horizontal, heading, up) * MathUtil.Deg2Rad;

            if (steeringHelper && steerHelperLinearVelStrength > 0f && MathF.Abs(beta) < 1.4f)
            {
                // Bend the travel direction towards the heading, as if the tyres had a touch more bite.
                var turn = beta * Math.Clamp(steerHelperLinearVelStrength * 2.5f * dt, 0f, 0.5f);
                var rotated = Vector3.Transform(horizontal, Quaternion.CreateFromAxisAngle(up, turn));
                impulse += (rotated - horizontal) * t.mass;
            }

            if (steeringHelper && steerHelperAngularVelStrength > 0f)
            {
                var wheelbase = MathF.Max(1f, t.wheelPositions[0].Z - t.wheelPositions[2].Z);
                var expected = forwardSpeed * MathF.Tan(steerSmoothed * MathUtil.Deg2Rad) / wheelbase;

        // The tyres cannot turn the car faster than their grip allows (lateral acceleration about 1 g):
        // without this cap full lock at speed reads as understeer and braking the inner rear spins the car.
        var reachable = EspGripAcceleration / MathF.Max(MathF.Abs(forwardSpeed), 1f);
        expected = Math.Clamp(expected, -reachable, reachable);
                var dYaw = (expected - yawRate) * Math.Clamp(steerHelperAngularVelStrength * 3f * dt, 0f, 0.5f);
                angularImpulse += up * (dYaw * inertiaGuess);
            }

            if (preset.driftYawDamping > 0f && MathF.Abs(beta) > 0.15f)
            {
                // Hold a drift: damp the yaw that would spin the car beyond about 50 degrees of slide.
                var spin = Math.Clamp((MathF.Abs(beta) - 0.6f) * 2f, 0f, 1f);
                var damping = preset.driftYawDamping * (0.3f + spin);
                angularImpulse -= up * (yawRate * damping * dt * inertiaGuess);
            }

            if (preset.driftAngleLimit > 0f && MathF.Abs(beta) > preset.driftAngleLimit * MathUtil.Deg2Rad)
            {
                // Past the preset's angle the car is eased back into the slide instead of spinning.
                var excess = MathF.Abs(beta) - (preset.driftAngleLimit * MathUtil.Deg2Rad);
                angularImpulse -= up * (MathF.Sign(beta) * excess * 25f * dt * inertiaGuess);
            }

            if (preset.driftThrust > 0f && MathF.Abs(beta) > 0.2f && throttle > 0.2f && gearbox.direction == 1)
            {
                // Under throttle a drift carries its speed instead of scrubbing it all off.
                var push = preset.driftThrust * throttle * MathF.Min(MathF.Abs(MathF.Sin(beta)), 0.8f) * t.mass * 4f;
                impulse += MathUtil.NormalizeSafe(horizontal) * (push * dt);
            }
        }

        if (!isGrounded)
        {
            // In the air the car slowly levels itself and its tumbling calms, so landings stay on the wheels.
            var tilt = Vector3.Cross(up, Vector3.UnitY);
            var pitchRoll = angular - (up * Vector3.Dot(angular, up));
            angularImpulse += ((tilt * 4f) - (pitchRoll * 1.8f)) * (dt * inertiaGuess);
        }

        rb.AddForce(impulse, ForceMode.Impulse);
        if (angularImpulse != Vector3.Zero)
        {
            rb.AddTorque(angularImpulse, ForceMode.Impulse);
        }
    }

    private void UpdateDrift(Vector3 velocity, Vector3 fwd, Vector3 right, Vector3 up, float speedMs)
    {
        var horizontal = velocity - (up * Vector3.Dot(velocity, up));
        if (!isGrounded || horizontal.Length() < 1.5f)
        {
            driftAngle = MathUtil.MoveTowards(driftAngle, 0f, Time.fixedDeltaTime * 3f);
            driftingNow = false;
            return;
        }

        var along = Vector3.Dot(horizontal, fwd);
        var across = Vector3.Dot(horizontal, right);

        // Positive when the car slides to the left of its nose, i.e. the nose points right of the travel.
        driftAngle = -MathF.Atan2(across, MathF.Abs(along));
        driftingNow = MathF.Abs(driftAngle) > 0.2f && speedMs > 3f;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var rel = collision.relativeVelocity.Length();
        OnImpact?.Invoke(rel);
        if (rel > 4f)
        {
            bodyDamage = MathF.Min(1f, bodyDamage + (rel * 0.004f));
        }

        var pool = ContactSparks.pool;
        if (pool is null || collision.contacts.Count == 0)
        {
            return;
        }

        var spark = pool.GetAvailableContactSpark();
        if (spark is null)
        {
            return;
        }

        spark.transform.position = collision.contacts[0].point;
        spark.SetActive(true);
        spark.GetComponent<ParticleSystem>()?.Play();
    }
}
