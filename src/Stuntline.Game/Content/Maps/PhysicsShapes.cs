using System.Numerics;
using Stuntline.Engine;
using Stuntline.Vehicles;

namespace Stuntline.Game;

/// <summary>The one place where content puts physics shapes on its objects.</summary>
public static class PhysicsShapes
{
    /// <summary>Layer of static world geometry (ground, roads, buildings).</summary>
    public const int WorldLayer = 0;

    /// <summary>Layer of trigger volumes placed on the maps.</summary>
    public const int TriggerLayer = 2;

    /// <summary>A static triangle-mesh collider that the vehicle package reads as ground type <paramref name="groundType"/>.</summary>
    public static void StaticMesh(GameObject go, Mesh mesh, int groundType)
    {
        go.layer = WorldLayer;
        var c = go.AddComponent<MeshCollider>();
        c.sharedMesh = mesh;
        go.AddComponent<GroundSurface>().groundIndex = groundType;
    }

    /// <summary>A solid box (props, buildings).</summary>
    public static BoxCollider Box(GameObject go, Vector3 center, Vector3 size)
    {
        var c = go.AddComponent<BoxCollider>();
        c.center = center;
        c.size = size;
        return c;
    }

    /// <summary>
    /// A loose prop: a box on a light rigid body that a car knocks over instead of stopping dead on it.
    /// </summary>
    public static Rigidbody LooseBox(GameObject go, Vector3 center, Vector3 size, float mass)
    {
        Box(go, center, size);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.drag = 0.1f;
        rb.angularDrag = 0.5f;

        // Placed at rest on the ground: asleep until something touches it, so a map of hundreds of props
        // costs the physics nothing until the drive reaches them.
        rb.Sleep();
        return rb;
    }

    /// <summary>A trigger volume box.</summary>
    public static BoxCollider Trigger(GameObject go, Vector3 center, Vector3 size)
    {
        go.layer = TriggerLayer;
        var c = Box(go, center, size);
        c.isTrigger = true;
        return c;
    }
}
