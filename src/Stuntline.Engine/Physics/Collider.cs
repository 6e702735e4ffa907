using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Stuntline.Engine;

/// <summary>
/// Base of every collider shape on an object. A collider belongs to the rigid body on its own object or the
/// nearest parent; without one it is static. Trigger volumes report overlaps and never push.
/// </summary>
public abstract class Collider : Behaviour
{
    private static int nextId;

    private bool trigger;
    private PhysicMaterial? surface;

    /// <summary>A trigger volume reports overlaps and never pushes.</summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger != value)
            {
                trigger = value;
                Rebuild();
            }
        }
    }

    /// <summary>The surface material (friction and bounce); null uses the defaults.</summary>
    public PhysicMaterial? material
    {
        get => surface;
        set
        {
            surface = value;
            World?.ApplyMaterial(this);
        }
    }

    public PhysicMaterial? sharedMaterial
    {
        get => material;
        set => material = value;
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody { get; internal set; }

    /// <summary>The world-space box around the collider (empty while it is not in the world).</summary>
    public Bounds bounds => World?.BoundsOf(this) ?? new Bounds(transform.position, Vector3.Zero);

    internal int Id { get; private set; } = Interlocked.Increment(ref nextId);

    /// <summary>The world this collider is registered in, null while disabled.</summary>
    internal PhysicsWorld? World { get; set; }

    /// <summary>The Jitter body carrying the shapes: the rigid body's, or a static body of this collider.</summary>
    internal RigidBody? Body { get; set; }

    internal List<RigidBodyShape> Shapes { get; private set; } = new(1);

    /// <summary>The transform chain stamp when a static collider was placed; a new stamp means it was moved.</summary>
    internal int PlacedStamp { get; set; }

    /// <summary>A static collider whose body the world has not built yet.</summary>
    internal bool PendingStatic { get; set; }

    // Trigger state: the shape used for overlap tests, its pose on the object, and who is inside.
    internal RigidBodyShape? TriggerShape { get; set; }

    internal Vector3 TriggerOffset { get; set; }

    internal Quaternion TriggerRotation { get; set; } = Quaternion.Identity;

    internal List<Collider> Inside { get; private set; } = new(2);

    // What a trigger standing still (no body of its own) asked the tree last: its box and what it was asked
    // under. While none of it changes and no body moved near it, the answer still holds.
    internal Jitter2.LinearMath.JBoundingBox AskedBox { get; set; }

    internal RigidBodyShape? AskedShape { get; set; }

    internal int AskedPose { get; set; }

    internal int AskedWorld { get; set; }

    internal int AskedLayers { get; set; }

    internal List<Collider> InsideNext { get; private set; } = new(2);

    /// <summary>Builds the convex shape in the object's own frame: offset and rotation place it, scale is already applied.</summary>
    internal abstract RigidBodyShape? BuildShape(Vector3 scale, out Vector3 offset, out Quaternion rotation);

    /// <summary>Approximate volume used to weigh the automatic centre of mass.</summary>
    internal abstract float Volume(Vector3 scale);

    /// <summary>Centre of the shape in the object's own frame, scale applied.</summary>
    internal abstract Vector3 LocalCentre(Vector3 scale);

    internal void SwapInside()
    {
        (Inside, InsideNext) = (InsideNext, Inside);
        InsideNext.Clear();
    }

    /// <summary>Re-creates the shapes after a change of size, centre, trigger flag or mesh.</summary>
    protected void Rebuild()
    {
        var w = World;
        if (w is null)
        {
            return;
        }

        w.RemoveCollider(this);
        w.AddCollider(this);
    }

    protected override void OnEnable() => Runtime.Current.Physics.AddCollider(this);

    protected override void OnDisable() => World?.RemoveCollider(this);

    internal override void ResetForClone()
    {
        base.ResetForClone();
        Id = Interlocked.Increment(ref nextId);
        World = null;
        Body = null;
        attachedRigidbody = null;
        TriggerShape = null;
        Shapes = new List<RigidBodyShape>(1);
        Inside = new List<Collider>(2);
        InsideNext = new List<Collider>(2);
    }

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}
