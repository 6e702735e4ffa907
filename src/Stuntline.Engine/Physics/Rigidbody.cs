using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stuntline.Engine;

/// <summary>
/// A simulated body: the object's world pose follows it after every physics step, and setting the object's
/// transform teleports it. Forces act within the step they are applied in.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float massValue = 1f;
    private Vector3 comLocal;
    private bool comSet;
    private Vector3 storedVelocity;
    private Vector3 storedAngular;
    private bool kinematic;
    private bool gravity = true;
    private float linearDrag;
    private float angularDragValue = 0.05f;
    private CollisionDetectionMode detection;
    private bool detect = true;

    public float mass
    {
        get => massValue;
        set
        {
            massValue = MathF.Max(value, 1e-4f);
            World?.UpdateMass(this);
        }
    }

    /// <summary>Centre of mass in the object's own frame. Set it to fix it; otherwise it follows the colliders.</summary>
    public Vector3 centerOfMass
    {
        get => comLocal;
        set
        {
            comSet = true;
            SetCentre(value);
        }
    }

    public Vector3 worldCenterOfMass => Body is { } b ? b.Position.ToV() : transform.TransformPoint(comLocal);

    public Vector3 velocity
    {
        get => Body is { } b ? b.Velocity.ToV() : storedVelocity;
        set
        {
            storedVelocity = value;
            NoteMoved();
            if (Body is { } b && b.MotionType != MotionType.Static)
            {
                b.Velocity = value.ToJ();
                if (!kinematic)
                {
                    b.SetActivationState(true);
                }
            }
        }
    }

    public Vector3 angularVelocity
    {
        get => Body is { } b ? b.AngularVelocity.ToV() : storedAngular;
        set
        {
            storedAngular = value;
            NoteMoved();
            if (Body is { } b && b.MotionType != MotionType.Static)
            {
                b.AngularVelocity = value.ToJ();
                if (!kinematic)
                {
                    b.SetActivationState(true);
                }
            }
        }
    }

    /// <summary>A kinematic body is moved by script (MovePosition, velocity) and pushes others without being pushed.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value)
            {
                return;
            }

            kinematic = value;
            NoteMoved();
            if (Body is { } b)
            {
                var v = b.Velocity;
                var w = b.AngularVelocity;
                b.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                b.Velocity = value ? JVector.Zero : v;
                b.AngularVelocity = value ? JVector.Zero : w;
                b.SetActivationState(true);
            }
        }
    }

    public bool useGravity
    {
        get => gravity;
        set
        {
            gravity = value;
            if (Body is { } b)
            {
                b.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Linear air drag per second (0: none).</summary>
    public float drag
    {
        get => linearDrag;
        set
        {
            linearDrag = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    /// <summary>Angular drag per second (vehicles set 0).</summary>
    public float angularDrag
    {
        get => angularDragValue;
        set
        {
            angularDragValue = MathF.Max(0f, value);
            ApplyDamping();
        }
    }

    /// <summary>Blend the shown pose between steps (for the player's car and anything the camera follows).</summary>
    public RigidbodyInterpolation interpolation
    {
        get => interpolationMode;
        set
        {
            if (interpolationMode != value)
            {
                interpolationMode = value;
                World?.BodiesChanged();
            }
        }
    }

    private RigidbodyInterpolation interpolationMode;

    /// <summary>The spin rate in rad/s the body is clamped to after each step.</summary>
    public float maxAngularVelocity { get; set; } = 7f;

    public CollisionDetectionMode collisionDetectionMode
    {
        get => detection;
        set
        {
            detection = value;
            if (Body is { } b)
            {
                b.EnableCcd = value != CollisionDetectionMode.Discrete;
            }
        }
    }

    /// <summary>Continuous collision for fast bodies (the same switch as <see cref="collisionDetectionMode"/>).</summary>
    public bool enableCcd
    {
        get => detection != CollisionDetectionMode.Discrete;
        set => collisionDetectionMode = value ? CollisionDetectionMode.ContinuousDynamic : CollisionDetectionMode.Discrete;
    }

    /// <summary>When false the body's colliders touch nothing (ray casts still see them).</summary>
    public bool detectCollisions
    {
        get => detect;
        set
        {
            detect = value;
            NoteMoved();
            World?.TouchesChanged();
            Body?.SetActivationState(true);
        }
    }

    /// <summary>The object's pivot in world space (not the centre of mass).</summary>
    public Vector3 position
    {
        get => Body is { } b ? b.Position.ToV() - Vector3.Transform(comLocal, b.Orientation.ToQ()) : transform.position;
        set
        {
            transform.position = value;
            World?.Teleport(this);
        }
    }

    public Quaternion rotation
    {
        get => Body is { } b ? b.Orientation.ToQ() : transform.rotation;
        set
        {
            transform.rotation = value;
            World?.Teleport(this);
        }
    }

    internal PhysicsWorld? World { get; set; }

    // Every use of the body goes through here: it waits for the scene's ground still going into the world on
    // a worker (a test, say, setting a velocity straight after a scene load).
    internal RigidBody? Body
    {
        get
        {
            World?.Sync();
            return body;
        }

        set => body = value;
    }

    private RigidBody? body;

    internal List<Collider> Colliders { get; private set; } = new(2);

    internal List<WheelCollider> Wheels { get; private set; } = new(4);

    internal bool CentreFixed => comSet;

    // The pose last written to the transform; a different pose found there means a script moved it.
    internal Vector3 WrittenPosition { get; set; }

    internal Quaternion WrittenRotation { get; set; }

    // For interpolation: the pose one step earlier, and the blended pose shown on the transform this frame.
    internal Vector3 PreviousPosition { get; set; }

    internal Quaternion PreviousRotation { get; set; } = Quaternion.Identity;

    internal bool Showing { get; set; }

    internal Vector3 ShownPosition { get; set; }

    internal Quaternion ShownRotation { get; set; }

    // A pending kinematic move towards a target pose within the next step.
    internal bool HasMoveTarget { get; set; }

    internal bool HasRotateTarget { get; set; }

    internal Vector3 MoveTarget { get; set; }

    internal Quaternion RotateTarget { get; set; }

    internal Vector3 StoredVelocity => storedVelocity;

    /// <summary>Tells the world to look at this body in its next step although it may be asleep.</summary>
    internal void NoteMoved() => World?.Note(this);

    // The world's marks: noted for the next step, taken into this step, and the place in its list of bodies.
    internal int NotedStamp { get; set; }

    internal int StepStamp { get; set; }

    internal int Slot { get; set; }

    /// <summary>The body's velocity when the current physics step began (contacts report closing speeds from it).</summary>
    internal Vector3 StepStartVelocity { get; set; }

    internal Vector3 StoredAngularVelocity => storedAngular;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || kinematic)
        {
            return;
        }

        var impulse = ToImpulse(force, mode);
        NoteMoved();
        b.ApplyImpulse(impulse.ToJ());
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Vector3.Transform(force, rotation), mode);

    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || kinematic)
        {
            return;
        }

        var impulse = ToImpulse(force, mode);
        NoteMoved();
        b.ApplyImpulse(impulse.ToJ(), worldPoint.ToJ());
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || kinematic)
        {
            return;
        }

        var dt = Time.fixedDeltaTime;
        JVector change;
        switch (mode)
        {
            case ForceMode.Acceleration:
                change = (torque * dt).ToJ();
                break;
            case ForceMode.VelocityChange:
                change = torque.ToJ();
                break;
            default:
                var angularImpulse = (mode == ForceMode.Force ? torque * dt : torque).ToJ();
                change = JVector.Transform(angularImpulse, b.Data.InverseInertiaWorld);
                break;
        }

        NoteMoved();
        b.AngularVelocity += change;
        b.SetActivationState(true);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>
    /// Pushes the body away from a centre. The strength falls off linearly to zero at the radius (a radius of 0
    /// reaches everywhere at full strength); the upwards modifier lowers the centre so the push lifts.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (Body is null || kinematic)
        {
            return;
        }

        var target = worldCenterOfMass;
        var distance = Vector3.Distance(target, explosionPosition);
        if (explosionRadius > 0f && distance >= explosionRadius)
        {
            return;
        }

        var falloff = explosionRadius > 0f ? 1f - (distance / explosionRadius) : 1f;
        var origin = explosionPosition - (Vector3.UnitY * upwardsModifier);
        var dir = target - origin;
        dir = dir.LengthSquared() > 1e-10f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>The velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body is not { } b)
        {
            return storedVelocity;
        }

        return b.Velocity.ToV() + Vector3.Cross(b.AngularVelocity.ToV(), worldPoint - b.Position.ToV());
    }

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(transform.TransformPoint(localPoint));

    /// <summary>Moves the body to a pivot position: a kinematic body travels there during the next step and pushes what is in the way; a dynamic body is placed there.</summary>
    public void MovePosition(Vector3 target)
    {
        if (kinematic && Body is not null)
        {
            MoveTarget = target;
            HasMoveTarget = true;
            NoteMoved();
        }
        else
        {
            position = target;
        }
    }

    public void MoveRotation(Quaternion target)
    {
        if (kinematic && Body is not null)
        {
            RotateTarget = Quaternion.Normalize(target);
            HasRotateTarget = true;
            NoteMoved();
        }
        else
        {
            rotation = target;
        }
    }

    public void Sleep()
    {
        NoteMoved();
        Body?.SetActivationState(false);
    }

    public void WakeUp()
    {
        NoteMoved();
        Body?.SetActivationState(true);
    }

    public bool IsSleeping() => Body is { } b && !b.IsActive;

    /// <summary>Lets the centre of mass follow the colliders again.</summary>
    public void ResetCenterOfMass()
    {
        comSet = false;
        World?.RebuildBody(this);
    }

    internal void SetAutoCentre(Vector3 value) => comLocal = value;

    internal void ApplyDamping()
    {
        if (Body is not { } b)
        {
            return;
        }

        // Jitter damps per step by a factor; match "v' = v / (1 + drag dt)".
        var dt = Time.fixedDeltaTime;
        var lin = linearDrag * dt / (1f + (linearDrag * dt));
        var ang = angularDragValue * dt / (1f + (angularDragValue * dt));
        b.Damping = (Math.Clamp(lin, 0f, 1f), Math.Clamp(ang, 0f, 1f));
    }

    protected override void OnEnable() => Runtime.Current.Physics.AddBody(this);

    protected override void OnDisable()
    {
        if (Body is { } b)
        {
            storedVelocity = b.Velocity.ToV();
            storedAngular = b.AngularVelocity.ToV();
        }

        World?.RemoveBody(this);
    }

    internal override void ResetForClone()
    {
        base.ResetForClone();
        World = null;
        Body = null;
        HasMoveTarget = HasRotateTarget = false;
        Colliders = new List<Collider>(2);
        Wheels = new List<WheelCollider>(4);
    }

    private void SetCentre(Vector3 value)
    {
        if (comLocal == value && Body is not null)
        {
            return;
        }

        comLocal = value;
        World?.RebuildBody(this);
    }

    private Vector3 ToImpulse(Vector3 force, ForceMode mode) => mode switch
    {
        ForceMode.Force => force * Time.fixedDeltaTime,
        ForceMode.Acceleration => force * (massValue * Time.fixedDeltaTime),
        ForceMode.Impulse => force,
        _ => force * massValue,
    };
}
