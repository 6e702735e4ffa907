using System.Numerics;
using Jitter2.Dynamics;

namespace Stuntline.Engine;

/// <summary>
/// A ray-cast wheel on a child object of a rigid body: a suspension ray with spring, damper and bump stop,
/// combined-slip tyre forces from two friction curves, and a spinning wheel driven by motor and brake torque.
/// The physics world simulates every wheel each step before the rigid bodies move.
/// </summary>
public sealed class WheelCollider : Behaviour
{
    private const float LowSpeedFloor = 1f;
    private const float BumpStiffnessFactor = 5f;
    private const float BumpDampingFactor = 2f;

    // Per-step state.
    private float omega;
    private float spin;
    private float travel;
    private bool grounded;
    private float load;
    private Vector3 hitPoint;
    private Vector3 hitNormal = Vector3.UnitY;
    private Collider? hitCollider;
    private Vector3 hitForward = Vector3.UnitZ;
    private Vector3 hitSideways = Vector3.UnitX;
    private float slipForward;
    private float slipSideways;

    // Impulses worked out this step, applied together once every wheel of the body has been computed.
    private Vector3 suspensionImpulse;
    private Vector3 suspensionPoint;
    private Vector3 tyreImpulse;
    private Vector3 tyrePoint;

    /// <summary>Where the top of the suspension sits, in the wheel object's own frame.</summary>
    public Vector3 center { get; set; }

    public float radius { get; set; } = 0.5f;

    /// <summary>Mass of the wheel in kg: with the radius it sets how fast it spins up.</summary>
    public float mass { get; set; } = 20f;

    /// <summary>Torque in N·m per rad/s that slows a free-spinning wheel.</summary>
    public float wheelDampingRate { get; set; } = 0.25f;

    /// <summary>Length of the suspension travel in metres.</summary>
    public float suspensionDistance { get; set; } = 0.3f;

    /// <summary>Height above the bottom of the wheel where suspension and tyre forces act.</summary>
    public float forceAppPointDistance { get; set; }

