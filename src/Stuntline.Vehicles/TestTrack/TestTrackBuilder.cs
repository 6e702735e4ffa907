using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Vehicles;

/// <summary>
/// The test track: flat asphalt with a 2 km straight along z, a skid pad, a 3.5 m kicker ramp on its
/// own lane, and a dirt patch, all static meshes with mesh colliders, centred on the origin; and the
/// reference car at the start of the straight with a chase camera.
/// </summary>
public static class TestTrackBuilder
{
    public const string SceneName = "TestTrack";

    /// <summary>Half the length of the straight.</summary>
    public const float HalfLength = 1050f;

    public static readonly Vector3 StraightStart = new(0f, 0.6f, -1000f);
    public static readonly Vector3 SkidPadCenter = new(-120f, 0f, 0f);
    public static readonly Vector3 RampLaneStart = new(60f, 0.6f, -500f);

    /// <summary>The ramp: its foot and top along z on the ramp lane, and its height.</summary>
    public const float RampFootZ = 0f;
    public const float RampTopZ = 20f;
    public const float RampHeight = 3.5f;
    public const float RampX0 = 52f;
    public const float RampX1 = 68f;

    /// <summary>The dirt patch (ground type 1).</summary>
    public const float DirtX0 = 100f;
    public const float DirtX1 = 200f;
    public const float DirtZ0 = -200f;
    public const float DirtZ1 = 0f;

    /// <summary>The grass strip east of the asphalt (ground type 2), gently uneven like a verge.</summary>
    public const float GrassX0 = 200f;
    public const float GrassX1 = 260f;

    /// <summary>A long asphalt hill on the grass strip, rising along z, steep enough to roll a car left alone.</summary>
    public const float HillZ0 = 300f;
    public const float HillZ1 = 700f;
    public const float HillHeight = 48f;

    public static readonly Vector3 GrassStart = new(230f, 0.8f, -1000f);

    /// <summary>Halfway up the hill, facing down it.</summary>
    public static readonly Vector3 HillMiddle = new(230f, (HillHeight * 0.5f) + 0.8f, (HillZ0 + HillZ1) * 0.5f);

    /// <summary>Builds the ground only (for tests and benchmarks that place their own cars).</summary>
    public static GameObject BuildGround()
    {
        var root = new GameObject("Test Track");
        var asphalt = new Material("Standard") { name = "Asphalt", color = new Color(0.22f, 0.22f, 0.24f, 1f) };
        var dirtMat = new Material("Standard") { name = "Dirt", color = new Color(0.45f, 0.33f, 0.2f, 1f) };

        // The asphalt is cut in strips around the dirt patch so no two surfaces overlap.
        Surface(root, "Asphalt West", MeshShapes.Grid("Asphalt West", -200f, DirtX0, -HalfLength, HalfLength, 0f, 25f), asphalt, VehicleGroundMaterials.Road);
        Surface(root, "Asphalt East South", MeshShapes.Grid("Asphalt East South", DirtX0, DirtX1, -HalfLength, DirtZ0, 0f, 25f), asphalt, VehicleGroundMaterials.Road);
        Surface(root, "Asphalt East North", MeshShapes.Grid("Asphalt East North", DirtX0, DirtX1, DirtZ1, HalfLength, 0f, 25f), asphalt, VehicleGroundMaterials.Road);
        Surface(root, "Dirt Patch", MeshShapes.Grid("Dirt Patch", DirtX0, DirtX1, DirtZ0, DirtZ1, 0f, 10f), dirtMat, VehicleGroundMaterials.Dirt);
        var grassMat = new Material("Standard") { name = "Grass", color = new Color(0.3f, 0.5f, 0.22f, 1f) };
        Surface(root, "Grass Strip", MeshShapes.Grid("Grass Strip", GrassX0, GrassX1, -HalfLength, HalfLength, 0f, 3f, Verge), grassMat, VehicleGroundMaterials.Grass);
        Surface(root, "Hill", MeshShapes.Ramp("Hill", GrassX0 + 10f, GrassX1 - 10f, HillZ0, HillZ1, 0.1f, HillHeight), asphalt, VehicleGroundMaterials.Road);
        Surface(root, "Ramp", MeshShapes.Ramp("Ramp", RampX0, RampX1, RampFootZ, RampTopZ, 0f, RampHeight), new Material("Standard") { name = "Ramp", color = new Color(0.6f, 0.55f, 0.2f, 1f) }, VehicleGroundMaterials.Road);

        // Painted markings (no colliders): the straight's edges and the skid pad's ring.
        var paint = new Material("Standard") { name = "Line Paint", color = new Color(0.95f, 0.95f, 0.9f, 1f) };
        Marking(root, "Straight Left Line", MeshShapes.Grid("Line", -15.2f, -14.8f, -1000f, 1000f, 0.01f, 1000f), paint);
        Marking(root, "Straight Right Line", MeshShapes.Grid("Line", 14.8f, 15.2f, -1000f, 1000f, 0.01f, 1000f), paint);
        Marking(root, "Skid Pad", MeshShapes.Grid("Skid Pad", SkidPadCenter.X - 40f, SkidPadCenter.X + 40f, SkidPadCenter.Z - 40f, SkidPadCenter.Z + 40f, 0.01f, 80f), new Material("Standard") { name = "Skid Pad", color = new Color(0.3f, 0.3f, 0.34f, 1f) });
        return root;
    }

