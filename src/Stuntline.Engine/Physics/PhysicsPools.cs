using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stuntline.Engine;

/// <summary>
/// Sizes the physics library's own pools and work lists up front. The library grows them the first
/// time a scene reaches a new peak of contacts or touching bodies (a crash into a pile of props, a
/// relocated car landing on the road), and each growth is an allocation in the middle of a frame.
/// The work lists are sized when the world is made and each body's sets when the body is made; the
/// contact and island pools are refilled after a step that left them low (loading a map of resting
/// props drains them at once), so a running game does not allocate.
/// The library keeps these members private, so they are reached by name; <see cref="Found"/>
/// counts what was found, and a library update that renames one shows in the tests.
/// </summary>
internal sealed class PhysicsPools
{
    /// <summary>Spare contacts kept ready: more than a crash into a pile of props takes at once.</summary>
    public const int Arbiters = 512;

    /// <summary>Spare islands (groups of touching bodies) kept ready.</summary>
    public const int Islands = 64;

    /// <summary>Room for this many touching bodies and contacts in the per-step work lists.</summary>
    public const int WorkItems = 2048;

    /// <summary>Contacts and connections room per body before its own sets grow.</summary>
    public const int PerBody = 8;

    /// <summary>Contacts room on a stretch of ground or road, which carries the props and cars resting on it.</summary>
    public const int PerGroundBody = 128;

    /// <summary>Swept-collision queries made ahead (one per shape of a fast body), with room for hits.</summary>
    public const int CcdQueries = 32;

    /// <summary>Hits one swept-collision query holds before its list grows.</summary>
    public const int CcdHits = 64;

    /// <summary>How many of the library members this class sizes; the tests pin the count.</summary>
    public const int ExpectedMembers = 21;

    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;
    private const BindingFlags PrivateStatic = BindingFlags.Static | BindingFlags.NonPublic;

    private static readonly FieldInfo? BodyContacts = typeof(RigidBody).GetField("InternalContacts", Private);
    private static readonly FieldInfo? BodyConnections = typeof(RigidBody).GetField("InternalConnections", Private);
    private static readonly FieldInfo? IslandBodies = typeof(Island).GetField("InternalBodies", Private);

    private readonly Stack<Arbiter>? arbiterPool;
    private readonly Stack<Island>? islandPool;

    public PhysicsPools(World world)
    {
        var found = 0;
        arbiterPool = Field(world, "arbiterPool") as Stack<Arbiter>;
        islandPool = Field(world, "islandPool") as Stack<Island>;
        found += arbiterPool is null ? 0 : 1;
        found += islandPool is null ? 0 : 1;
        Refill();

        if (Field(world, "handleToIsland") is Dictionary<int, int> handleToIsland)
        {
            handleToIsland.EnsureCapacity(WorkItems * 2);
            found++;
        }

        foreach (var name in new[] { "islandRanges", "sortedContacts", "sortedSmallConstraints", "sortedConstraints", "dispatchArbiters", "retiredArbiters", "ccdContacts" })
        {
            if (Field(world, name) is IList list && SetListCapacity(list, WorkItems))
            {
                found++;
            }
        }

        foreach (var name in new[] { "deferredArbiters", "brokenArbiters" })
        {
            var bag = Field(world, name);
            var ensure = bag?.GetType().GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { typeof(int) });
            if (ensure is not null)
            {
                ensure.Invoke(bag, new object[] { WorkItems });
                found++;
            }
        }

        if (Field(world, "arbiters") is { } sharded && sharded.GetType().GetField("dictionaries", Private)?.GetValue(sharded) is Array shards)
        {
            foreach (var shard in shards)
            {
                shard?.GetType().GetMethod("EnsureCapacity", new[] { typeof(int) })?.Invoke(shard, new object[] { Math.Max(16, WorkItems / shards.Length) });
            }

            found++;
        }

