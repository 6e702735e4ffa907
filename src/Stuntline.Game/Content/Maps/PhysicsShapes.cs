using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>The one place where content puts physics shapes on its objects.</summary>
public static class PhysicsShapes
{
    /// <summary>Layer of static world geometry (ground, roads, buildings).</summary>
    public const int WorldLayer = 0;

    /// <summary>A static triangle-mesh collider that the vehicle package reads as ground type <paramref name="groundType"/>.</summary>
    public static void StaticMesh(GameObject go, Mesh mesh, int groundType)
    {
        go.layer = WorldLayer;
    }

    /// <summary>A solid box (props, buildings, ramps' backs).</summary>
    public static void Box(GameObject go, Vector3 center, Vector3 size)
    {
    }

    /// <summary>A trigger volume box.</summary>
    public static void Trigger(GameObject go, Vector3 center, Vector3 size)
    {
    }
}