    // A few centimetres of swell and ripple, as a mown verge has, so the wheels never see the same ground.
    private static float Verge(float x, float z) =>
        (0.06f * MathF.Sin(x * 0.9f) * MathF.Cos(z * 0.37f)) + (0.03f * MathF.Sin((z * 1.7f) + (x * 0.4f)));

    /// <summary>Builds the whole scene: ground, scene registry, the reference car and its camera.</summary>
    public static void Build()
    {
        BuildGround();
        var sun = new GameObject("Sun");
        sun.transform.rotation = MathUtil.Euler(50f, -30f, 0f);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.96f, 0.88f, 1f);
        light.intensity = 1.1f;
        light.shadows = LightShadows.Soft;
        RenderSettings.sun = light;
        RenderSettings.ambientLight = new Color(0.45f, 0.5f, 0.58f, 1f);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = new Color(0.7f, 0.78f, 0.88f, 1f);
        RenderSettings.fogStartDistance = 300f;
        RenderSettings.fogEndDistance = 1800f;
        var manager = new GameObject("Vehicle Scene Manager").AddComponent<VehicleSceneManager>();
        manager.respawnHeight = -20f;
        if (!Resources.Exists(ReferenceCar.TemplatePath))
        {
            RegisterTemplates();
        }

        var camObject = new GameObject("Main Camera") { tag = "MainCamera" };
        var view = camObject.AddComponent<Camera>();
        view.farClipPlane = 2500f;
        camObject.AddComponent<AudioListener>();
        var cam = camObject.AddComponent<VehicleCamera>();
        VehicleSceneManager.RegisterPlayerCamera(cam);
        var template = Resources.LoadTemplate(ReferenceCar.TemplatePath);
        if (template is not null)
        {
            VehicleSceneManager.SpawnVehicle(template, StraightStart, Quaternion.Identity, true, true, true);
        }

        Skidmarks.Instance.enabled = true;
        new GameObject("Info Label").AddComponent<InfoLabel>();
    }

    /// <summary>Registers the reference car template.</summary>
    public static void RegisterTemplates() =>
        Resources.RegisterTemplate(ReferenceCar.TemplatePath, () => CarBuilder.Build(ReferenceCar.Tuning(), "Reference Car"));

    private static void Surface(GameObject root, string name, Mesh mesh, Material mat, int groundIndex)
    {
        var go = GameObject.CreateChild(root.transform, name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        r.isStatic = true;
        var mc = go.AddComponent<MeshCollider>();
        mc.sharedMesh = mesh;
        go.AddComponent<GroundSurface>().groundIndex = groundIndex;
    }

    private static void Marking(GameObject root, string name, Mesh mesh, Material mat)
    {
        var go = GameObject.CreateChild(root.transform, name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = mat;
        r.isStatic = true;
    }
}