        // Swept collision makes a query per shape of a fast body the first time it needs one, and each
        // query's hit list grows with the most triangles it ever swept past.
        if (Field(world, "ccdQueries") is IList queries && typeof(World).GetNestedType("CcdQuery", BindingFlags.NonPublic) is { } queryType)
        {
            var hitsField = queryType.GetField("Hits", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            while (queries.Count < CcdQueries)
            {
                var query = Activator.CreateInstance(queryType, world);
                if (query is null)
                {
                    break;
                }

                if (hitsField?.GetValue(query) is IList hits)
                {
                    SetListCapacity(hits, CcdHits);
                }

                queries.Add(query);
            }

            found++;
        }

        // The solver queues contacts it defers in a queue per thread; the stepping thread is this one.
        foreach (var name in new[] { "deferredContacts", "deferredConstraints", "deferredSmallConstraints" })
        {
            if (Field(world, name) is ThreadLocal<Queue<int>> perThread)
            {
                perThread.Value?.EnsureCapacity(WorkItems);
                found++;
            }
        }

        // The deep-contact solver makes its work buffers the first time a contact needs it, once
        // per thread: solve one deep overlap here so that happens now and not at the first crash.
        var box = new BoxShape(1f);
        var still = JQuaternion.Identity;
        var near = new JVector(0.1f, 0.2f, 0.3f);
        NarrowPhase.Collision(box, box, still, near, out _, out _, out _, out _);
        NarrowPhase.MprEpa(box, box, still, near, out _, out _, out _, out _, 0f);

        // The island search keeps its queues per thread; the stepping thread is this one.
        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        if (helper is not null)
        {
            found += SetStatic(helper, "leftSearchQueue", new Queue<RigidBody>(WorkItems));
            found += SetStatic(helper, "rightSearchQueue", new Queue<RigidBody>(WorkItems));
            found += SetStatic(helper, "visitedBodiesLeft", new List<RigidBody>(WorkItems));
            found += SetStatic(helper, "visitedBodiesRight", new List<RigidBody>(WorkItems));
        }

        Found = found;
    }

    /// <summary>How many of the library members were found and sized.</summary>
    public int Found { get; }

    /// <summary>True when the body and island members that the per-body sizing needs exist.</summary>
    public static bool FindsBodyMembers => BodyContacts is not null && BodyConnections is not null && IslandBodies is not null;

    /// <summary>Spare contacts in the pool now.</summary>
    public int SpareArbiters => arbiterPool?.Count ?? 0;

    /// <summary>Room for <paramref name="contacts"/> contacts and a few connections on a new body.</summary>
    public static void Reserve(RigidBody body, int contacts)
    {
        (BodyContacts?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(contacts);
        if (BodyConnections?.GetValue(body) is List<RigidBody> connections && connections.Capacity < PerBody)
        {
            connections.Capacity = PerBody;
        }
    }

    /// <summary>Refills a pool that a step left below a quarter of its spare count; otherwise does nothing.</summary>
    public void Refill()
    {
        if (arbiterPool is not null && arbiterPool.Count < Arbiters / 4)
        {
            arbiterPool.EnsureCapacity(arbiterPool.Count + (Arbiters * 2));
            while (arbiterPool.Count < Arbiters)
            {
                arbiterPool.Push(new Arbiter());
            }
        }

        if (islandPool is not null && islandPool.Count < Islands / 4)
        {
            islandPool.EnsureCapacity(islandPool.Count + (Islands * 4));
            while (islandPool.Count < Islands)
            {
                var island = new Island();
                (IslandBodies?.GetValue(island) as HashSet<RigidBody>)?.EnsureCapacity(32);
                islandPool.Push(island);
            }
        }
    }

    private static object? Field(World world, string name) => typeof(World).GetField(name, Private)?.GetValue(world);

    private static bool SetListCapacity(IList list, int capacity)
    {
        var prop = list.GetType().GetProperty("Capacity");
        if (prop is null)
        {
            return false;
        }

        if ((int)prop.GetValue(list)! < capacity)
        {
            prop.SetValue(list, capacity);
        }

        return true;
    }

    private static int SetStatic(Type type, string name, object value)
    {
        var f = type.GetField(name, PrivateStatic);
        if (f is null)
        {
            return 0;
        }

        if (f.GetValue(null) is null)
        {
            f.SetValue(null, value);
        }

        return 1;
    }
}
