using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>
/// The car: raycast wheels on the body, an engine with a torque curve and gears, nitro, turbo, heat
/// and fuel, the driving aids, lights and horn, and what the game reads back (speed, drift, road,
/// grounded). Each physics step it reads the inputs, runs the drivetrain (<see cref="VehicleDrivetrain"/>),
/// the aids (<see cref="DrivingAids"/>) and the wheels (<see cref="VehicleTyres"/>), and pushes the body
/// through its wheels with impulses, so the forces act in the same step; <see cref="VehicleLights"/>
/// handles the dashboard presses.
/// </summary>
public sealed class VehicleController : Behaviour
{
    private const float TwoPi = 2f * MathF.PI;

    /// <summary>Below this the speed readout is 0.</summary>
    private const float StandstillKmh = 0.5f;

    // Below a walking pace a touch makes no sparks.
    private const float MinSparkImpact = 1.5f;

    // An impact of this closing speed (m/s, about 80 km/h) throws the biggest shower.
    private const float FullSparkImpact = 22f;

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

    internal readonly Gearbox gearbox = new();
    internal HandlingPreset preset = HandlingPresets.Get(HandlingPresets.Grip);
    internal float steerSmoothed;
    internal float espPause;
    internal float indicatorTimer;
    private Coroutine? hornRoutine;
    internal IVehicleHorn? horn;
    internal IVehicleDirtReceiver? dirt;
    internal float yawRate;
    internal float lastThrottle;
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
            VehicleLights.ReadPresses(this, VehicleInput.Get());
        }

        VehicleLights.UpdateLights(this, Time.deltaTime);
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



    /// <summary>The high-beam control: sounds the horn with a headlight flash (a car without a horn does nothing).</summary>
    public void SoundHorn()
    {
        if (horn is null || horn.isSounding || (hornRoutine is not null && !hornRoutine.IsDone))
        {
            return;
        }

        hornRoutine = StartCoroutine(VehicleLights.HornFlash(this, horn.clipLength));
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
            wheels[i].anchorLong = 0f;
            wheels[i].anchorLat = 0f;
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

        VehicleDrivetrain.StepExtras(this, dt, throttle);
        var (drivenSpin, drivenCount) = VehicleDrivetrain.DrivenSpin(this);
        var ratio = gearbox.SelectedRatio(t);
        var wheelRpm = MathF.Abs(drivenSpin * ratio) * 60f / TwoPi;

        // Gears are picked by road speed too, so a sliding car with slow wheels does not drop into first.
        var roadRpm = MathF.Abs(forwardSpeed / t.wheelRadius * ratio) * 60f / TwoPi;
        gearbox.Step(dt, t, wheelRpm, roadRpm, forwardSpeed, Math.Clamp(throttleInput, 0f, 1f), brakeInput);
        var engineTorque = VehicleDrivetrain.StepEngine(this, dt, throttle, wheelRpm);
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

        var steerTarget = DrivingAids.SteerTarget(this, forwardSpeed);
        steerSmoothed = MathUtil.MoveTowards(steerSmoothed, steerTarget, t.steeringSpeed * MathF.Max(t.steerAngle, 1f) * dt);

        groundedCount = 0;
        for (var i = 0; i < wheels.Count; i++)
        {
            VehicleTyres.CastWheel(this, wheels[i], up);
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
        DrivingAids.EspBrakes(this, forwardSpeed, dt, ref espFrontLeft, ref espFrontRight, ref espRearLeft, ref espRearRight);

        var roadWheels = 0;
        var step = new WheelStep
        {
            Body = rb,
            Dt = dt,
            Up = up,
            Forward = fwd,
            Throttle = throttle,
            Brake = brake,
            ForwardSpeed = forwardSpeed,
            DrivenCount = drivenCount,
            WheelTorque = wheelTorqueTotal,
            Reflected = reflected,
            MassShare = massShare,
            WorldCenterOfMass = transform.TransformPoint(t.centerOfMass),
            EspFrontLeft = espFrontLeft,
            EspFrontRight = espFrontRight,
            EspRearLeft = espRearLeft,
            EspRearRight = espRearRight,
        };
        for (var i = 0; i < wheels.Count; i++)
        {
            if (VehicleTyres.StepWheel(this, i, step))
            {
                roadWheels++;
            }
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

        DrivingAids.BodyForces(this, dt, rb, velocity, speedMs, up, fwd, throttle, forwardSpeed);
        UpdateDrift(velocity, fwd, right, up, speedMs);
        direction = gearbox.direction;
        lastThrottle = throttle;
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
        if (pool is null || rel < MinSparkImpact)
        {
            return;
        }

        var spark = pool.GetAvailableContactSpark();
        if (spark is null)
        {
            return;
        }

        // A hard hit can bounce the car clear within the step that began the contact, which then
        // reports no points: the sparks fly from the other's surface nearest the car instead.
        spark.transform.position = collision.contacts.Count > 0 ? collision.contacts[0].point : NearestOn(collision.collider, transform.TransformPoint(tuning.centerOfMass));
        spark.SetActive(true);
        var ps = spark.GetComponent<ParticleSystem>();
        if (ps is not null)
        {
            SizeSparks(ps, rel);
            ps.Play();
        }
    }

    private static Vector3 NearestOn(Collider? other, Vector3 from)
    {
        if (other is null)
        {
            return from;
        }

        var b = other.bounds;
        return Vector3.Clamp(from, b.min, b.max);
    }

    /// <summary>Sizes a spark burst to the impact: a scrape gives a few small sparks, a crash a wide, fast shower.</summary>
    public static void SizeSparks(ParticleSystem sparks, float impactSpeed)
    {
        var t = Math.Clamp((impactSpeed - MinSparkImpact) / (FullSparkImpact - MinSparkImpact), 0f, 1f);
        sparks.emissionRate = 60f + (640f * t);
        sparks.startSpeed = new MinMaxCurve(2f + (5f * t), 4f + (10f * t));
        sparks.startSize = new MinMaxCurve(0.04f + (0.04f * t), 0.07f + (0.1f * t));
        sparks.startLifetime = new MinMaxCurve(0.2f, 0.3f + (0.35f * t));
        sparks.shapeAngle = 45f + (35f * t);
    }
}
