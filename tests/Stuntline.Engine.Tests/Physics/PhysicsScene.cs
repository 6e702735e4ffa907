/*
 * Builds the ground, loose bodies and a drivable car that physics tests place in the current
 * runtime. Each builder creates a GameObject, positions it and adds colliders, and those for
 * moving things return the Rigidbody so that a test can drive or measure it. Both kinds of ground
 * have their surface at y = 0, so expected resting heights follow directly from a body's half
 * height or radius.
 */
using System.Numerics;

namespace Stuntline.Engine.Tests;

/// <summary>Small builders for physics tests: ground, boxes, a four-wheeled car.</summary>
internal static class PhysicsScene
{
    public static GameObject Ground(float size = 200f, int layer = 0)
    {
        var go = new GameObject("Ground") { layer = layer };
        // The slab is 1 high, so a centre at -0.5 puts its top at y = 0.
        go.transform.position = new Vector3(0f, -0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        return go;
    }

    /// <summary>A flat grid of triangles at height 0, front faces up.</summary>
    public static GameObject Terrain(float size, int cells)
    {
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        var step = size / cells;
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                // Subtracting half the size centres the grid on the origin: size 100 with 10 cells
                // gives vertices from -50 to 50, 10 apart.
                verts[(z * (cells + 1)) + x] = new Vector3((x * step) - (size / 2), 0f, (z * step) - (size / 2));
            }
        }

        var tris = new List<int>();
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                // Vertices lie in rows of cells + 1, so the next row starts that far on. With 10
                // cells, the first cell has corners 0, 1, 11 and 12.
                var a = (z * (cells + 1)) + x;
                var b = a + 1;
                var c = a + cells + 1;
                var d = c + 1;

                // Clockwise seen from above in left-handed axes.
                tris.AddRange(new[] { a, c, b, b, c, d });
            }
        }

        var mesh = new Mesh { vertices = verts, triangles = tris.ToArray() };
        mesh.RecalculateBounds();
        var go = new GameObject("Terrain");
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        return go;
    }

    public static Rigidbody Box(Vector3 position, Vector3 size, float mass = 1f, string name = "Box")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    public static Rigidbody Sphere(Vector3 position, float radius, float mass = 1f, string name = "Sphere")
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>A 1200 kg box car with four wheels on child objects, centre of mass lowered.</summary>
    public static Rigidbody Car(Vector3 position, out WheelCollider[] wheels, float mass = 1200f)
    {
        var go = new GameObject("Car");
        go.transform.position = position;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.angularDrag = 0f;
        var body = go.AddComponent<BoxCollider>();
        body.center = new Vector3(0f, 0.4f, 0f);
        body.size = new Vector3(1.8f, 0.6f, 4f);
        // Set after the collider is added; it lies 0.3 below the centre of the box at 0.4, which
        // makes the car harder to roll over.
        rb.centerOfMass = new Vector3(0f, 0.1f, 0f);
        wheels = new WheelCollider[4];
        // The order is a contract with callers: wheels 0 and 1 are at the front (+z) and get
        // steered, 2 and 3 are at the rear and get driven.
        var corners = new[] { new Vector3(-0.8f, 0f, 1.3f), new Vector3(0.8f, 0f, 1.3f), new Vector3(-0.8f, 0f, -1.3f), new Vector3(0.8f, 0f, -1.3f) };
        for (var i = 0; i < 4; i++)
        {
            var child = GameObject.CreateChild(go.transform, "Wheel" + i, corners[i]);
            var w = child.AddComponent<WheelCollider>();
            w.radius = 0.35f;
            w.suspensionDistance = 0.3f;
            w.mass = 20f;
            w.suspensionSpring = new JointSpring(35000f, 4000f, 0.5f);
            wheels[i] = w;
        }

        return rb;
    }
}
