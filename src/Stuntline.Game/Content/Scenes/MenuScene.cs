/*
 * Builds the whole garage menu scene in code, from room, lights and camera to particle effects and
 * the controller that runs the menu. `Build` is the entry point and its order matters: the room
 * comes first because its reflection cubemap is reused by the turntable, then the camera poses,
 * the stand, the interface and finally the garage tools that depend on them. The controller object
 * stays inactive while its components receive their references and is switched on as the last
 * step. The small helpers at the end create the materials, meshes, lights, particles and audio
 * sources used along the way.
 */
using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game;

/// <summary>
/// Composes the garage: a lit showroom with the car on a turning stand, the menu camera and its nine
/// poses, the controller object (menu manager, camera mover, car selection, texts) and every panel.
/// </summary>
public static partial class MenuScene
{
    public const string Name = "Menu";

    /// <summary>
    /// The turning stand, the car wash and the viewer's pivot follow this point. The plinth, the
    /// ring, the bursts and most camera poses use literal coordinates around the origin, so they
    /// have to be moved by hand along with it.
    /// </summary>
    private static readonly Vector3 StandCentre = Vector3.Zero;
    /// <summary>
    /// Also places the box light, the sparkle and the point the box camera looks at, but not that
    /// camera's eye, which is a literal position.
    /// </summary>
    private static readonly Vector3 BoxStand = new(5.2f, 0f, 3.2f);
    // Left of the turntable as the main camera sees it, so the standing driver never looks as if it rose out of the car.
    // Back and to the left of the car, so the main screen shows the driver between the menu column and the car.
    private static readonly Vector3 DriverStand = new(-6.8f, 0f, 2.6f);

    /// <summary>Builds the scene into the scene being loaded.</summary>
    public static void Build(Scene scene)
    {
        var reflection = Showroom();
        var camera = BuildCamera();

        var controller = new GameObject("MenuController");
        // Kept inactive so the components added below don't start running before their fields are
        // filled in.
        controller.SetActive(false);
        var localization = controller.AddComponent<Localization>();
        var menu = controller.AddComponent<MainMenuManager>();
        var cameraPositions = controller.AddComponent<MenuCameraPositions>();
        var cars = controller.AddComponent<CarSelectionMenu>();
        var drivers = controller.AddComponent<DriverSelectionMenu>();
        controller.AddComponent<CarLiverySelection>();
        var review = controller.AddComponent<ReviewManager>();

        menu.Source = Source(controller.transform, "MenuSounds", 0.8f);
        foreach (var path in SoundPaths.MenuSounds)
        {
            menu.Clips.Add(Resources.Load<AudioClip>(path));
        }

        cameraPositions.MainCamera = camera.transform;
        cameraPositions.LerpTime = 0.06f;
        cameraPositions.Source = Source(controller.transform, "Whooshes", 0.35f);
        foreach (var path in SoundPaths.Whooshes)
        {
            cameraPositions.Clips.Add(Resources.Load<AudioClip>(path));
        }

        // Has to run before the next lines, which read the first pose.
        CameraPoses(cameraPositions);
        // The camera starts a little behind and above the main menu pose, at (7.9, 2.35, -11.1)
        // instead of (6.4, 1.75, -8.6), but already with that pose's rotation.
        camera.transform.position = cameraPositions.Positions[0]!.position + new Vector3(1.5f, 0.6f, -2.5f);
        camera.transform.rotation = cameraPositions.Positions[0]!.rotation;

        var stand = Turntable(reflection);
        // Looks the child up by the name `Turntable` gives it, so the two strings must stay the
        // same.
        cars.InstancePosition = stand.Find("CarPoint");
        cars.CarSelection = stand.gameObject;
        cars.MenuCamera = camera;
        cars.gameData = Resources.Load<GameData>(GameData.ResourcePath);
        cars.BuyCarEffect = Burst("BuyCarEffect", new Vector3(0f, 0.3f, 0f), MenuSceneUi.Gold, 140);
        menu.newLevelParticles = Burst("NewLevelParticles", new Vector3(0f, 0.4f, 0f), MenuSceneUi.Accent, 220);
        // The review reward plays the same particle system as a car purchase, so a change to one
        // shows in both.
        review.RewardEffect = cars.BuyCarEffect;

        MisteryBoxStand(menu);
        menu.misteryBoxEffect = Sparkle(BoxStand + new Vector3(0f, 1.2f, 0f));
        DriverStandRig(drivers);

        var ui = new MenuSceneUi(localization, menu);
        BuildInterface(ui, cars);
        // Comes after `BuildInterface` because it returns without adding anything while
        // `cars.CarSelectionMenuUI` is unset, and no step above assigns that property here.
        GarageTools(ui, controller, cars, cameraPositions, camera, stand);

        controller.AddComponent<DevConsoleShortcut>().Console = DevConsoleHud.Build();

        // The preview component is added only when a non-empty panel name is requested, and before
        // activation so that it starts together with the rest.
        if (MenuPanelPreview.Requested() is { Length: > 0 } panel)
        {
            controller.AddComponent<MenuPanelPreview>().Panel = panel;
        }

        // Must stay last: from here on the components are live and expect their references to be
        // in place.
        controller.SetActive(true);
    }

