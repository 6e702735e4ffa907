using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>
/// The player's camera: chase (orbits with the mouse or the right stick and eases back behind the car),
/// first person, cinematic and fixed views. It moves its own object; the camera on that object draws.
/// Speed widens the chase view and nitro kicks it wider; impacts, landings and high speed shake the
/// chase and cockpit views.
/// </summary>
public sealed class VehicleCamera : Behaviour
{
    public VehicleController? playerCar;
    public CameraMode cameraMode = CameraMode.TPS;

    /// <summary>The cinematic view can be chosen (trailer mode switches it on).</summary>
    public bool useCinematicCamera;

    /// <summary>The fixed view can be chosen (trailer mode switches it on).</summary>
    public bool useFixedCamera;

    public float TPSDistance = 6.5f;
    public float TPSHeight = 2f;
    public float TPSMinFOV = 55f;
    public float TPSMaxFOV = 78f;

    /// <summary>Extra field of view while nitro burns, and the kick on top of it as it lights.</summary>
    public float NitroFOV = 6f;
    public float NitroKickFOV = 7f;
    public float TPSOrbitSpeed = 120f;
    public float TPSOrbitReturnDelay = 1.2f;
    public float TPSOrbitMinPitch = -10f;
    public float TPSOrbitMaxPitch = 60f;
    public float FPSFOV = 65f;

    /// <summary>Cockpit eye point in the car's own axes, for a car without a cockpit camera marker.</summary>
    public Vector3 FPSOffset = new(-0.35f, 0.95f, -0.05f);

    /// <summary>Name of the child that marks a car's own cockpit eye point.</summary>
    public const string CockpitMarkerName = "FirstPersonCamera";

    /// <summary>Field of view the camera wants now; the drawing camera takes it each frame.</summary>
    public float fieldOfView = 60f;

    /// <summary>Raised whenever the view changes.</summary>
    public event Action? OnCameraModeChanged;

    private float orbitYaw;
    private float orbitPitch;
    private float orbitIdle;
    private float followYaw;
    private Vector3 fixedPoint;
    private float cinematicAngle;
    private bool snapped;
    private VehicleController? cockpitCar;
    private Transform? cockpitMarker;
    private readonly CameraShake shake = new();
    private readonly Action<float> onImpact;
    private VehicleController? shakenBy;
    private bool wasGrounded = true;
    private float fallSpeed;
    private bool wasUsingNos;
    private float nitroKick;

    public VehicleCamera() => onImpact = OnImpact;

    private void OnImpact(float relativeSpeed)
    {
        shake.AddImpact(relativeSpeed);
        ImpactRumble.Impact(relativeSpeed);
    }

    /// <summary>The shake the chase and cockpit views add.</summary>
    public CameraShake Shake => shake;

    /// <summary>The first-person view is on.</summary>
    public bool isFirstPerson => cameraMode == CameraMode.FPS;

    protected override void Start() => VehicleSceneManager.RegisterPlayerCamera(this);

    /// <summary>Follows another car; the chase view snaps behind it.</summary>
    public void SetTarget(VehicleController car)
    {
        playerCar = car;
        var value = car.GetComponent<CameraValue>();
        if (value is not null)
        {
            TPSDistance = value.Distance;
            TPSHeight = value.Height;
        }

        snapped = false;
    }

    /// <summary>Stops following.</summary>
    public void RemoveTarget() => playerCar = null;

    /// <summary>Moves to the next view that can be chosen.</summary>
    public void ChangeCamera()
    {
        var next = cameraMode;
        for (var i = 0; i < 4; i++)
        {
            next = (CameraMode)(((int)next + 1) % 4);
            if (IsAvailable(next))
            {
                break;
            }
        }

        ChangeCamera(next);
    }

    /// <summary>Switches to a view and tells the listeners.</summary>
    public void ChangeCamera(CameraMode mode)
    {
        if (!IsAvailable(mode))
        {
            return;
        }

        cameraMode = mode;
        snapped = false;
        InfoLabel.Display(mode switch
        {
            CameraMode.FPS => "Camera: cockpit",
            CameraMode.CINEMATIC => "Camera: cinematic",
            CameraMode.FIXED => "Camera: fixed",
            _ => "Camera: chase",
        });
        if (mode == CameraMode.FIXED && playerCar.Alive())
        {
            PlaceFixedAhead(playerCar);
        }

        OnCameraModeChanged?.Invoke();
    }

