using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stuntline.Engine;

/// <summary>
/// The physics world of a runtime, stepped once per fixed step by the frame loop. Each step: wheel colliders
/// push their bodies, the rigid bodies move (single-threaded, deterministic), transforms follow the bodies, then
/// contact and trigger callbacks run.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private const uint AllLayerBits = uint.MaxValue;

    private readonly World world;
    private readonly List<Rigidbody> bodies = new(64);
    private readonly List<Collider> triggers = new(16);
    private readonly List<Collider> statics = new(256);

    // Static colliders wait here for their bodies until the world is next stepped or asked: a map builder
    // sets a collider's centre, size or mesh one after another, and each change would build the body anew.
    private readonly List<Collider> pendingStatics = new(256);
    private readonly List<Collider> movedStatics = new(4);
    private readonly uint[] layerCollides = new uint[32];
    private readonly PhysicsPools pools;

    // Most bodies sleep most of the time (parked pieces, props, cars at the kerb): a step looks at the awake
    // ones, the ones awake in the step before (they may just have gone to sleep) and the ones a script moved,
    // pushed or woke since (noted), in the order of the bodies' list.
    private readonly List<Rigidbody> noted = new(64);
    private readonly List<Rigidbody> stepBodies = new(64);
    private readonly List<Rigidbody> wasAwake = new(64);
    private readonly List<Rigidbody> following = new(64);
    private readonly List<Rigidbody> wheeled = new(16);
    private readonly List<Rigidbody> interpolating = new(16);
    private bool bodyListsStale = true;
    private int noteStamp = 1;
    private int stepStamp;
    private int seenWatchedMoves;
    private Task? ahead;
    private bool disposed;

    public PhysicsWorld()
    {
        world = new World
        {
            SolveMode = Jitter2.SolveMode.Deterministic,
            Gravity = new JVector(0f, -9.81f, 0f),
            AllowDeactivation = true,
        };
        pools = new PhysicsPools(world);
        Array.Fill(layerCollides, AllLayerBits);
        world.BroadPhaseFilter = new LayerFilter(this);
        world.DynamicTree.Filter = TreePairFilter;
        rayPre = RayPreFilter;
        rayPostCollect = RayPostCollect;
        rayPostOutside = RayPostOutside;
        sweepPostOutside = SweepPostOutside;
        sweepPre = SweepPreFilter;
    }

    public Vector3 Gravity
    {
        get => world.Gravity.ToV();
        set => world.Gravity = value.ToJ();
    }

    /// <summary>Solver sub-steps inside one fixed step (1: none).</summary>
    public int SubstepCount
    {
        get => world.SubstepCount;
        set => world.SubstepCount = Math.Max(1, value);
    }

    /// <summary>How many rigid bodies are in the world.</summary>
    public int BodyCount => bodies.Count;

    internal World Jitter => world;

    internal PhysicsPools Pools => pools;

    /// <summary>Advances the simulation by one fixed step and delivers contacts and trigger events.</summary>
    public void Step(float dt)
    {
        if (disposed || dt <= 0f)
        {
            return;
        }

        FlushStatics();
        GatherStepBodies();
        PrepareBodies(dt);
        SimulateWheels(dt);
        RecordStepStartVelocities();
        world.Step(dt, multiThread: false);
        SettlePairs();
        FollowBodies();
        DeliverContacts();
        UpdateTriggers();
        pools.Refill();
    }

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= 32 || (uint)layer2 >= 32)
        {
            throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0..31");
        }

        TouchesChanged();
        if (ignore)
        {
            layerCollides[layer1] &= ~(1u << layer2);
            layerCollides[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerCollides[layer1] |= 1u << layer2;
            layerCollides[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => (layerCollides[layer1 & 31] & (1u << (layer2 & 31))) == 0;

    /// <summary>The layers a collider on the given layer touches, as a mask.</summary>
    public int LayerCollisionMask(int layer) => unchecked((int)layerCollides[layer & 31]);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        Sync();
        disposed = true;
        world.Dispose();
    }

    internal bool LayersCollide(int a, int b) => (layerCollides[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>The collider a shape in the tree belongs to.</summary>
    internal static Collider? ColliderOf(RigidBodyShape shape)
    {
        var tag = shape.RigidBody?.Tag;
        if (tag is Collider c)
        {
            return c;
        }

        if (tag is Rigidbody rb)
        {
            var list = rb.Colliders;
            for (var i = 0; i < list.Count; i++)
            {
                var shapes = list[i].Shapes;
                for (var j = 0; j < shapes.Count; j++)
                {
                    if (ReferenceEquals(shapes[j], shape))
                    {
                        return list[i];
                    }
                }
            }
        }

        return null;
    }

    // ---- registration -------------------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        Sync();
        if (rb.World is not null || disposed)
        {
            return;
        }

        var body = world.CreateRigidBody();
        PhysicsPools.Reserve(body, PhysicsPools.PerBody);
        body.Tag = rb;
        body.AffectedByGravity = rb.useGravity;
        body.EnableCcd = rb.enableCcd;
        rb.World = this;
        rb.Body = body;
        rb.Colliders.Clear();
        rb.Wheels.Clear();
        rb.Slot = bodies.Count;
        bodies.Add(rb);
        TouchesChanged();
        rb.transform.WatchedBody = rb;
        rb.transform.parent?.WatchFromHere();
        BodiesChanged();
        Note(rb);
        HookContacts(body);

        // Colliders and wheels below that were enabled first (or that sat on a parent's body) move onto this one.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
        {
            if (c.World == this && OwnerOf(c.transform) == rb)
            {
                DetachCollider(c);
                c.World = this;
                c.attachedRigidbody = rb;
                rb.Colliders.Add(c);
            }
        }

        foreach (var w in rb.GetComponentsInChildren<WheelCollider>())
        {
            if (w.isActiveAndEnabled && OwnerOf(w.transform) == rb)
            {
                w.Attach(rb);
            }
        }

        RebuildBody(rb);
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        rb.ApplyDamping();
        if (!rb.isKinematic)
        {
            body.Velocity = rb.StoredVelocity.ToJ();
            body.AngularVelocity = rb.StoredAngularVelocity.ToJ();

            // A weightless body at rest (a floating pickup) has nothing to move it before a contact, and a
            // contact wakes it: it starts asleep instead of costing the solver its first second.
            if (!rb.useGravity && rb.StoredVelocity == Vector3.Zero && rb.StoredAngularVelocity == Vector3.Zero)
            {
                body.SetActivationState(false);
            }
        }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        Sync();
        if (rb.World != this || rb.Body is not { } body)
        {
            return;
        }

        var colliders = rb.Colliders.ToArray();
        foreach (var c in colliders)
        {
            DetachCollider(c);
        }

        foreach (var w in rb.Wheels.ToArray())
        {
            w.Detach();
        }

        bodies.RemoveAt(rb.Slot);
        for (var i = rb.Slot; i < bodies.Count; i++)
        {
            bodies[i].Slot = i;
        }

        if (ReferenceEquals(rb.transform.WatchedBody, rb))
        {
            rb.transform.WatchedBody = null;
        }

        BodiesChanged();
        TouchesChanged();
        world.Remove(body);
        rb.Body = null;
        rb.World = null;
        rb.Colliders.Clear();

        // Colliders that are still enabled find their new home: a parent's body or the static world.
        foreach (var c in colliders)
        {
            if (c.isActiveAndEnabled && !c.IsDestroyed && c.gameObject.activeInHierarchy)
            {
                AddCollider(c);
            }
        }
    }

    internal void AddCollider(Collider c)
    {
        Sync();
        if (c.World is not null || disposed)
        {
            return;
        }

        c.World = this;
        TouchesChanged();
        var owner = OwnerOf(c.transform);
        if (owner is not null)
        {
            c.attachedRigidbody = owner;
            owner.Colliders.Add(c);
            RebuildBody(owner);
        }
        else
        {
            MakeStatic(c);
        }
    }

    internal void RemoveCollider(Collider c)
    {
        Sync();
        if (c.World != this)
        {
            return;
        }

        var owner = c.attachedRigidbody;
        DetachCollider(c);
        if (owner is not null && owner.World == this)
        {
            RebuildBody(owner);
        }
    }

    /// <summary>Takes a collider's shapes out of the world and forgets its contacts and overlaps.</summary>
    private void DetachCollider(Collider c)
    {
        TouchesChanged();
        ForgetPairs(c);
        if (c.isTrigger || c.TriggerShape is not null)
        {
            triggers.Remove(c);
        }

        c.TriggerShape = null;
        c.Inside.Clear();
        c.InsideNext.Clear();
        var owner = c.attachedRigidbody;
        if (owner is not null)
        {
            owner.Colliders.Remove(c);
            if (owner.Body is { } ob)
            {
                foreach (var s in c.Shapes)
                {
                    ob.RemoveShape(s, MassInertiaUpdateMode.Preserve);
                }
            }
        }
        else if (c.Body is { } staticBody)
        {
            world.Remove(staticBody);
            statics.Remove(c);
        }

        // Still waiting for its body: it is skipped when the waiting ones are built.
        c.PendingStatic = false;

        c.Shapes.Clear();
        c.Body = null;
        c.attachedRigidbody = null;
        c.World = null;
    }

    private static Rigidbody? OwnerOf(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            var rb = p.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb.Body is not null)
            {
                return rb;
            }
        }

        return null;
    }

    private void MakeStatic(Collider c)
    {
        c.attachedRigidbody = null;
        var t = c.transform;
        if (c.isTrigger)
        {
            c.TriggerShape = c.BuildShape(t.lossyScale, out var off, out var rot);
            c.TriggerOffset = off;
            c.TriggerRotation = rot;
            if (c.TriggerShape is not null)
            {
                triggers.Add(c);
            }

            return;
        }

        if (!c.PendingStatic)
        {
            c.PendingStatic = true;
            pendingStatics.Add(c);
        }
    }

    /// <summary>
    /// Builds the bodies of the static colliders added since the world last needed them; the ground's and the
    /// roads' triangles are left in <paramref name="later"/> for a worker when it is given.
    /// </summary>
    private void FlushStatics(List<TriangleJob>? later = null)
    {
        Sync();
        if (pendingStatics.Count == 0)
        {
            return;
        }

        for (var i = 0; i < pendingStatics.Count; i++)
        {
            var c = pendingStatics[i];
            if (c.PendingStatic && c.World == this && c.Body is null && c.attachedRigidbody is null)
            {
                c.PendingStatic = false;
                BuildStatic(c, later);
            }
        }

        pendingStatics.Clear();
    }

    /// <summary>
    /// Builds the static colliders of a scene that has just been built, the ground's and the roads' triangles
    /// on a worker thread: putting some 50,000 triangles into the broad phase takes a good part of a second, and
    /// the renderer meanwhile merges and uploads the same world on the main thread. Until the worker is done
    /// every call into this world waits for it (<see cref="Sync"/>), and the frame loop waits for it before any
    /// game code runs, so the world is never touched from two threads at once.
    /// </summary>
    public void BuildStaticsAhead()
    {
        // Nothing new since a build already under way (a scene that started its map's build early): that
        // one runs on rather than being waited for here.
        if (pendingStatics.Count == 0 || disposed)
        {
            return;
        }

        Sync();
        var triangles = new List<TriangleJob>();
        FlushStatics(triangles);
        if (triangles.Count == 0)
        {
            return;
        }

        ahead = Task.Factory.StartNew(() =>
        {
            // Each collider's triangles are laid out on their own; the shapes are made and added one at a time.
            Parallel.ForEach(triangles, job => job.Prepare());
            foreach (var job in triangles)
            {
                job.Add();
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Waits for the static colliders being built ahead, if they are.</summary>
    public void Sync()
    {
        if (ahead is not { } task)
        {
            return;
        }

        try
        {
            task.Wait();
        }
        catch (AggregateException e)
        {
            // The colliders it did not finish stay without shapes: cars fall through that ground rather than the game stopping.
            Log.Error($"building the static colliders failed: {e.InnerException?.Message ?? e.Message}");
        }
        finally
        {
            // Only once it is done: whoever else asks meanwhile waits too.
            ahead = null;
        }
    }

    /// <summary>A ground or road collider's triangles, made and put into the broad phase off the main thread.</summary>
    private sealed class TriangleJob(MeshCollider collider, RigidBody body, Matrix4x4 localToWorld)
    {
        private TriangleMesh? mesh;

        /// <summary>The triangles in world space with their neighbours: touches nothing of the world.</summary>
        public void Prepare() => mesh = collider.BuildWorldTriangles(localToWorld);

        /// <summary>
        /// Makes the shapes and puts them on the body, and so into the broad phase. Shapes draw their ids in
        /// the order they are made and contacts are solved in id order, so this runs in the same order every
        /// time: a replay must match the run it replays.
        /// </summary>
        public void Add()
        {
            // The mesh lost its triangles after it was queued: its body stays empty.
            if (mesh is null)
            {
                return;
            }

            var shapes = new List<RigidBodyShape>(TriangleShape.CreateAllShapes(mesh));
            body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            collider.Shapes.AddRange(shapes);
        }

        public void Build()
        {
            Prepare();
            Add();
        }
    }

    private void BuildStatic(Collider c, List<TriangleJob>? later)
    {
        var t = c.transform;
        var body = world.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;

        // Asleep before its shapes go in: a static body never moves, and the shapes of an awake one (every
        // triangle of the ground and the roads) would be refitted by the broad phase each step of its first second.
        world.ForceSleepIsland(body.Island);
        if (c is MeshCollider mc && mc.UsesTriangles)
        {
            // A stretch of road or ground carries every prop and car resting on it.
            PhysicsPools.Reserve(body, PhysicsPools.PerGroundBody);

            // Terrain and roads: baked into world space once, so the body sits at the origin.
            if (!mc.HasTriangles)
            {
                world.Remove(body);
                return;
            }

            var job = new TriangleJob(mc, body, t.localToWorldMatrix);
            if (later is null)
            {
                job.Build();
            }
            else
            {
                later.Add(job);
            }
        }
        else
        {
            PhysicsPools.Reserve(body, PhysicsPools.PerBody);
            var shape = c.BuildShape(t.lossyScale, out var off, out var rot);
            if (shape is null)
            {
                world.Remove(body);
                return;
            }

            body.Position = t.position.ToJ();
            body.Orientation = t.rotation.ToJ();
            var placed = Place(shape, off, rot);
            body.AddShape(placed, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(placed);
        }

        TouchesChanged();
        c.Body = body;
        c.PlacedStamp = t.ChainVersion;
        t.WatchFromHere();
        statics.Add(c);
        ApplySurface(body, c.material);
        HookContacts(body);
    }

    /// <summary>Rebuilds a body's shapes from its colliders: after a collider, the centre of mass or the pose changed.</summary>
    internal void RebuildBody(Rigidbody rb)
    {
        Sync();
        if (rb.Body is not { } body)
        {
            return;
        }

        TouchesChanged();
        var t = rb.transform;
        var rbPos = t.position;
        var rbRot = t.rotation;
        var inv = Quaternion.Inverse(rbRot);

        foreach (var c in rb.Colliders)
        {
            ForgetPairs(c);
            foreach (var s in c.Shapes)
            {
                body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }

            c.Shapes.Clear();
            if (c.TriggerShape is not null)
            {
                triggers.Remove(c);
                c.TriggerShape = null;
            }
        }

        if (!rb.CentreFixed)
        {
            rb.SetAutoCentre(AutoCentre(rb, rbPos, inv));
        }

        var com = rb.centerOfMass;
        body.Position = (rbPos + Vector3.Transform(com, rbRot)).ToJ();
        body.Orientation = rbRot.ToJ();
        PhysicMaterial? surface = null;
        var first = true;
        foreach (var c in rb.Colliders)
        {
            c.Body = body;
            var ct = c.transform;
            var shape = c.BuildShape(ct.lossyScale, out var off, out var rot);
            if (shape is null)
            {
                continue;
            }

            if (c.isTrigger)
            {
                c.TriggerShape = shape;
                c.TriggerOffset = off;
                c.TriggerRotation = rot;
                triggers.Add(c);
                continue;
            }

            var relRot = inv * ct.rotation;
            var relPos = Vector3.Transform(ct.position - rbPos, inv);
            var placed = Place(shape, relPos + Vector3.Transform(off, relRot) - com, Quaternion.Normalize(relRot * rot));
            body.AddShape(placed, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(placed);
            if (first)
            {
                surface = c.material;
                first = false;
            }
        }

        UpdateMass(rb);
        ApplySurface(body, surface);
        rb.WrittenPosition = rb.PreviousPosition = rbPos;
        rb.WrittenRotation = rb.PreviousRotation = rbRot;
        rb.Showing = false;
    }

    internal void UpdateMass(Rigidbody rb)
    {
        Sync();
        if (rb.Body is not { } body)
        {
            return;
        }

        try
        {
            body.SetMassInertia(rb.mass);
        }
        catch (InvalidOperationException)
        {
            // Degenerate shapes (a flat box): fall back to a sphere-like inertia.
            body.SetMassInertia(JSymmetricMatrix.Identity * (0.4f * rb.mass), rb.mass);
        }
    }

    internal void ApplyMaterial(Collider c)
    {
        Sync();
        if (c.attachedRigidbody is { } rb)
        {
            if (rb.Body is { } b && rb.Colliders.Count > 0 && rb.Colliders[0] == c)
            {
                ApplySurface(b, c.material);
            }
        }
        else if (c.Body is { } sb)
        {
            ApplySurface(sb, c.material);
        }
    }

    internal Bounds BoundsOf(Collider c)
    {
        FlushStatics();
        if (c.TriggerShape is { } ts)
        {
            TriggerPose(c, out var p, out var q);
            ts.CalculateBoundingBox(q.ToJ(), p.ToJ(), out var box);
            return Bounds.FromMinMax(box.Min.ToV(), box.Max.ToV());
        }

        if (c.Shapes.Count == 0)
        {
            return new Bounds(c.transform.position, Vector3.Zero);
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in c.Shapes)
        {
            var wb = s.WorldBoundingBox;
            min = Vector3.Min(min, wb.Min.ToV());
            max = Vector3.Max(max, wb.Max.ToV());
        }

        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Moves the body to its object's transform at once (a script set the pose).</summary>
    internal void Teleport(Rigidbody rb)
    {
        Sync();
        if (rb.Body is not { } body)
        {
            return;
        }

        var t = rb.transform;
        var pos = t.position;
        var rot = t.rotation;
        body.Position = (pos + Vector3.Transform(rb.centerOfMass, rot)).ToJ();
        body.Orientation = rot.ToJ();
        rb.WrittenPosition = rb.PreviousPosition = pos;
        rb.WrittenRotation = rb.PreviousRotation = rot;
        rb.Showing = false;
        if (!rb.isKinematic)
        {
            body.SetActivationState(true);
        }
    }

    private static Vector3 AutoCentre(Rigidbody rb, Vector3 rbPos, Quaternion inv)
    {
        var sum = Vector3.Zero;
        var weight = 0f;
        foreach (var c in rb.Colliders)
        {
            if (c.isTrigger)
            {
                continue;
            }

            var ct = c.transform;
            var scale = ct.lossyScale;
            var v = MathF.Max(c.Volume(scale), 1e-6f);
            var local = Vector3.Transform(ct.position + Vector3.Transform(c.LocalCentre(scale), ct.rotation) - rbPos, inv);
            sum += local * v;
            weight += v;
        }

        return weight > 0f ? sum / weight : Vector3.Zero;
    }

    private static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion rotation)
    {
        var identity = MathF.Abs(rotation.W) > 0.999999f;
        if (offset.LengthSquared() < 1e-12f && identity)
        {
            return shape;
        }

        var m = identity ? JMatrix.Identity : rotation.ToMatrix();
        return new TransformedShape(shape, offset.ToJ(), m);
    }

    private static void ApplySurface(RigidBody body, PhysicMaterial? m)
    {
        body.Friction = MathF.Max(0f, m?.dynamicFriction ?? 0.6f);
        body.Restitution = Math.Clamp(m?.bounciness ?? 0f, 0f, 1f);
    }

    // ---- the step -----------------------------------------------------------------------------------

    /// <summary>Static colliders follow their objects when a script moves them (rare: props placed on the ground).</summary>
    private void PlaceMovedStatics()
    {
        if (!lookEverywhere)
        {
            return;
        }

        for (var i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            if (c.transform.ChainVersion != c.PlacedStamp)
            {
                movedStatics.Add(c);
            }
        }

        if (movedStatics.Count == 0)
        {
            return;
        }

        foreach (var c in movedStatics)
        {
            RemoveCollider(c);
            AddCollider(c);
        }

        movedStatics.Clear();
    }

    /// <summary>Shows interpolating bodies between their last two step poses; alpha 0 is the earlier pose, 1 the last.</summary>
    public void Present(float alpha)
    {
        Sync();
        RefreshBodyLists();
        alpha = Math.Clamp(alpha, 0f, 1f);
        for (var i = 0; i < interpolating.Count; i++)
        {
            var rb = interpolating[i];
            if (rb.interpolation == RigidbodyInterpolation.None || rb.isKinematic)
            {
                continue;
            }

            var t = rb.transform;
            if (rb.Showing && (t.position != rb.ShownPosition || t.rotation != rb.ShownRotation))
            {
                // A script moved the object since the last frame: that is a teleport, not something to blend.
                rb.Showing = false;
                continue;
            }

            var pos = Vector3.Lerp(rb.PreviousPosition, rb.WrittenPosition, alpha);
            var rot = Quaternion.Slerp(rb.PreviousRotation, rb.WrittenRotation, alpha);
            t.position = pos;
            t.rotation = rot;
            rb.ShownPosition = t.position;
            rb.ShownRotation = t.rotation;
            rb.Showing = true;
        }
    }

    /// <summary>Puts blended poses back to the simulated ones before the frame's physics steps (and their FixedUpdate).</summary>
    public void RestoreShown()
    {
        Sync();
        RefreshBodyLists();
        for (var i = 0; i < interpolating.Count; i++)
        {
            if (interpolating[i].Showing)
            {
                Unblend(interpolating[i]);
            }
        }
    }

    private static void Unblend(Rigidbody rb)
    {
        // Unless a script moved the object meanwhile: then its pose stands and the next step teleports the body.
        rb.Showing = false;
        var t = rb.transform;
        if (t.position == rb.ShownPosition && t.rotation == rb.ShownRotation)
        {
            t.position = rb.WrittenPosition;
            t.rotation = rb.WrittenRotation;
            rb.WrittenPosition = t.position;
            rb.WrittenRotation = t.rotation;
        }
    }

    /// <summary>Picks up scripted moves: teleports, kinematic targets.</summary>
    // A contact predicted ahead of the touch can be reported after the solver has already slowed the
    // bodies, so contacts take the speeds the bodies had when the step began.
    // A body left out has slept since it was last recorded, untouched, so its velocity still stands.
    private void RecordStepStartVelocities()
    {
        var look = LookAtAwakeOnly ? stepBodies : bodies;
        for (var i = 0; i < look.Count; i++)
        {
            var rb = look[i];
            rb.StepStartVelocity = rb.Body!.Velocity.ToV();
        }
    }

    /// <summary>Tells the next step to look at a body although it may sleep (a script moved, pushed or woke it).</summary>
    internal void Note(Rigidbody rb)
    {
        if (rb.NotedStamp != noteStamp)
        {
            rb.NotedStamp = noteStamp;
            noted.Add(rb);
        }
    }

    /// <summary>A body came or went, or changed its wheels or interpolation: the lists made from the bodies are made again.</summary>
    internal void BodiesChanged() => bodyListsStale = true;

    private void RefreshBodyLists()
    {
        if (!bodyListsStale)
        {
            return;
        }

        bodyListsStale = false;
        wheeled.Clear();
        interpolating.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.Wheels.Count > 0)
            {
                wheeled.Add(rb);
            }

            // One switched off while it shows a blend stays until that blend is put back.
            if (rb.interpolation != RigidbodyInterpolation.None || rb.Showing)
            {
                interpolating.Add(rb);
            }
        }
    }

    // This step looks at every body and static collider again: an object holding some of them up moved.
    private bool lookEverywhere;

    /// <summary>Off, every step looks at every body and static collider, asleep or not (the benchmark compares the two).</summary>
    internal static bool LookAtAwakeOnly { get; set; } = true;

    /// <summary>The bodies this step looks at: awake now, awake when the last step began, noted, or showing a blended pose.</summary>
    private void GatherStepBodies()
    {
        RefreshBodyLists();
        var moves = Transform.WatchedMoves;
        lookEverywhere = moves != seenWatchedMoves || !LookAtAwakeOnly;
        seenWatchedMoves = moves;
        stepStamp++;
        stepBodies.Clear();
        for (var i = 0; i < wasAwake.Count; i++)
        {
            TakeIntoStep(wasAwake[i]);
        }

        wasAwake.Clear();
        var active = world.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
        {
            if (active[i].Tag is Rigidbody rb && TakeIntoStep(rb))
            {
                wasAwake.Add(rb);
            }
        }

        for (var i = 0; i < noted.Count; i++)
        {
            TakeIntoStep(noted[i]);
        }

        noted.Clear();
        noteStamp++;
        for (var i = 0; i < interpolating.Count; i++)
        {
            if (interpolating[i].Showing)
            {
                TakeIntoStep(interpolating[i]);
            }
        }

        SortBySlot(stepBodies);
    }

    // True when the body is one of this world's; it joins the step's list once.
    private bool TakeIntoStep(Rigidbody rb)
    {
        if (rb.World != this || rb.Body is null || rb.Slot >= bodies.Count || !ReferenceEquals(bodies[rb.Slot], rb))
        {
            return false;
        }

        if (rb.StepStamp != stepStamp)
        {
            rb.StepStamp = stepStamp;
            stepBodies.Add(rb);
        }

        return true;
    }

    /// <summary>Takes a body into the step under way (its wheels or a wheel on it pushed it before the step).</summary>
    internal void JoinStep(Rigidbody rb) => TakeIntoStep(rb);

    // Few bodies, mostly in order already: insertion sort, no comparer.
    private static void SortBySlot(List<Rigidbody> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var x = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].Slot > x.Slot)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = x;
        }
    }

    private void PrepareBodies(float dt)
    {
        PlaceMovedStatics();
        var look = lookEverywhere ? bodies : stepBodies;
        for (var i = 0; i < look.Count; i++)
        {
            var rb = look[i];
            var body = rb.Body!;
            var t = rb.transform;
            if (rb.Showing)
            {
                Unblend(rb);
            }

            var pos = t.position;
            var rot = t.rotation;
            if (pos != rb.WrittenPosition || rot != rb.WrittenRotation)
            {
                Teleport(rb);
            }

            if (rb.isKinematic && (rb.HasMoveTarget || rb.HasRotateTarget))
            {
                var com = rb.centerOfMass;
                var targetRot = rb.HasRotateTarget ? rb.RotateTarget : rot;
                var targetPivot = rb.HasMoveTarget ? rb.MoveTarget : pos;
                var targetCom = targetPivot + Vector3.Transform(com, targetRot);
                body.Velocity = ((targetCom - body.Position.ToV()) / dt).ToJ();
                if (rb.HasRotateTarget)
                {
                    var delta = targetRot * Quaternion.Inverse(body.Orientation.ToQ());
                    if (delta.W < 0)
                    {
                        delta = -delta;
                    }

                    var sinHalf = MathF.Sqrt((delta.X * delta.X) + (delta.Y * delta.Y) + (delta.Z * delta.Z));
                    var angle = 2f * MathF.Atan2(sinHalf, delta.W);
                    var axis = sinHalf > 1e-8f ? new Vector3(delta.X, delta.Y, delta.Z) / sinHalf : Vector3.Zero;
                    body.AngularVelocity = (axis * (angle / dt)).ToJ();
                }
                else
                {
                    body.AngularVelocity = JVector.Zero;
                }
            }
        }
    }

    /// <summary>Writes every moving body's pose to its transform.</summary>
    private void FollowBodies()
    {
        // The awake ones, woken by the step too, and kinematic ones with a move (noted, so in the step's list).
        following.Clear();
        stepStamp++;
        var active = world.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
        {
            if (active[i].Tag is Rigidbody rb && rb.World == this && rb.StepStamp != stepStamp)
            {
                rb.StepStamp = stepStamp;
                following.Add(rb);
            }
        }

        for (var i = 0; i < stepBodies.Count; i++)
        {
            var rb = stepBodies[i];
            if (rb.isKinematic && (rb.HasMoveTarget || rb.HasRotateTarget) && rb.StepStamp != stepStamp && rb.Body is not null)
            {
                rb.StepStamp = stepStamp;
                following.Add(rb);
            }
        }

        SortBySlot(following);
        var look = LookAtAwakeOnly ? following : bodies;
        for (var i = 0; i < look.Count; i++)
        {
            var rb = look[i];
            var body = rb.Body!;
            if (rb.isKinematic && (rb.HasMoveTarget || rb.HasRotateTarget))
            {
                // Land exactly on the target, then stop: a kinematic move lasts one step.
                var t0 = rb.transform;
                var rot = rb.HasRotateTarget ? rb.RotateTarget : t0.rotation;
                var pivot = rb.HasMoveTarget ? rb.MoveTarget : t0.position;
                body.Position = (pivot + Vector3.Transform(rb.centerOfMass, rot)).ToJ();
                body.Orientation = rot.ToJ();
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rb.HasMoveTarget = rb.HasRotateTarget = false;
            }
            else if (!body.IsActive)
            {
                continue;
            }

            if (!rb.isKinematic)
            {
                var w = body.AngularVelocity;
                var max = rb.maxAngularVelocity;
                var len2 = w.LengthSquared();
                if (len2 > max * max)
                {
                    body.AngularVelocity = w * (max / MathF.Sqrt(len2));
                }
            }

            var q = body.Orientation.ToQ();
            var pos = body.Position.ToV() - Vector3.Transform(rb.centerOfMass, q);
            var t = rb.transform;
            rb.PreviousPosition = rb.WrittenPosition;
            rb.PreviousRotation = rb.WrittenRotation;
            t.position = pos;
            t.rotation = q;

            // Read back what the transform holds (it normalises) so the next step sees no script move.
            rb.WrittenPosition = t.position;
            rb.WrittenRotation = t.rotation;
        }
    }

    /// <summary>
    /// The broad phase's pairs: never two shapes of one body, and never two static shapes. Ground and
    /// road pieces touch their neighbours everywhere; paired, they would be tens of thousands of pairs the
    /// broad phase walks every step and that never make a contact.
    /// </summary>
    private static bool TreePairFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is RigidBodyShape a && proxyB is RigidBodyShape b)
        {
            var ba = a.RigidBody;
            var bb = b.RigidBody;
            return ba != bb && (ba.MotionType != MotionType.Static || bb.MotionType != MotionType.Static);
        }

        return true;
    }

    /// <summary>Applies the collision matrix and the detect-collisions switch to shape pairs.</summary>
    private sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
            {
                return true;
            }

            var ca = ColliderOf(a);
            var cb = ColliderOf(b);
            if (ca is null || cb is null)
            {
                return true;
            }

            if (ca.attachedRigidbody is { detectCollisions: false } || cb.attachedRigidbody is { detectCollisions: false })
            {
                return false;
            }

            return owner.LayersCollide(ca.gameObject.layer, cb.gameObject.layer);
        }
    }
}