    public JointSpring suspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);

    public WheelFrictionCurve forwardFriction { get; set; } = new(0.4f, 1f, 0.8f, 0.5f, 1f);

    public WheelFrictionCurve sidewaysFriction { get; set; } = new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Drive torque on the wheel in N·m (negative drives backwards).</summary>
    public float motorTorque { get; set; }

    /// <summary>Brake torque in N·m (always opposes the spin).</summary>
    public float brakeTorque { get; set; }

    /// <summary>Steering angle in degrees about the body's up axis (positive turns right).</summary>
    public float steerAngle { get; set; }

    /// <summary>Wheel speed in revolutions per minute (positive rolling forwards).</summary>
    public float rpm => omega * (60f / (2f * MathF.PI));

    public bool isGrounded => grounded;

    /// <summary>The share of the body's mass this wheel carries right now.</summary>
    public float sprungMass { get; private set; }

    /// <summary>The rigid body this wheel pushes, or null while it has none.</summary>
    public Rigidbody? attachedRigidbody { get; private set; }

    /// <summary>Suspension compression from 0 (fully extended) to 1 (fully compressed).</summary>
    public float compression => suspensionDistance > 0f ? 1f - (travel / suspensionDistance) : 0f;

    /// <summary>The ground contact; false when the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        if (!grounded)
        {
            hit = default;
            return false;
        }

        hit = new WheelHit
        {
            point = hitPoint,
            normal = hitNormal,
            force = load,
            forwardDir = hitForward,
            sidewaysDir = hitSideways,
            forwardSlip = slipForward,
            sidewaysSlip = slipSideways,
            collider = hitCollider,
        };
        return true;
    }

    /// <summary>The pose of the visible wheel: suspension travel, steering and spin.</summary>
    public void GetWorldPose(out Vector3 pos, out Quaternion quat)
    {
        var t = transform;
        var rot = t.rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        pos = t.position + Vector3.Transform(center, rot) - (up * travel);
        quat = rot * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * (MathF.PI / 180f)) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin);
    }

    internal void Attach(Rigidbody rb)
    {
        if (attachedRigidbody == rb)
        {
            return;
        }

        Detach();
        attachedRigidbody = rb;
        rb.Wheels.Add(this);
        rb.World?.BodiesChanged();
    }

    internal void Detach()
    {
        attachedRigidbody?.Wheels.Remove(this);
        attachedRigidbody?.World?.BodiesChanged();
        attachedRigidbody = null;
        grounded = false;
        load = 0f;
    }

    /// <summary>Casts the suspension ray and pushes the body up; returns the wheel load in newtons.</summary>
    internal float Suspension(PhysicsWorld world, RigidBody body, in BodyMotion motion, float dt, bool applyForces)
    {
        suspensionImpulse = tyreImpulse = Vector3.Zero;
        var t = transform;
        var rot = t.rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var top = t.position + Vector3.Transform(center, rot);
        var travelMax = MathF.Max(suspensionDistance, 0f);
        var r = MathF.Max(radius, 1e-3f);
        if (!world.WheelRay(top, -up, travelMax + r, body, gameObject.layer, out var hit))
        {
            grounded = false;
            travel = travelMax;
            load = 0f;
            sprungMass = 0f;
            hitCollider = null;
            return 0f;
        }

        var raw = hit.distance - r;
        travel = Math.Clamp(raw, 0f, travelMax);
        grounded = true;
        hitPoint = hit.point;
        hitNormal = hit.normal;
        hitCollider = hit.collider;
        if (!applyForces)
        {
            load = 0f;
            return 0f;
        }

        var groundBody = hitCollider?.attachedRigidbody;
        var vTop = motion.PointVelocity(top);
        if (groundBody is not null)
        {
            vTop -= groundBody.GetPointVelocity(top);
        }

        var compressionSpeed = -Vector3.Dot(vTop, up);
        var spring = suspensionSpring;
        var target = travelMax * Math.Clamp(spring.targetPosition, 0f, 1f);
        var force = (spring.spring * (target - travel)) + (spring.damper * compressionSpeed);
        if (force < 0f)
        {
            force = 0f;
        }

        if (raw < 0f)
        {
            // Past the end of the travel: a stiff bump stop takes over.
            force += BumpStiffnessFactor * spring.spring * -raw;
            if (compressionSpeed > 0f)
            {
                force += BumpDampingFactor * spring.damper * compressionSpeed;
            }
        }

        load = force;
        if (force > 0f)
        {
            suspensionPoint = ApplicationPoint(top, up, r);
            suspensionImpulse = up * (force * dt);
        }

        return force;
    }

    /// <summary>Spins the wheel and applies the tyre forces; the load share is the wheel's part of the body's total.</summary>
    internal void Tyres(in BodyMotion motion, float bodyMass, float totalLoad, float dt)
    {
        var r = MathF.Max(radius, 1e-3f);
        var inertia = MathF.Max(0.5f * mass * r * r, 1e-3f);
        var damping = MathF.Max(wheelDampingRate, 0f);
        if (!grounded || load <= 0f)
        {
            omega = (omega + (dt / inertia * motorTorque)) / (1f + (dt * damping / inertia));
            omega = Brake(omega, dt, inertia);
            spin = WrapAngle(spin + (omega * dt));
            slipForward = slipSideways = 0f;
            tyreImpulse = Vector3.Zero;
            return;
        }

        var t = transform;
        var rot = t.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * (MathF.PI / 180f));
        var up = Vector3.Transform(Vector3.UnitY, t.rotation);
        var n = hitNormal;
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        var fwd = f - (n * Vector3.Dot(f, n));
        fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.Normalize(Vector3.Cross(Vector3.Transform(Vector3.UnitX, rot), n));
        var side = Vector3.Cross(n, fwd);

        var v = motion.PointVelocity(hitPoint);
        var groundBody = hitCollider?.attachedRigidbody;
        if (groundBody is not null)
        {
            v -= groundBody.GetPointVelocity(hitPoint);
        }

        var vx = Vector3.Dot(v, fwd);
        var vy = Vector3.Dot(v, side);
        sprungMass = totalLoad > 0f ? bodyMass * (load / totalLoad) : 0f;
        var share = MathF.Max(sprungMass, bodyMass * 0.05f);
        var denom = MathF.Max(MathF.Abs(vx), LowSpeedFloor);
        var sy = vy / denom;

        // Implicit spin step, linearised on the secant of the tyre curve at the current spin: stable at any stiffness.
        var fwdCurve = forwardFriction;
        var diff0 = (omega * r) - vx;
        Combined(diff0 / MathF.Max(denom, MathF.Abs(omega * r)), sy, out var fx0, out _);
        var kx = MathF.Abs(diff0) > 1e-4f ? MathF.Abs(fx0 / diff0) : fwdCurve.InitialSlope * fwdCurve.stiffness * load / denom;
        omega = (omega + (dt / inertia * (motorTorque + (r * kx * vx)))) / (1f + (dt * ((r * r * kx) + damping) / inertia));
        omega = Brake(omega, dt, inertia);
        spin = WrapAngle(spin + (omega * dt));

        // The slip ratio is taken against the faster of ground and tread, so a spinning or locked wheel reads -1..1.
        var slip = (omega * r) - vx;
        var sx = slip / MathF.Max(denom, MathF.Abs(omega * r));
        Combined(sx, sy, out var fx, out var fy);

        // Never push past zero relative speed within one step: that is what makes rest and low speeds calm.
        var capX = MathF.Abs(slip) * share / dt;
        var capY = MathF.Abs(vy) * share / dt;
        fx = Math.Clamp(fx, -capX, capX);
        fy = Math.Clamp(fy, -capY, capY);

        hitForward = fwd;
        hitSideways = side;
        slipForward = sx;
        slipSideways = sy;

        tyreImpulse = ((fwd * fx) + (side * fy)) * dt;
        tyrePoint = ApplicationPoint(t.position + Vector3.Transform(center, t.rotation), up, r);
    }

    /// <summary>Applies this step's suspension and tyre impulses to the body (and the opposite to a moving ground).</summary>
    internal void ApplyImpulses(RigidBody body)
    {
        var groundBody = grounded ? hitCollider?.attachedRigidbody : null;
        var ground = groundBody is { isKinematic: false } ? groundBody.Body : null;
        if (ground is not null)
        {
            // Pushed before the step begins: its speed at the start is taken after the push, asleep or not.
            groundBody!.World?.JoinStep(groundBody);
        }

        if (suspensionImpulse != Vector3.Zero)
        {
            body.ApplyImpulse(suspensionImpulse.ToJ(), suspensionPoint.ToJ(), wakeup: true);
            ground?.ApplyImpulse((-suspensionImpulse).ToJ(), hitPoint.ToJ(), wakeup: true);
        }

        if (tyreImpulse != Vector3.Zero)
        {
            body.ApplyImpulse(tyreImpulse.ToJ(), tyrePoint.ToJ(), wakeup: true);
            ground?.ApplyImpulse((-tyreImpulse).ToJ(), hitPoint.ToJ(), wakeup: true);
        }
    }

    /// <summary>Keeps the spin in step while a body sleeps or is kinematic.</summary>
    internal void Idle(float dt)
    {
        var r = MathF.Max(radius, 1e-3f);
        var inertia = MathF.Max(0.5f * mass * r * r, 1e-3f);
        omega = Brake(omega / (1f + (dt * MathF.Max(wheelDampingRate, 0f) / inertia)), dt, inertia);
        spin = WrapAngle(spin + (omega * dt));
    }

    protected override void OnEnable()
    {
        for (var p = transform; p is not null; p = p.parent)
        {
            var rb = p.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.Body is not null)
            {
                Attach(rb);
                return;
            }
        }
    }

    protected override void OnDisable() => Detach();

    internal override void ResetForClone()
    {
        base.ResetForClone();
        attachedRigidbody = null;
        omega = spin = travel = load = 0f;
        grounded = false;
        hitCollider = null;
    }

    private static float WrapAngle(float a)
    {
        const float twoPi = 2f * MathF.PI;
        if (a > twoPi || a < -twoPi)
        {
            a %= twoPi;
        }

        return a;
    }

    private Vector3 ApplicationPoint(Vector3 top, Vector3 up, float r) => top - (up * travel) + (up * (forceAppPointDistance - r));

    private float Brake(float w, float dt, float inertia)
    {
        var stop = MathF.Max(brakeTorque, 0f) * dt / inertia;
        if (stop <= 0f)
        {
            return w;
        }

        return MathF.Abs(w) <= stop ? 0f : w - (MathF.Sign(w) * stop);
    }

    /// <summary>Tyre forces for a slip pair: the curves are read at the combined normalised slip and shared by direction.</summary>
    private void Combined(float sx, float sy, out float fx, out float fy)
    {
        var fc = forwardFriction;
        var sc = sidewaysFriction;
        var exX = MathF.Max(fc.extremumSlip, 1e-3f);
        var exY = MathF.Max(sc.extremumSlip, 1e-3f);
        var nx = sx / exX;
        var ny = sy / exY;
        var s = MathF.Sqrt((nx * nx) + (ny * ny));
        if (s < 1e-9f)
        {
            fx = fy = 0f;
            return;
        }

        var gx = fc.Evaluate(s * exX) * fc.stiffness * load;
        var gy = sc.Evaluate(s * exY) * sc.stiffness * load;
        fx = gx * (nx / s);
        fy = -gy * (ny / s);
    }
}
