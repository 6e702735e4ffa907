using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Broken versions made when the map loads and kept in the physics world, parked: their pieces asleep,
/// fixed in place far below the ground, touching nothing and drawn by nobody. A break takes a parked copy,
/// lays its pieces out at the prop's pose and sets them loose; once its time is up it is parked again.
/// So breaking a prop creates no objects and no bodies in the frame. When every copy of a kind is out, the
/// one out longest is taken back first. A broken version the pool does not hold is simply created.
/// </summary>
public sealed class BrokenPiecePool : Behaviour
{
    /// <summary>Seconds a broken version stays out before it is parked (the pieces' usual life).</summary>
    public const float Lifetime = AutoDestroyAfterSeconds.Delay;

    // Far below every map, each piece on a spot of its own so parked pieces never overlap one another.
    private static readonly Vector3 ParkOrigin = new(-1500f, -600f, -1500f);
    private const float ParkSpacing = 6f;

    private static BrokenPiecePool? current;

    private readonly Dictionary<Template, Copy[]> copies = new();
    private readonly List<Copy> all = new();
    private int parkSpots;

    private sealed class Copy
    {
        public required GameObject Root;
        public required Rigidbody[] Bodies;
        public required Vector3[] LocalPositions;
        public required Quaternion[] LocalRotations;
        public required Vector3[] ParkSpots;
        public required MeshRenderer[] Renderers;
        public float Life;
        public float Until;
        public float TakenAt;
        public bool Out;
    }

    /// <summary>The pool of the map being played, if it has one.</summary>
    public static BrokenPiecePool? Current => current is { IsDestroyed: false } ? current : null;

    /// <summary>Copies of a kind currently out (laid out on the map).</summary>
    public int OutCount(Template t)
    {
        var n = 0;
        if (copies.TryGetValue(t, out var list))
        {
            foreach (var c in list)
            {
                n += c.Out ? 1 : 0;
            }
        }

        return n;
    }

    /// <summary>Makes <paramref name="count"/> parked copies of a broken version (more calls add none).</summary>
    /// <param name="life">Seconds a copy stays out; infinity keeps it out until its copy is needed again.</param>
    public void Reserve(Template t, int count, float life = Lifetime)
    {
        if (count <= 0 || copies.ContainsKey(t))
        {
            return;
        }

        var list = new Copy[count];
        for (var i = 0; i < count; i++)
        {
            var root = t.Instantiate(ParkOrigin, Quaternion.Identity, transform);
            if (root.GetComponent<AutoDestroyAfterSeconds>() is { } expiry)
            {
                // The pool decides when the pieces go; a copy is never destroyed.
                expiry.enabled = false;
                Destroy(expiry);
            }

            var bodies = root.GetComponentsInChildren<Rigidbody>(true);
            var copy = new Copy
            {
                Root = root,
                Bodies = bodies,
                LocalPositions = new Vector3[bodies.Length],
                LocalRotations = new Quaternion[bodies.Length],
                ParkSpots = new Vector3[bodies.Length],
                Renderers = root.GetComponentsInChildren<MeshRenderer>(true),
                Life = life,
            };
            for (var b = 0; b < bodies.Length; b++)
            {
                var tr = bodies[b].transform;
                copy.LocalPositions[b] = root.transform.InverseTransformPoint(tr.position);
                copy.LocalRotations[b] = Quaternion.Inverse(root.transform.rotation) * tr.rotation;
                var spot = parkSpots++;
                copy.ParkSpots[b] = ParkOrigin + new Vector3((spot % 64) * ParkSpacing, 0f, (spot / 64) * ParkSpacing);
            }

            Park(copy);
            list[i] = copy;
            all.Add(copy);
        }

        copies[t] = list;
    }

    /// <summary>
    /// A broken version laid out at a pose: a parked copy when the pool of the map holds the kind, otherwise
    /// a new one. Null without a template.
    /// </summary>
    public static GameObject? Take(Template? t, Vector3 position, Quaternion rotation)
    {
        if (t is null)
        {
            return null;
        }

        if (Current is { } pool && pool.copies.TryGetValue(t, out var list))
        {
            return pool.LayOut(list, position, rotation);
        }

        return t.Instantiate(position, rotation);
    }

    protected override void Awake() => current = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this))
        {
            current = null;
        }
    }

    protected override void Update()
    {
        var now = Time.time;
        for (var i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.Out && now >= c.Until)
            {
                Park(c);
            }
        }
    }

    private GameObject LayOut(Copy[] list, Vector3 position, Quaternion rotation)
    {
        // A parked copy if there is one, else the one that has been out longest.
        Copy? pick = null;
        for (var i = 0; i < list.Length; i++)
        {
            var c = list[i];
            if (!c.Out)
            {
                pick = c;
                break;
            }

            if (pick is null || c.TakenAt < pick.TakenAt)
            {
                pick = c;
            }
        }

        var copy = pick!;
        copy.Root.transform.SetPositionAndRotation(position, rotation);
        for (var b = 0; b < copy.Bodies.Length; b++)
        {
            var body = copy.Bodies[b];
            body.position = position + Vector3.Transform(copy.LocalPositions[b], rotation);
            body.rotation = rotation * copy.LocalRotations[b];
            body.detectCollisions = true;
            body.isKinematic = false;
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.WakeUp();
        }

        for (var r = 0; r < copy.Renderers.Length; r++)
        {
            copy.Renderers[r].enabled = true;
        }

        copy.Out = true;
        copy.TakenAt = Time.time;
        copy.Until = Time.time + copy.Life;
        return copy.Root;
    }

    private static void Park(Copy c)
    {
        c.Out = false;
        for (var r = 0; r < c.Renderers.Length; r++)
        {
            c.Renderers[r].enabled = false;
        }

        for (var b = 0; b < c.Bodies.Length; b++)
        {
            var body = c.Bodies[b];
            body.isKinematic = true;
            body.detectCollisions = false;
            body.position = c.ParkSpots[b];
            body.rotation = Quaternion.Identity;
            body.Sleep();
        }
    }
}