    private bool IsAvailable(CameraMode mode) => mode switch
    {
        CameraMode.CINEMATIC => useCinematicCamera,
        CameraMode.FIXED => useFixedCamera,
        _ => true,
    };

    protected override void Update()
    {
        if (playerCar.Alive() && playerCar.canControl && !playerCar.externalController && VehicleInput.Get().changeCamera)
        {
            ChangeCamera();
        }
    }

    protected override void LateUpdate()
    {
        var car = playerCar;
        if (!car.Alive())
        {
            return;
        }

        var dt = Time.deltaTime;
        switch (cameraMode)
        {
            case CameraMode.FPS:
                FirstPerson(car);
                break;
            case CameraMode.CINEMATIC:
                Cinematic(car, dt);
                break;
            case CameraMode.FIXED:
                Fixed(car);
                break;
            default:
                Chase(car, dt);
                break;
        }

        if (cameraMode is CameraMode.TPS or CameraMode.FPS)
        {
            ApplyShake(car, dt);
        }

        snapped = true;
        var view = GetComponent<Stuntline.Engine.Camera>();
        if (view is not null)
        {
            view.fieldOfView = fieldOfView;
        }
    }

    private void Chase(VehicleController car, float dt)
    {
        var input = car.canControl && !car.externalController ? VehicleInput.Get() : null;
        var ct = car.transform;

        // Orbit while the player moves the mouse or the stick; after a short pause ease back behind the car.
        if (input is not null && (MathF.Abs(input.orbitX) > 0.01f || MathF.Abs(input.orbitY) > 0.01f))
        {
            orbitYaw += input.orbitX * TPSOrbitSpeed * dt;
            orbitPitch = Math.Clamp(orbitPitch + (input.orbitY * TPSOrbitSpeed * dt), TPSOrbitMinPitch, TPSOrbitMaxPitch);
            orbitIdle = 0f;
        }
        else
        {
            orbitIdle += dt;
            if (orbitIdle > TPSOrbitReturnDelay)
            {
                var ease = 1f - MathF.Exp(-3f * dt);
                orbitYaw = MathUtil.LerpUnclamped(orbitYaw, 0f, ease);
                orbitPitch = MathUtil.LerpUnclamped(orbitPitch, 0f, ease);
            }
        }

        // Follow the car's heading, or its travel when it slides or reverses slowly.
        var f = ct.forward;
        var heading = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        if (input is not null && input.lookBack)
        {
            heading += 180f;
        }

        if (!snapped)
        {
            followYaw = heading;
        }
        else
        {
            followYaw += MathUtil.DeltaAngle(followYaw, heading) * (1f - MathF.Exp(-6f * dt));
        }

        var yaw = (followYaw + orbitYaw) * MathUtil.Deg2Rad;
        var pitch = orbitPitch * MathUtil.Deg2Rad;
        var back = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var distance = TPSDistance * VehicleSettings.chaseDistanceScale * (1f + (car.speed / 900f));
        var offset = (-back * (distance * MathF.Cos(pitch))) + (Vector3.UnitY * (TPSHeight + (distance * MathF.Sin(pitch))));
        var focus = ct.position + (Vector3.UnitY * (TPSHeight * 0.45f));
        var desired = ct.position + offset;
        // Smoothed from where the view was before its shake, so the shake never drags the camera along.
        chasePosition = snapped ? Vector3.Lerp(chasePosition, desired, 1f - MathF.Exp(-14f * dt)) : desired;
        transform.position = chasePosition;
        transform.rotation = MathUtil.LookRotation(focus - chasePosition, Vector3.UnitY);

        // The view widens with speed and more while nitro burns; lighting the nitro kicks it out at once
        // and the kick settles back over half a second.
        if (car.usingNOS && !wasUsingNos)
        {
            nitroKick = NitroKickFOV;
        }

        wasUsingNos = car.usingNOS;
        nitroKick *= MathF.Exp(-5f * dt);
        var fovTarget = MathUtil.Lerp(TPSMinFOV, TPSMaxFOV, car.speed / 250f) + (car.usingNOS ? NitroFOV : 0f) + VehicleSettings.fieldOfViewOffset;
        steadyFov = snapped ? MathUtil.LerpUnclamped(steadyFov, fovTarget, 1f - MathF.Exp(-4f * dt)) : fovTarget;
        fieldOfView = steadyFov + nitroKick;
    }