    private static Camera BuildCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = 30f;
        cam.nearClipPlane = 0.1f;
        cam.farClipPlane = 200f;
        // `Showroom` clears the skybox, so the background is a plain dark colour.
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.03f, 0.035f, 0.05f);
        go.AddComponent<AudioListener>();
        return cam;
    }

    // One pose per menu state, in the order of the states.
    private static void CameraPoses(MenuCameraPositions positions)
    {
        // Poses are found by position in the list, not by name, so inserting or reordering an
        // entry shifts the ones after it. Index 0 is also where `Build` takes the camera's
        // starting point from.
        var root = new GameObject("MenuCameraPositions").transform;
        (string Name, Vector3 Eye, Vector3 Look)[] poses =
        {
            ("MainMenu", new Vector3(6.4f, 1.75f, -8.6f), new Vector3(-1.55f, 0.5f, 0.2f)),
            ("LevelSelection", new Vector3(0f, 3.6f, -12.5f), new Vector3(0f, 0.9f, 1.5f)),
            // Far enough back that the helmet stays below the screen's title and the feet above its panel.
            ("DriverSelection", DriverStand + new Vector3(0.6f, 1.6f, -6.8f), DriverStand + new Vector3(0f, 1.3f, 0f)),
            ("CarSelection", new Vector3(3.2f, 1.55f, -9.4f), new Vector3(0f, 0.35f, 0f)),
            ("Credits", new Vector3(-7.5f, 2.8f, -7f), new Vector3(0.5f, 1.2f, 1f)),
            // Aimed right of the car so the whole car, however the turntable has it, sits left of the paint panel.
            ("Customization", new Vector3(-7.5f, 1.9f, -5.6f), new Vector3(4f, 0.45f, 0.4f)),
            ("Review", new Vector3(4.2f, 2.6f, -7.2f), new Vector3(0f, 0.6f, 0f)),
            ("MisteryBox", new Vector3(2.6f, 1.7f, -2.2f), BoxStand + new Vector3(0f, 0.9f, 0f)),
            ("Leaderboard", new Vector3(-2.6f, 2.2f, -9f), new Vector3(1.2f, 1.6f, 5f)),
        };
        foreach (var (name, eye, look) in poses)
        {
            var t = new GameObject(name).transform;
            t.SetParent(root, false);
            // The position has to be set before `LookAt`, which aims from where the object stands.
            // For driver selection the eye works out at (-6.2, 1.6, -4.2), looking at (-6.8, 1.3,
            // 2.6).
            t.position = eye;
            t.LookAt(look);
            positions.Positions.Add(t);
        }
    }

    private static Cubemap Showroom()
    {
        // Render settings are shared rather than owned by an object, so sun, skybox and fog are
        // reset here first; the sun is assigned again once its light exists.
        RenderSettings.sun = null;
        RenderSettings.skybox = null;
        RenderSettings.fog = false;
        RenderSettings.ambientSkyColor = new Color(0.3f, 0.32f, 0.38f);
        var reflection = Cubemap.Gradient(32, new Color(0.95f, 0.93f, 0.9f), new Color(0.22f, 0.24f, 0.3f), new Color(0.05f, 0.05f, 0.06f));
        reflection.name = "GarageReflection";
        RenderSettings.customReflection = reflection;
        RenderSettings.reflectionIntensity = 1f;

        var sunGo = new GameObject("GarageTopLight");
        sunGo.transform.rotation = MathUtil.Euler(68f, 140f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.color = new Color(1f, 0.96f, 0.9f);
        sun.intensity = 0.7f;
        sun.shadows = LightShadows.Soft;
        RenderSettings.sun = sun;

        // `GarageTools` finds the key, fill and rim lights by these names to switch them off in
        // the viewer. The box light is not in that list and stays on.
        PointLight("KeyLight", new Vector3(4f, 4.2f, -3.5f), new Color(1f, 0.9f, 0.78f), 2.4f, 14f);
        PointLight("FillLight", new Vector3(-4.5f, 3.2f, -2.5f), new Color(0.6f, 0.75f, 1f), 1.4f, 12f);
        PointLight("RimLight", new Vector3(0f, 3.5f, 4.5f), new Color(1f, 0.62f, 0.3f), 1.8f, 11f);
        PointLight("BoxLight", BoxStand + new Vector3(0f, 2.6f, -0.8f), new Color(1f, 0.8f, 0.45f), 1.6f, 7f);

        // The room: a glossy floor, dark walls, strips of light under the ceiling and a sign on the back wall.
        var floor = Mat("GarageFloor", new Color(0.075f, 0.08f, 0.09f), gloss: 0.8f);
        floor.SetTexture("_Cube", reflection);
        floor.SetFloat("_CubeIntensity", 0.22f);
        Static("Floor", new MeshBuilder().AddPlane(Vector3.Zero, new Vector2(40f, 40f), 4, 4).ToMesh("GarageFloor"), floor);
        var wall = Mat("GarageWall", new Color(0.1f, 0.11f, 0.13f), gloss: 0.15f);
        Static("BackWall", MeshBuilder.Box(new Vector3(40f, 9f, 0.4f)), wall, new Vector3(0f, 4.5f, 9.5f));
        Static("LeftWall", MeshBuilder.Box(new Vector3(0.4f, 9f, 40f)), wall, new Vector3(-11f, 4.5f, 0f));
        Static("RightWall", MeshBuilder.Box(new Vector3(0.4f, 9f, 40f)), wall, new Vector3(11f, 4.5f, 0f));
        var panel = Mat("WallPanel", new Color(0.16f, 0.17f, 0.2f), gloss: 0.35f);
        for (var i = -3; i <= 3; i++)
        {
            // Seven panels, with `i` from -3 to 3 giving x from -9 to 9 and names from 0 to 6.
            // Each is 2.6 wide on a step of 3, which leaves gaps of 0.4. The wall's front face is
            // at z 9.3 and a panel 0.1 deep centred on 9.25 sits flush against it.
            Static("WallPanel" + (i + 3), MeshBuilder.Box(new Vector3(2.6f, 5.2f, 0.1f)), panel, new Vector3(i * 3f, 3.2f, 9.25f));
        }

        var strip = Glow("LightStrip", new Color(1f, 0.97f, 0.92f), 2.2f);
        for (var i = 0; i < 4; i++)
        {
            Static("CeilingStrip" + i, MeshBuilder.Box(new Vector3(0.25f, 0.06f, 14f)), strip, new Vector3(-4.5f + (i * 3f), 6.2f, 1.5f));
        }

        var neon = Glow("Neon", MenuSceneUi.Accent, 2.4f);
        // Panel faces lie at z 9.2 and this bar reaches 9.19, so it stands just proud of them
        // instead of being hidden inside.
        Static("NeonLine", MeshBuilder.Box(new Vector3(18f, 0.08f, 0.06f)), neon, new Vector3(0f, 0.9f, 9.22f));
        Static("NeonLineHigh", MeshBuilder.Box(new Vector3(18f, 0.05f, 0.06f)), neon, new Vector3(0f, 5.95f, 9.22f));

        // A tyre rack and a tool chest so the room reads as a working garage.
        var rubber = Mat("Tyre", new Color(0.06f, 0.06f, 0.065f), gloss: 0.2f);
        for (var i = 0; i < 4; i++)
        {
            Static("Tyre" + i, new MeshBuilder().AddCylinder(Vector3.Zero, 0.36f, 0.26f, 20, Vector3.UnitX).ToMesh("Tyre"), rubber, new Vector3(-9.6f, 0.36f, -2f + (i * 0.5f)));
        }

        // The chest gets a lid, drawer fronts with handles and a plinth, so it reads as a chest and not as a red block.
        var chest = Mat("ToolChest", Color.FromHex("#B3261E"), gloss: 0.6f);
        var steel = Mat("ChestSteel", new Color(0.7f, 0.72f, 0.75f), gloss: 0.9f, metallic: 0.8f);
        var shadowed = Mat("ChestPlinth", new Color(0.05f, 0.05f, 0.055f), gloss: 0.3f);
        // The point on the floor under the chest. The parts stack without gaps: plinth from 0 to
        // 0.12, body from 0.12 to 1.12, lid from 1.12 to 1.18. Changing one height means shifting
        // the parts above it.
        var chestAt = new Vector3(8.8f, 0f, 8.6f);
        Static("ToolChestPlinth", MeshBuilder.Box(new Vector3(1.5f, 0.12f, 0.62f)), shadowed, chestAt + new Vector3(0f, 0.06f, 0f));
        Static("ToolChest", MeshBuilder.Box(new Vector3(1.6f, 1.0f, 0.7f)), chest, chestAt + new Vector3(0f, 0.62f, 0f));
        Static("ToolChestLid", MeshBuilder.Box(new Vector3(1.66f, 0.06f, 0.76f)), steel, chestAt + new Vector3(0f, 1.15f, 0f));
        for (var i = 0; i < 4; i++)
        {
            // Handle heights are 0.28, 0.52, 0.76 and 1.0, each with its seam 0.1 lower. The
            // body's front face is at z -0.35, so seams and handles are centred slightly in front
            // of it and stick out.
            var y = 0.28f + (i * 0.24f);
            Static("ToolChestSeam" + i, MeshBuilder.Box(new Vector3(1.56f, 0.015f, 0.02f)), shadowed, chestAt + new Vector3(0f, y - 0.1f, -0.36f));
            Static("ToolChestHandle" + i, MeshBuilder.Box(new Vector3(0.9f, 0.035f, 0.04f)), steel, chestAt + new Vector3(0f, y, -0.37f));
        }
        return reflection;
    }

    private static Transform Turntable(Cubemap reflection)
    {
        var stand = new GameObject("GarageStand");
        stand.transform.position = StandCentre;
        var baseMat = Mat("StandBase", new Color(0.2f, 0.21f, 0.24f), gloss: 0.8f, metallic: 0.6f);
        baseMat.SetTexture("_Cube", reflection);
        // The plinth and the glowing ring are separate root objects, not children of the stand, so
        // they don't move when the stand turns. The ring's radius is 0.07 larger, which leaves a
        // thin lit rim showing around the foot.
        Static("StandPlinth", MeshBuilder.Cylinder(3.25f, 0.08f, 64), Mat("StandPlinth", new Color(0.08f, 0.085f, 0.1f), gloss: 0.5f), new Vector3(0f, 0.04f, 0f));
        Static("StandRing", MeshBuilder.Cylinder(3.32f, 0.04f, 64), Glow("StandRing", MenuSceneUi.Accent, 1.8f), new Vector3(0f, 0.02f, 0f));
        var top = new GameObject("StandTop");
        top.transform.SetParent(stand.transform, false);
        top.transform.localPosition = new Vector3(0f, 0.1f, 0f);
        top.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Cylinder(3.1f, 0.05f, 64);
        top.AddComponent<MeshRenderer>().sharedMaterial = baseMat;
        var point = new GameObject("CarPoint");
        point.transform.SetParent(stand.transform, false);
        // The top is 0.05 thick and centred at 0.1, so its surface is at 0.125, exactly where the
        // car is placed. Changing either number without the other leaves the car floating or sunk.
        point.transform.localPosition = new Vector3(0f, 0.125f, 0f);
        point.transform.localRotation = MathUtil.Euler(0f, -30f, 0f);
        stand.AddComponent<GarageTurntable>();
        return stand.transform;
    }

    /// <summary>
    /// `at` is the point on the floor. The cylinder is 0.5 high and centred 0.25 above it, so its
    /// top is at 0.5, where the slightly wider ring wraps the edge. Anything put on the pedestal
    /// has to be raised by that 0.5.
    /// </summary>
    private static void PedestalAt(Vector3 at, string name, float radius)
    {
        Static(name, MeshBuilder.Cylinder(radius, 0.5f, 40), Mat(name, new Color(0.13f, 0.14f, 0.17f), gloss: 0.6f), at + new Vector3(0f, 0.25f, 0f));
        Static(name + "Ring", MeshBuilder.Cylinder(radius + 0.04f, 0.03f, 40), Glow(name + "Ring", MenuSceneUi.Accent, 1.6f), at + new Vector3(0f, 0.5f, 0f));
    }

    private static void PointLight(string name, Vector3 at, Color color, float intensity, float range)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var l = go.AddComponent<Light>();
        l.type = LightType.Point;
        l.color = color;
        l.intensity = intensity;
        l.range = range;
    }

    /// <summary>
    /// Makes a one-shot effect that stays silent until something plays it.
    /// </summary>
    private static ParticleSystem Burst(string name, Vector3 at, Color color, int count)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.rotation = MathUtil.Euler(-90f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.35f;
        // Spreads `count` particles over the 0.35 seconds of emission: 140 gives a rate of 400 per
        // second. The duration appears here as a literal too, so both have to change together.
        ps.emissionRate = count / 0.35f;
        ps.startColor = color;
        ps.startSize = new MinMaxCurve(0.05f, 0.14f);
        ps.startSpeed = new MinMaxCurve(3f, 7f);
        ps.startLifetime = new MinMaxCurve(0.8f, 1.6f);
        ps.shapeAngle = 60f;
        ps.shapeRadius = 1.6f;
        ps.gravityModifier = 0.6f;
        ps.additive = true;
        // The shortest lifetime, 0.8 seconds, outlasts the emission, so a whole burst is alive at
        // once. The cap of twice `count` keeps it from being cut short.
        ps.maxParticles = count * 2;
        return ps;
    }

    /// <summary>
    /// Unlike `Burst` this sets no loop, duration or particle cap and leaves them at the engine's
    /// defaults. At 30 particles per second living 1.2 to 2.2 seconds, steady emission keeps
    /// roughly 36 to 66 in the air.
    /// </summary>
    private static ParticleSystem Sparkle(Vector3 at)
    {
        var go = new GameObject("MisteryBoxEffect");
        go.transform.position = at;
        go.transform.rotation = MathUtil.Euler(-90f, 0f, 0f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.startColor = MenuSceneUi.Gold;
        ps.startSize = new MinMaxCurve(0.03f, 0.08f);
        ps.startSpeed = new MinMaxCurve(0.3f, 0.9f);
        ps.startLifetime = new MinMaxCurve(1.2f, 2.2f);
        ps.emissionRate = 30f;
        ps.shapeAngle = 80f;
        ps.shapeRadius = 0.7f;
        ps.additive = true;
        return ps;
    }

    private static Material Mat(string name, Color color, float gloss, float metallic = 0f)
    {
        var m = new Material("Standard") { name = name };
        m.SetColor("_Color", color);
        m.SetFloat("_Glossiness", gloss);
        // With no metallic value given, the property is not written and the shader's own default
        // applies.
        if (metallic > 0f)
        {
            m.SetFloat("_Metallic", metallic);
        }

        return m;
    }

    /// <summary>
    /// The strength multiplies only the emission colour, which may go above 1: the ceiling strips
    /// at 2.2 end up near (2.2, 2.13, 2.02). The base colour stays as passed in.
    /// </summary>
    private static Material Glow(string name, Color color, float strength)
    {
        var m = new Material("Unlit") { name = name };
        m.SetColor("_Color", color);
        m.SetColor("_EmissionColor", color * strength);
        return m;
    }

    /// <summary>
    /// For scenery that never moves: the renderer is marked static and the object has no parent.
    /// Parts that turn, such as the stand's top, are therefore assembled by hand. Without a
    /// position the object sits at the origin.
    /// </summary>
    private static GameObject Static(string name, Mesh mesh, Material material, Vector3? at = null)
    {
        var go = new GameObject(name);
        go.transform.position = at ?? Vector3.Zero;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        r.isStatic = true;
        return go;
    }

    /// <summary>
    /// The source is a child of the given parent, so under the controller it stays inactive until
    /// the controller is switched on. A spatial blend of 0 makes it plain 2D sound, equally loud
    /// wherever the camera moves.
    /// </summary>
    private static AudioSource Source(Transform parent, string name, float volume)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.volume = volume;
        s.spatialBlend = 0f;
        return s;
    }
}
