using System.Numerics;

namespace Stuntline.Engine;

/// <summary>
/// Pose of an object: Y up, Z forward, X right. Euler angles are degrees applied Z, then X, then Y,
/// and read back in 0..360.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> children = new(0);
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;

    public Transform? parent { get; private set; }

    /// <summary>Counts changes of the local pose (and of the parent): static colliders use it to notice a moved object.</summary>
    internal int PoseVersion { get; private set; }

    /// <summary>A stamp of the pose versions up to the root: it changes whenever the world pose may have changed.</summary>
    internal int ChainVersion => PoseStampUpTo(null);

    /// <summary>
    /// Bumped whenever an object that holds up a static collider or a rigid body moves (the collider's own
    /// object or any parent; a body's parents): the physics world then looks over all of them again. Most
    /// of them never move, so between such moves a step only looks at the bodies that are awake.
    /// </summary>
    internal static int WatchedMoves { get; private set; }

    /// <summary>The body on this very object: told when the object is moved, so a sleeping body is teleported.</summary>
    internal Rigidbody? WatchedBody { get; set; }

    // Set for good on the objects above a static collider or a body (and on a static collider's own object).
    private bool holdsWatched;

    /// <summary>Marks this object and its parents as holding a static collider or a body up.</summary>
    internal void WatchFromHere()
    {
        for (var t = this; t is not null && !t.holdsWatched; t = t.parent)
        {
            t.holdsWatched = true;
        }
    }

    private void Moved()
    {
        PoseVersion++;
        if (holdsWatched)
        {
            WatchedMoves++;
        }

        WatchedBody?.NoteMoved();
    }

    // Moved under a new parent: what this object holds up now hangs from the new parents too.
    private void WatchNewParents()
    {
        if ((holdsWatched || WatchedBody is not null) && parent is not null)
        {
            parent.WatchFromHere();
        }
    }

    /// <summary>
    /// A stamp of the local poses from this object up to an ancestor (not included; null: up to the root):
    /// it changes whenever one of them is set, so a pose worked out from them can be kept until it does.
    /// </summary>
    public int PoseStampUpTo(Transform? ancestor)
    {
        var stamp = 17;
        for (var t = this; t is not null && !ReferenceEquals(t, ancestor); t = t.parent)
        {
            stamp = unchecked((stamp * 31) + t.PoseVersion);
        }

        return stamp;
    }

    // The world matrix as last worked out, with what it was worked out from: this pose's version and the
    // stamp of the parent's matrix. Most objects stand still, so the renderer and physics asking every
    // frame get it back without multiplying up the parent chain again.
    private static long worldStamps;
    private Matrix4x4 world;
    private long worldStamp;
    private int worldPose = -1;
    private long worldParentStamp;

    public int childCount => children.Count;

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent is not null)
            {
                t = t.parent;
            }

            return t;
        }
    }

    public Vector3 localPosition
    {
        get => localPos;
        set
        {
            localPos = value;
            Moved();
        }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set
        {
            localRot = Quaternion.Normalize(value);
            Moved();
        }
    }

    public Vector3 localScale
    {
        get => localScl;
        set
        {
            localScl = value;
            Moved();
        }
    }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => localRotation = MathUtil.Euler(value);
    }

    public Vector3 position
    {
        get => parent is null ? localPosition : parent.TransformPoint(localPosition);
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parent is null ? localRotation : Quaternion.Normalize(parent.rotation * localRotation);
        set => localRotation = parent is null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value);
    }

    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, ignoring shear.</summary>
    public Vector3 lossyScale => parent is null ? localScale : parent.lossyScale * localScale;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>Local-to-world matrix (row vectors, System.Numerics convention).</summary>
    public Matrix4x4 localToWorldMatrix => World(out _);

    private Matrix4x4 World(out long stamp)
    {
        var parentWorld = Matrix4x4.Identity;
        long parentStamp = 0;
        if (parent is not null)
        {
            parentWorld = parent.World(out parentStamp);
        }

        if (worldPose == PoseVersion && worldParentStamp == parentStamp && worldStamp != 0)
        {
            stamp = worldStamp;
            return world;
        }

        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        world = parent is null ? local : local * parentWorld;
        worldPose = PoseVersion;
        worldParentStamp = parentStamp;
        worldStamp = Interlocked.Increment(ref worldStamps);
        stamp = worldStamp;
        return world;
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            return;
        }

        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a direct child by name, or a path of names separated by "/".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (var i = 0; i < t.children.Count; i++)
            {
                if (t.children[i].gameObject.Name == part)
                {
                    next = t.children[i];
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            t = next;
        }

        return t;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.gameObject.Name == name)
            {
                return c;
            }

            var deeper = c.FindDeep(name);
            if (deeper is not null)
            {
                return deeper;
            }
        }

        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves this object under a new parent (null: to the scene root), keeping its world pose unless told otherwise.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent)
        {
            return;
        }

        if (newParent is not null && newParent.IsChildOf(this))
        {
            throw new InvalidOperationException($"'{Name}' cannot be parented under its own child '{newParent.Name}'");
        }

        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;

        var go = gameObject;
        if (parent is null)
        {
            go.Scene?.RemoveRoot(go);
        }
        else
        {
            parent.children.Remove(this);
        }

        parent = newParent;
        WatchNewParents();
        Moved();
        if (newParent is null)
        {
            go.Scene ??= Runtime.Current.ActiveScene;
            go.Scene.AddRoot(go);
        }
        else
        {
            newParent.children.Add(this);
            go.SetSceneRecursive(newParent.gameObject.Scene);
        }

        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var ps = parent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }

        go.RefreshActiveInHierarchy(parent?.gameObject.activeInHierarchy ?? !(go.Scene?.IsDormant ?? false));
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * localScale, localRotation) + localPosition;
        return parent is null ? p : parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent is null ? world : parent.InverseTransformPoint(world);
        var unrotated = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(Div(unrotated.X, localScale.X), Div(unrotated.Y, localScale.Y), Div(unrotated.Z, localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    public Vector3 TransformVector(Vector3 local) => Vector3.Transform(local * lossyScale, rotation);

    /// <summary>Rotates by Euler degrees, in local space by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        if (worldSpace)
        {
            rotation = q * rotation;
        }
        else
        {
            localRotation = localRotation * q;
        }
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        if (worldSpace)
        {
            rotation = q * rotation;
        }
        else
        {
            localRotation = localRotation * q;
        }
    }

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - position;
        if (dir.LengthSquared() > 1e-12f)
        {
            rotation = MathUtil.LookRotation(dir, worldUp);
        }
    }

    public void LookAt(Transform target) => LookAt(target.position);

    internal void SetParentRaw(Transform newParent)
    {
        parent = newParent;
        WatchNewParents();
        Moved();
        newParent.children.Add(this);
        gameObject.SetSceneRecursive(newParent.gameObject.Scene);
    }

    internal void DetachForDestroy()
    {
        if (parent is not null)
        {
            parent.children.Remove(this);
            parent = null;
        }

        children.Clear();
    }

    internal IReadOnlyList<Transform> Children => children;

    internal override void ResetForClone() => throw new InvalidOperationException("transforms are rebuilt, not cloned");

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