    private float steadyFov = 60f;
    private Vector3 chasePosition;

    private void ApplyShake(VehicleController car, float dt)
    {
        if (!ReferenceEquals(shakenBy, car))
        {
            if (shakenBy is not null)
            {
                shakenBy.OnImpact -= onImpact;
            }

            shakenBy = car;
            car.OnImpact += onImpact;
            wasGrounded = car.isGrounded;
        }

        // A landing shakes by how fast the car was falling when its wheels met the ground.
        var vy = car.rigid?.velocity.Y ?? 0f;
        if (!car.isGrounded)
        {
            fallSpeed = MathF.Max(fallSpeed, -vy);
        }
        else if (!wasGrounded)
        {
            shake.AddLanding(fallSpeed);
            ImpactRumble.Landing(fallSpeed);
            fallSpeed = 0f;
        }

        wasGrounded = car.isGrounded;

        // The cockpit is bolted to the car: it shakes at half the chase view's size. The player's shake
        // setting scales both, down to none.
        shake.Step(dt, car.speed);
        var scale = (cameraMode == CameraMode.FPS ? 0.5f : 1f) * VehicleSettings.cameraShake;
        var o = shake.Offset * scale;
        var tilt = shake.Tilt * scale;
        transform.position += (transform.right * o.X) + (transform.up * o.Y);
        transform.rotation *= MathUtil.Euler(tilt.X, tilt.Y, tilt.Z);
    }

    protected override void OnDestroy()
    {
        if (shakenBy is not null)
        {
            shakenBy.OnImpact -= onImpact;
            shakenBy = null;
        }
    }

    private void FirstPerson(VehicleController car)
    {
        var ct = car.transform;
        if (!ReferenceEquals(cockpitCar, car))
        {
            // The car's own marker sits at the driver's eyes; the fixed offset only suits one body.
            cockpitCar = car;
            cockpitMarker = ct.FindDeep(CockpitMarkerName);
        }

        transform.position = cockpitMarker.Alive() ? cockpitMarker.position : ct.TransformPoint(FPSOffset);
        var look = MathUtil.Euler(orbitPitch * 0.5f, orbitYaw * 0.5f, 0f);
        transform.rotation = ct.rotation * look;
        fieldOfView = FPSFOV + VehicleSettings.fieldOfViewOffset;
    }

    private void Cinematic(VehicleController car, float dt)
    {
        cinematicAngle += 12f * dt;
        var a = cinematicAngle * MathUtil.Deg2Rad;
        var ct = car.transform;
        var radius = TPSDistance * 1.6f;
        var desired = ct.position + new Vector3(MathF.Sin(a) * radius, TPSHeight * 0.8f, MathF.Cos(a) * radius);
        transform.position = snapped ? Vector3.Lerp(transform.position, desired, 1f - MathF.Exp(-3f * dt)) : desired;
        transform.rotation = MathUtil.LookRotation(ct.position + (Vector3.UnitY * 0.6f) - transform.position, Vector3.UnitY);
        fieldOfView = 40f;
    }

    private void Fixed(VehicleController car)
    {
        var ct = car.transform;
        if (!snapped || Vector3.Distance(fixedPoint, ct.position) > 60f)
        {
            PlaceFixedAhead(car);
        }

        transform.position = fixedPoint;
        transform.rotation = MathUtil.LookRotation(ct.position - fixedPoint, Vector3.UnitY);
        var dist = Vector3.Distance(fixedPoint, ct.position);
        fieldOfView = Math.Clamp(900f / MathF.Max(dist, 1f), 20f, 60f);
    }

    private void PlaceFixedAhead(VehicleController car)
    {
        var ct = car.transform;
        var travel = car.rigid is not null && car.rigid.velocity.LengthSquared() > 4f ? Vector3.Normalize(car.rigid.velocity) : ct.forward;
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, travel));
        fixedPoint = ct.position + (travel * 40f) + (side * 8f) + (Vector3.UnitY * 1.5f);
    }
}
